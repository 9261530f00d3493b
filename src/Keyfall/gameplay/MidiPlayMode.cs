namespace Keyfall.Gameplay;

/// <summary>What a MIDI keyboard's keys do in a run; the numbers are stored in the settings.</summary>
public enum MidiPlayMode
{
    /// <summary>Four keys are the four lanes, as the lane keys of the computer keyboard are.</summary>
    Lanes = 0,

    /// <summary>A tile is pressed by playing its own note, whatever its lane; played notes sound.</summary>
    Piano = 1,
}
