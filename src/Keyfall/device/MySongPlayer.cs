using Keyfall.Core;
using Keyfall.Engine.Scene;
using Keyfall.Engine.UI;
using Keyfall.Song;

namespace Keyfall.Device;

/// <summary>
/// Plays the player's own MIDI files: the chart is read from the cache or converted on a worker thread while the
/// loading overlay shows, then it becomes the current chart and the screen "Game" opens. A file that cannot be
/// played leaves the current chart as it was and shows a toast with the reason. Files dropped onto the window
/// are added to the player's songs and played. A service of its own object, made when the device side connects.
/// </summary>
public sealed class MySongPlayer : Component
{
    public const string GameScreen = "Game";

    /// <summary>The toast for a file that cannot be played: its title, then why in a few words.</summary>
    public const string CannotPlayToast = "Cannot play {0}. {1}";

    private Task<MySongLoadResult>? job;
    private string jobPath = "";
    private string jobTitle = "";

    /// <summary>A file is being read or converted.</summary>
    public bool Busy => job != null;

    /// <summary>The file being read or converted, while <see cref="Busy"/>.</summary>
    public string? CurrentPath => job != null ? jobPath : null;

    /// <summary>A play request has been settled (path, result); raised on the main thread.</summary>
    public event Action<string, MySongLoadResult>? Finished;

    private MySongs Songs => Host.Services.Get<MySongs>(HostServices.CompositionRoot)!;

    /// <summary>Starts playing a file; false (logged) while another one is still being converted.</summary>
    public bool Play(string filePath, string title)
    {
        if (job != null)
        {
            Host.Logger.Info($"own song '{filePath}' not started: '{jobPath}' is still being converted");
            return false;
        }
        var cache = Songs.MySongCache;
        jobPath = filePath;
        jobTitle = title;
        Host.GetSystem<ScreenManager>()?.ShowLoading(alpha: 0.5f, timeout: 0, onComplete: null, delay: 0.5f);
        job = Task.Run(() => LoadSafely(cache, filePath, title));
        return true;
    }

    /// <summary>Waits for the conversion under way (tests, the command line); true if it is done in time.</summary>
    public bool WaitForConversion(TimeSpan timeout) => job == null || job.Wait(timeout);

    protected override void Update()
    {
        var dropped = Host.Input.DroppedFiles;
        if (dropped.Count > 0) Songs.OpenDroppedFiles(dropped);
        if (job is { IsCompleted: true } done)
        {
            job = null;
            Finish(jobPath, jobTitle, done.Result);
        }
    }

    private static MySongLoadResult LoadSafely(MySongCache cache, string filePath, string title)
    {
        try
        {
            return MySongLoader.Load(cache, filePath, title);
        }
        catch (Exception e)
        {
            // Whatever a strange file does to the converter, the game goes on; the player is told.
            return MySongLoadResult.Failed("could not convert: " + e.Message);
        }
    }

    private void Finish(string path, string title, MySongLoadResult result)
    {
        var songs = Songs;
        var screens = Host.GetSystem<ScreenManager>();
        songs.NoteLocalSongResult(path, result);
        if (!result.Ok)
        {
            screens?.HideLoading();
            Host.Logger.Warning($"own song '{path}' cannot be played: {result.Error}");
            GameManager.Toast(CannotPlayToast, title, PlayerText.Get(MySongProblem.TextKey(result.Error ?? "")));
            Finished?.Invoke(path, result);
            return;
        }
        if (result.IsMended || result.TileSource.Kind != TileSourceKind.Auto)
            Host.Logger.Info($"own song '{path}': {result.Describe()}");
        if (result.CacheError != null) Host.Logger.Warning($"own song '{path}' plays, but its chart was not cached: {result.CacheError}");

        Host.Services.Get<SongCatalogue>(HostServices.CompositionRoot)!.SongTileData = result.Chart;
        songs.ShowExternalTitle(result.Chart!.name, songs.ArtistOf(path));
        if (screens != null && screens.IsRegistered(GameScreen))
        {
            screens.OpenScreen(GameScreen, null, onActive: screens.HideLoading);
        }
        else
        {
            screens?.HideLoading();
            Host.Logger.Warning($"own song '{title}' is the current chart; there is no screen \"{GameScreen}\" to open");
        }
        Finished?.Invoke(path, result);
    }
}
