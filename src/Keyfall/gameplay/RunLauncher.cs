using Keyfall.Core;
using Keyfall.Engine.Core;
using Keyfall.Engine.UI;
using Keyfall.Progress;
using Keyfall.Rules;
using Keyfall.Services;
using Keyfall.Song;

namespace Keyfall.Gameplay;

/// <summary>
/// Starts runs and routes their ends: a song row's tap makes its chart the current one and opens the screen
/// "Game"; a won run goes to the result screen, a lost one to the revive offer or the result screen. It also keeps
/// what every run shares: the column sequence, the random source of columns and playback-tile places, and the
/// rating request the end of a run raises.
/// </summary>
public sealed class RunLauncher
{
    public const string GameScreenName = "Game";
    public const string ResultScreenName = "Result";
    public const string ReviveScreenName = "Revive";
    public const string ChartFailedToast = "This song cannot be played right now";

    private const double PlayOpenTimeout = 10;

    private readonly EngineHost host;
    private bool playPending;
    private int playRequest;

    public RunLauncher(EngineHost host) => this.host = host;

    /// <summary>The launcher of the current host.</summary>
    public static RunLauncher? Instance => HostServices.Get<RunLauncher>();

    /// <summary>The column sequences of every run share this state, so a new run goes on where the last left off.</summary>
    public ColumnSequenceState ColumnSequence { get; set; } = new();

    /// <summary>Columns and playback-tile places of the runs; seeded for reproducible runs.</summary>
    public Random PlayRandom { get; set; } = new();

    /// <summary>The end of a run asks the home screen to offer the rating popup.</summary>
    public bool RequestShowRate { get; set; }

    /// <summary>The record the last route to the result screen was opened with.</summary>
    public ResultData? LastResult { get; private set; }

    /// <summary>Raised when a run's outcome goes to the result screen (also when no result screen is registered).</summary>
    public event Action<ResultData>? ResultOpened;

    /// <summary>Raised when the game screen gave up on a run, with the message the player was shown.</summary>
    public event Action<string>? GameLeft;

    private SongCatalogue Catalogue => host.Services.Get<SongCatalogue>(HostServices.CompositionRoot)!;

    /// <summary>
    /// Starts a run of <paramref name="songData"/>: its chart becomes the current one, the song the profile's
    /// current song, and the screen "Game" opens behind the loading overlay. A chart that cannot be loaded leaves
    /// everything as it was and tells the player. Taps while a run is already being opened are ignored.
    /// </summary>
    public bool Play(SongData songData)
    {
        ArgumentNullException.ThrowIfNull(songData);
        if (playPending)
        {
            host.Logger.Info($"play '{songData.name}' ignored: a run is already being opened");
            return false;
        }
        SongTileData? chart = null;
        var catalogue = Catalogue;
        // The chart first: a song that cannot be played must not become the current song either.
        if (!catalogue.LoadSong(songData, ref chart) || chart == null)
        {
            GameManager.Toast(ChartFailedToast);
            return false;
        }
        var profile = Profile.Instance;
        if (profile != null) profile.SongData = songData;
        catalogue.SongTileData = chart;
        var screens = ScreenManager.Instance;
        if (screens == null) return true;
        if (!screens.IsRegistered(GameScreenName))
        {
            host.Logger.Warning($"'{songData.name}' is the current chart; there is no screen \"{GameScreenName}\" to open");
            return true;
        }
        playPending = true;
        var request = ++playRequest;
        // Read already unless the theme changed since the home screen opened.
        ThemeArt.PrefetchField(host, ThemeManager.Current);
        screens.ShowLoading(alpha: 0.5f, timeout: 0, onComplete: null, delay: 0.5f);
        screens.OpenScreen(GameScreenName, null, onActive: () =>
        {
            if (request != playRequest || !playPending) return;
            playPending = false;
            screens.HideLoading();
        });
        // A game screen that fails to open would leave the overlay up for good and every row dead.
        host.Scheduler.Schedule(PlayOpenTimeout, () =>
        {
            if (request != playRequest || !playPending) return;
            playPending = false;
            screens.HideLoading();
            host.Logger.Error($"the screen \"{GameScreenName}\" did not open within {PlayOpenTimeout} s");
        }, unscaled: true);
        return true;
    }

    /// <summary>A won run, 1 s after the win.</summary>
    public void OpenResultWin()
    {
        BaseAdsManager.INSTANCE?.ShowNormalInterstitial();
        OpenResult(BuildResultData());
        BaseAdsManager.INSTANCE?.ShowBanner();
    }

    /// <summary>A lost run, 1.5 s after the loss: the revive offer, unless the run was short or the song has a
    /// backing track.</summary>
    public void OpenResultLose()
    {
        BaseAdsManager.INSTANCE?.ShowNormalInterstitial();
        var game = Game.Instance;
        var hasBeat = Profile.Instance?.SongData is { beat: > 0 };
        if (RunOutcome.OffersRevive(game != null, game?.Progress ?? 0f, hasBeat)) ScreenManager.Instance?.OpenPopup(ReviveScreenName);
        else OpenResult(BuildResultData());
        BaseAdsManager.INSTANCE?.ShowBanner();
    }

    /// <summary>The live run's record; zeros when no run is live.</summary>
    public ResultData BuildResultData() =>
        Game.Instance?.BuildResult() ?? new ResultData(Profile.Instance?.SongData, 0, 0, 0);

    public void OpenResult(ResultData data)
    {
        LastResult = data;
        ScreenManager.Instance?.OpenScreen(ResultScreenName, data);
        ResultOpened?.Invoke(data);
    }

    /// <summary>The game screen gives up on a run: back to the screen before it (home when there is none).</summary>
    public void LeaveGame(string reason)
    {
        GameLeft?.Invoke(reason);
        var screens = ScreenManager.Instance;
        if (screens?.CurrentScreen?.ViewName != GameScreenName) return;
        if (screens.History.Count > 0) screens.Close();
        else if (screens.IsRegistered(screens.HomeScreen)) screens.GoHome();
    }
}
