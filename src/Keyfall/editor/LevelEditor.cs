using System.Numerics;
using Keyfall.Audio;
using Keyfall.Core;
using Keyfall.Engine.Core;
using Keyfall.Engine.Rendering;
using Keyfall.Engine.Scene;
using Keyfall.Progress;
using Keyfall.Song;

namespace Keyfall.Editor;

/// <summary>
/// The chart editor. It lays the whole chart out as one tall field of four lanes: a tile for every melody note
/// (drawn at least one tile length tall) and a marker for every accompaniment note, one tile length
/// (<see cref="TileHeight"/> world units) per <c>timePerTile</c> seconds. The camera scrolls over the field by hand
/// or by itself while the accompaniment sounds. Tiles are moved in time, stretched, deleted or added on an
/// accompaniment note; each edit changes the chart in place and can be undone. The chart reaches its song file on
/// save and before a test run.
///
/// The parts live in the partial files next to this one: editing, scrolling and playing.
/// </summary>
public sealed partial class LevelEditor : Component
{
    /// <summary>Tile layout falls back to this many seconds per tile length for a chart without a usable one.</summary>
    public const float DefaultTimePerTile = 0.2f;

    /// <summary>Share of a lane a tile and a marker are wide.</summary>
    public const float TileWidthShare = 0.84f;
    public const float MarkerWidthShare = 0.5f;

    public float levelHeight;
    public float totalTime;
    public SongTileData? songTileData;
    public bool initialized;
    public Camera? camera;

    /// <summary>The lane borders, children of the camera.</summary>
    public Transform[] lines = [];

    public Transform? playbackTransform;
    public Transform? missTransform;

    /// <summary>The scroll bar: 0..1 is the bottom..top of the chart.</summary>
    public TimeRuler? slider;

    public EditTextField? speedField;

    /// <summary>Tile editors inside the camera's view, in the order they came in.</summary>
    public readonly List<TileObjectEditor> visible = new();

    public float speedModifier = 1f;
    public float widthCamera = 6f;
    public int preloadTileNumber = 15;
    public int tileIndex;
    public int playbackIndex;
    public float timePerTile = DefaultTimePerTile;
    public int lastColumn;
    public readonly List<PlaybackTileEditor> playbackList = new();

    /// <summary>Every melody tile placed in this session, deleted ones included (hidden, for undo).</summary>
    public readonly List<LongTileEditor> tileList = new();

    /// <summary>The position of the tile placed last.</summary>
    public Vector2 posotion;

    private bool canPlay;
    private float speed = 1f;

    // Lane of the melody tile starting at each time, so that a marker of the same moment takes another lane.
    private readonly Dictionary<float, int> tileLanes = new();

    public static LevelEditor? Instance => EngineHost.TryCurrent?.Services.Find<LevelEditor>();

    public bool Initialized => initialized;

    public bool CanPlay
    {
        get => canPlay;
        set => canPlay = value;
    }

    /// <summary>Automatic scroll factor; it climbs towards the chart's speed modifier and never drops.</summary>
    public float Speed
    {
        get => speed;
        set => speed = value;
    }

    public Camera? Camera => camera;

    public float PlaybackPositionY => playbackTransform?.Position.Y ?? 0f;

    public float MissPositionY => missTransform?.Position.Y ?? 0f;

    /// <summary>World height of one tile length.</summary>
    public float TileHeight => ThemeManager.SingleTileEditorHeight;

    /// <summary>World units per second of chart time.</summary>
    public float UnitsPerSecond => TileHeight / timePerTile;

    public string CameraName => camera?.GameObject.Name ?? "";

    /// <summary>Column layout; seeded from the chart so that a chart opens the same way every time.</summary>
    public Random Random { get; set; } = new();

    /// <summary>Sounds an accompaniment note while the editor plays by itself.</summary>
    public Action<Note> NotePlayer { get; set; } = note => SongPlayer.Instance?.PlayNote(note);

    /// <summary>A short message to the user.</summary>
    public Action<string> Toast { get; set; } = GameManager.Toast;

    public EditorHistory History { get; } = new();

