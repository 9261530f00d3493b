using Keyfall.Engine.Audio;

namespace Keyfall.Engine.Tests.Audio;

/// <summary>Small clips whose samples say where they come from, so a mix can be checked sample by sample.</summary>
internal static class TestClips
{
    /// <summary>A clip of constant value on both channels.</summary>
    public static AudioClip Constant(int frames, float value, string name = "constant")
    {
        var s = new float[frames * 2];
        Array.Fill(s, value);
        return new AudioClip(name, s);
    }

    /// <summary>Left channel counts frames (1, 2, 3 … scaled), right channel is its negative.</summary>
    public static AudioClip Ramp(int frames, float step = 1e-5f)
    {
        var s = new float[frames * 2];
        for (var i = 0; i < frames; i++)
        {
            s[i * 2] = (i + 1) * step;
            s[i * 2 + 1] = -(i + 1) * step;
        }
        return new AudioClip("ramp", s);
    }

    /// <summary>A sine of the same phase on both channels.</summary>
    public static AudioClip Sine(int frames, double hz, float amplitude)
    {
        var s = new float[frames * 2];
        for (var i = 0; i < frames; i++) s[i * 2] = s[i * 2 + 1] = amplitude * (float)Math.Sin(2 * Math.PI * hz * i / AudioClip.SampleRate);
        return new AudioClip("sine", s);
    }

    /// <summary>Index of the first frame whose left sample exceeds the threshold, or −1.</summary>
    public static int FirstSound(ReadOnlySpan<float> interleaved, float threshold = 1e-7f, int from = 0)
    {
        for (var i = from; i < interleaved.Length / 2; i++)
            if (Math.Abs(interleaved[i * 2]) > threshold) return i;
        return -1;
    }

    public static float[] Render(Mixer mixer, int frames, int block = 512)
    {
        var output = new float[frames * 2];
        for (var done = 0; done < frames; done += block)
            mixer.Render(output.AsSpan(done * 2, Math.Min(block, frames - done) * 2));
        return output;
    }
}
