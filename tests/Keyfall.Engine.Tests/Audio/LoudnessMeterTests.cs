using Keyfall.Engine.Audio;

namespace Keyfall.Engine.Tests.Audio;

public class LoudnessMeterTests
{
    /// <summary>A sine of one frequency in every channel, in parts of given lengths and levels (dBFS), without a
    /// phase jump between parts.</summary>
    private static float[] Tone(int rate, int channels, double hz, params (double Seconds, double Dbfs)[] parts)
    {
        var frames = parts.Sum(p => (int)Math.Round(p.Seconds * rate));
        var s = new float[frames * channels];
        var f = 0;
        foreach (var (seconds, dbfs) in parts)
        {
            var amplitude = Math.Pow(10, dbfs / 20);
            for (var end = f + (int)Math.Round(seconds * rate); f < end; f++)
            {
                var x = (float)(amplitude * Math.Sin(2 * Math.PI * hz * f / rate));
                for (var c = 0; c < channels; c++) s[f * channels + c] = x;
            }
        }
        return s;
    }

    // The minimum-requirement signals of EBU Tech 3341 (stereo, 1 kHz, expected within 0.1 LU), the figure of
    // ITU-R BS.1770 (a 997 Hz sine in one channel at 0 dBFS reads -3.01 LKFS, here at -20 dBFS), and the first
    // case at 44.1 kHz, where the filters come from their analogue prototypes.
    public static TheoryData<string, int, int, double, (double, double)[], double> ReferenceSignals => new()
    {
        { "3341 case 1", 48000, 2, 1000, [(20, -23)], -23.0 },
        { "3341 case 2", 48000, 2, 1000, [(20, -33)], -33.0 },
        { "3341 case 3: relative gate", 48000, 2, 1000, [(10, -36), (60, -23), (10, -36)], -23.0 },
        { "3341 case 4: both gates", 48000, 2, 1000, [(10, -72), (10, -36), (60, -23), (10, -36), (10, -72)], -23.0 },
        { "3341 case 5", 48000, 2, 1000, [(20, -26), (20.1, -20), (20, -26)], -23.0 },
        { "1770 mono 997 Hz", 48000, 1, 997, [(20, -20)], -23.01 },
        { "3341 case 1 at 44.1 kHz", 44100, 2, 1000, [(20, -23)], -23.0 },
    };

    [Theory]
    [MemberData(nameof(ReferenceSignals))]
    public void Reference_signals_read_as_the_standards_give_them(string name, int rate, int channels, double hz,
        (double, double)[] parts, double expected)
    {
        var measured = LoudnessMeter.Measure(Tone(rate, channels, hz, parts), channels, rate);
        Assert.True(Math.Abs(measured - expected) <= 0.1, $"{name}: {measured:F3} LUFS, expected {expected}");
    }

    [Fact]
    public void The_k_weighting_lifts_highs_and_cuts_lows_as_the_standards_filters_do()
    {
        // Against 1 kHz, from the response of the two filters with the coefficients the standard lists for 48 kHz.
        double At(double hz) => LoudnessMeter.Measure(Tone(48000, 1, hz, (5, -20)), 1);
        var at1k = At(1000);
        Assert.Equal(3.344, At(10000) - at1k, 0.05);
        Assert.Equal(-1.831, At(100) - at1k, 0.05);
        Assert.Equal(-13.973, At(20) - at1k, 0.05);
    }

    [Fact]
    public void Feeding_in_pieces_that_split_frames_reads_the_same_as_all_at_once()
    {
        var signal = Tone(48000, 2, 440, (3, -30), (4, -12), (1, -50));
        var whole = LoudnessMeter.Measure(signal);
        var meter = new LoudnessMeter();
        var random = new Random(7);
        for (var at = 0; at < signal.Length;)
        {
            var n = Math.Min(random.Next(1, 3001), signal.Length - at);
            meter.Add(signal.AsSpan(at, n));
            at += n;
        }
        Assert.Equal(whole, meter.IntegratedLufs, 9);
        Assert.Equal(8.0, meter.Seconds, 6);
    }

    [Theory]
    [InlineData(0.0, -20.0)] // digital silence
    [InlineData(30.0, -80.0)] // every block under the absolute gate
    [InlineData(0.399, -20.0)] // shorter than one block
    public void Nothing_to_measure_reads_negative_infinity(double seconds, double dbfs)
    {
        var signal = seconds == 0 ? new float[48000 * 2 * 5] : Tone(48000, 2, 1000, (seconds, dbfs));
        Assert.Equal(double.NegativeInfinity, LoudnessMeter.Measure(signal));
    }

    [Fact]
    public void A_block_is_400_ms_and_a_new_one_starts_every_100_ms()
    {
        var meter = new LoudnessMeter();
        meter.Add(Tone(48000, 2, 1000, (0.4, -23)));
        Assert.Equal(-23.0, meter.IntegratedLufs, 0.1);
        var burst = LoudnessMeter.Measure(Tone(48000, 2, 1000, (2, -60), (0.1, -20), (2, -60)));
        // A 100 ms burst lies whole in four blocks, a quarter of each; the quiet blocks fall under the relative gate.
        Assert.Equal(-20 - 10 * Math.Log10(4), burst, 0.15);
    }

    [Fact]
    public void Samples_at_and_near_full_scale_are_counted_with_the_peak()
    {
        var meter = new LoudnessMeter();
        meter.Add([0.5f, -0.98f, 0.989f, -1f, 1.25f, 0.2f]);
        Assert.Equal(1.25f, meter.SamplePeak);
        Assert.Equal(2, meter.SamplesAtFullScale);
        Assert.Equal(3, meter.SamplesNearFullScale);
        Assert.Equal(3, meter.Frames);
    }
}
