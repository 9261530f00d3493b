using System.Numerics;
using Keyfall.Engine.Core;
using Keyfall.Engine.Input;
using Keyfall.Engine.Input.Midi;

namespace Keyfall.Practice;

/// <summary>
/// Plays a replay's input back as an input source: each event in the frame that handled it when recorded, in the
/// same order, with its own time; lanes become the given lane keys. Install it before the run's first frame, and
/// for a replay of frames that followed the wall clock step the clock by <see cref="StepOf"/> before each frame
/// (or hand it the clock: it sets each next frame's step itself). The device's own play input (lane keys, the
/// pointer, MIDI keys, gamepad lane buttons) is left out; its other keys still come through, so the player can leave.
/// </summary>
public sealed class ReplayInput : IInputSource
{
    private readonly Replay replay;
    private readonly Key[] laneKeys;
    private readonly GamepadButton[] padButtons;
    private double start;
    private double lastPoll;
    private readonly IInputSource? inner;
    private readonly Clock? clock;
    private long frame;
    private int next;
    private int nextNudge;

    /// <param name="laneKeys">The lane keys of the run that plays the replay, lane 0 first.</param>
    /// <param name="startTime">Real time of the replaying run's start, standing for the recorded run's time 0.</param>
    /// <param name="inner">The device, whose keys other than the lane keys still come through.</param>
    /// <param name="clock">The clock to step as the recorded run's frames stepped (on a fixed step from now on).</param>
    /// <param name="padButtons">The gamepad buttons of the lanes of the run that plays the replay, lane 0 first.</param>
    public ReplayInput(Replay replay, IReadOnlyList<Key> laneKeys, double startTime, IInputSource? inner = null, Clock? clock = null,
        IReadOnlyList<GamepadButton>? padButtons = null)
    {
        this.replay = replay;
        this.laneKeys = [.. laneKeys];
        this.padButtons = padButtons == null ? [] : [.. padButtons];
        start = startTime;
        lastPoll = startTime;
        this.inner = inner;
        this.clock = clock;
        if (clock == null) return;
        clock.FixedStep = true;
        clock.FixedDeltaTime = StepOf(0);
    }

    public Replay Replay => replay;

    /// <summary>The source this one wraps.</summary>
    public IInputSource? Inner => inner;

    /// <summary>Frames handed out so far.</summary>
    public long Frames => frame;

    /// <summary>Every event has been handed out and the recorded run's last frame has been reached.</summary>
    public bool Finished => next >= replay.Events.Length && frame >= replay.FrameCount;

    /// <summary>True while the run cannot be played yet: the frame is not one of the recording's.</summary>
    public Func<bool>? Holding { get; set; }

    /// <summary>This frame is not one of the recording's (decided when its input was read).</summary>
    public bool HeldThisFrame { get; private set; }

    /// <summary>Seconds frame <paramref name="f"/> of the recorded run stepped (past its last frame, the last frame's step).</summary>
    public float StepOf(long f)
    {
        if (replay.FixedStepSeconds > 0) return replay.FixedStepSeconds;
        var steps = replay.FrameStepsMicros;
        if (steps.Length == 0) return 1f / 60f;
        return (float)ReplayTime.Seconds(steps[(int)Math.Clamp(f, 0, steps.Length - 1)]);
    }

    /// <summary>The nudge towards the backing track recorded in the frame being played (0 for none).</summary>
    public int NudgeOfThisFrame()
    {
        var current = frame - 1;
        var nudges = replay.Nudges;
        while (nextNudge < nudges.Length && nudges[nextNudge].Frame < current) nextNudge++;
        if (nextNudge >= nudges.Length || nudges[nextNudge].Frame != current) return 0;
        return nudges[nextNudge++].Steps;
    }

    public void Poll(List<InputEvent> into, double now)
    {
        var from = into.Count;
        inner?.Poll(into, now);
        var since = now - lastPoll;
        lastPoll = now;
        HeldThisFrame = Holding?.Invoke() == true;
        // Frames outside the recorded run (an advert up, say) leave the device's pointer to the screens.
        DropPlay(into, from, laneKeys, devicePlay: !HeldThisFrame, padButtons);
        if (HeldThisFrame)
        {
            // Its times go on from where they were.
            start += since;
            return;
        }
        var events = replay.Events;
        while (next < events.Length && events[next].Frame <= frame)
        {
            var e = events[next++];
            // Without the watcher's gamepad layout a gamepad's press has no button to be.
            if (e.Kind is ReplayEventKind.PadLaneDown or ReplayEventKind.PadLaneUp && e.Lane >= padButtons.Length) continue;
            var t = start + e.Seconds;
            var p = new Vector2(e.X, e.Y);
            into.Add(e.Kind switch
            {
                ReplayEventKind.LaneDown => InputEvent.KeyPress(t, laneKeys[e.Lane]),
                ReplayEventKind.LaneUp => InputEvent.KeyRelease(t, laneKeys[e.Lane]),
                ReplayEventKind.PointerDown => InputEvent.Down(t, p, e.PointerId),
                ReplayEventKind.PointerMove => InputEvent.Move(t, p, e.PointerId),
                ReplayEventKind.PointerUp => InputEvent.Up(t, p, e.PointerId),
                ReplayEventKind.MidiNoteOn => new InputEvent(InputEventKind.MidiNoteOn, t, Midi: MidiMessage.NoteOn(0, e.Note, e.Velocity)),
                ReplayEventKind.MidiNoteOff => new InputEvent(InputEventKind.MidiNoteOff, t, Midi: MidiMessage.NoteOff(0, e.Note, e.Velocity)),
                ReplayEventKind.PadLaneDown => InputEvent.ButtonPress(t, padButtons[e.Lane]),
                _ => InputEvent.ButtonRelease(t, padButtons[e.Lane]),
            });
        }
        frame++;
        if (clock != null) clock.FixedDeltaTime = StepOf(frame);
    }

    /// <summary>Removes the lane keys (and with <paramref name="devicePlay"/> the pointer, MIDI keys and gamepad lane
    /// buttons) from <paramref name="from"/> on, keeping the rest in order.</summary>
    internal static void DropPlay(List<InputEvent> events, int from, Key[] laneKeys, bool devicePlay = true, GamepadButton[]? padButtons = null)
    {
        var kept = from;
        for (var i = from; i < events.Count; i++)
        {
            var e = events[i];
            var play = e.Kind switch
            {
                InputEventKind.PointerDown or InputEventKind.PointerMove or InputEventKind.PointerUp => devicePlay,
                InputEventKind.KeyDown or InputEventKind.KeyUp => Array.IndexOf(laneKeys, e.Key) >= 0,
                InputEventKind.MidiNoteOn or InputEventKind.MidiNoteOff => devicePlay,
                InputEventKind.GamepadButtonDown or InputEventKind.GamepadButtonUp => devicePlay && padButtons != null && Array.IndexOf(padButtons, e.Button) >= 0,
                _ => false,
            };
            if (!play) events[kept++] = e;
        }
        if (kept < events.Count) events.RemoveRange(kept, events.Count - kept);
    }
}
