using Keyfall.Audio;
using Keyfall.Core;
using Keyfall.Practice;
using Keyfall.Progress;
using Keyfall.Rules;
using Keyfall.Song;

namespace Keyfall.Gameplay;

/// <summary>
/// What a replay needs of the run beyond its input: whether the run can be played yet (frames spent waiting for
/// the song's sound are not part of it), and the field's nudges towards the backing track's clock, which come
/// from the sound device and are recorded, or taken from the replay being watched.
/// </summary>
public sealed partial class Game
{
    private RecordingInput? recordingInput;
    private ReplayRecorder? nudgeRecorder;
    private ReplayInput? nudgePlayback;

    /// <summary>The song's sound is still being loaded: the start cannot be pressed and nothing moves yet.</summary>
    public bool WaitingForSong => SongPlayer.Instance is { SongReady: false };

    /// <summary>This frame is not part of the run: its song's sound is still loading, or game time stands still
    /// (a full-screen advert shows). Such frames are left out of a recording and of its replay alike.</summary>
    public bool OutsideRun() => WaitingForSong || Host.Clock.TimeScale == 0f;

    /// <summary>Nothing of the run moves in this frame: it waits for the song's sound, as decided when the
    /// frame's input was read (so a recording and its replay agree on every frame).</summary>
    public bool FrameHeld => recordingInput?.HeldThisFrame ?? nudgePlayback?.HeldThisFrame ?? OutsideRun();

    /// <summary>The start tile has been pressed at least once in this run.</summary>
    public bool EverStarted { get; private set; }

    /// <summary>The run records its nudges into <paramref name="recorder"/>, or takes them from <paramref name="playback"/>,
    /// whose audio offset it then plays with.</summary>
    public void UseRecording(RecordingInput? recording, ReplayInput? playback)
    {
        recordingInput = recording;
        nudgeRecorder = recording?.Recorder;
        nudgePlayback = playback;
    }

    /// <summary>A MIDI key the run took (from a keyboard that counts), for its replay.</summary>
    internal void RecordMidi(in Engine.Input.InputEvent e, bool on) => nudgeRecorder?.Midi(e.Timestamp, e.Midi.Key & 127, e.Midi.Velocity & 127, on);

    /// <summary>A gamepad's lane button the run took, by lane, for its replay.</summary>
    internal void RecordPadLane(double time, int lane, bool down) => nudgeRecorder?.PadLane(time, lane, down);

    /// <summary>What the MIDI keyboard's keys do in this run: as in the watched replay when it kept that, else as set.</summary>
    private ReplayMidi? WatchedMidi => nudgePlayback?.Replay.Settings.Midi;

    /// <summary>Asks for the song's sound to be loaded as soon as the field is made, so that the frames spent
    /// waiting for it come before the run's first frame.</summary>
    public void PrepareSound()
    {
        if (soundPrepared) return;
        var chart = GameManager.Instance?.SongTileData;
        if (chart == null || PlayChart.From(chart, out _) == null) return;
        soundPrepared = true;
        var withBeat = Profile.Instance?.SongData is { beat: > 0 };
        SongPlayer.Instance?.PrepareSong(chart, withBeat ? GameConstanst.BEAT_PATH_RESOURCE + chart.storeID : null, this, PracticeRate);
    }

    private bool soundPrepared;

    /// <summary>Moves the field by a nudge of whole steps: those of the watched replay, or those worked out now (and recorded).</summary>
    private void NudgeField(Engine.Scene.Transform scroll, float wanted)
    {
        int steps;
        if (nudgePlayback != null)
        {
            steps = nudgePlayback.NudgeOfThisFrame();
        }
        else
        {
            steps = (int)MathF.Round(wanted / TrackNudge.StepUnits);
            nudgeRecorder?.Nudge(steps);
        }
        if (steps == 0) return;
        var p = scroll.LocalPosition;
        scroll.LocalPosition = p with { Y = p.Y + steps * TrackNudge.StepUnits };
    }
}
