using Keyfall.Audio;
using Keyfall.Core;
using Keyfall.Engine.Core;
using Keyfall.Engine.UI;
using Keyfall.Practice;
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

    /// <summary>The column sequence of the run, drawn from the run's seed.</summary>
    public ColumnSequenceState ColumnSequence { get; set; } = new();

    /// <summary>Columns and playback-tile places of the run, drawn from the run's seed.</summary>
    public Random PlayRandom { get; set; } = new();

    /// <summary>The seed every run is played with (reproducible runs); null: each run draws its own.</summary>
    public int? Seed { get; set; }

    /// <summary>The seed of the run being played (or last played): its replay plays it again with it.</summary>
    public int RunSeed { get; private set; }

    /// <summary>How the next run is played: normal, practice, or watching a replay (then <see cref="Watching"/>).</summary>
    public RunKind NextRunKind { get; private set; }

    /// <summary>The replay the next run plays, when it watches one.</summary>
    public Replay? Watching { get; private set; }

    /// <summary>The input side of the run being played.</summary>
    public RunRecording? Recording { get; private set; }

    /// <summary>The run that ended last: its figures and its replay, for the result screen.</summary>
    public FinishedRun? LastRun { get; private set; }

    private ReplayStore Replays => host.Services.Get<ReplayStore>(HostServices.CompositionRoot)!;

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
        // A practice run has no revive to offer: a revive is bought with an advert for a run that counts.
        var counts = game is not { IsPractice: true };
        if (counts && RunOutcome.OffersRevive(game != null, game?.Progress ?? 0f, hasBeat)) ScreenManager.Instance?.OpenPopup(ReviveScreenName);
        else OpenResult(BuildResultData());
        BaseAdsManager.INSTANCE?.ShowBanner();
    }

    /// <summary>The live run's record; zeros when no run is live.</summary>
    public ResultData BuildResultData()
    {
        var data = Game.Instance?.BuildResult() ?? new ResultData(Profile.Instance?.SongData, 0, 0, 0);
        data.kind = Recording == null ? RunKind.Normal : Recording.Kind;
        return data;
    }

    public void OpenResult(ResultData data)
    {
        LastResult = data;
        FinishRun(Game.Instance, data);
        ScreenManager.Instance?.OpenScreen(ResultScreenName, data);
        ResultOpened?.Invoke(data);
    }

    /// <summary>The practice options of the next run to open (consumed when it begins).</summary>
    public PracticeOptions? NextPractice { get; private set; }

    /// <summary>The next run to open is a practice run with <paramref name="options"/>: it earns nothing.</summary>
    public void PreparePractice(PracticeOptions options)
    {
        NextPractice = options;
        NextRunKind = RunKind.Practice;
    }

    /// <summary>The next run to open plays <paramref name="replay"/> (its seed, settings and input) and earns nothing.</summary>
    public void PrepareWatch(Replay replay)
    {
        Watching = replay;
        NextRunKind = RunKind.Replay;
    }

    /// <summary>The next run is a normal one again (a practice or a replay asked for could not be started).</summary>
    public void CancelNextRun()
    {
        NextPractice = null;
        Watching = null;
        NextRunKind = RunKind.Normal;
        RestoreAfterWatch();
    }

    /// <summary>The message the player sees when a replay cannot be watched (the log has the reason).</summary>
    public const string ReplayRefusedToast = "This replay cannot be played";

    /// <summary>
    /// Watches <paramref name="replay"/> in the game screen, with its music: its song, played on the theme and in
    /// the mode it was recorded in, with its seed and input. A replay of a song that is not in the catalogue, or of a
    /// chart that has changed since, is refused: the player is told and the reason logged (null is returned then).
    /// </summary>
    public bool Watch(Replay replay, string name)
    {
        var catalogue = Catalogue;
        var song = catalogue.SongList.FirstOrDefault(s => s.storeID == replay.StoreID);
        SongTileData? chart = null;
        if (song != null && !catalogue.LoadSong(song, ref chart)) chart = null;
        if (ReplayMatch.Problem(replay, name, song, chart) is { } problem)
        {
            host.Logger.Warning(problem);
            GameManager.Toast(ReplayRefusedToast);
            return false;
        }
        var profile = Profile.Instance;
        var manager = HostServices.Find<GameManager>();
        watchRestore = (profile?.RunThemeId, manager?.IsAdmin ?? false);
        if (profile != null) profile.RunThemeId = replay.Settings.Theme;
        if (manager != null) manager.IsAdmin = replay.Settings.Admin;
        PrepareWatch(replay);
        if (Play(song!)) return true;
        CancelNextRun();
        return false;
    }

    private (int? Theme, bool Admin)? watchRestore;

    private void RestoreAfterWatch()
    {
        if (watchRestore is not { } saved) return;
        watchRestore = null;
        if (Profile.Instance is { } profile) profile.RunThemeId = saved.Theme;
        if (HostServices.Find<GameManager>() is { } manager) manager.IsAdmin = saved.Admin;
    }

    /// <summary>
    /// The game screen has made the run's field: the run takes its seed (the watched replay's, the launcher's fixed
    /// one, or a new one) and its input side, a recording or the replay it watches, from the next frame on (the
    /// frame it is laid out in, before any of its input is read).
    /// </summary>
    public void BeginRun(Game game)
    {
        if (Recording != null) EndRun(null);
        var watching = Watching;
        Watching = null;
        var kind = NextRunKind;
        NextRunKind = RunKind.Normal;
        var practice = kind == RunKind.Practice ? NextPractice : null;
        NextPractice = null;
        game.UsePractice(watching != null ? PracticeOptions.Of(watching.Settings) : practice);
        RunSeed = watching?.Seed ?? Seed ?? System.Security.Cryptography.RandomNumberGenerator.GetInt32(int.MaxValue);
        PlayRandom = new Random(RunSeed);
        ColumnSequence = new ColumnSequenceState(new Random(unchecked(RunSeed * 31 + 7)));
        if (SongPlayer.Instance is { } player) player.Random = new Random(unchecked(RunSeed + 1));
        var laneKeys = LaneKeys.Load(host.Settings);
        if (watching != null)
        {
            Recording = RunRecording.Play(host, game, watching, RunKind.Replay, laneKeys);
            return;
        }
        var song = Profile.Instance?.SongData;
        var chart = HostServices.Find<GameManager>()?.SongTileData;
        var identity = new Replay
        {
            StoreID = song?.storeID ?? chart?.storeID ?? "",
            SongId = song?.id ?? 0,
            ChartHash = chart != null ? Practice.ChartHash.Of(chart) : 0,
            Seed = RunSeed,
            RecordedAt = DateTimeOffset.UtcNow,
            Settings = new ReplaySettings
            {
                AudioOffsetMs = AudioVisualOffset.Milliseconds(host.Settings),
                Theme = Profile.Instance?.ThemeId,
                Admin = HostServices.Find<GameManager>() is { IsAdmin: true },
                Midi = new ReplayMidi(MidiSettings.Mode(host.Settings) == MidiPlayMode.Piano, MidiSettings.ExactKey(host.Settings),
                    [.. MidiSettings.LaneKeys(host.Settings)]),
            },
        };
        if (practice != null) identity = identity with { Settings = practice.Into(identity.Settings) };
        Recording = RunRecording.Record(host, game, identity, kind, laneKeys);
    }

    /// <summary>The run's game went away before its end was routed (the player left, the app quit): a recording is kept as it stood.</summary>
    public void EndRun(Game? game)
    {
        if (Recording == null) return;
        FinishRun(game, null);
    }

    private void FinishRun(Game? game, ResultData? result)
    {
        var recording = Recording;
        if (recording == null) return;
        Recording = null;
        if (recording.Kind == RunKind.Replay) RestoreAfterWatch();
        // A run left before its end is kept with what it had reached.
        var reached = result ?? (game == null ? null : new ResultData(null, game.score, (int)MathF.Floor(game.stars), game.CoinsEraned));
        var outcome = result == null ? ReplayOutcome.Stopped
            : game?.stateManager?.CurrentStateKey is Game.GameState.Win ? ReplayOutcome.Win : ReplayOutcome.Lose;
        var replay = recording.End(outcome, reached, game?.totalTiles ?? 0, game?.EverStarted ?? false);
        string? saved = null;
        if (replay != null && Replays.Save(replay)) saved = Replays.LastSaved;
        LastRun = new FinishedRun(recording.Kind, game?.Timing, game?.LossSongTime, game?.totalTime ?? 0, replay ?? recording.Playback?.Replay, saved,
            replay?.StoreID ?? recording.Identity.StoreID)
        {
            Misses = game?.PracticeMisses.ToArray() ?? [],
            Practice = game?.Practice,
        };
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
