using Keyfall.Engine.Core;
using Keyfall.Engine.Input;

namespace Keyfall.Practice;

/// <summary>
/// Passes another input source through and records, frame by frame, what a run plays with: the lane keys (by lane,
/// not by key, so a replay works with any bindings) and the pointer, their times rounded to the microseconds the
/// replay keeps before the run sees them (MIDI keys and gamepad buttons too: the run records those it takes, as it
/// takes them, through <see cref="Recorder"/>). Other keys (pause, back) are not play and are not kept. Install it as the host's input source before the run's first frame: each poll is a frame.
/// While <see cref="Holding"/> says so (the song is still loading and the run cannot be played) a frame is not
/// counted and its lane keys are held back from the game (the pointer goes on to the screens only: the field stands
/// still), so the replay need not wait exactly as long.
/// </summary>
public sealed class RecordingInput : IInputSource
{
    private readonly IInputSource? inner;
    private readonly Clock clock;
    private readonly Key[] laneKeys;

    /// <param name="laneKeys">The run's lane keys, lane 0 first.</param>
    /// <param name="startTime">Real time the run's times are counted from.</param>
    /// <param name="keepFrameSteps">Keep every frame's step (frames that follow the wall clock); by default only when the clock is not on a fixed step.</param>
    public RecordingInput(IInputSource? inner, Clock clock, IReadOnlyList<Key> laneKeys, double startTime, bool? keepFrameSteps = null)
    {
        this.inner = inner;
        this.clock = clock;
        this.laneKeys = [.. laneKeys];
        var keep = keepFrameSteps ?? !clock.FixedStep;
        Recorder = new ReplayRecorder(startTime, keep ? 0 : clock.FixedDeltaTime);
        lastPoll = startTime;
    }

    private double lastPoll;

    public ReplayRecorder Recorder { get; }

    /// <summary>The source this one wraps.</summary>
    public IInputSource? Inner => inner;

    /// <summary>True while the run cannot be played yet: the frame is left out of the replay.</summary>
    public Func<bool>? Holding { get; set; }

    /// <summary>This frame was left out (decided when its input was read, so the whole frame is the same either way).</summary>
    public bool HeldThisFrame { get; private set; }

    public void Poll(List<InputEvent> into, double now)
    {
        var from = into.Count;
        inner?.Poll(into, now);
        var since = now - lastPoll;
        lastPoll = now;
        HeldThisFrame = Holding?.Invoke() == true;
        if (HeldThisFrame)
        {
            // The pointer still reaches the screens (to close an advert), not the field, which stands still.
            ReplayInput.DropPlay(into, from, laneKeys, devicePlay: false);
            Recorder.Skip(since);
            return;
        }
        Recorder.BeginFrame(clock.UnscaledDeltaTime);
        for (var i = from; i < into.Count; i++)
        {
            var e = into[i];
            if (e.Kind is InputEventKind.KeyDown or InputEventKind.KeyUp or InputEventKind.PointerDown or InputEventKind.PointerMove or InputEventKind.PointerUp
                or InputEventKind.MidiNoteOn or InputEventKind.MidiNoteOff or InputEventKind.GamepadButtonDown or InputEventKind.GamepadButtonUp)
                into[i] = e = e with { Timestamp = Recorder.AsReplayed(e.Timestamp) };
            switch (e.Kind)
            {
                case InputEventKind.KeyDown when !e.Repeat:
                case InputEventKind.KeyUp:
                    var lane = Array.IndexOf(laneKeys, e.Key);
                    if (lane >= 0) Recorder.Lane(e.Timestamp, lane, e.Kind == InputEventKind.KeyDown);
                    break;
                case InputEventKind.PointerDown:
                    Recorder.Pointer(e.Timestamp, ReplayEventKind.PointerDown, e.Id, e.Position.X, e.Position.Y);
                    break;
                case InputEventKind.PointerMove:
                    Recorder.Pointer(e.Timestamp, ReplayEventKind.PointerMove, e.Id, e.Position.X, e.Position.Y);
                    break;
                case InputEventKind.PointerUp:
                    Recorder.Pointer(e.Timestamp, ReplayEventKind.PointerUp, e.Id, e.Position.X, e.Position.Y);
                    break;
            }
        }
    }
}
