using System.Numerics;
using Keyfall.Audio;
using Keyfall.Core;
using Keyfall.Engine.Core;
using Keyfall.Engine.Rendering;
using Keyfall.Engine.Scene;
using Keyfall.Rules;
using Keyfall.Song;

namespace Keyfall.Gameplay;

/// <summary>
/// The controller of one play run on the game screen. It lays the chart out as a vertical timeline in world
/// space, keeps a fixed number of note tiles and playback tiles alive by recycling each one that has passed and
/// spawning the next, scrolls the camera up the timeline (tiles never move), reads touches and lane keys, counts
/// score, stars and coins, and moves through the run's states. Every run starts from a new <see cref="Game"/>.
///
/// The parts live in the partial files next to this one: timeline and scrolling, input, outcome.
/// </summary>
public sealed partial class Game : Component
{
    /// <summary>Keys of the run's state machine; the numbers are stored and compared.</summary>
    public enum GameState
    {
        Init = 0,
        Play = 1,
        Lose = 2,
        Win = 3,
        Pause = 4,
        Resume = 5,
        Revive = 6,
    }

    /// <summary>Divisor of every tile width.</summary>
    public static readonly float SINGLE_TILE_SCALE_X = 1.0f;

    public float totalTime { get; private set; }
    public float levelHeight { get; private set; }
    public SongTileData? songTileData { get; private set; }
    public bool beat { get; private set; }

    // The scene's parts, wired by the field that builds the game screen.

    /// <summary>The scrolling camera. It sits on a child of the object that scrolls, so that the view can be drawn
    /// a set delay behind the field (the audio/visual offset) while the lines move with the field itself.</summary>
    public Camera? camera { get; internal set; }

    public Camera? staticCamera { get; internal set; }
    public StateManager? stateManager { get; internal set; }
    public GameplayScene? gameplayScene { get; internal set; }
    public StartTile? startTileObject { get; internal set; }
    public Transform[] lines { get; internal set; } = [];
    public Transform? playbackTransform { get; internal set; }
    public Transform? missTransform { get; internal set; }
    public GameObject? particleGroup { get; internal set; }
    public SpriteRenderer? background { get; internal set; }
    public ParticleEmitter[] clickEffects { get; internal set; } = [];
    public Camera? fxCamera { get; internal set; }

    public float endlessSpeed { get; private set; } = 1.0f;
    private bool canPlay;
    private float speed = 1.0f;
    public TileObject? LastPressTileObject { get; private set; }
    public int CoinsEraned { get; private set; }
    public bool playingBeat { get; private set; }
    public bool finshedWarmUp { get; private set; }
    public Vector3 effectPosition { get; private set; }
    public Vector2 diagonPoint { get; private set; }
    public Vector3 touchPoint { get; private set; }
    public bool playBeatReady { get; private set; } = true;
    public float widthCamera { get; private set; } = 4.0f;
    public int preloadTileNumber { get; private set; } = 7;
    public int tileIndex { get; private set; }
    public int playbackIndex { get; private set; }

    /// <summary>Pass of the next note tile to spawn (set from outside only to jump a test into endless mode).</summary>
    public int tileLoopTime { get; internal set; }

    public int playbackLoopTime { get; private set; }
    public float timePerTileScale { get; private set; } = GameConstanst.referenceTileSeconds;
    public IEnumerator<int>? columnIE { get; private set; }
    public readonly TileQueue queue = new();
    public int column { get; private set; }
    public float lastTileTime { get; private set; } = -1.0f;
    public float y { get; private set; }

    /// <summary>Columns of the last two note tiles spawned (only those two are ever read), oldest first.</summary>
    public readonly int[] columns = [0, 0];

    public int totalTiles { get; private set; }

    /// <summary>The accompaniment has wrapped at least once (set from outside only by tests of endless mode).</summary>
    public bool endlessMode { get; internal set; }

