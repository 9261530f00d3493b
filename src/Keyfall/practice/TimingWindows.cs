namespace Keyfall.Practice;

/// <summary>
/// The timing windows, in one place. The error of a press is its timestamp minus the moment its tile reached the
/// tap point: negative is early. Both edges belong to the narrower window (exactly 30 ms is still perfect).
/// </summary>
public static class TimingWindows
{
    public const double PerfectSeconds = 0.030;
    public const double GoodSeconds = 0.070;

    public static TimingWindow Classify(double errorSeconds)
    {
        var size = Math.Abs(errorSeconds);
        if (size <= PerfectSeconds) return TimingWindow.Perfect;
        if (size <= GoodSeconds) return TimingWindow.Good;
        return errorSeconds < 0 ? TimingWindow.Early : TimingWindow.Late;
    }
}
