using Keyfall.Core;

namespace Keyfall.Tests.Core;

public class FrameTimesTests
{
    public static TheoryData<double[], double, double, double, double> Runs => new()
    {
        // frame times in ms -> median, 50th and 99th percentile, maximum
        { [], 0, 0, 0, 0 },
        { [16.6667], 16.6665, 16.6665, 16.6665, 16.6667 },
        { [1, 2, 3, 4], 2.0005, 3.0005, 4.0005, 4 },
        { [5, 1, 3], 3.0005, 3.0005, 5.0005, 5 },
        // A frame past the histogram counts, and stands as itself when it is the one asked for.
        { [1, 1, 250], 1.0005, 1.0005, 250, 250 },
        // Not-a-number and negative durations are no frames.
        { [double.NaN, -1, 2], 2.0005, 2.0005, 2.0005, 2 },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void Durations_count_to_the_microsecond_with_the_maximum_exact(double[] frames, double median, double p50, double p99, double max)
    {
        var times = new FrameTimes();
        foreach (var f in frames) times.Add(f);

        Assert.Equal(median, times.MedianMilliseconds, 4);
        Assert.Equal(p50, times.Percentile(0.5), 4);
        Assert.Equal(p99, times.Percentile(0.99), 4);
        Assert.Equal(max, times.MaxMilliseconds, 4);
    }
}
