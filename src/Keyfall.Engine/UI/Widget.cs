using System.Numerics;
using Keyfall.Engine.Input;
using Keyfall.Engine.Rendering;

namespace Keyfall.Engine.UI;

/// <summary>
/// A rectangle of the UI tree, laid out in canvas pixels (1080×1920 design canvas, origin top-left, y down)
/// relative to its parent: <see cref="AnchorMin"/>/<see cref="AnchorMax"/> pick a region of the parent (0..1),
/// <see cref="Size"/> is added to that region's size, and <see cref="Position"/> moves the <see cref="Pivot"/> away
/// from the matching point of the region. <see cref="Scale"/> scales the widget and its children about the pivot.
/// <see cref="Alpha"/> fades the whole subtree (a canvas group); <see cref="Interactable"/> = false keeps the
/// subtree from reacting while it still blocks the pointer.
///
/// Each frame the screen manager lays the tree out, dispatches pointer and key events, calls
/// <see cref="OnUpdate"/> and draws parents before children, children in order (later ones on top).
/// </summary>
public class Widget : IAlphaTarget
{
    private readonly List<Widget> children = new();
    private bool visible = true;
    private Vector2 anchorMin;
    private Vector2 anchorMax;
    private Vector2 pivot;
    private Vector2 position;
    private Vector2 size;
    private Vector2 scale = Vector2.One;

    public Widget(string name = "")
    {
        Name = name;
    }

    public string Name { get; set; }
    public Widget? Parent { get; private set; }
    public IReadOnlyList<Widget> Children => children;
    public int ChildCount => children.Count;
    public Widget GetChild(int index) => children[index];

    public Vector2 AnchorMin { get => anchorMin; set => SetLayout(ref anchorMin, value); }
    public Vector2 AnchorMax { get => anchorMax; set => SetLayout(ref anchorMax, value); }
    public Vector2 Pivot { get => pivot; set => SetLayout(ref pivot, value); }
    public Vector2 Position { get => position; set => SetLayout(ref position, value); }
    public Vector2 Size { get => size; set => SetLayout(ref size, value); }
    public Vector2 Scale { get => scale; set => SetLayout(ref scale, value); }

    public bool Visible
    {
        get => visible;
        set
        {
            if (visible == value) return;
            visible = value;
            if (!value) Context?.Events.OnHidden(this);
        }
    }

    public float Alpha { get; set; } = 1f;
    public bool Interactable { get; set; } = true;

    /// <summary>True: the widget catches the pointer where it is drawn (and keeps it from the world below).</summary>
    public bool RaycastTarget { get; set; }

    /// <summary>False: nothing in the subtree catches the pointer (a view fading out, a toast).</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>Children are drawn and hit only inside this widget's rectangle.</summary>
    public bool ClipsChildren { get; set; }

    /// <summary>Canvas rectangle from the last layout, ancestors' scale included.</summary>
    public RectF Rect { get; private set; }

    /// <summary>Product of the scales down to this widget; offsets of children are multiplied by it.</summary>
    public Vector2 WorldScale { get; private set; } = Vector2.One;

    public bool IsHovered { get; internal set; }
    public bool IsPressed { get; internal set; }

    /// <summary>The UI this widget is attached to (null while detached).</summary>
    public UiContext? Context { get; private set; }

    public bool HasFocus => Context != null && Context.Events.Focused == this;

    /// <summary>Takes part in keyboard focus (Tab / arrows / Enter).</summary>
    public virtual bool Focusable => false;

    public bool VisibleInHierarchy
    {
        get
        {
            for (var w = this; w != null; w = w.Parent)
                if (!w.visible) return false;
            return Context != null;
        }
    }

    public bool InteractableInHierarchy
    {
        get
        {
            for (var w = this; w != null; w = w.Parent)
                if (!w.Interactable || !w.visible) return false;
            return true;
        }
    }

    public T Add<T>(T child) where T : Widget
    {
        if (child.Parent != null) child.Parent.Remove(child);
        if (IsSelfOrAncestor(child)) throw new InvalidOperationException("a widget cannot contain itself");
        children.Add(child);
        child.Parent = this;
        child.Attach(Context);
        InvalidateLayout();
        return child;
    }

    public T Insert<T>(int index, T child) where T : Widget
    {
        Add(child);
        children.RemoveAt(children.Count - 1);
        children.Insert(Math.Clamp(index, 0, children.Count), child);
        return child;
    }

    public bool Remove(Widget child)
    {
        if (child.Parent != this) return false;
        children.Remove(child);
        child.Parent = null;
        child.Attach(null);
        InvalidateLayout();
        return true;
    }

    public void RemoveFromParent() => Parent?.Remove(this);

    public void ClearChildren()
    {
        for (var i = children.Count - 1; i >= 0; i--) Remove(children[i]);
    }

    public void BringToFront()
    {
        if (Parent == null) return;
        Parent.children.Remove(this);
        Parent.children.Add(this);
    }

    /// <summary>Depth-first search of the subtree by name.</summary>
    public Widget? Find(string name)
    {
        if (Name == name) return this;
        for (var i = 0; i < children.Count; i++)
        {
            var found = children[i].Find(name);
            if (found != null) return found;
        }
        return null;
    }

    public bool IsSelfOrAncestor(Widget? w)
    {
        for (var p = this; p != null; p = p.Parent)
            if (p == w) return true;
        return false;
    }

    // ----- layout -----

    /// <summary>Something the layout depends on besides the rectangles' own properties changed (a widget's
    /// <see cref="OnLayout"/> reads it): the tree is laid out again before it is next drawn or hit.</summary>
    protected void InvalidateLayout() => Context?.InvalidateLayout();

