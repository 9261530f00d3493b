namespace Keyfall.Core;

/// <summary>
/// Frame durations kept as a histogram of microseconds, so that an hour of frames can be counted without
/// allocating: median and percentiles to the microsecond, maximum exact. Durations of 100 ms and more count
/// towards the maximum and the count only.
/// </summary>
public sealed class FrameTimes
{
    private const int Bins = 100_000;
    private readonly int[] counts = new int[Bins];
    private long overflow;

    public long Count { get; private set; }
    public double MaxMilliseconds { get; private set; }

    public void Add(double milliseconds)
    {
        if (!(milliseconds >= 0)) return;
        Count++;
        if (milliseconds > MaxMilliseconds) MaxMilliseconds = milliseconds;
        var bin = (long)(milliseconds * 1000.0);
        if (bin >= Bins) overflow++;
        else counts[bin]++;
    }

    /// <summary>The middle duration, in milliseconds (to the microsecond); 0 with no frames.</summary>
    public double MedianMilliseconds => Count == 0 ? 0 : Ranked((Count + 1) / 2);

    /// <summary>The duration below which the share <paramref name="q"/> of the frames lies (the frame at position
    /// q × count in sorted order), in milliseconds; 0 with no frames.</summary>
    public double Percentile(double q) => Count == 0 ? 0 : Ranked(Math.Min(Count, (long)(q * Count) + 1));

    /// <summary>The duration of the frame at 1-based position <paramref name="rank"/> in sorted order.</summary>
    private double Ranked(long rank)
    {
        long seen = 0;
        for (var i = 0; i < Bins; i++)
        {
            seen += counts[i];
            if (seen >= rank) return (i + 0.5) / 1000.0;
        }
        return MaxMilliseconds;
    }
}
