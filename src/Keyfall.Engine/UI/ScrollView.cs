using System.Numerics;
using Keyfall.Engine.Rendering;

namespace Keyfall.Engine.UI;

/// <summary>
/// A vertical viewport over <see cref="Content"/> (as tall as <see cref="ContentHeight"/>): dragged with the
/// pointer (with inertia, and a rubber band past the ends), scrolled by the mouse wheel, clipped to its rectangle.
/// <see cref="ScrollOffset"/> is in design pixels from the top; <see cref="NormalizedPosition"/> is 1 at the top and
/// 0 at the bottom, like a scroll rect's vertical position.
/// </summary>
public class ScrollView : Widget
{
    private const float DecelerationRate = 0.135f;
    private const float Elasticity = 0.1f;

    private float offset;
    private float target;
    private bool wheeling;
    private float velocity;
    private bool dragging;
    private double lastDragTime;
    private float barAlpha;
    private double lastMoveTime = double.NegativeInfinity;

    public ScrollView()
    {
        RaycastTarget = true;
        ClipsChildren = true;
        Content = Add(new Widget("content"));
        Content.AnchorMin = Vector2.Zero;
        Content.AnchorMax = new Vector2(1, 0);
        Content.Pivot = Vector2.Zero;
    }

    public Widget Content { get; }

    public float ContentHeight
    {
        get => Content.Size.Y;
        set => Content.Size = new Vector2(0, MathF.Max(0, value));
    }

    /// <summary>Design pixels per mouse-wheel notch.</summary>
    public float WheelStep { get; set; } = 150;

    public bool ShowScrollBar { get; set; } = true;

    /// <summary>Visible height in design pixels.</summary>
    public float ViewportHeight => WorldScale.Y > 0 ? Rect.Height / WorldScale.Y : Rect.Height;

    public float MaxOffset => MathF.Max(0, ContentHeight - ViewportHeight);

    public float ScrollOffset
    {
        get => offset;
        set
        {
            offset = Math.Clamp(float.IsFinite(value) ? value : 0, 0, MaxOffset);
            target = offset;
            velocity = 0;
            wheeling = false;
            Moved();
        }
    }

    public float NormalizedPosition
    {
        get => MaxOffset <= 0 ? 1 : 1 - offset / MaxOffset;
        set => ScrollOffset = (1 - Math.Clamp(value, 0, 1)) * MaxOffset;
    }

    public bool IsDragging => dragging;
    public float Velocity => velocity;

    /// <summary>Raised whenever the scroll position changes, with the normalized position.</summary>
    public event Action<float>? Scrolled;

    /// <summary>Scrolls just enough to show a canvas rectangle (a focused row).</summary>
    public void Reveal(RectF rect)
    {
        var s = WorldScale.Y <= 0 ? 1 : WorldScale.Y;
        if (rect.Top < Rect.Top) ScrollOffset = offset - (Rect.Top - rect.Top) / s;
        else if (rect.Bottom > Rect.Bottom) ScrollOffset = offset + (rect.Bottom - Rect.Bottom) / s;
    }

    protected override void OnLayout()
    {
        Content.Position = new Vector2(0, -offset);
    }

    protected internal override bool OnPointerDown(in PointerEventData e)
    {
        // A press stops a fling, as a finger would.
        velocity = 0;
        wheeling = false;
        return false;
    }

    protected internal override bool OnBeginDrag(in PointerEventData e)
    {
        if (MaxOffset <= 0) return false;
        dragging = true;
        velocity = 0;
        wheeling = false;
        lastDragTime = e.Time;
        return true;
    }

    protected internal override void OnDrag(in PointerEventData e)
    {
        var s = WorldScale.Y <= 0 ? 1 : WorldScale.Y;
        var dy = -e.Delta.Y / s;
        // Past either end the content follows the finger less and less.
        if (offset < 0 && dy < 0 || offset > MaxOffset && dy > 0)
        {
            var over = offset < 0 ? -offset : offset - MaxOffset;
            dy *= 1f / (1f + over / (ViewportHeight * 0.25f));
        }
        offset += dy;
        var dt = e.Time - lastDragTime;
        if (dt > 1e-4)
        {
            var v = (float)(dy / dt);
            velocity = velocity * 0.4f + v * 0.6f;
            lastDragTime = e.Time;
        }
        Moved();
    }

    protected internal override void OnEndDrag(in PointerEventData e)
    {
        dragging = false;
        // A finger that stopped before lifting does not fling.
        if (e.Time - lastDragTime > 0.08) velocity = 0;
    }

    protected internal override bool OnScroll(float notches)
    {
        if (MaxOffset <= 0) return false;
        if (!wheeling) target = offset;
        target = Math.Clamp(target - notches * WheelStep, 0, MaxOffset);
        wheeling = true;
        velocity = 0;
        return true;
    }

    protected override void OnUpdate(UiContext ctx, float dt)
    {
        var before = offset;
        var max = MaxOffset;
        if (!dragging)
        {
            if (wheeling)
            {
                offset = Smoothing.Approach(offset, target, 18f, dt);
                if (offset == target) wheeling = false;
            }
            else if (offset < 0 || offset > max)
            {
                var bound = offset < 0 ? 0 : max;
                offset = Smoothing.Approach(offset, bound, 1f / Elasticity, dt);
                velocity = 0;
            }
            else if (velocity != 0)
            {
                offset += velocity * dt;
                velocity *= MathF.Pow(DecelerationRate, dt);
                if (MathF.Abs(velocity) < 20f) velocity = 0;
                if (offset < 0 || offset > max) velocity *= 0.5f;
            }
        }
        if (offset != before) Moved();
        var visible = ctx.Time - lastMoveTime < 0.9 || dragging;
        barAlpha = Smoothing.Approach(barAlpha, visible ? 1 : 0, visible ? 20f : 5f, dt);
    }

    private void Moved()
    {
        InvalidateLayout();
        lastMoveTime = Context?.Time ?? 0;
        Scrolled?.Invoke(NormalizedPosition);
    }

    protected override void OnDrawOverChildren(UiContext ctx, IRenderer r, float alpha)
    {
        if (!ShowScrollBar || barAlpha <= 0.01f || ContentHeight <= ViewportHeight) return;
        var s = WorldScale.Y;
        var rect = Rect;
        var width = 8 * s;
        var frac = ViewportHeight / ContentHeight;
        var h = MathF.Max(48 * s, rect.Height * frac);
        var pos = Math.Clamp(offset / MathF.Max(1, MaxOffset), 0, 1);
        var bar = new RectF(rect.Right - width - 6 * s, rect.Y + (rect.Height - h) * pos, width, h);
        UiDraw.Panel(r, ctx.Theme, bar, UiDraw.Fade(ctx.Theme.TextDim, alpha * 0.55f * barAlpha), width / 2);
    }
}
