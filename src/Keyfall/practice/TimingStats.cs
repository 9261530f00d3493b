namespace Keyfall.Practice;

/// <summary>
/// The timing figures of one run: every judged press in order, counts per window, mean and spread of the error
/// and a histogram in fixed bins. Storage is made up front for <c>capacity</c> presses, so judging allocates
/// nothing until a run outgrows it: then the list doubles, or, made with <c>grows</c> false (a run in play, where
/// a frame must not allocate), the presses beyond it count in the figures but are not listed one by one.
/// </summary>
public sealed class TimingStats
{
    /// <summary>Width of one histogram bin.</summary>
    public const double BinMs = 5.0;

    /// <summary>The histogram's inner bins cover −RangeMs up to +RangeMs; errors beyond fall in the two end bins.</summary>
    public const double RangeMs = 150.0;

    /// <summary>Inner bins plus one at each end for everything beyond the range.</summary>
    public const int BinCount = (int)(2 * RangeMs / BinMs) + 2;

    private readonly int[] histogram = new int[BinCount];
    private readonly int[] windowCounts = new int[4];
    private readonly bool grows;
    private TimingJudgement[] judgements;
    private int listed;
    private int count;
    private double mean;
    private double squares;

    public TimingStats(int capacity = 4096, bool grows = true)
    {
        judgements = new TimingJudgement[Math.Max(16, capacity)];
        this.grows = grows;
    }

    public int Count => count;

    /// <summary>Mean error in milliseconds (0 with no presses); negative means the player was early on average.</summary>
    public double MeanMs => mean * 1000.0;

    /// <summary>Standard deviation of the error in milliseconds, over the presses themselves (0 with none).</summary>
    public double StdDevMs => count == 0 ? 0 : Math.Sqrt(Math.Max(0, squares) / count) * 1000.0;

    /// <summary>Every judged press, in the order judged (only the first <c>capacity</c> when the list does not grow).</summary>
    public ReadOnlySpan<TimingJudgement> Judgements => judgements.AsSpan(0, listed);

    /// <summary>Presses per bin: bin 0 is everything earlier than −<see cref="RangeMs"/>, the last bin everything later than +<see cref="RangeMs"/>.</summary>
    public ReadOnlySpan<int> Histogram => histogram;

    public int CountOf(TimingWindow window) => windowCounts[(int)window];

    /// <summary>Judges one press and adds it to the figures.</summary>
    public TimingJudgement Judge(double pressTime, double reachTime, double songTime)
    {
        var j = TimingJudgement.Of(pressTime, reachTime, songTime);
        Add(j);
        return j;
    }

    public void Add(TimingJudgement j)
    {
        if (!double.IsFinite(j.ErrorSeconds)) return;
        if (listed == judgements.Length && grows) Array.Resize(ref judgements, judgements.Length * 2);
        if (listed < judgements.Length) judgements[listed++] = j;
        count++;
        windowCounts[(int)j.Window]++;
        histogram[BinOf(j.ErrorMs)]++;
        // Welford's running mean and sum of squares: steady for long runs, nothing kept per press.
        var delta = j.ErrorSeconds - mean;
        mean += delta / count;
        squares += delta * (j.ErrorSeconds - mean);
    }

    public void Clear()
    {
        count = 0;
        listed = 0;
        mean = 0;
        squares = 0;
        Array.Clear(histogram);
        Array.Clear(windowCounts);
    }

    /// <summary>The bin an error in milliseconds falls in; an error on a bin edge belongs to the bin above it.</summary>
    public static int BinOf(double errorMs)
    {
        if (errorMs < -RangeMs) return 0;
        if (errorMs >= RangeMs) return BinCount - 1;
        return 1 + Math.Min(BinCount - 3, (int)Math.Floor((errorMs + RangeMs) / BinMs));
    }

    /// <summary>The lower edge of inner bin <paramref name="bin"/> (1 .. BinCount − 2) in milliseconds.</summary>
    public static double BinStartMs(int bin) => -RangeMs + (bin - 1) * BinMs;
}
