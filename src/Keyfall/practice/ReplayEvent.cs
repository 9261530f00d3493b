namespace Keyfall.Practice;

/// <summary>
/// One recorded input: a lane key or a gamepad's lane button going down or up, a MIDI key struck or let go
/// (<see cref="Note"/>, <see cref="Velocity"/>), or the pointer (a touch id, the mouse is 0) going down, moving or
/// lifting at a point of the canvas. <see cref="Frame"/> is the
/// frame of the run (0 the first) that handled it, <see cref="TimeMicros"/> its own timestamp in microseconds
/// since the run began: a replay hands every event to the same frame, in the same order, with the same time.
/// </summary>
public readonly record struct ReplayEvent(long Frame, long TimeMicros, ReplayEventKind Kind, int Lane = 0, int PointerId = 0, float X = 0, float Y = 0,
    int Note = 0, int Velocity = 0)
{
    public const int MaxLane = 3;
    public const int MaxPointerId = 31;
    public const int MaxMidi = 127;

    public double Seconds => ReplayTime.Seconds(TimeMicros);

    public bool IsPointer => Kind is ReplayEventKind.PointerDown or ReplayEventKind.PointerMove or ReplayEventKind.PointerUp;

    public bool IsMidi => Kind is ReplayEventKind.MidiNoteOn or ReplayEventKind.MidiNoteOff;

    public static ReplayEvent LaneKey(long frame, double seconds, int lane, bool down) =>
        new(frame, ReplayTime.Micros(seconds), down ? ReplayEventKind.LaneDown : ReplayEventKind.LaneUp, Lane: lane);

    public static ReplayEvent Pointer(long frame, double seconds, ReplayEventKind kind, int id, float x, float y) =>
        new(frame, ReplayTime.Micros(seconds), kind, PointerId: id, X: x, Y: y);

    public static ReplayEvent PadLane(long frame, double seconds, int lane, bool down) =>
        new(frame, ReplayTime.Micros(seconds), down ? ReplayEventKind.PadLaneDown : ReplayEventKind.PadLaneUp, Lane: lane);

    public static ReplayEvent Midi(long frame, double seconds, int note, int velocity, bool on) =>
        new(frame, ReplayTime.Micros(seconds), on ? ReplayEventKind.MidiNoteOn : ReplayEventKind.MidiNoteOff, Note: note, Velocity: velocity);
}
