namespace Keyfall.Practice;

/// <summary>One judged press: when in the song it fell, how far off it was (seconds, negative early) and its window.</summary>
public readonly record struct TimingJudgement(double SongTime, double ErrorSeconds, TimingWindow Window)
{
    public double ErrorMs => ErrorSeconds * 1000.0;

    /// <summary>The press at <paramref name="pressTime"/> of a tile that reached the tap point at <paramref name="reachTime"/> (same clock).</summary>
    public static TimingJudgement Of(double pressTime, double reachTime, double songTime)
    {
        var error = pressTime - reachTime;
        return new TimingJudgement(songTime, error, TimingWindows.Classify(error));
    }
}
