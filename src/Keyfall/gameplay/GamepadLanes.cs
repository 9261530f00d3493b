using Keyfall.Engine.Input;
using Keyfall.Engine.Storage;

namespace Keyfall.Gameplay;

/// <summary>
/// The gamepad buttons that play the four lanes, left to right, in each layout; the layout is kept in the
/// settings. A lane button works as a lane key does: pressed, it plays the lowest tile of its lane; held, it
/// holds a long tile.
/// </summary>
public static class GamepadLanes
{
    public const string LayoutSetting = "gamepadLayout";
    public const GamepadLayout DefaultLayout = GamepadLayout.FaceButtons;

    private static readonly GamepadButton[][] Layouts =
    [
        [GamepadButton.West, GamepadButton.South, GamepadButton.North, GamepadButton.East],
        [GamepadButton.DPadLeft, GamepadButton.DPadRight, GamepadButton.West, GamepadButton.East],
        [GamepadButton.LeftTrigger, GamepadButton.LeftShoulder, GamepadButton.RightShoulder, GamepadButton.RightTrigger],
    ];

    public static IReadOnlyList<GamepadLayout> All { get; } = Enum.GetValues<GamepadLayout>();

    public static GamepadLayout Layout(SettingsStore s)
    {
        var stored = (GamepadLayout)s.GetInt(LayoutSetting, (int)DefaultLayout);
        return Enum.IsDefined(stored) ? stored : DefaultLayout;
    }

    public static void SetLayout(SettingsStore s, GamepadLayout layout) => s.SetInt(LayoutSetting, (int)layout);

    /// <summary>The buttons of lanes 1 to 4.</summary>
    public static IReadOnlyList<GamepadButton> Buttons(GamepadLayout layout) => Layouts[(int)layout];

    /// <summary>The lane (0..3) of a button in the layout, or −1.</summary>
    public static int LaneOf(GamepadLayout layout, GamepadButton button) => Array.IndexOf(Layouts[(int)layout], button);
}
