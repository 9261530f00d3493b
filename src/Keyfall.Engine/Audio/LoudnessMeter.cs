namespace Keyfall.Engine.Audio;

/// <summary>
/// Integrated loudness as ITU-R BS.1770-4 and EBU R128 define it: each channel K-weighted (a high shelf for the
/// head, then a high-pass), mean square over 400 ms blocks that start every 100 ms, then an absolute gate at
/// -70 LUFS and a relative gate 10 LU below the loudness of the blocks that passed the first. Mono and stereo
/// only (both channels weigh 1). Samples are fed in pieces of any length, so a whole song never has to be in
/// memory; the sample peak and the samples at or near full scale are counted on the way.
/// </summary>
public sealed class LoudnessMeter
{
    public const double AbsoluteGateLufs = -70;
    public const double RelativeGateLu = -10;

    /// <summary>A sample at or above this magnitude counts as near full scale: 0.1 dB below it.</summary>
    public const float NearFullScale = 0.98855309f;

    private readonly int channels;
    private readonly int stepFrames;
    private readonly Biquad[] shelf;
    private readonly Biquad[] highPass;
    private readonly double[] stepEnergy = new double[4];
    private readonly List<double> blockPower = new();
    private double currentEnergy;
    private int currentFrames;
    private int stepsSeen;
    private int channelCursor;

    public LoudnessMeter(int sampleRate = AudioClip.SampleRate, int channels = 2)
    {
        if (sampleRate < 8000) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "at least 8000 Hz");
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), channels, "mono or stereo");
        SampleRate = sampleRate;
        this.channels = channels;
        stepFrames = (int)Math.Round(sampleRate / 10.0);
        shelf = new Biquad[channels];
        highPass = new Biquad[channels];
        for (var c = 0; c < channels; c++)
        {
            shelf[c] = Biquad.HighShelf(sampleRate);
            highPass[c] = Biquad.HighPass(sampleRate);
        }
    }

    public int SampleRate { get; }

    /// <summary>Frames fed so far.</summary>
    public long Frames { get; private set; }

    public double Seconds => Frames / (double)SampleRate;

    /// <summary>The largest sample magnitude fed so far.</summary>
    public float SamplePeak { get; private set; }

    /// <summary>Samples (not frames) with a magnitude of 1 or more.</summary>
    public long SamplesAtFullScale { get; private set; }

    /// <summary>Samples with a magnitude of <see cref="NearFullScale"/> or more, those at full scale included.</summary>
    public long SamplesNearFullScale { get; private set; }

    public double SamplePeakDb => 20 * Math.Log10(SamplePeak);

    /// <summary>Feeds interleaved samples; a piece may end in the middle of a frame.</summary>
    public void Add(ReadOnlySpan<float> interleaved)
    {
        foreach (var x in interleaved)
        {
            var a = MathF.Abs(x);
            if (a > SamplePeak) SamplePeak = a;
            if (a >= NearFullScale)
            {
                SamplesNearFullScale++;
                if (a >= 1f) SamplesAtFullScale++;
            }
            var c = channelCursor;
            var k = highPass[c].Next(shelf[c].Next(x));
            currentEnergy += k * k;
            if (++channelCursor < channels) continue;
            channelCursor = 0;
            Frames++;
            if (++currentFrames == stepFrames) EndStep();
        }
    }

    /// <summary>Integrated loudness in LUFS of everything fed so far; negative infinity when no 400 ms block
    /// passes the gates (silence, or less than 0.4 s).</summary>
    public double IntegratedLufs
    {
        get
        {
            var absolute = Gated(PowerOf(AbsoluteGateLufs));
            if (absolute.Count == 0) return double.NegativeInfinity;
            var relativeGate = Lufs(absolute.Power) + RelativeGateLu;
            var relative = Gated(Math.Max(PowerOf(AbsoluteGateLufs), PowerOf(relativeGate)));
            return relative.Count == 0 ? double.NegativeInfinity : Lufs(relative.Power);
        }
    }

    /// <summary>The integrated loudness of a whole interleaved signal.</summary>
    public static double Measure(ReadOnlySpan<float> interleaved, int channels = 2, int sampleRate = AudioClip.SampleRate)
    {
        var meter = new LoudnessMeter(sampleRate, channels);
        meter.Add(interleaved);
        return meter.IntegratedLufs;
    }

    public static double Lufs(double meanSquare) => -0.691 + 10 * Math.Log10(meanSquare);

    private static double PowerOf(double lufs) => Math.Pow(10, (lufs + 0.691) / 10);

    /// <summary>Mean power of the blocks louder than the gate (strictly, as the standard has it).</summary>
    private (int Count, double Power) Gated(double gatePower)
    {
        var count = 0;
        var sum = 0.0;
        foreach (var p in blockPower)
        {
            if (p <= gatePower) continue;
            count++;
            sum += p;
        }
        return (count, count == 0 ? 0 : sum / count);
    }

    private void EndStep()
    {
        stepEnergy[stepsSeen % 4] = currentEnergy;
        stepsSeen++;
        currentEnergy = 0;
        currentFrames = 0;
        if (stepsSeen < 4) return;
        // Channel weights are 1 for left and right, so the block's power is the sum of the channels' mean squares.
        blockPower.Add((stepEnergy[0] + stepEnergy[1] + stepEnergy[2] + stepEnergy[3]) / (4.0 * stepFrames));
    }

    /// <summary>One second-order section (direct form I) in double precision.</summary>
    private struct Biquad(double b0, double b1, double b2, double a1, double a2)
    {
        private double x1, x2, y1, y2;

        public double Next(double x)
        {
            var y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
            x2 = x1;
            x1 = x;
            y2 = y1;
            y1 = y;
            return y;
        }

        // The standard lists both filters at 48 kHz only; these are the analogue prototypes behind its figures
        // (as libebur128 derives them), brought to any rate by the bilinear transform.
        public static Biquad HighShelf(int rate)
        {
            const double f0 = 1681.974450955533, gainDb = 3.999843853973347, q = 0.7071752369554196;
            var k = Math.Tan(Math.PI * f0 / rate);
            var vh = Math.Pow(10, gainDb / 20);
            var vb = Math.Pow(vh, 0.4996667741545416);
            var a0 = 1 + k / q + k * k;
            return new Biquad((vh + vb * k / q + k * k) / a0, 2 * (k * k - vh) / a0, (vh - vb * k / q + k * k) / a0,
                2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
        }

        public static Biquad HighPass(int rate)
        {
            const double f0 = 38.13547087602444, q = 0.5003270373238773;
            var k = Math.Tan(Math.PI * f0 / rate);
            var a0 = 1 + k / q + k * k;
            return new Biquad(1, -2, 1, 2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
        }
    }
}
