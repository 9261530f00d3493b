namespace Keyfall.Engine.Input;

/// <summary>
/// Gamepad buttons by position (the face buttons are named by compass point, so they mean the same place on any
/// maker's pad); the window layer maps device buttons to these.
/// </summary>
public enum GamepadButton
{
    None = 0,
    DPadUp,
    DPadRight,
    DPadDown,
    DPadLeft,

    /// <summary>The top face button (Y on Xbox pads, triangle on PlayStation ones).</summary>
    North,
    East,

    /// <summary>The bottom face button (A on Xbox pads, cross on PlayStation ones).</summary>
    South,
    West,
    LeftShoulder,
    LeftTrigger,
    RightShoulder,
    RightTrigger,

    /// <summary>The left middle button (Back, Select, Share).</summary>
    Select,

    /// <summary>The maker's logo button.</summary>
    Guide,

    /// <summary>The right middle button (Start, Options, Menu).</summary>
    Start,
    LeftStick,
    RightStick,
}
