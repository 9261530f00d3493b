using Keyfall.Cli;
using System.Numerics;
using Keyfall.Core;
using Keyfall.Engine.Core;
using Keyfall.Engine.Input;
using Keyfall.Engine.Logging;
using Keyfall.Engine.Resources;
using Keyfall.Engine.Storage;
using Keyfall.Gameplay;
using Keyfall.Progress;
using Keyfall.Song;

namespace Keyfall.Tests.Gameplay;

/// <summary>
/// A fresh headless host with the shipped assets, a temporary data folder (or the one given, left for its owner to
/// delete), scripted input and one play run of <see cref="Chart"/> already on its game screen (the init state has
/// laid it out).
/// </summary>
public sealed class PlayWorld : IDisposable
{
    public PlayWorld(SongTileData chart, SongData? song = null, int theme = 1, AutoPlayMode autoPlay = AutoPlayMode.None,
        int seed = 7, bool admin = false, int acceptRevives = 0, Action<EngineHost>? beforeStart = null, string? assets = null,
        DataFolder? data = null, Keyfall.Practice.PracticeOptions? practice = null, int? instrument = null, float frameTime = 1f / 60f)
    {
        Log = new MemorySink();
        ownsData = data == null;
        Data = data ?? DataFolder.CreateTemporary();
        Input = new ScriptedInput();
        Host = new EngineHost(new EngineOptions
        {
            DataFolder = Data,
            AssetsPath = assets ?? AssetLocator.Find(),
            LogSinks = [(Log, LogLevel.Debug)],
            InputSource = Input,
            FrameTime = frameTime,
        });
        GameServices.Register(Host);
        Chart = chart;
        Song = song ?? new SongData { id = 900, name = chart.name, storeID = chart.storeID, beat = -1 };
        if (admin) GameManager.Instance!.IsAdmin = true;
        beforeStart?.Invoke(Host);
        Session = new PlaySession(Host, new PlaySetup(chart, Song)
        {
            Theme = theme,
            AutoPlay = autoPlay,
            Seed = seed,
            AcceptRevives = acceptRevives,
            Instruments = () => new Keyfall.UI.Themes.InstrumentPanel(),
            Practice = practice,
            Instrument = instrument,
        });
        Session.Start();
        // The game screen fades in first; the UI holds the pointer until it has opened.
        Host.RunUntil(() => (Session.Game is { IsPlaying: true } && !Session.Screens.IsBusy) || Session.Finished, 120);
    }

    private readonly bool ownsData;

    public EngineHost Host { get; }
    public MemorySink Log { get; }
    public DataFolder Data { get; }
    public ScriptedInput Input { get; }
    public SongTileData Chart { get; }
    public SongData Song { get; }
    public PlaySession Session { get; }

    public Game Game => Session.Game ?? throw new InvalidOperationException("no run is live");

    public GameplayScene Screen => Game.gameplayScene!;

    /// <summary>Real time of the next frame's input poll: an event stamped with it arrives in that frame.</summary>
    public double NextFrameTime => Host.Clock.RealTime + Host.Clock.FixedDeltaTime;

    public void Step(int frames = 1) => Host.RunFrames(frames);

    public bool RunUntil(Func<bool> condition, int maxFrames = 6000) => Host.RunUntil(condition, maxFrames);

    /// <summary>Canvas point of a world point through the scrolling camera as it stands.</summary>
    public Vector2 ScreenOf(Vector3 world) => Game.camera!.WorldToScreen(world);

    /// <summary>Canvas point in the middle of a tile's visible part.</summary>
    public Vector2 ScreenOf(TileObject tile)
    {
        var b = tile.boxCollider!.WorldBounds;
        var view = Game.camera!.WorldBounds;
        var bottom = MathF.Max(b.Y, view.Y);
        var top = MathF.Min(b.Bottom, view.Bottom);
        return ScreenOf(new Vector3(b.Center.X, (bottom + top) / 2, 0));
    }

    /// <summary>A tap with the mouse, down in the next frame, up <paramref name="hold"/> seconds later.</summary>
    public void Tap(Vector2 screen, double hold = 0.05) => Input.Tap(NextFrameTime, screen, hold);

    /// <summary>Presses the start tile with the mouse and runs until the field moves.</summary>
    public void Start()
    {
        Tap(ScreenOf(Game.startTileObject!));
        RunUntil(() => Game.CanPlay, 30);
    }

    /// <summary>A lane key pressed in the next frame and let go <paramref name="hold"/> seconds later.</summary>
    public void PressLane(int lane, double hold = 0.05) => Input.Key(NextFrameTime, Game.LaneKeyBindings[lane], hold);

    /// <summary>Runs until the oldest unpressed note tile's base is below the playback line; returns it.</summary>
    public TileObject RunToNextTileAtLine(int maxFrames = 6000)
    {
        TileObject? found = null;
        RunUntil(() =>
        {
            found = NextUnpressed();
            return found != null && found.Transform.Position.Y < Game.PlaybackPositionY;
        }, maxFrames);
        return found ?? throw new InvalidOperationException("no tile reached the line");
    }

    public TileObject? NextUnpressed()
    {
        TileObject? best = null;
        for (var i = 0; i < Game.queue.Count; i++)
        {
            var t = Game.queue[i];
            if (t.Pressed || !t.GameObject.ActiveSelf) continue;
            if (best == null || t.Transform.Position.Y < best.Transform.Position.Y) best = t;
        }
        return best;
    }

    public bool LogHas(string text) => Log.Count(l => l.Contains(text, StringComparison.Ordinal)) > 0;

    public void Dispose()
    {
        Session.Restore();
        Host.Dispose();
        if (ownsData) Data.Dispose();
    }
}
