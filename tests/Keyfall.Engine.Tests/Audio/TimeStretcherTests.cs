using Keyfall.Engine.Audio;

namespace Keyfall.Engine.Tests.Audio;

public class TimeStretcherTests
{
    private const int Rate = AudioClip.SampleRate;

    [Theory]
    [InlineData(440.0, 0.5)]
    [InlineData(440.0, 0.75)]
    [InlineData(440.0, 1.25)]
    [InlineData(1000.0, 1.5)]
    [InlineData(97.0, 0.6)]
    public void A_sine_keeps_its_pitch_and_its_loudness(double hz, double speed)
    {
        var sine = TestClips.Sine(2 * Rate, hz, 0.5f).Samples;
        var output = TimeStretcher.Stretch(sine, speed);
        // Away from the fade-in of the first piece and the silence after the end.
        var middle = output.AsSpan(Rate / 10 * 2, (output.Length / 2 - Rate / 5) * 2);
        Assert.Equal(hz, Frequency(middle), hz * 0.005);
        Assert.Equal(0.5 / Math.Sqrt(2), Rms(middle), 0.02);
    }

    [Theory]
    [InlineData(0.5)]
    [InlineData(0.75)]
    [InlineData(1.0)]
    [InlineData(1.5)]
    public void A_click_train_keeps_every_click_once_at_its_spacing_scaled_by_the_speed(double speed)
    {
        const int spacing = Rate / 4;
        const int clicks = 12;
        var train = new float[(clicks * spacing + Rate / 2) * 2];
        for (var c = 0; c < clicks; c++) AddClick(train, Rate / 10 + c * spacing);
        var output = TimeStretcher.Stretch(train, speed);

        var onsets = Onsets(output);
        Assert.Equal(clicks, onsets.Count);
        var expected = spacing / speed;
        var gaps = onsets.Zip(onsets.Skip(1), (a, b) => (double)(b - a)).ToList();
        // Each click moves by at most the search reach; on average the spacing is exactly the tempo's.
        Assert.All(gaps, g => Assert.InRange(g, expected - 2 * TimeStretcher.SearchFrames, expected + 2 * TimeStretcher.SearchFrames));
        Assert.Equal(expected, (onsets[^1] - onsets[0]) / (double)(clicks - 1), 0.01 * expected);
    }

    [Theory]
    [InlineData(0, 0.75)]
    [InlineData(100, 0.5)]
    [InlineData(1535, 1.5)]
    [InlineData(48_000, 0.75)]
    [InlineData(100_001, 1.25)]
    [InlineData(100_001, 0.5)]
    public void The_length_scales_by_the_speed(int frames, double speed)
    {
        var input = TestClips.Sine(Math.Max(1, frames), 300, 0.3f).Samples.AsSpan(0, frames * 2);
        var s = new TimeStretcher(speed);
        var output = new float[8192];
        long got = 0;
        var fed = 0;
        while (!s.Finished)
        {
            if (fed < frames) fed += s.Write(input[(fed * 2)..]);
            else s.EndInput();
            got += s.Read(output);
        }
        Assert.Equal((long)Math.Round(frames / speed), got);
        Assert.Equal(0, s.Read(output));
    }

    [Fact]
    public void At_normal_speed_the_sound_comes_out_unchanged_from_its_first_frame()
    {
        // Noise with bursts in it, so the attack handling is at work too.
        var random = new Random(3);
        var noise = new float[Rate * 2];
        for (var i = 0; i < noise.Length; i++) noise[i] = (float)(random.NextDouble() - 0.5) * (i / 2 % 9000 < 300 ? 1f : 0.05f);
        var output = TimeStretcher.Stretch(noise, 1.0);
        Assert.Equal(noise.Length, output.Length);
        for (var i = 0; i < output.Length; i++) Assert.Equal(noise[i], output[i], 1e-5f);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(17, 333)]
    [InlineData(480, 512)]
    [InlineData(20_000, 64)]
    public void Feeding_and_reading_in_any_block_sizes_gives_the_same_sound(int writeBlock, int readBlock)
    {
        var music = new float[Rate * 2];
        for (var i = 0; i < music.Length / 2; i++)
        {
            music[2 * i] = (float)(0.3 * Math.Sin(2 * Math.PI * 220 * i / Rate) + 0.2 * Math.Sin(2 * Math.PI * 331 * i / Rate));
            music[2 * i + 1] = (float)(0.3 * Math.Sin(2 * Math.PI * 277 * i / Rate));
        }
        var whole = TimeStretcher.Stretch(music, 0.8);

        var s = new TimeStretcher(0.8);
        var streamed = new List<float>();
        var block = new float[readBlock * 2];
        var fed = 0;
        while (!s.Finished)
        {
            if (fed < music.Length / 2) fed += s.Write(music.AsSpan(fed * 2, Math.Min(writeBlock, music.Length / 2 - fed) * 2));
            else s.EndInput();
            var n = s.Read(block);
            streamed.AddRange(block.AsSpan(0, n * 2).ToArray());
        }
        Assert.Equal(whole, streamed);
    }

