using System.Numerics;
using Keyfall.Engine.Physics;
using Keyfall.Engine.Rendering;
using Keyfall.Rules;

namespace Keyfall.Gameplay;

/// <summary>
/// A long note: pressed, then held. While it is held the fill grows from the tile's base up to the point under the
/// finger, which climbs by itself because the camera scrolls while the finger stays put. It hands its score over
/// once, when it is released.
/// </summary>
public sealed class LongTile : TileObject, IPointerOverHandler, IPointerExitHandler, IPointerUpHandler
{
    private const float ButtonOffset = 0.4f;
    private const float UnfilledHeight = 1f;

    public SpriteRenderer? fill;
    public SpriteRenderer? button;
    public HoldingDetect? holdingDetect;

    /// <summary>The pointer is over the tile this frame.</summary>
    public bool holding;

    public bool release;

    /// <summary>Screen point of the press; the fill follows its world point as the camera moves.</summary>
    public Vector2 pressPosition;

    public Vector3 point;
    public bool _mouseUp;

    /// <summary>A lane key holds the tile, as a finger resting on it would.</summary>
    public bool keyHeld;

    /// <summary>The rounded ends of the body, laid out with it; the stretched middle is <see cref="TileObject.sprite"/>.</summary>
    public SpriteRenderer? head;
    public SpriteRenderer? tail;

    /// <summary>World heights the ends are drawn at (before shrinking for a very short tile).</summary>
    public float headHeight;
    public float tailHeight;

    private float fillHeight = UnfilledHeight;
    private ScaleAnimation buttonPop;
    private Action? releaseAction;

    public float FillHeight => fillHeight;

    public override void Init()
    {
        base.Init();
        releaseAction = Release;
        if (holdingDetect != null) holdingDetect.onRelease = releaseAction;
    }

    public override void Press(int touchIndex)
    {
        base.Press(0);
        if (fill != null) fill.Enabled = true;
        var input = Host.Input;
        if (touchIndex >= 0 && touchIndex < input.TouchCount) pressPosition = input.GetTouch(touchIndex).Position;
        if (button != null)
            buttonPop.Start(button.Transform, ButtonScale() * 1.05f, 0.2f, Host.Clock.Time);
    }

    public override void Hide()
    {
        SetBodyAlpha(0f);
    }

    public override void Reset()
    {
        base.Reset();
        holdingDetect?.Reset();
        _mouseUp = false;
        holding = false;
        keyHeld = false;
        SetBodyAlpha(1f);
        if (fill != null)
        {
            SetFillHeight(UnfilledHeight);
            fill.Enabled = false;
        }
        buttonPop.Stop();
        if (button != null) button.Transform.LocalScale = ButtonScale();
        release = false;
    }

    public override void SetWidth(float w)
    {
        base.SetWidth(w);
        if (button != null) button.Transform.LocalScale = ButtonScale();
    }

    public override void SetHeight(float h)
    {
        Height = h;
        if (boxCollider != null)
        {
            boxCollider.Size = new Vector2(boxCollider.Size.X, h);
            boxCollider.Offset = new Vector2(0f, h / 2);
        }
        LayOutBody(h);
        if (holdingDetect?.GetComponent<BoxCollider2D>() is { } area)
        {
            // The finger may slip a little to the sides and past the top end and still hold.
            var areaHeight = h + 1f;
            area.Size = new Vector2(area.Size.X, areaHeight);
            area.Offset = new Vector2(0f, areaHeight / 2);
        }
        if (button != null) button.Transform.LocalPosition = button.Transform.LocalPosition with { Y = ButtonOffset };
    }

    /// <summary>Moves the fill up to the point under the press; the fill never passes the tile's top.</summary>
    public void Hold()
    {
        var camera = LiveGame?.Camera;
        if (camera == null) return;
        point = camera.ScreenToWorld(pressPosition, 0f);
        if (fillHeight < Height)
        {
            SetFillHeight(Math.Clamp(point.Y - Transform.LocalPosition.Y + 0.5f, 0f, Height));
            if (button != null)
                button.Transform.LocalPosition = button.Transform.LocalPosition with { Y = fillHeight - ButtonOffset };
        }
    }

    /// <summary>Hands the score over, once per life: the filled share of the tile, per unit of its height.</summary>
    public void Release()
    {
        if (release) return;
        release = true;
        var h = Height > 0 ? Height : 1f;
        ScoreEarned = (int)MathF.Ceiling(fillHeight / h / h * GameConstanst.scoreRate);
        OnRelease?.Invoke(this);
    }

    public override void Lift()
    {
        keyHeld = false;
        _mouseUp = true;
        Release();
    }

    public override void HoldByKey(bool held) => keyHeld = held;

    public void OnPointerOver() => holding = true;

    public void OnPointerExit() => holding = false;

    public void OnPointerUp()
    {
        _mouseUp = true;
        Release();
    }

    protected override void AdminHold() => Hold();

    protected override void Update()
    {
        base.Update();
        buttonPop.Update(Host.Clock.Time);
        if (!_pressed || _mouseUp) return;
        if (!(holdingDetect is { Holding: true } || holding || keyHeld)) return;
        // Once the run has stopped the camera slides back; the fill keeps what it reached.
        if (LiveGame is { CanPlay: true }) Hold();
    }

    protected override void OnDisable() => _mouseUp = true;

    private Vector3 ButtonScale()
    {
        var sx = Transform.LocalScale.X;
        var s = Transform.LocalScale;
        return new Vector3(sx == 0 ? 1f : originScale.X / sx, s.Y, s.Z);
    }

    private void SetFillHeight(float h)
    {
        fillHeight = h;
        if (fill == null) return;
        fill.Size = new Vector2(1f, MathF.Max(h, 0f));
        fill.Transform.LocalPosition = fill.Transform.LocalPosition with { Y = MathF.Max(h, 0f) / 2 };
    }

    private void LayOutBody(float h)
    {
        var ends = headHeight + tailHeight;
        var shrink = ends > h && ends > 0 ? h / ends : 1f;
        var tailH = tailHeight * shrink;
        var headH = headHeight * shrink;
        var middle = MathF.Max(0f, h - tailH - headH);
        Place(tail, 0f, tailH);
        Place(sprite, tailH, middle);
        Place(head, tailH + middle, headH);
    }

    private static void Place(SpriteRenderer? part, float bottom, float height)
    {
        if (part == null) return;
        part.Size = new Vector2(1f, height);
        part.Transform.LocalPosition = part.Transform.LocalPosition with { Y = bottom + height / 2 };
    }

    private void SetBodyAlpha(float a)
    {
        if (sprite != null) sprite.Color = Color.White.WithAlpha(a);
        if (head != null) head.Color = Color.White.WithAlpha(a);
        if (tail != null) tail.Color = Color.White.WithAlpha(a);
    }
}
