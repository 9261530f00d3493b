using Keyfall.Engine.Core;
using Keyfall.Engine.Input;
using Keyfall.Practice;
using Keyfall.Rules;

namespace Keyfall.Gameplay;

/// <summary>
/// The input side of one run: recording it (a normal or practice run) or playing a replay into it (watching one).
/// Made when the run's field has been laid out, it takes the host's input source and gives it back when the run
/// ends; a recording then becomes the run's replay.
/// </summary>
public sealed class RunRecording
{
    private readonly EngineHost host;
    private readonly IInputSource? device;
    private readonly bool clockWasFixed;
    private readonly float clockStep;
    private bool ended;

    private RunRecording(EngineHost host, Replay identity, RunKind kind, RecordingInput? recording, ReplayInput? playback, bool clockWasFixed, float clockStep)
    {
        this.host = host;
        Kind = kind;
        Identity = identity;
        Recording = recording;
        Playback = playback;
        device = recording?.Inner ?? playback?.Inner;
        this.clockWasFixed = clockWasFixed;
        this.clockStep = clockStep;
    }

    /// <summary>What the run is played as.</summary>
    public RunKind Kind { get; }

    /// <summary>Who played, on what and how; the result is added when the run ends.</summary>
    public Replay Identity { get; }

    public RecordingInput? Recording { get; }

    /// <summary>The replay being watched, when this run plays one.</summary>
    public ReplayInput? Playback { get; }

    /// <summary>Records the run from the next frame on.</summary>
    public static RunRecording Record(EngineHost host, Game game, Replay identity, RunKind kind, IReadOnlyList<Key> laneKeys)
    {
        var input = new RecordingInput(host.InputSource, host.Clock, laneKeys, host.Clock.RealTime) { Holding = game.OutsideRun };
        var run = new RunRecording(host, identity, kind, input, null, host.Clock.FixedStep, host.Clock.FixedDeltaTime);
        host.InputSource = input;
        game.UseRecording(input, null);
        return run;
    }

    /// <summary>Plays <paramref name="replay"/> into the run from the next frame on, its frames stepped as they
    /// were recorded; the clock is given back as it was when the run ends.</summary>
    public static RunRecording Play(EngineHost host, Game game, Replay replay, RunKind kind, IReadOnlyList<Key> laneKeys)
    {
        var wasFixed = host.Clock.FixedStep;
        var step = host.Clock.FixedDeltaTime;
        var pads = GamepadLanes.Buttons(GamepadLanes.Layout(host.Settings));
        var input = new ReplayInput(replay, laneKeys, host.Clock.RealTime, host.InputSource, host.Clock, pads) { Holding = game.OutsideRun };
        var run = new RunRecording(host, replay, kind, null, input, wasFixed, step);
        host.InputSource = input;
        game.UseRecording(null, input);
        return run;
    }

    /// <summary>The watched replay has reached its last recorded frame.</summary>
    public bool PlaybackFinished => Playback?.Finished ?? false;

    /// <summary>Gives the input source and the clock back; for a recording, the replay of the run with its result
    /// (null when the run never started, or this run watched a replay).</summary>
    public Replay? End(ReplayOutcome outcome, ResultData? result, int tilesPressed, bool started)
    {
        if (ended) return null;
        ended = true;
        if (Recording != null && host.InputSource == Recording) host.InputSource = device;
        if (Playback != null)
        {
            if (host.InputSource == Playback) host.InputSource = device;
            host.Clock.FixedStep = clockWasFixed;
            host.Clock.FixedDeltaTime = clockStep;
        }
        if (Recording == null || !started) return null;
        return Recording.Recorder.Finish(Identity with
        {
            Result = new ReplayResult(outcome, result?.score ?? 0, result?.stars ?? 0, result?.coins ?? 0, tilesPressed),
        });
    }
}
