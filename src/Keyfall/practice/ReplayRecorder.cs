namespace Keyfall.Practice;

/// <summary>
/// Collects a run's input as it is handled, frame by frame, into storage made up front (it grows by doubling
/// only past <c>capacity</c> events), so recording a press allocates nothing. Times are taken relative to the
/// run's start. <see cref="Finish"/> gives the replay.
/// </summary>
public sealed class ReplayRecorder
{
    private double start;
    private readonly bool fixedStep;
    private ReplayEvent[] events;
    private int[] steps;
    private TrackNudge[] nudges;
    private int eventCount;
    private int nudgeCount;
    private long frame = -1;

    /// <param name="startTime">Real time of the run's start, in the clock that stamps its input.</param>
    /// <param name="fixedStepSeconds">The run's fixed frame step, or 0 when frames follow the wall clock (each is kept).</param>
    public ReplayRecorder(double startTime, float fixedStepSeconds, int capacity = 8192)
    {
        start = startTime;
        FixedStepSeconds = fixedStepSeconds;
        fixedStep = fixedStepSeconds > 0;
        events = new ReplayEvent[Math.Max(64, capacity)];
        // A song with a backing track can be nudged in most of its frames.
        nudges = new TrackNudge[Math.Max(64, capacity)];
        steps = fixedStep ? [] : new int[Math.Max(64, capacity * 2)];
    }

    public float FixedStepSeconds { get; }

    /// <summary>Frames begun so far.</summary>
    public long Frames => frame + 1;

    public int EventCount => eventCount;

    /// <summary>A new frame begins, stepping <paramref name="stepSeconds"/> (only kept when frames follow the wall clock).</summary>
    public void BeginFrame(float stepSeconds)
    {
        frame++;
        if (fixedStep) return;
        if (frame == steps.Length) Array.Resize(ref steps, steps.Length * 2);
        steps[frame] = (int)Math.Max(1, ReplayTime.Micros(stepSeconds));
    }

    /// <summary>The time a replay will give an input stamped <paramref name="time"/>: the same, in whole microseconds
    /// of the run. The run itself is handed this, so that it judges the very numbers its replay will.</summary>
    public double AsReplayed(double time) => start + ReplayTime.Quantize(time - start);

    /// <summary>Time that passed outside the run (frames left out of it): the run's times go on from where they were.</summary>
    public void Skip(double seconds) => start += seconds;

    public void Lane(double time, int lane, bool down)
    {
        if ((uint)lane > ReplayEvent.MaxLane) return;
        Add(ReplayEvent.LaneKey(CurrentFrame, time - start, lane, down));
    }

    /// <summary>A gamepad's lane button, as the run took it.</summary>
    public void PadLane(double time, int lane, bool down)
    {
        if ((uint)lane > ReplayEvent.MaxLane) return;
        Add(ReplayEvent.PadLane(CurrentFrame, time - start, lane, down));
    }

    /// <summary>A MIDI key struck or let go, as the run took it (a keyboard that does not count is not recorded).</summary>
    public void Midi(double time, int note, int velocity, bool on)
    {
        if ((uint)note > ReplayEvent.MaxMidi || (uint)velocity > ReplayEvent.MaxMidi) return;
        Add(ReplayEvent.Midi(CurrentFrame, time - start, note, velocity, on));
    }

    public void Pointer(double time, ReplayEventKind kind, int pointerId, float x, float y)
    {
        if ((uint)pointerId > ReplayEvent.MaxPointerId || !float.IsFinite(x) || !float.IsFinite(y)) return;
        Add(ReplayEvent.Pointer(CurrentFrame, time - start, kind, pointerId, x, y));
    }

    /// <summary>The field was nudged towards the backing track's clock in this frame.</summary>
    public void Nudge(int stepCount)
    {
        if (stepCount == 0) return;
        if (nudgeCount > 0 && nudges[nudgeCount - 1].Frame == CurrentFrame)
        {
            nudges[nudgeCount - 1] = nudges[nudgeCount - 1] with { Steps = nudges[nudgeCount - 1].Steps + stepCount };
            if (nudges[nudgeCount - 1].Steps == 0) nudgeCount--;
            return;
        }
        if (nudgeCount == nudges.Length) Array.Resize(ref nudges, nudges.Length * 2);
        nudges[nudgeCount++] = new TrackNudge(CurrentFrame, stepCount);
    }

    /// <summary>The replay of what was recorded, with the run's identity, settings and result.</summary>
    public Replay Finish(Replay identity) => identity with
    {
        FrameCount = Frames,
        FixedStepSeconds = FixedStepSeconds,
        FrameStepsMicros = fixedStep ? [] : steps.AsSpan(0, (int)Frames).ToArray(),
        Events = events.AsSpan(0, eventCount).ToArray(),
        Nudges = nudges.AsSpan(0, nudgeCount).ToArray(),
    };

    private long CurrentFrame => frame >= 0 ? frame : throw new InvalidOperationException("input recorded before the first frame began");

    private void Add(ReplayEvent e)
    {
        if (eventCount == events.Length) Array.Resize(ref events, events.Length * 2);
        events[eventCount++] = e;
    }
}
