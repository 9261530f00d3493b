using Keyfall.Engine.Input;
using Keyfall.Engine.Rendering;
using Keyfall.Engine.UI;
using Keyfall.Gameplay;

namespace Keyfall.UI.Settings;

/// <summary>
/// A drawing of a gamepad seen from the front, its shoulder buttons above: the four buttons of the lanes in the
/// chosen layout are coloured and numbered 1 to 4 from the left lane, and any button held on a pad lights up, so
/// the player sees which button is which lane and can try them.
/// </summary>
public sealed class GamepadPicture : Widget
{
    /// <summary>The drawing's own size; it is scaled to fit the widget.</summary>
    public const float DesignWidth = 560;
    public const float DesignHeight = 300;

    /// <summary>Colours of lanes 1 to 4.</summary>
    public static readonly Color[] LaneColors =
    [
        Color.FromRgb(0xF472B6), Color.FromRgb(0xFBBF24), Color.FromRgb(0x34D399), Color.FromRgb(0x22D3EE),
    ];

    private static readonly string[] Numbers = ["1", "2", "3", "4"];
    private static readonly Color Body = Color.FromRgb(0x2E3250);
    private static readonly Color Idle = Color.FromRgb(0x4A5078);

    private float scale = 1f;
    private float originX;
    private float originY;

    public GamepadPicture() => Name = "gamepadPicture";

    public GamepadLayout ButtonLayout { get; set; } = GamepadLanes.DefaultLayout;

    /// <summary>Whether a button is held on a pad now.</summary>
    public Func<GamepadButton, bool> IsHeld { get; set; } = _ => false;

    /// <summary>Where a button is drawn, in the drawing's own units, and whether it is round.</summary>
    public static (RectF Rect, bool Round) Place(GamepadButton button) => button switch
    {
        GamepadButton.LeftTrigger => (new RectF(70, 0, 130, 30), false),
        GamepadButton.LeftShoulder => (new RectF(80, 38, 120, 26), false),
        GamepadButton.RightTrigger => (new RectF(360, 0, 130, 30), false),
        GamepadButton.RightShoulder => (new RectF(360, 38, 120, 26), false),
        GamepadButton.DPadUp => (new RectF(130, 112, 40, 42), false),
        GamepadButton.DPadDown => (new RectF(130, 194, 40, 42), false),
        GamepadButton.DPadLeft => (new RectF(88, 154, 42, 40), false),
        GamepadButton.DPadRight => (new RectF(170, 154, 42, 40), false),
        GamepadButton.North => (new RectF(386, 106, 48, 48), true),
        GamepadButton.South => (new RectF(386, 194, 48, 48), true),
        GamepadButton.West => (new RectF(342, 150, 48, 48), true),
        GamepadButton.East => (new RectF(430, 150, 48, 48), true),
        GamepadButton.Select => (new RectF(232, 130, 36, 18), false),
        GamepadButton.Start => (new RectF(292, 130, 36, 18), false),
        GamepadButton.Guide => (new RectF(266, 176, 28, 28), true),
        _ => (default, false),
    };

    private static readonly GamepadButton[] Drawn =
    [
        GamepadButton.LeftTrigger, GamepadButton.LeftShoulder, GamepadButton.RightTrigger, GamepadButton.RightShoulder,
        GamepadButton.DPadUp, GamepadButton.DPadDown, GamepadButton.DPadLeft, GamepadButton.DPadRight,
        GamepadButton.North, GamepadButton.South, GamepadButton.West, GamepadButton.East,
        GamepadButton.Select, GamepadButton.Start, GamepadButton.Guide,
    ];

    protected override void OnDraw(UiContext ctx, IRenderer r, float alpha)
    {
        var theme = ctx.Theme;
        scale = MathF.Min(Rect.Width / DesignWidth, Rect.Height / DesignHeight);
        originX = Rect.X + (Rect.Width - DesignWidth * scale) / 2;
        originY = Rect.Y + (Rect.Height - DesignHeight * scale) / 2;

        // Shoulders behind the body, then the body with its two grips.
        for (var i = 0; i < 4; i++) DrawButton(r, theme, Drawn[i], alpha);
        UiDraw.Panel(r, theme, Map(new RectF(40, 74, 480, 170)), UiDraw.Fade(Body, alpha), 80 * scale);
        UiDraw.Panel(r, theme, Map(new RectF(40, 150, 180, 150)), UiDraw.Fade(Body, alpha), 75 * scale);
        UiDraw.Panel(r, theme, Map(new RectF(340, 150, 180, 150)), UiDraw.Fade(Body, alpha), 75 * scale);
        UiDraw.Panel(r, theme, Map(new RectF(130, 154, 40, 40)), UiDraw.Fade(Idle, alpha), 4 * scale);
        for (var i = 4; i < Drawn.Length; i++) DrawButton(r, theme, Drawn[i], alpha);
    }

    private RectF Map(RectF d) => new(originX + d.X * scale, originY + d.Y * scale, d.Width * scale, d.Height * scale);

    private void DrawButton(IRenderer r, UiTheme theme, GamepadButton button, float alpha)
    {
        var (design, round) = Place(button);
        var rect = Map(design);
        var lane = GamepadLanes.LaneOf(ButtonLayout, button);
        var held = IsHeld(button);
        var fill = lane >= 0 ? LaneColors[lane] : Idle;
        if (held) fill = UiDraw.Lighten(fill, 0.55f);
        else if (lane >= 0) fill = UiDraw.Darken(fill, 0.15f);
        var radius = round ? rect.Height / 2 : MathF.Min(10 * scale, rect.Height / 2);
        if (held) UiDraw.PanelOutline(r, theme, new RectF(rect.X - 5 * scale, rect.Y - 5 * scale, rect.Width + 10 * scale, rect.Height + 10 * scale), UiDraw.Fade(Color.White, alpha), radius + 5 * scale);
        UiDraw.Panel(r, theme, rect, UiDraw.Fade(fill, alpha), radius);
        if (lane < 0) return;
        var size = MathF.Min(rect.Height, 34 * scale) * 0.9f;
        var width = r.MeasureTextWidth(Numbers[lane], size, true);
        r.DrawText(Numbers[lane], new System.Numerics.Vector2(rect.Center.X - width / 2, rect.Center.Y - size / 2), size, UiDraw.Fade(Color.FromRgb(0x0E0F1A), alpha), true);
    }
}
