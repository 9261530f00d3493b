using System.Numerics;
using Keyfall.Engine.UI;

namespace Keyfall.UI.Themes;

/// <summary>
/// A row of items wider than the screen, dragged sideways (or moved with the mouse wheel) and clipped to its
/// rectangle. <see cref="HorizontalNormalizedPosition"/> is 0 at the left end and 1 at the right end. With
/// <see cref="SnapToItems"/> the row comes to rest on an item boundary after every drag, wheel notch or
/// <see cref="Step"/>, so no item stands cut at an edge.
/// </summary>
public sealed class HorizontalStrip : Widget
{
    /// <summary>Share of the way to the resting place covered per 1/60 s.</summary>
    private const float SettleRate = 0.3f;

    private float offset;
    private float laidOutOffset = float.NaN;
    private float target;
    private bool dragging;

    // A position given before the strip was laid out waits for its width.
    private float? pendingPosition;

    public HorizontalStrip() : base("strip")
    {
        RaycastTarget = true;
        ClipsChildren = true;
        Content = Add(new Widget("content"));
        Content.At(0, 0, 0, 0);
    }

    public Widget Content { get; }

    public float ItemWidth { get; set; } = 210f;
    public float Spacing { get; set; } = 18f;
    public float Padding { get; set; } = 40f;
    public bool SnapToItems { get; set; }

    /// <summary>Canvas pixels per mouse-wheel notch (one item when snapping).</summary>
    public float WheelStep { get; set; } = 160f;

    public float ContentWidth => Padding * 2 + Content.ChildCount * ItemWidth + Math.Max(0, Content.ChildCount - 1) * Spacing;

    public float ViewportWidth => WorldScale.X > 0 ? Rect.Width / WorldScale.X : Rect.Width;

    public float MaxOffset => MathF.Max(0, ContentWidth - ViewportWidth);

    /// <summary>How far the row has moved from its left end, in canvas pixels.</summary>
    public float Offset => offset;

    public float HorizontalNormalizedPosition
    {
        get => pendingPosition ?? (MaxOffset <= 0 ? 0 : target / MaxOffset);
        set
        {
            var v = Math.Clamp(float.IsFinite(value) ? value : 0, 0, 1);
            if (Rect.Width <= 0)
            {
                pendingPosition = v;
                return;
            }
            pendingPosition = null;
            target = Rest(v * MaxOffset);
            offset = target;
            InvalidateLayout();
        }
    }

    /// <summary>Whether <see cref="Step"/> in this direction (−1 left, 1 right) would move the row.</summary>
    public bool CanStep(int direction) => direction < 0 ? target > 0.5f : target < MaxOffset - 0.5f;

    /// <summary>Moves the row one item to the left (−1) or right (1).</summary>
    public void Step(int direction)
    {
        var step = SnapToItems ? ItemWidth + Spacing : WheelStep;
        target = Rest(target + Math.Sign(direction) * step);
    }

    public T AddItem<T>(T item) where T : Widget
    {
        var i = Content.ChildCount;
        Content.Add(item);
        item.At(Padding + i * (ItemWidth + Spacing), 0, ItemWidth, 0);
        item.AnchorMax = new Vector2(0, 1);
        return item;
    }

    protected override bool OnBeginDrag(in PointerEventData e)
    {
        if (MaxOffset <= 0) return false;
        dragging = true;
        return true;
    }

    protected override void OnDrag(in PointerEventData e)
    {
        var scale = WorldScale.X > 0 ? WorldScale.X : 1;
        offset = Math.Clamp(offset - e.Delta.X / scale, 0, MaxOffset);
        target = offset;
    }

    protected override void OnEndDrag(in PointerEventData e)
    {
        dragging = false;
        target = Rest(offset);
    }

    protected override void OnPointerCancel()
    {
        dragging = false;
        target = Rest(offset);
    }

    protected override bool OnScroll(float notches)
    {
        if (MaxOffset <= 0) return false;
        if (SnapToItems) Step(notches > 0 ? -1 : 1);
        else target = offset = Math.Clamp(offset - notches * WheelStep, 0, MaxOffset);
        return true;
    }

    protected override void OnUpdate(UiContext ctx, float dt)
    {
        if (offset != laidOutOffset || pendingPosition != null) InvalidateLayout();
        if (dragging || offset == target) return;
        InvalidateLayout();
        var share = 1f - MathF.Pow(1f - SettleRate, MathF.Max(dt, 0f) * 60f);
        offset += (target - offset) * share;
        if (MathF.Abs(target - offset) < 0.5f) offset = target;
    }

    protected override void OnLayout()
    {
        if (pendingPosition is { } pending && Rect.Width > 0) HorizontalNormalizedPosition = pending;
        offset = Math.Clamp(offset, 0, MaxOffset);
        target = Math.Clamp(target, 0, MaxOffset);
        Content.AnchorMin = Vector2.Zero;
        Content.AnchorMax = new Vector2(0, 1);
        Content.Pivot = Vector2.Zero;
        Content.Position = new Vector2(-offset, 0);
        Content.Size = new Vector2(ContentWidth, 0);
        laidOutOffset = offset;
    }

    /// <summary>Where the row comes to rest from <paramref name="at"/>: the nearest item boundary when snapping.</summary>
    private float Rest(float at)
    {
        at = Math.Clamp(at, 0, MaxOffset);
        if (!SnapToItems) return at;
        var step = ItemWidth + Spacing;
        return step <= 0 ? at : Math.Clamp(MathF.Round(at / step) * step, 0, MaxOffset);
    }
}