    public LongTileEditor? SelectedTile { get; private set; }

    /// <summary>Melody tiles in the chart now (deleted ones left out).</summary>
    public int TileCount => songTileData?.tileTrack.notes.Count ?? 0;

    public void Init(SongTileData? chart)
    {
        if (chart == null) return;
        if (slider != null) slider.ValueChanged += OnScroll;
        var cam = camera;
        if (cam != null)
        {
            widthCamera = cam.Aspect * cam.OrthographicSize * 2f;
            if (cam.GetComponent<Engine.Physics.BoxCollider2D>() is { } view)
                view.Size = new Vector2(widthCamera, cam.OrthographicSize * 2f);
        }
        for (var i = 0; i < lines.Length; i++)
            lines[i].LocalPosition = new Vector3(widthCamera * 0.25f * (i + 1) - widthCamera * 0.5f, 0f, 1f);
        songTileData = chart;
        Random = new Random(LayoutSeed(chart));
        MakeTimeLine();
        if (speedField != null) speedField.EditEnded += UpdateSpeed;
        initialized = true;
        if (GameManager.Instance is { } manager) manager.IsAdmin = true;
    }

    public void MakeTimeLine()
    {
        var chart = songTileData!;
        EditorTemplates.EnsureRegistered(Host);
        Host.Pools.CreatePool(ThemeManager.LongTileEditorPath, preloadTileNumber);
        Host.Pools.CreatePool(ThemeManager.PlaybackTileEditorPath, preloadTileNumber);
        timePerTile = chart.timePerTile > 0 && float.IsFinite(chart.timePerTile) ? chart.timePerTile : DefaultTimePerTile;
        totalTime = ChartEnd(chart, timePerTile);
        levelHeight = TileHeight * totalTime / timePerTile;
        var tiles = chart.tileTrack.notes;
        for (var i = 0; i < tiles.Count; i++) SpawnTileObject(i);
        tileIndex = preloadTileNumber;
        playbackIndex = preloadTileNumber;
        var play = chart.playTrack.notes;
        for (var i = 0; i < play.Count; i++) SpawnPlaybackTileObject(i);
    }

    /// <summary>
    /// Where the chart ends: the latest end of any note of either track, so that a chart whose tiles outlast the
    /// accompaniment, or one without accompaniment, still shows every tile. At least one tile length.
    /// </summary>
    public static float ChartEnd(SongTileData chart, float timePerTile)
    {
        var end = 0f;
        foreach (var track in (Track[])[chart.playTrack, chart.tileTrack])
            foreach (var n in track.notes)
                if (n != null) end = MathF.Max(end, Finite(n.time) + MathF.Max(0f, Finite(n.length)));
        return MathF.Max(end, timePerTile);
    }

    /// <summary>Centre x of lane 0..3.</summary>
    public float ColumnX(int c) => widthCamera * 0.125f + c * widthCamera * 0.25f - widthCamera * 0.5f;

    public float LaneWidth => widthCamera * 0.25f;

    /// <summary>World y of a note's start.</summary>
    public float NoteY(Note note) => Finite(note.time) * UnitsPerSecond;

    /// <summary>Drawn height in tile lengths: a note shorter than a tile length is drawn one tile long.</summary>
    public float DisplayHeight(Note note) => MathF.Max(timePerTile, Finite(note.length)) / timePerTile;

    public void SpawnTileObject(int i)
    {
        var notes = songTileData!.tileTrack.notes;
        if (i >= notes.Count || notes[i] is not { } note) return;
        var c = NextColumn(melody: true);
        tileLanes[note.time] = c;
        SpawnTileObject(i, note, new Vector2(ColumnX(c), NoteY(note)));
    }

