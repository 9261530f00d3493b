using System.Numerics;
using Keyfall.Core;
using Keyfall.Engine.Core;
using Keyfall.Engine.UI;
using Keyfall.Gameplay;
using Keyfall.UI.L10n;

namespace Keyfall.UI.Settings;

/// <summary>
/// The settings' block for gamepads: which buttons are the lanes (the face buttons, both thumbs, or the shoulder
/// buttons), a picture of the pad showing which button is which lane and lighting the buttons held, and a line
/// saying that start goes back. The layout is stored at once and used from the next run.
/// </summary>
public sealed class GamepadSettingsSection
{
    private readonly Func<EngineHost> app;

    public GamepadSettingsSection(Func<EngineHost> app) => this.app = app;

    public SettingsGroup Group { get; private set; } = null!;
    public Stepper LayoutStepper { get; private set; } = null!;
    public GamepadPicture Picture { get; private set; } = null!;

    public SettingsGroup Build(Widget parent)
    {
        var g = Group = parent.Add(new SettingsGroup("gamepad"));
        Text(g.Title, TextKeys.SettingsGamepad);
        Text(g.AddLabelledRow("gamepadLayout", out var layout, 330), TextKeys.SettingsGamepadLayout);
        var choices = GamepadLanes.All.Select(l => (int)l).ToList();
        LayoutStepper = layout.Add(new Stepper(choices, LayoutName) { Name = "gamepadLayoutStepper" });
        LayoutStepper.Anchored(Anchors.MiddleRight, Vector2.Zero, new Vector2(500, 84));
        LayoutStepper.Changed += l =>
        {
            GamepadLanes.SetLayout(app().Settings, (GamepadLayout)l);
            Picture.ButtonLayout = (GamepadLayout)l;
        };
        Picture = g.AddRow("gamepadPicture", 320).Add(new GamepadPicture { IsHeld = b => app().Input.GetButton(b) });
        Picture.Stretch(0, 10, 0, 10);
        var hint = g.AddRow("gamepadHint", 64).Add(new Label("", 28) { Name = "gamepadHint", Wrap = false, AutoSize = true, MinFontSize = 16, VerticalAlign = VerticalAlign.Middle, Color = Engine.Rendering.Color.FromRgb(0xA3A8C8) });
        hint.Stretch();
        Text(hint, TextKeys.SettingsGamepadHint);
        return g;
    }

    public void UpdateUI()
    {
        var layout = GamepadLanes.Layout(app().Settings);
        LayoutStepper.SetValueWithoutNotify((int)layout);
        Picture.ButtonLayout = layout;
    }

    /// <summary>Takes the texts of the player's language (the labels relabel themselves; the stepper does not).</summary>
    public void ApplyTexts() => LayoutStepper.Refresh();

    private static string LayoutName(int layout) => UiText.Get((GamepadLayout)layout switch
    {
        GamepadLayout.BothThumbs => TextKeys.SettingsGamepadBothThumbs,
        GamepadLayout.Shoulders => TextKeys.SettingsGamepadShoulders,
        _ => TextKeys.SettingsGamepadFaceButtons,
    });

    private static void Text(Label label, string key) => label.TextKey = key;
}
