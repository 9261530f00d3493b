/*
 * Checks how a press becomes a timing error and how errors become the figures of a run. ReachTime
 * works out when a tile arrived, TimingJudgement.Of takes the press time minus that moment, and
 * TimingWindows.Classify picks the window. TimingStats gathers the judgements into counts, mean,
 * deviation and a histogram. Times are in seconds and errors mostly in milliseconds, with negative
 * meaning early.
 */
using Keyfall.Practice;

namespace Keyfall.Tests.Practice;

public class TimingStatsTests
{
    /// <summary>
    /// Up to 30 ms either way is perfect and up to 70 ms good, both edges included; beyond that the
    /// sign decides between early and late.
    /// </summary>
    [Theory]
    [InlineData(0.0, TimingWindow.Perfect)]
    [InlineData(0.030, TimingWindow.Perfect)]
    [InlineData(-0.030, TimingWindow.Perfect)]
    [InlineData(0.0301, TimingWindow.Good)]
    [InlineData(-0.0301, TimingWindow.Good)]
    [InlineData(0.070, TimingWindow.Good)]
    [InlineData(-0.070, TimingWindow.Good)]
    [InlineData(0.0701, TimingWindow.Late)]
    [InlineData(-0.0701, TimingWindow.Early)]
    [InlineData(-0.9, TimingWindow.Early)]
    [InlineData(2.0, TimingWindow.Late)]
    public void Errors_fall_in_their_window_with_each_edge_in_the_narrower_one(double error, TimingWindow expected) =>
        Assert.Equal(expected, TimingWindows.Classify(error));

    [Fact]
    public void A_press_is_judged_by_its_own_timestamp_against_the_moment_the_tile_arrived()
    {
        var early = TimingJudgement.Of(pressTime: 10.000, reachTime: 10.050, songTime: 4.25);
        // 10.000 - 10.050 is -0.050 s, hence -50 ms. The song time is only carried along and has
        // no part in the error.
        Assert.Equal(-50, early.ErrorMs, 9);
        Assert.Equal(TimingWindow.Good, early.Window);
        Assert.Equal(4.25, early.SongTime);
        Assert.Equal(TimingWindow.Late, TimingJudgement.Of(10.2, 10.05, 0).Window);
    }

    /// <summary>
    /// The arrival is the press time plus the remaining distance divided by the speed: 2.0 + (5.5 -
    /// 5.0) / 10 = 2.05.
    /// </summary>
    [Theory]
    // A tile half a unit above the tap point, the field moving 10 units a second: it arrives 50 ms later.
    [InlineData(5.5f, 5.0f, 10f, 2.05)]
    // Already a quarter unit past it: it arrived 25 ms before the press.
    [InlineData(4.75f, 5.0f, 10f, 1.975)]
    [InlineData(5.0f, 5.0f, 3f, 2.0)]
    public void The_moment_a_tile_reaches_the_tap_point_follows_from_where_the_field_stood(float tile, float tapPoint, float velocity, double expected) =>
        Assert.Equal(expected, TimingJudgement.ReachTime(2.0, tile, tapPoint, velocity)!.Value, 9);

    /// <summary>
    /// With no forward speed the division has no usable result, so null is returned instead of an
    /// infinite or backward arrival time.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_field_that_stands_still_judges_nothing(float velocity) =>
        Assert.Null(TimingJudgement.ReachTime(2.0, 6f, 5f, velocity));

