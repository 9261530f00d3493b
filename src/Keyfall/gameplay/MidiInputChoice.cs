namespace Keyfall.Gameplay;

/// <summary>Which MIDI keyboard the game listens to; the numbers are stored in the settings.</summary>
public enum MidiInputChoice
{
    None = 0,

    /// <summary>The first keyboard that sends a note, until it goes away.</summary>
    Automatic = 1,

    /// <summary>One port, by its name (<see cref="MidiSettings.PortSetting"/>).</summary>
    Port = 2,
}
