using Keyfall.Audio;
using Keyfall.Core;
using Keyfall.Engine.Core;
using Keyfall.Engine.UI;
using Keyfall.Progress;
using Keyfall.Rules;
using Keyfall.Services;
using Keyfall.Song;

namespace Keyfall.Gameplay;

/// <summary>
/// One run of one song from outside the menus (the command line, tests, benchmarks): it sets up what the start-up
/// would have (the screen manager with the run's views, the advert manager, the callback queue, the song
/// player), makes the song current, opens the game screen, and says when the run has ended and how. A theme or
/// instrument chosen for the run is given back to the profile by <see cref="Restore"/>.
/// </summary>
public sealed class PlaySession
{
    private readonly EngineHost host;
    private readonly PlaySetup setup;
    private int? savedTheme;
    private int? savedInstrument;
    private int? savedSeed;
    private SongData? savedSong;
    private bool hadSong;
    private RunLauncher? runs;
    private Profile? profile;
    private Game? game;
    private int tilesPressed;
    private int tilesTotal;

    public PlaySession(EngineHost host, PlaySetup setup)
    {
        this.host = host;
        this.setup = setup;
    }

    public AutoPlayer? AutoPlayer { get; private set; }

    /// <summary>The song the run plays.</summary>
    public SongData Song => setup.Song;

    /// <summary>"running" until the run has ended; then "win", "lose" or "aborted".</summary>
    public string Outcome { get; private set; } = "running";

    public bool Finished => Outcome != "running";

    public ResultData? Result { get; private set; }

    /// <summary>What the result gave the profile (experience, coins), applied once when the run ended.</summary>
    public Progress.AppliedResult? Applied { get; private set; }

    /// <summary>Why the run gave up, when it did.</summary>
    public string? AbortReason { get; private set; }

    /// <summary>The run's controller once it exists (kept after the game screen has gone, for the report).</summary>
    public Game? Game => game is { IsDestroyed: false } ? game : game ??= Gameplay.Game.Instance;

    /// <summary>Tiles pressed and tiles in one pass of the chart, as they stood when the run ended (or now).</summary>
    public int TilesPressed => Finished ? tilesPressed : Game?.totalTiles ?? tilesPressed;

    public int TilesTotal => Game?.chart?.TileNotes.Length ?? tilesTotal;

    public ScreenManager Screens { get; private set; } = null!;

    public void Start()
    {
        Screens = host.GetSystem<ScreenManager>() ?? AddScreens();
        PlayScreens.EnsureRegistered(Screens, setup.Instruments);
        TileTemplates.EnsureRegistered(host);
        ThreadedCallbackManager.Ensure(host);
        BaseAdsManager.Ensure(host);

        new Engine.Scene.GameObject(host, "PlaySession").AddComponent(new RestoreOnQuit(this));
        profile = Profile.Instance!;
        hadSong = true;
        savedSong = profile.SongData;
        if (setup.Theme is { } theme)
        {
            savedTheme = profile.ThemeId;
            profile.ThemeId = theme;
        }
        if (setup.Instrument is { } instrument)
        {
            savedInstrument = profile.Instrument;
            profile.Instrument = instrument;
        }
        profile.SongData = setup.Song;

        // The manager's start-up (catalogue, current chart, song player) first; the run's chart then replaces it.
        var manager = GameManager.Instance!;
        runs = RunLauncher.Instance!;
        // Every run of the session is played with the seed (a new run of the same song plays the same columns).
        if (setup.Seed is { } seed)
        {
            savedSeed = runs.Seed;
            runs.Seed = seed;
        }
        manager.SongTileData = setup.Chart;
        runs.ResultOpened += OnResult;
        runs.GameLeft += OnLeft;

        var player = SongPlayer.Instance!;
        player.Init();

        if (setup.AutoPlay != AutoPlayMode.None)
        {
            AutoPlayer = new AutoPlayer(host, setup.AutoPlay, host.InputSource) { RevivesToAccept = setup.AcceptRevives };
            host.InputSource = AutoPlayer;
        }
        if (setup.Practice is { } practice) runs.PreparePractice(practice);
        Screens.OpenScreen(RunLauncher.GameScreenName);
    }

    /// <summary>Gives the profile back the theme, instrument and current song it had before the run; true if there
    /// was anything to give back.</summary>
    public bool Restore()
    {
        if (runs != null)
        {
            // A run cut short (time ran out) is kept as it stood.
            runs.EndRun(Game);
            runs.ResultOpened -= OnResult;
            runs.GameLeft -= OnLeft;
            if (setup.Seed != null) runs.Seed = savedSeed;
        }
        var p = profile;
        profile = null;
        if (p == null) return false;
        if (savedTheme is { } theme) p.ThemeId = theme;
        if (savedInstrument is { } instrument) p.Instrument = instrument;
        if (hadSong) p.SongData = savedSong;
        return true;
    }

    private ScreenManager AddScreens()
    {
        var screens = new ScreenManager(host);
        host.AddSystem(screens);
        return screens;
    }

    private void OnResult(ResultData result)
    {
        if (Finished) return;
        Result = result;
        Applied = ResultApplier.Instance?.ApplyResult(result);
        var g = Game;
        Snapshot(g);
        Outcome = g?.stateManager?.CurrentStateKey is Gameplay.Game.GameState.Win ? "win" : "lose";
    }

    private void OnLeft(string reason)
    {
        if (Finished) return;
        Snapshot(Game);
        AbortReason = reason;
        Outcome = "aborted";
    }

    private void Snapshot(Game? g)
    {
        if (g == null) return;
        tilesPressed = g.totalTiles;
        tilesTotal = g.chart?.TileNotes.Length ?? 0;
    }

    /// <summary>
    /// Puts the profile back when the app quits before the run was restored. The profile saves itself at quit
    /// too, before or after this, so it is saved once more with its own choices.
    /// </summary>
    private sealed class RestoreOnQuit(PlaySession session) : Engine.Scene.Component
    {
        protected override void OnApplicationQuit()
        {
            var p = session.profile;
            if (session.Restore()) p?.SaveData();
        }
    }
}
