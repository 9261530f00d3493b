using System.Numerics;
using Keyfall.Engine.Input;

namespace Keyfall.Practice;

/// <summary>
/// Plays a replay's input back as an input source: each event in the frame that handled it when recorded, in the
/// same order, with its own time; lanes become the given lane keys. Install it before the run's first frame, and
/// for a replay of frames that followed the wall clock step the clock by <see cref="StepOf"/> before each frame.
/// </summary>
public sealed class ReplayInput : IInputSource
{
    private readonly Replay replay;
    private readonly Key[] laneKeys;
    private readonly double start;
    private long frame;
    private int next;

    /// <param name="laneKeys">The lane keys of the run that plays the replay, lane 0 first.</param>
    /// <param name="startTime">Real time of the replaying run's start, standing for the recorded run's time 0.</param>
    public ReplayInput(Replay replay, IReadOnlyList<Key> laneKeys, double startTime)
    {
        this.replay = replay;
        this.laneKeys = [.. laneKeys];
        start = startTime;
    }

    /// <summary>Frames handed out so far.</summary>
    public long Frames => frame;

    /// <summary>Every event has been handed out and the recorded run's last frame has been reached.</summary>
    public bool Finished => next >= replay.Events.Length && frame >= replay.FrameCount;

    /// <summary>Seconds frame <paramref name="f"/> of the recorded run stepped.</summary>
    public float StepOf(long f) =>
        replay.FixedStepSeconds > 0 || f < 0 || f >= replay.FrameStepsMicros.Length
            ? replay.FixedStepSeconds
            : (float)ReplayTime.Seconds(replay.FrameStepsMicros[f]);

    public void Poll(List<InputEvent> into, double now)
    {
        var events = replay.Events;
        while (next < events.Length && events[next].Frame <= frame)
        {
            var e = events[next++];
            var t = start + e.Seconds;
            var p = new Vector2(e.X, e.Y);
            into.Add(e.Kind switch
            {
                ReplayEventKind.LaneDown => InputEvent.KeyPress(t, laneKeys[e.Lane]),
                ReplayEventKind.LaneUp => InputEvent.KeyRelease(t, laneKeys[e.Lane]),
                ReplayEventKind.PointerDown => InputEvent.Down(t, p, e.PointerId),
                ReplayEventKind.PointerMove => InputEvent.Move(t, p, e.PointerId),
                _ => InputEvent.Up(t, p, e.PointerId),
            });
        }
        frame++;
    }
}
