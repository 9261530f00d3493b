using System.Numerics;
using Keyfall.Engine.Rendering;

namespace Keyfall.Engine.UI;

/// <summary>
/// A rounded button with a label: lighter while hovered, pressed in while held, greyed out while not
/// <see cref="Widget.Interactable"/>. <see cref="Clicked"/> fires on release over the button, or on Enter/Space
/// when it has keyboard focus.
/// </summary>
public class Button : Widget
{
    private float hover;
    private float press;

    public Button(string text = "", Action? onClick = null)
    {
        RaycastTarget = true;
        Label = Add(new Label(text) { Bold = true, Align = HorizontalAlign.Center, VerticalAlign = VerticalAlign.Middle, Wrap = false, AutoSize = true, Name = "label" });
        Label.Stretch(16, 4, 16, 4);
        if (onClick != null) Clicked += onClick;
    }

    public Label Label { get; }

    /// <summary>The label's text as it stands (data); see <see cref="TextKey"/> for a text of the string table.</summary>
    public string Text
    {
        get => Label.Text;
        set => Label.Text = value;
    }

    /// <summary>The string-table key the label shows (<see cref="UI.Label.TextKey"/>).</summary>
    public string TextKey
    {
        get => Label.TextKey;
        set => Label.TextKey = value;
    }

    /// <summary>Fill colour; null uses the theme's accent.</summary>
    public Color? Color { get; set; }

    /// <summary>Corner radius in canvas pixels; negative: a pill.</summary>
    public float CornerRadius { get; set; } = -1;

    /// <summary>Draws a soft shadow under the button.</summary>
    public bool Shadow { get; set; } = true;

    /// <summary>When set, drawn stretched (or nine-sliced) instead of the rounded panel.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>Draws only an outline in <see cref="Color"/> (a secondary button).</summary>
    public bool Outlined { get; set; }

    public event Action? Clicked;

    public override bool Focusable => true;

    /// <summary>Runs the click as if pressed (also from code and tests).</summary>
    public void Click()
    {
        if (InteractableInHierarchy) Clicked?.Invoke();
    }

    protected internal override bool OnPointerDown(in PointerEventData e) => true;

    protected internal override void OnClick(in PointerEventData e) => Click();

    protected internal override void OnSubmit()
    {
        press = 1f;
        Click();
    }

    protected override void OnUpdate(UiContext ctx, float dt)
    {
        hover = Smoothing.Approach(hover, IsHovered && InteractableInHierarchy ? 1f : 0f, 18f, dt);
        press = Smoothing.Approach(press, IsPressed ? 1f : 0f, IsPressed ? 40f : 14f, dt);
        var s = 1f - 0.05f * press;
        Label.Scale = new Vector2(s, s);
    }

    protected override void OnDraw(UiContext ctx, IRenderer r, float alpha)
    {
        var theme = ctx.Theme;
        var enabled = InteractableInHierarchy;
        var baseColor = Color ?? theme.Accent;
        var fill = enabled ? UiDraw.Darken(UiDraw.Lighten(baseColor, 0.12f * hover), 0.18f * press) : UiDraw.Darken(UiDraw.Grey(baseColor), 0.35f);
        var rect = Rect;
        var shrink = 0.04f * press;
        rect = RectF.FromCenter(rect.Center, new Vector2(rect.Width * (1 - shrink), rect.Height * (1 - shrink)));
        var radius = CornerRadius < 0 ? rect.Height / 2 : CornerRadius * WorldScale.Y;
        var a = alpha * (enabled ? 1f : 0.6f);
        Label.Alpha = enabled ? 1f : 0.55f;
        if (Shadow && !Outlined && enabled)
            UiDraw.Shadow(r, theme, rect, radius, 18 * WorldScale.Y, new Color(0, 0, 0, 0.45f * a * (1 - press * 0.5f)), 8 * WorldScale.Y);
        if (Sprite != null)
        {
            if (Sprite.Border != Vector4.Zero) UiDraw.Sliced(r, Sprite, rect, UiDraw.Fade(fill, a), WorldScale.Y);
            else UiDraw.Sprite(r, Sprite, rect, UiDraw.Fade(fill, a));
        }
        else if (Outlined)
        {
            UiDraw.Panel(r, theme, rect, UiDraw.Fade(fill, a * (0.10f + 0.12f * hover)), radius);
            UiDraw.PanelOutline(r, theme, rect, UiDraw.Fade(fill, a), radius);
        }
        else
        {
            UiDraw.Panel(r, theme, rect, UiDraw.Fade(fill, a), radius);
        }
    }

    protected override void OnDrawOverChildren(UiContext ctx, IRenderer r, float alpha)
    {
        if (!HasFocus || !ctx.Events.FocusVisible) return;
        var grow = 10 * WorldScale.Y;
        var rect = new RectF(Rect.X - grow, Rect.Y - grow, Rect.Width + 2 * grow, Rect.Height + 2 * grow);
        var radius = CornerRadius < 0 ? rect.Height / 2 : CornerRadius * WorldScale.Y + grow;
        UiDraw.PanelOutline(r, ctx.Theme, rect, UiDraw.Fade(ctx.Theme.Secondary, alpha), radius);
    }
}