    private void SetLayout(ref Vector2 field, Vector2 value)
    {
        if (field == value) return;
        field = value;
        Context?.InvalidateLayout();
    }

    /// <summary>Lays this subtree out inside <paramref name="parentRect"/>.</summary>
    public void Layout(RectF parentRect, Vector2 parentScale)
    {
        var aMinX = parentRect.X + AnchorMin.X * parentRect.Width;
        var aMinY = parentRect.Y + AnchorMin.Y * parentRect.Height;
        var aMaxX = parentRect.X + AnchorMax.X * parentRect.Width;
        var aMaxY = parentRect.Y + AnchorMax.Y * parentRect.Height;
        var w = aMaxX - aMinX + Size.X * parentScale.X;
        var h = aMaxY - aMinY + Size.Y * parentScale.Y;
        var pivotX = aMinX + (aMaxX - aMinX) * Pivot.X + Position.X * parentScale.X;
        var pivotY = aMinY + (aMaxY - aMinY) * Pivot.Y + Position.Y * parentScale.Y;
        w *= Scale.X;
        h *= Scale.Y;
        Rect = new RectF(pivotX - Pivot.X * w, pivotY - Pivot.Y * h, w, h);
        WorldScale = parentScale * Scale;
        OnLayout();
        for (var i = 0; i < children.Count; i++) children[i].Layout(Rect, WorldScale);
    }

    /// <summary>After this widget's rectangle is known, before its children are laid out.</summary>
    protected virtual void OnLayout() { }

    // ----- frame -----

    internal void UpdateTree(UiContext ctx, float dt)
    {
        if (!visible) return;
        OnUpdate(ctx, dt);
        for (var i = 0; i < children.Count; i++) children[i].UpdateTree(ctx, dt);
    }

    protected virtual void OnUpdate(UiContext ctx, float dt) { }

    internal void DrawTree(UiContext ctx, IRenderer renderer, float parentAlpha)
    {
        if (!visible) return;
        var alpha = parentAlpha * Alpha;
        if (alpha <= 0.002f) return;
        OnDraw(ctx, renderer, alpha);
        if (children.Count == 0) return;
        if (ClipsChildren) renderer.BeginClip(Rect);
        for (var i = 0; i < children.Count; i++) children[i].DrawTree(ctx, renderer, alpha);
        if (ClipsChildren) renderer.EndClip();
        OnDrawOverChildren(ctx, renderer, alpha);
    }

    /// <summary>Draws this widget; <paramref name="alpha"/> is the subtree's effective opacity.</summary>
    protected virtual void OnDraw(UiContext ctx, IRenderer renderer, float alpha) { }

    /// <summary>Draws on top of the children (scroll bars, focus rings).</summary>
    protected virtual void OnDrawOverChildren(UiContext ctx, IRenderer renderer, float alpha) { }

    /// <summary>The topmost widget under the point that catches the pointer, or null.</summary>
    public Widget? HitTest(Vector2 point)
    {
        if (!visible || !BlocksRaycasts) return null;
        if (ClipsChildren && !Rect.Contains(point)) return null;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            var hit = children[i].HitTest(point);
            if (hit != null) return hit;
        }
        return RaycastTarget && Rect.Contains(point) ? this : null;
    }

    // ----- events (sent by the screen manager's event system) -----

    protected internal virtual void OnPointerEnter() { }
    protected internal virtual void OnPointerExit() { }

    /// <summary>The pointer went down on this widget or a child that did not take it; true takes the press.</summary>
    protected internal virtual bool OnPointerDown(in PointerEventData e) => false;

    protected internal virtual void OnPointerUp(in PointerEventData e) { }

    /// <summary>Released over the widget that took the press.</summary>
    protected internal virtual void OnClick(in PointerEventData e) { }

    /// <summary>A drag (from the press) asks to be taken; true takes it and cancels the press elsewhere.</summary>
    protected internal virtual bool OnBeginDrag(in PointerEventData e) => false;

    protected internal virtual void OnDrag(in PointerEventData e) { }

    /// <summary>True: a press this widget takes starts its drag at once, with no threshold (sliders, text selection).</summary>
    protected internal virtual bool DragsImmediately => false;
    protected internal virtual void OnEndDrag(in PointerEventData e) { }

    /// <summary>A drag elsewhere took the press away.</summary>
    protected internal virtual void OnPointerCancel() { }

    /// <summary>Mouse wheel over the widget, in notches (positive: away from the user); true if used.</summary>
    protected internal virtual bool OnScroll(float notches) => false;

    /// <summary>A key went down (or repeated) while this widget has focus; true if used.</summary>
    protected internal virtual bool OnKeyDown(Key key, bool repeat, InputState input) => false;

    /// <summary>A character was typed while this widget has focus.</summary>
    protected internal virtual void OnChar(char c) { }

    /// <summary>Enter or Space while focused.</summary>
    protected internal virtual void OnSubmit() { }

    protected internal virtual void OnFocusChanged(bool focused) { }

    /// <summary>Called when the widget joins or leaves a UI.</summary>
    protected virtual void OnAttached(UiContext? context) { }

    private void Attach(UiContext? ctx)
    {
        if (Context == ctx) return;
        if (Context != null && ctx == null) Context.Events.OnDetached(this);
        Context = ctx;
        ctx?.InvalidateLayout();
        OnAttached(ctx);
        ctx?.OnWidgetAttached(this);
        for (var i = 0; i < children.Count; i++) children[i].Attach(ctx);
    }

    internal void AttachAsRoot(UiContext ctx) => Attach(ctx);
}
