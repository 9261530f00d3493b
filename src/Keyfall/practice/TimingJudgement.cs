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

    /// <summary>
    /// The moment a tile reaches the tap point, from where the field stood at a press: the tile's bottom at
    /// <paramref name="tileBottomY"/>, the tap point (the playback line as drawn) at <paramref name="tapPointY"/>,
    /// the field moving at <paramref name="velocity"/> world units a second. Null when the field stands still.
    /// </summary>
    public static double? ReachTime(double pressTime, float tileBottomY, float tapPointY, float velocity) =>
        velocity > 0 && float.IsFinite(velocity) ? pressTime + (tileBottomY - tapPointY) / (double)velocity : null;
}
