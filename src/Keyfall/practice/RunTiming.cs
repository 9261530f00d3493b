namespace Keyfall.Practice;

/// <summary>The timing figures of a finished run as reports give them: presses judged, mean and spread of the
/// error, presses per window, and where in the song the run was lost (null when it was not).</summary>
public sealed record RunTiming(int Presses, double MeanMs, double SpreadMs, int Perfect, int Good, int Early, int Late, double? LostAt)
{
    public static RunTiming Of(TimingStats stats, double? lostAt) => new(stats.Count, stats.MeanMs, stats.StdDevMs,
        stats.CountOf(TimingWindow.Perfect), stats.CountOf(TimingWindow.Good), stats.CountOf(TimingWindow.Early), stats.CountOf(TimingWindow.Late), lostAt);
}
