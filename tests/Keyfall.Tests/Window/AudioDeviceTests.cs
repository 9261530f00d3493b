using System.Diagnostics;
using Keyfall.Raylib.Audio;

namespace Keyfall.Tests.Window;

/// <summary>Plays a test tone through the real sound output into a PulseAudio null sink and finds it in a recording.</summary>
[Collection(Keyfall.Tests.Window.RealDevicesCollection.Name)]
public class AudioDeviceTests : IDisposable
{
    private readonly TempFolders temp = new();

    public void Dispose() => temp.Dispose();

    private const double Frequency = 1234;

    [SoundServerFact]
    public void A_tone_played_through_the_device_comes_out_of_the_sink_at_its_frequency_and_level()
    {
        var error = Environment.GetEnvironmentVariable("KEYFALL_TEST_SINK_ERROR");
        Assert.True(string.IsNullOrEmpty(error), "test sound server: " + error);
        var sink = Environment.GetEnvironmentVariable("KEYFALL_TEST_SINK")!;
        var raw = Path.Combine(temp.New(), "recording.raw");
        using var recorder = StartRecorder(sink, raw);
        Thread.Sleep(300);

        var output = RaylibAudioOutput.TryOpen(out var reason);
        Assert.True(output != null, "the sound device did not open: " + reason);
        double seconds;
        using (output)
        {
            output.Start(new ToneSource(Frequency, 0.5f));
            var wait = Stopwatch.StartNew();
            while (output.Callbacks == 0 && wait.Elapsed.TotalSeconds < 5) Thread.Sleep(10);
            Assert.True(output.Callbacks > 0, "the device never asked for audio");
            var framesAtStart = output.FramesConsumed;
            var clock = Stopwatch.StartNew();
            Thread.Sleep(2500);
            seconds = clock.Elapsed.TotalSeconds;
            var consumed = (output.FramesConsumed - framesAtStart) / 48000.0;
            Assert.InRange(consumed, seconds * 0.9, seconds * 1.1);
            Assert.InRange(output.LatencySeconds, 0.001, 0.025);
            Assert.Equal(0, output.Faults);
        }
        Thread.Sleep(300);
        recorder.Kill();
        recorder.WaitForExit();

        var samples = ReadLeft(raw);
        var (level, share) = ToneIn(samples);
        Assert.True(share > 0.5, $"the recording is not mostly the tone (share {share:0.00})");
        Assert.InRange(level, 0.4, 0.6);
    }

    private static Process StartRecorder(string sink, string file)
    {
        var info = new ProcessStartInfo("sh")
        {
            ArgumentList = { "-c", $"exec parec -d {sink}.monitor --rate=48000 --channels=2 --format=float32le > '{file}'" },
            RedirectStandardError = true,
        };
        try
        {
            return Process.Start(info)!;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("parec could not be started (pulseaudio-utils missing?)", e);
        }
    }

    private static float[] ReadLeft(string file)
    {
        var bytes = File.ReadAllBytes(file);
        var frames = bytes.Length / 8;
        var left = new float[frames];
        for (var i = 0; i < frames; i++) left[i] = BitConverter.ToSingle(bytes, i * 8);
        return left;
    }

    /// <summary>The tone's peak amplitude (Goertzel over the loud part) and its share of that part's power.</summary>
    private static (double Level, double Share) ToneIn(float[] s)
    {
        int first = Array.FindIndex(s, v => Math.Abs(v) > 0.1), last = Array.FindLastIndex(s, v => Math.Abs(v) > 0.1);
        Assert.True(first >= 0 && last - first > 48000, "no tone in the recording");
        first += 4800;
        last -= 4800;
        var n = last - first;
        var w = 2 * Math.PI * Frequency / 48000;
        double cos = Math.Cos(w), s1 = 0, s2 = 0, total = 0;
        for (var i = first; i < last; i++)
        {
            var s0 = s[i] + 2 * cos * s1 - s2;
            s2 = s1;
            s1 = s0;
            total += s[i] * (double)s[i];
        }
        var power = s1 * s1 + s2 * s2 - 2 * cos * s1 * s2;
        var amplitude = 2 * Math.Sqrt(power) / n;
        var tonePower = amplitude * amplitude / 2 * n;
        return (amplitude, tonePower / total);
    }
}