    [Fact]
    public void The_two_channels_stay_apart()
    {
        var stereo = new float[Rate * 2];
        for (var i = 0; i < Rate; i++) stereo[2 * i] = (float)(0.4 * Math.Sin(2 * Math.PI * 500 * i / Rate));
        var output = TimeStretcher.Stretch(stereo, 0.7);
        var left = Enumerable.Range(0, output.Length / 2).Select(i => output[2 * i]).ToArray();
        var right = Enumerable.Range(0, output.Length / 2).Select(i => output[2 * i + 1]).ToArray();
        Assert.All(right, v => Assert.Equal(0f, v));
        Assert.Equal(500, Frequency(Interleave(left).AsSpan(Rate / 10 * 2, Rate)), 2.5);
    }

    [Theory]
    [InlineData(0.49)]
    [InlineData(1.51)]
    [InlineData(double.NaN)]
    public void A_speed_outside_half_to_one_and_a_half_is_refused(double speed) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new TimeStretcher(speed));

    /// <summary>A drum-like hit: 3 ms of a decaying 2 kHz tone.</summary>
    private static void AddClick(float[] interleaved, int at)
    {
        for (var i = 0; i < 144; i++)
        {
            var v = (float)(0.9 * Math.Exp(-i / 30.0) * Math.Sin(2 * Math.PI * 2000 * i / Rate));
            interleaved[2 * (at + i)] += v;
            interleaved[2 * (at + i) + 1] += v;
        }
    }

    /// <summary>Frames where the sound first rises above half the loudest peak after 50 ms of quiet.</summary>
    private static List<int> Onsets(float[] interleaved)
    {
        var peak = 0f;
        for (var i = 0; i < interleaved.Length; i += 2) peak = Math.Max(peak, Math.Abs(interleaved[i]));
        var onsets = new List<int>();
        var last = int.MinValue / 2;
        for (var i = 0; i < interleaved.Length / 2; i++)
        {
            if (Math.Abs(interleaved[2 * i]) < peak * 0.5f) continue;
            if (i - last > Rate / 20) onsets.Add(i);
            last = i;
        }
        return onsets;
    }

    /// <summary>Frequency from the left channel's rising zero crossings, interpolated between samples.</summary>
    private static double Frequency(ReadOnlySpan<float> interleaved)
    {
        double first = -1, lastCrossing = -1;
        var crossings = 0;
        for (var i = 1; i < interleaved.Length / 2; i++)
        {
            var a = interleaved[2 * (i - 1)];
            var b = interleaved[2 * i];
            if (!(a < 0 && b >= 0)) continue;
            var at = i - 1 + a / (a - b);
            if (first < 0) first = at;
            lastCrossing = at;
            crossings++;
        }
        return (crossings - 1) / ((lastCrossing - first) / Rate);
    }

    private static double Rms(ReadOnlySpan<float> interleaved)
    {
        double sum = 0;
        for (var i = 0; i < interleaved.Length; i += 2) sum += interleaved[i] * (double)interleaved[i];
        return Math.Sqrt(sum / (interleaved.Length / 2));
    }

    private static float[] Interleave(float[] left)
    {
        var s = new float[left.Length * 2];
        for (var i = 0; i < left.Length; i++) s[2 * i] = left[i];
        return s;
    }
}
