using Keyfall.Audio;
using Keyfall.Practice;

namespace Keyfall.Gameplay;

/// <summary>
/// What a replay needs of the run beyond its input: whether the run can be played yet (frames spent waiting for
/// the song's sound are not part of it), and the field's nudges towards the backing track's clock, which come
/// from the sound device and are recorded, or taken from the replay being watched.
/// </summary>
public sealed partial class Game
{
    private ReplayRecorder? nudgeRecorder;
    private ReplayInput? nudgePlayback;

    /// <summary>The song's sound is still being loaded: the start cannot be pressed and nothing moves yet.</summary>
    public bool WaitingForSong => SongPlayer.Instance is { SongReady: false };

    /// <summary>The start tile has been pressed at least once in this run.</summary>
    public bool EverStarted { get; private set; }

    /// <summary>The run records its nudges into <paramref name="recorder"/>, or takes them from <paramref name="playback"/>,
    /// whose audio offset it then plays with.</summary>
    public void UseRecording(ReplayRecorder? recorder, ReplayInput? playback)
    {
        nudgeRecorder = recorder;
        nudgePlayback = playback;
    }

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
