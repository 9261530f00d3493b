namespace Keyfall.Core;

/// <summary>
/// The game-wide manager the rest of the game names: the administration flag, the player's toasts and the
/// start-up of the game's data. What it stood for is done by the services of each subsystem (the song catalogue,
/// the run launcher, the result application, the device bridge and the player's own songs); their folders add
/// the manager's names that forward to them (<c>GameManager.Instance.SongList</c>, <c>Play</c>, ...), so this
/// folder knows none of them.
/// </summary>
public sealed class GameManager : Singleton<GameManager>
{
    public const string SONG_LIST_NAME = "songlist";

    private Action<GameManager>? startup;

    /// <summary>Administrator mode: automatic play, chart tools. Not persisted.</summary>
    public bool IsAdmin { get; set; }

    public bool Initialized { get; private set; }

    /// <summary>A short message to the player, raised in English (a text of the string table).</summary>
    public static void Toast(string message) => HostServices.Get<Toasts>()?.Show(message);

    /// <summary>A short message with values: <paramref name="englishFormat"/> is the English text of a row of the
    /// string table with {0}, {1}… (values already in the player's language; numbers are written as it writes them).</summary>
    public static void Toast(string englishFormat, params object?[] args) => HostServices.Get<Toasts>()?.Show(englishFormat, args);

    /// <summary>What <see cref="Init"/> does: start-up hands it over with the registration, since the catalogue,
    /// the chart and the song player belong to folders above this one.</summary>
    public void UseStartup(Action<GameManager> steps) => startup = steps;

    /// <summary>Reads the catalogue, loads the current chart, prepares the song player; once, when the manager is made.</summary>
    public void Init()
    {
        if (Initialized) return;
        Initialized = true;
        startup?.Invoke(this);
    }

    /// <summary>An empty hook kept for the start-up order.</summary>
    public void InitLocalization() { }
}
