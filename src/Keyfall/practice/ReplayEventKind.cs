namespace Keyfall.Practice;

/// <summary>What one recorded input was. The numbers are kept in replay files (see <see cref="ReplayFile"/>): never renumber them.</summary>
public enum ReplayEventKind : byte
{
    LaneDown = 0,
    LaneUp = 1,
    PointerDown = 2,
    PointerMove = 3,
    PointerUp = 4,

    /// <summary>A key of a MIDI keyboard struck (its key and velocity), as the run took it.</summary>
    MidiNoteOn = 5,
    MidiNoteOff = 6,

    /// <summary>A gamepad's lane button (by lane, so a replay works with any layout).</summary>
    PadLaneDown = 7,
    PadLaneUp = 8,
}
