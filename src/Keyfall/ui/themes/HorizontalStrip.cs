using System.Numerics;
using Keyfall.Engine.UI;

namespace Keyfall.UI.Themes;

/// <summary>
/// A row of items wider than the screen, dragged sideways (or moved with the mouse wheel) and clipped to its
/// rectangle. <see cref="HorizontalNormalizedPosition"/> is 0 at the left end and 1 at the right end.
/// </summary>
public sealed class HorizontalStrip : Widget
{
    private float offset;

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

    /// <summary>Canvas pixels per mouse-wheel notch.</summary>
    public float WheelStep { get; set; } = 160f;

    public float ContentWidth => Padding * 2 + Content.ChildCount * ItemWidth + Math.Max(0, Content.ChildCount - 1) * Spacing;

    public float ViewportWidth => WorldScale.X > 0 ? Rect.Width / WorldScale.X : Rect.Width;

    public float MaxOffset => MathF.Max(0, ContentWidth - ViewportWidth);

    public float HorizontalNormalizedPosition
    {
        get => MaxOffset <= 0 ? 0 : offset / MaxOffset;
        set => offset = Math.Clamp(float.IsFinite(value) ? value : 0, 0, 1) * MaxOffset;
    }

    public T AddItem<T>(T item) where T : Widget
    {
        var i = Content.ChildCount;
        Content.Add(item);
        item.At(Padding + i * (ItemWidth + Spacing), 0, ItemWidth, 0);
        item.AnchorMax = new Vector2(0, 1);
        return item;
    }

    protected override bool OnBeginDrag(in PointerEventData e) => MaxOffset > 0;

    protected override void OnDrag(in PointerEventData e)
    {
        var scale = WorldScale.X > 0 ? WorldScale.X : 1;
        offset = Math.Clamp(offset - e.Delta.X / scale, 0, MaxOffset);
    }

    protected override bool OnScroll(float notches)
    {
        if (MaxOffset <= 0) return false;
        offset = Math.Clamp(offset - notches * WheelStep, 0, MaxOffset);
        return true;
    }

    protected override void OnLayout()
    {
        offset = Math.Clamp(offset, 0, MaxOffset);
        Content.AnchorMin = Vector2.Zero;
        Content.AnchorMax = new Vector2(0, 1);
        Content.Pivot = Vector2.Zero;
        Content.Position = new Vector2(-offset, 0);
        Content.Size = new Vector2(ContentWidth, 0);
    }
}
