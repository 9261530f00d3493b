using System.Numerics;
using Keyfall.Engine.Input;

namespace Keyfall.Engine.UI;

/// <summary>
/// Routes the frame's input events, in order, to the widgets: the primary pointer (hover, press, click, drag,
/// wheel) and the keyboard (focus moves with Tab/Shift+Tab and the arrows, Enter/Space press the focused
/// widget, Escape, and a gamepad's start button, are the back key). A press that starts on a widget belongs to the UI until it is released;
/// <see cref="BlockedThisFrame"/> tells the screen manager to keep those events from the world.
/// </summary>
public sealed class UiEventSystem
{
    /// <summary>How far (canvas pixels) a press must move before it counts as a drag.</summary>
    public const float DragThreshold = 14f;

    private readonly UiContext ctx;
    private readonly List<Widget> focusables = new();
    private readonly List<Widget> scope = new();
    private Widget? hovered;
    private Widget? pressHit;
    private Widget? pressTarget;
    private Widget? dragTarget;
    private Vector2 pressPosition;
    private Vector2 pointer;
    private bool pointerDown;
    private bool pressOnUi;

    internal UiEventSystem(UiContext ctx) => this.ctx = ctx;

    public Widget? Focused { get; private set; }

    /// <summary>True once focus was moved by the keyboard: focused widgets then draw a focus ring.</summary>
    public bool FocusVisible { get; private set; }

    public Widget? Hovered => hovered;
    public Widget? PressTarget => pressTarget;
    public Widget? DragTarget => dragTarget;

    /// <summary>A press that began on the UI is still down.</summary>
    public bool PointerCaptured => pointerDown && pressOnUi;

    /// <summary>This frame's pointer events belonged to the UI.</summary>
    public bool BlockedThisFrame { get; private set; }

    public Vector2 PointerPosition => pointer;

    /// <summary>Moves keyboard focus; null clears it.</summary>
    public void SetFocus(Widget? widget, bool showRing = false)
    {
        if (widget != null && (!widget.Focusable || widget.Context != ctx)) widget = null;
        FocusVisible = widget != null && showRing;
        if (widget == Focused) return;
        var old = Focused;
        Focused = widget;
        old?.OnFocusChanged(false);
        widget?.OnFocusChanged(true);
        if (widget == null) return;
        for (var p = widget.Parent; p != null; p = p.Parent)
            if (p is ScrollView sv) sv.Reveal(widget.Rect);
    }