    /// <summary>World units per second of chart time.</summary>
    public float scrollRate { get; private set; }

    /// <summary>Game time that the scrolling camera's current position stands for.</summary>
    public double fieldTime { get; private set; }

    /// <summary>The chart of this run, sorted and checked.</summary>
    public PlayChart? chart { get; private set; }

    /// <summary>The reason the run could not start, once it gave up (null while all is well).</summary>
    public string? AbortReason { get; private set; }

    public static Game? Instance => EngineHost.TryCurrent?.Services.Find<Game>();

    public bool CanPlay
    {
        get => canPlay;
        set => canPlay = value;
    }

    /// <summary>
    /// The warm-up factor of the scroll: the play state starts it at 0.5 and it climbs to the chart's
    /// <c>speedModifier</c> and stays there (<see cref="RunSpeed.WarmUp"/>); songs with a backing track keep 1.
    /// </summary>
    public float Speed
    {
        get => speed;
        set => speed = value;
    }

    public bool IsPlaying => stateManager?.CurrentStateKey is GameState.Play;

    /// <summary>The administrator flag (automatic play), read once a frame.</summary>
    public bool IsAdmin => isAdmin;

    private bool isAdmin;

    private void ReadAdminFlag() => isAdmin = HostServices.Find<GameManager>() is { IsAdmin: true };

    public float PlaybackPositionY => playbackTransform?.Position.Y ?? 0f;

    public float MissPositionY => missTransform?.Position.Y ?? 0f;

    /// <summary>The oldest tile still alive.</summary>
    public TileObject? LastTileObject => queue.Oldest;

    public Camera? Camera => camera;

    /// <summary>The object that scrolls: the camera's parent (the camera itself if it has none).</summary>
    public Transform? ScrollTransform => camera == null ? null : camera.Transform.Parent ?? camera.Transform;

    /// <summary>Share of the tile track spawned in this pass; it runs ahead of what is on screen.</summary>
    public float Progress => chart == null || chart.TileNotes.Length == 0 ? 0f : (float)tileIndex / chart.TileNotes.Length;

    public bool CanRequestShowRate => Progress > 0.9f || tileLoopTime > 0;

    /// <summary>World units per game second the field moves at while it scrolls (a practice run's speed included).</summary>
    public float ScrollSpeed => scrollRate * speed * endlessSpeed * PracticeRate;

    /// <summary>Raised for every accompaniment note a playback tile sounds, with the game time it crossed the line.</summary>
    public event Action<Note, double>? PlaybackSounded;

    public void ChangeState(GameState state) => stateManager?.ChangeState(state);

    protected override void Awake()
    {
        Host.Services.Place(this);
        CacheHandlers();
    }

    protected override void Start()
    {
        stateManager ??= GetComponent<StateManager>() ?? GameObject.AddComponent<StateManager>();
        stateManager.Configure(GameObject);
        stateManager.AddState(GameState.Init, new InitState());
        stateManager.AddState(GameState.Play, new PlayState());
        stateManager.AddState(GameState.Win, new WinState());
        stateManager.AddState(GameState.Lose, new LoseState());
        stateManager.AddState(GameState.Revive, new ReviveState());
        ChangeState(GameState.Init);
    }

    protected override void LateUpdate() => UpdateView();

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused || !beat) return;
        SongPlayer.Instance?.PauseBeat();
        playingBeat = false;
        playBeatReady = true;
    }

    protected override void OnApplicationQuit() => HostServices.Find<RunLauncher>()?.EndRun(this);

    protected override void OnDisable()
    {
        if (beat) HostServices.Find<SongPlayer>()?.StopBeat();
    }

    protected override void OnDestroy()
    {
        midiPlay?.Silence();
        // A run left before its end (the screen closed, the app quit) is kept as it stood.
        HostServices.Find<RunLauncher>()?.EndRun(this);
        Host.Services.Remove(this);
    }
}
