using Keyfall.Engine.Input;
using RlButton = Raylib_cs.GamepadButton;

namespace Keyfall.Raylib;

/// <summary>raylib's gamepad buttons to the engine's, by position on the pad.</summary>
internal static class GamepadMap
{
    public static readonly RlButton[] Buttons =
    [
        RlButton.LeftFaceUp, RlButton.LeftFaceRight, RlButton.LeftFaceDown, RlButton.LeftFaceLeft,
        RlButton.RightFaceUp, RlButton.RightFaceRight, RlButton.RightFaceDown, RlButton.RightFaceLeft,
        RlButton.LeftTrigger1, RlButton.LeftTrigger2, RlButton.RightTrigger1, RlButton.RightTrigger2,
        RlButton.MiddleLeft, RlButton.Middle, RlButton.MiddleRight, RlButton.LeftThumb, RlButton.RightThumb,
    ];

    public static GamepadButton From(RlButton button) => button switch
    {
        RlButton.LeftFaceUp => GamepadButton.DPadUp,
        RlButton.LeftFaceRight => GamepadButton.DPadRight,
        RlButton.LeftFaceDown => GamepadButton.DPadDown,
        RlButton.LeftFaceLeft => GamepadButton.DPadLeft,
        RlButton.RightFaceUp => GamepadButton.North,
        RlButton.RightFaceRight => GamepadButton.East,
        RlButton.RightFaceDown => GamepadButton.South,
        RlButton.RightFaceLeft => GamepadButton.West,
        RlButton.LeftTrigger1 => GamepadButton.LeftShoulder,
        RlButton.LeftTrigger2 => GamepadButton.LeftTrigger,
        RlButton.RightTrigger1 => GamepadButton.RightShoulder,
        RlButton.RightTrigger2 => GamepadButton.RightTrigger,
        RlButton.MiddleLeft => GamepadButton.Select,
        RlButton.Middle => GamepadButton.Guide,
        RlButton.MiddleRight => GamepadButton.Start,
        RlButton.LeftThumb => GamepadButton.LeftStick,
        RlButton.RightThumb => GamepadButton.RightStick,
        _ => GamepadButton.None,
    };
}