    internal void Process(InputState input, Widget root, ScreenManager manager)
    {
        BlockedThisFrame = false;
        var events = input.Events;
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            switch (e.Kind)
            {
                case InputEventKind.PointerDown when InputState.IsPrimary(e.Id):
                    PointerDown(root, e.Position, e.Timestamp);
                    break;
                case InputEventKind.PointerMove when InputState.IsPrimary(e.Id):
                    PointerMove(root, e.Position, e.Timestamp);
                    break;
                case InputEventKind.PointerUp when InputState.IsPrimary(e.Id):
                    PointerUp(root, e.Position, e.Timestamp);
                    break;
                case InputEventKind.Scroll:
                    Scroll(root, e.Position.Y);
                    break;
                case InputEventKind.KeyDown:
                    HandleKey(input, e.Key, e.Repeat, manager);
                    break;
                case InputEventKind.Char:
                    if (Focused != null && Focused.InteractableInHierarchy) Focused.OnChar(e.Char);
                    break;
                case InputEventKind.GamepadButtonDown when e.Button == GamepadButton.Start:
                    manager.Back();
                    break;
            }
        }
        if (PointerCaptured) BlockedThisFrame = true;
    }

    private PointerEventData Data(Vector2 p, Vector2 delta, double t) => new(p, pressPosition, delta, t);

    private void PointerDown(Widget root, Vector2 p, double t)
    {
        var delta = p - pointer;
        pointer = p;
        pointerDown = true;
        pressPosition = p;
        var hit = root.HitTest(p);
        SetHovered(hit);
        pressOnUi = hit != null;
        pressHit = hit;
        pressTarget = null;
        dragTarget = null;
        if (hit == null)
        {
            SetFocus(null);
            return;
        }
        BlockedThisFrame = true;
        var data = Data(p, delta, t);
        for (var w = hit; w != null; w = w.Parent)
        {
            if (!w.InteractableInHierarchy) continue;
            if (w.OnPointerDown(data))
            {
                pressTarget = w;
                break;
            }
        }
        if (pressTarget == null)
        {
            SetFocus(null);
            return;
        }
        pressTarget.IsPressed = true;
        SetFocus(pressTarget.Focusable ? pressTarget : null);
        if (pressTarget.DragsImmediately && pressTarget.OnBeginDrag(data)) dragTarget = pressTarget;
    }

    private void PointerMove(Widget root, Vector2 p, double t)
    {
        var delta = p - pointer;
        pointer = p;
        if (!pointerDown || !pressOnUi)
        {
            if (!pointerDown) SetHovered(root.HitTest(p));
            return;
        }
        BlockedThisFrame = true;
        var data = Data(p, delta, t);
        if (dragTarget != null)
        {
            dragTarget.OnDrag(data);
            return;
        }
        var hit = root.HitTest(p);
        SetHovered(pressTarget != null && hit != null && hit.IsSelfOrAncestor(pressTarget) ? hit : null);
        if (pressTarget != null) pressTarget.IsPressed = hovered != null;
        if (Vector2.Distance(p, pressPosition) < DragThreshold) return;
        for (var w = pressHit; w != null; w = w.Parent)
        {
            if (!w.InteractableInHierarchy || !w.OnBeginDrag(data)) continue;
            dragTarget = w;
            if (pressTarget != null && pressTarget != w)
            {
                pressTarget.IsPressed = false;
                pressTarget.OnPointerCancel();
                pressTarget = null;
            }
            dragTarget.OnDrag(data);
            break;
        }
    }

    private void PointerUp(Widget root, Vector2 p, double t)
    {
        var delta = p - pointer;
        pointer = p;
        if (!pointerDown) return;
        pointerDown = false;
        if (!pressOnUi) return;
        pressOnUi = false;
        BlockedThisFrame = true;
        var data = Data(p, delta, t);
        var drag = dragTarget;
        var press = pressTarget;
        dragTarget = null;
        pressTarget = null;
        pressHit = null;
        drag?.OnEndDrag(data);
        if (press != null)
        {
            press.IsPressed = false;
            press.OnPointerUp(data);
            var hit = root.HitTest(p);
            if (hit != null && hit.IsSelfOrAncestor(press) && press.InteractableInHierarchy && press != drag) press.OnClick(data);
        }
        SetHovered(root.HitTest(p));
    }

    private void Scroll(Widget root, float notches)
    {
        var hit = root.HitTest(pointer);
        for (var w = hit; w != null; w = w.Parent)
            if (w.InteractableInHierarchy && w.OnScroll(notches)) return;
    }

    private void SetHovered(Widget? w)
    {
        if (w == hovered) return;
        var old = hovered;
        hovered = w;
        for (var p = old; p != null; p = p.Parent)
            if (w == null || !w.IsSelfOrAncestor(p)) { p.IsHovered = false; p.OnPointerExit(); }
        for (var p = w; p != null; p = p.Parent)
            if (!p.IsHovered) { p.IsHovered = true; p.OnPointerEnter(); }
    }

    private void HandleKey(InputState input, Key key, bool repeat, ScreenManager manager)
    {
        if (key == Key.Escape)
        {
            input.ConsumeKeyDown(key);
            if (!repeat) manager.Back();
            return;
        }
        if (Focused != null && !(Focused.VisibleInHierarchy && Focused.InteractableInHierarchy && InScope(manager, Focused))) SetFocus(null);
        if (Focused != null && Focused.OnKeyDown(key, repeat, input))
        {
            input.ConsumeKeyDown(key);
            return;
        }
        if (!manager.KeyboardNavigationEnabled) return;
        switch (key)
        {
            case Key.Tab:
                MoveSequential(manager, input.Shift ? -1 : 1);
                input.ConsumeKeyDown(key);
                break;
            case Key.Left:
                MoveSpatial(manager, new Vector2(-1, 0));
                input.ConsumeKeyDown(key);
                break;
            case Key.Right:
                MoveSpatial(manager, new Vector2(1, 0));
                input.ConsumeKeyDown(key);
                break;
            case Key.Up:
                MoveSpatial(manager, new Vector2(0, -1));
                input.ConsumeKeyDown(key);
                break;
            case Key.Down:
                MoveSpatial(manager, new Vector2(0, 1));
                input.ConsumeKeyDown(key);
                break;
            case Key.Enter:
            case Key.Space:
                if (Focused == null || repeat) break;
                Focused.OnSubmit();
                input.ConsumeKeyDown(key);
                break;
        }
    }

    /// <summary>The widget belongs to the views keyboard focus may move in now (not to a screen under a popup).</summary>
    private bool InScope(ScreenManager manager, Widget w)
    {
        scope.Clear();
        manager.FillFocusScope(scope);
        foreach (var root in scope)
            if (w.IsSelfOrAncestor(root)) return true;
        return false;
    }

    private void CollectFocusables(ScreenManager manager)
    {
        focusables.Clear();
        scope.Clear();
        manager.FillFocusScope(scope);
        for (var i = 0; i < scope.Count; i++) Collect(scope[i]);
    }

    private void Collect(Widget w)
    {
        if (!w.Visible || !w.Interactable || !w.BlocksRaycasts) return;
        if (w.Focusable && w.Rect.Width > 0 && w.Rect.Height > 0) focusables.Add(w);
        for (var i = 0; i < w.ChildCount; i++) Collect(w.GetChild(i));
    }

    private void MoveSequential(ScreenManager manager, int step)
    {
        CollectFocusables(manager);
        if (focusables.Count == 0) return;
        var at = Focused == null ? -1 : focusables.IndexOf(Focused);
        var next = at < 0 ? (step > 0 ? 0 : focusables.Count - 1) : (at + step + focusables.Count) % focusables.Count;
        SetFocus(focusables[next], showRing: true);
    }

    private void MoveSpatial(ScreenManager manager, Vector2 dir)
    {
        CollectFocusables(manager);
        if (focusables.Count == 0) return;
        if (Focused == null || !focusables.Contains(Focused))
        {
            SetFocus(focusables[0], showRing: true);
            return;
        }
        var from = Focused.Rect.Center;
        Widget? best = null;
        var bestScore = float.MaxValue;
        foreach (var w in focusables)
        {
            if (w == Focused) continue;
            var v = w.Rect.Center - from;
            var along = Vector2.Dot(v, dir);
            if (along <= 1f) continue;
            var across = MathF.Abs(v.X * dir.Y - v.Y * dir.X);
            if (across > along * 2.5f) continue;
            var score = along + across * 2f;
            if (score < bestScore)
            {
                bestScore = score;
                best = w;
            }
        }
        if (best != null) SetFocus(best, showRing: true);
        else FocusVisible = true;
    }

    /// <summary>A widget was hidden: it and its children drop focus, hover and any press.</summary>
    internal void OnHidden(Widget w) => Forget(w);

    internal void OnDetached(Widget w) => Forget(w);

    private void Forget(Widget w)
    {
        if (Focused != null && Focused.IsSelfOrAncestor(w)) SetFocus(null);
        if (hovered != null && hovered.IsSelfOrAncestor(w)) SetHovered(null);
        if (pressTarget != null && pressTarget.IsSelfOrAncestor(w))
        {
            pressTarget.IsPressed = false;
            pressTarget.OnPointerCancel();
            pressTarget = null;
        }
        if (dragTarget != null && dragTarget.IsSelfOrAncestor(w)) dragTarget = null;
        if (pressHit != null && pressHit.IsSelfOrAncestor(w)) pressHit = null;
    }
}