    [Fact]
    public void Run_figures_agree_with_the_presses_they_were_made_from()
    {
        // Perfect holds -20, -3, 0, 4, 12 and 29; good holds -45, 31, 55 and 69; early holds -120
        // and -151; late holds 71 and 160. Only -151 and 160 fall into the tail bins.
        double[] errorsMs = [-120, -45, -20, -3, 0, 4, 12, 29, 31, 55, 69, 71, 160, -151];
        var stats = new TimingStats(capacity: 16);
        for (var i = 0; i < errorsMs.Length; i++) stats.Judge(100 + i + errorsMs[i] / 1000, 100 + i, songTime: i * 0.5);

        Assert.Equal(errorsMs.Length, stats.Count);
        var mean = errorsMs.Average();
        Assert.Equal(mean, stats.MeanMs, 6);
        // The deviation divides by the number of presses, not by one less.
        Assert.Equal(Math.Sqrt(errorsMs.Select(e => (e - mean) * (e - mean)).Average()), stats.StdDevMs, 6);
        Assert.Equal(6, stats.CountOf(TimingWindow.Perfect));
        Assert.Equal(4, stats.CountOf(TimingWindow.Good));
        Assert.Equal(2, stats.CountOf(TimingWindow.Early));
        Assert.Equal(2, stats.CountOf(TimingWindow.Late));
        Assert.Equal(errorsMs.Length, stats.Histogram.ToArray().Sum());
        Assert.Equal(1, stats.Histogram[0]);
        Assert.Equal(1, stats.Histogram[TimingStats.BinCount - 1]);

        var list = stats.Judgements.ToArray();
        // Errors are differences of times around 100 s, so they are rounded before comparing to
        // drop floating-point noise.
        Assert.Equal(errorsMs, list.Select(j => Math.Round(j.ErrorMs, 6)));
        Assert.Equal(Enumerable.Range(0, errorsMs.Length).Select(i => i * 0.5), list.Select(j => j.SongTime));
    }

    [Fact]
    public void A_run_longer_than_the_storage_made_for_it_keeps_every_press_and_clearing_starts_afresh()
    {
        var stats = new TimingStats(capacity: 16);
        // Far more presses than the capacity of 16, so the storage has to grow without losing
        // earlier ones.
        for (var i = 0; i < 1000; i++) stats.Judge(i + 0.010, i, i);
        Assert.Equal(1000, stats.Count);
        Assert.Equal(10, stats.MeanMs, 6);
        Assert.Equal(0, stats.StdDevMs, 6);
        Assert.Equal(999, stats.Judgements[999].SongTime);

        stats.Clear();
        Assert.Equal(0, stats.Count);
        Assert.Equal(0, stats.MeanMs);
        Assert.Equal(0, stats.StdDevMs);
        Assert.Equal(0, stats.CountOf(TimingWindow.Perfect));
        Assert.All(stats.Histogram.ToArray(), n => Assert.Equal(0, n));
        stats.Judge(1.0, 1.02, 0);
        // One press 20 ms early gives exactly its own error as the mean, so nothing of the
        // thousand earlier ones remains in the sums.
        Assert.Equal(-20, stats.MeanMs, 6);
    }

    /// <summary>
    /// A bin includes its lower edge. From -150 up to 150 ms there are 60 bins of 5 ms, numbered
    /// from 1: an error of 0 gives 1 + 150 / 5 = 31. Bins 0 and 61 take what lies outside.
    /// </summary>
    [Theory]
    [InlineData(-150.0001, 0)]
    [InlineData(-150.0, 1)]
    [InlineData(-145.0001, 1)]
    [InlineData(-145.0, 2)]
    [InlineData(-0.0001, 30)]
    [InlineData(0.0, 31)]
    [InlineData(149.9999, 60)]
    [InlineData(150.0, 61)]
    [InlineData(5000.0, 61)]
    public void Histogram_bins_are_fixed_five_millisecond_steps_with_a_tail_bin_each_side(double errorMs, int bin)
    {
        Assert.Equal(62, TimingStats.BinCount);
        Assert.Equal(bin, TimingStats.BinOf(errorMs));
        // The tail bins are open to one side, so only the inner ones have a range to check.
        if (bin is > 0 and < TimingStats.BinCount - 1)
            Assert.InRange(errorMs, TimingStats.BinStartMs(bin), TimingStats.BinStartMs(bin) + TimingStats.BinMs);
    }

    [Fact]
    public void A_press_that_cannot_be_measured_is_left_out_rather_than_spoiling_the_figures()
    {
        var stats = new TimingStats();
        stats.Judge(1.0, 1.01, 0);
        // A single NaN or infinity in the sums would spoil the mean for the rest of the run, so
        // such presses are not even counted.
        stats.Judge(double.NaN, 1.0, 1);
        stats.Judge(2.0, double.PositiveInfinity, 2);
        Assert.Equal(1, stats.Count);
        Assert.Equal(-10, stats.MeanMs, 6);
    }
}
