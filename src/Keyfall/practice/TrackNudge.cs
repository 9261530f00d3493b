namespace Keyfall.Practice;

/// <summary>
/// One nudge of the field towards the backing track's clock, which comes from the sound device and so cannot be
/// worked out again: in frame <see cref="Frame"/> the field moved <see cref="Steps"/> × <see cref="StepUnits"/>
/// world units more than its speed took it. A replay applies the recorded nudges instead of following its own
/// device, so the field stands where it stood.
/// </summary>
public readonly record struct TrackNudge(long Frame, int Steps)
{
    /// <summary>The smallest nudge, in world units (a few microseconds of scrolling).</summary>
    public const float StepUnits = 1f / 8192f;

    public float Units => Steps * StepUnits;
}