    public LongTileEditor? SpawnTileObject(int index, Note note, Vector2 position)
    {
        posotion = position;
        var obj = Host.Pools.Spawn(ThemeManager.LongTileEditorPath);
        var tile = obj?.GetComponent<LongTileEditor>();
        if (obj == null || tile == null) return null;
        obj.Name = "LongTileEditor " + index;
        tile.editor = this;
        tile.Type = NoteType.Long;
        obj.Transform.SetParent(Transform, worldPositionStays: false);
        obj.Transform.LocalPosition = new Vector3(position.X, position.Y, 0f);
        tile.Index = index;
        tile.Note = note;
        tile.Removed = false;
        tile.SetWidth(LaneWidth * TileWidthShare);
        tile.Reset();
        Place(tile);
        tileList.Add(tile);
        return tile;
    }

    public void SpawnPlaybackTileObject(int i)
    {
        var notes = songTileData!.playTrack.notes;
        if (i >= notes.Count || notes[i] is not { } note) return;
        var c = NextColumn(melody: false, tileLanes.TryGetValue(note.time, out var taken) ? taken : lastColumn);
        var obj = Host.Pools.Spawn(ThemeManager.PlaybackTileEditorPath);
        var tile = obj?.GetComponent<PlaybackTileEditor>();
        if (obj == null || tile == null) return;
        obj.Name = NoteType.Playback + " " + i;
        tile.editor = this;
        tile.Type = NoteType.Playback;
        obj.Transform.SetParent(Transform, worldPositionStays: false);
        obj.Transform.LocalPosition = new Vector3(ColumnX(c), NoteY(note), 10f);
        tile.OnPlayback = OnPlayback;
        tile.Note = note;
        tile.SetWidth(LaneWidth * MarkerWidthShare);
        tile.Reset();
        playbackList.Add(tile);
    }

    /// <summary>
    /// A lane other than <paramref name="avoid"/> (by default the last melody tile's), every other lane as likely.
    /// Only melody tiles move the last lane on.
    /// </summary>
    public int NextColumn(bool melody, int? avoid = null)
    {
        var not = avoid ?? lastColumn;
        var c = Random.Next(4);
        if (c == not) c = (c + Random.Next(1, 4)) % 4;
        if (melody) lastColumn = c;
        return c;
    }

    /// <summary>Puts a tile where its note says, at its note's drawn height.</summary>
    public void Place(TileObjectEditor tile)
    {
        if (tile.Note is not { } note) return;
        var p = tile.Transform.LocalPosition;
        var y = NoteY(note);
        tile.Transform.LocalPosition = p with { Y = y };
        tile.placedY = y;
        if (tile is LongTileEditor)
        {
            var h = DisplayHeight(note);
            tile.SetHeight(h);
            tile.placedHeight = h;
        }
    }

    public void Visible(TileObjectEditor tile)
    {
        if (!visible.Contains(tile)) visible.Add(tile);
    }

    /// <summary>The tile left the view.</summary>
    public void Invisible(TileObjectEditor tile) => visible.Remove(tile);

    /// <summary>Deselects every tile in view, and the selected one wherever it is.</summary>
    public void DeselectVisible()
    {
        foreach (var t in visible)
            if (!t.IsDestroyed && t.Selected) t.Selected = false;
        if (SelectedTile is { IsDestroyed: false } s && s.Selected) s.Selected = false;
        SelectedTile = null;
    }

    public void Select(LongTileEditor tile)
    {
        if (tile.Removed) return;
        DeselectVisible();
        tile.Selected = true;
        SelectedTile = tile;
    }

    /// <summary>Accompaniment callback of the markers: sounds the note.</summary>
    public void OnPlayback(Gameplay.TileObject tile)
    {
        if (tile.Type != NoteType.Playback || tile.Note == null) return;
        NotePlayer(tile.Note);
        playbackIndex++;
    }

    protected override void Awake() => Host.Services.Place(this);

    protected override void OnDestroy()
    {
        if (slider != null) slider.ValueChanged -= OnScroll;
        if (speedField != null) speedField.EditEnded -= UpdateSpeed;
        Host.Services.Remove(this);
    }

    private static float Finite(float v) => float.IsFinite(v) ? v : 0f;

    private static int LayoutSeed(SongTileData chart)
    {
        var seed = chart.tileTrack.notes.Count * 7919 + chart.playTrack.notes.Count;
        foreach (var c in chart.storeID ?? "") seed = seed * 31 + c;
        return seed;
    }
}
