using System.Numerics;
using Keyfall.Engine.Physics;
using Keyfall.Engine.Rendering;
using Keyfall.Engine.Scene;
using Keyfall.Song;

namespace Keyfall.Gameplay;

/// <summary>
/// A tile of the play field: a sprite with a trigger collider that never moves while the camera scrolls past it.
/// While the run may play, each frame it compares its world y with the playback line and the miss line of its
/// <see cref="Game"/> and fires each of its callbacks at most once per life (a life runs from <see cref="Reset"/>
/// to the next one, usually from being taken out of its pool to being returned).
/// </summary>
public abstract class TileObject : Component
{
    protected int _index;
    protected bool _pressed;
    protected Note? note;
    protected int _scoreEarned;

    /// <summary>Local scale (x, y) the tile had when it was created.</summary>
    public Vector2 originScale;

    protected bool _isStart;
    public SpriteRenderer? sprite;

    /// <summary>The collider the tap ray finds (none on playback tiles).</summary>
    public BoxCollider2D? boxCollider;

    /// <summary>World height; set only for long tiles, 0 for every other tile.</summary>
    public float Height;

    public float Width;
    public NoteType Type;

    public Action<TileObject>? OnPlayback;
    public Action<TileObject>? OnMiss;
    public Action<TileObject>? OnInvisible;
    public Action<TileObject>? OnRelease;

    public bool hitPlayback;
    public bool hitMiss;
    public bool invisible;
    public int touchIndex;

    /// <summary>The run this tile belongs to; the live <see cref="Gameplay.Game.Instance"/> when not set.</summary>
    public Game? game;

    /// <summary>The pass of the song the tile's note belongs to (0 the first), set when it is spawned.</summary>
    public int pass;

    protected ScaleAnimation pop;
    private int life;

    public int Index
    {
        get => _index;
        set => _index = value;
    }

    public bool Pressed
    {
        get => _pressed;
        set => _pressed = value;
    }

    public Note? Note
    {
        get => note;
        set => note = value;
    }

    public int ScoreEarned
    {
        get => _scoreEarned;
        set => _scoreEarned = value;
    }

    public bool IsStart
    {
        get => _isStart;
        set => _isStart = value;
    }

    /// <summary>Counts the tile's lives, so that someone holding on to a tile can tell it was reused.</summary>
    public int Life => life;

    public Game? LiveGame => game ?? Game.Instance;

    /// <summary>Once, when the object is created.</summary>
    public virtual void Init()
    {
        var s = Transform.LocalScale;
        originScale = new Vector2(s.X, s.Y);
    }

    /// <summary>The per-frame check against the playback and miss lines; only while the run may play.</summary>
    public virtual void CheckLines(Game g)
    {
        var y = Transform.Position.Y;
        if (Type == NoteType.Playback)
        {
            if (!hitPlayback && y < g.PlaybackPositionY)
            {
                hitPlayback = true;
                OnPlayback?.Invoke(this);
            }
            return;
        }
        if (g.IsAdmin && !hitPlayback && y < g.PlaybackPositionY)
        {
            hitPlayback = true;
            if (OnPlayback != null)
            {
                OnPlayback(this);
                Press(0);
            }
        }
        if (g.IsAdmin && hitPlayback) AdminHold();
        if (!(y < g.MissPositionY)) return;
        if (!hitMiss)
        {
            hitMiss = true;
            OnMiss?.Invoke(this);
        }
        if (!invisible && y < g.MissPositionY - Height)
        {
            invisible = true;
            OnInvisible?.Invoke(this);
        }
    }

    public virtual void Press(int touchIndex)
    {
        if (_pressed) return;
        _pressed = true;
        this.touchIndex = touchIndex;
    }

    public virtual void SetWidth(float w)
    {
        Width = w;
        var s = Transform.LocalScale;
        Transform.LocalScale = new Vector3(w, s.Y, s.Z);
    }

    public virtual void SetHeight(float h) => Height = h;

    /// <summary>The tile was missed: the field shows it plainly, a red tile over it and a shake
    /// (<see cref="MissFeedback"/>).</summary>
    public virtual void Miss() => LiveGame?.GetComponent<MissFeedback>()?.Show(this);

    public virtual void Reset()
    {
        life++;
        _scoreEarned = 0;
        _pressed = false;
        hitPlayback = false;
        hitMiss = false;
        invisible = false;
        pop.Stop();
    }

    public abstract void Hide();

    /// <summary>The finger or lane key that pressed the tile was lifted (a single tile hands its score over, a
    /// long tile is released). The pointer events do this for a finger that stayed on the tile.</summary>
    public virtual void Lift() { }

    /// <summary>Whether a lane key that pressed the tile is still down, as a finger resting on it would be.</summary>
    public virtual void HoldByKey(bool held) { }

    /// <summary>What automatic play does after the playback line: long tiles keep their fill growing.</summary>
    protected virtual void AdminHold() { }

    protected override void Awake() => Init();

    protected override void Update()
    {
        pop.Update(Host.Clock.Time);
        var g = LiveGame;
        if (g != null && g.CanPlay) CheckLines(g);
    }
}
