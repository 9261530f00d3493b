namespace Keyfall.Gameplay;

/// <summary>Which gamepad buttons are the four lanes; the numbers are stored in the settings.</summary>
public enum GamepadLayout
{
    /// <summary>The face buttons: left, bottom, top, right (as dance games read left, down, up, right).</summary>
    FaceButtons = 0,

    /// <summary>Both thumbs: the D-pad's left and right, then the left and right face buttons.</summary>
    BothThumbs = 1,

    /// <summary>The shoulder buttons and triggers, left trigger to right trigger.</summary>
    Shoulders = 2,
}
