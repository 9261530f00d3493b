using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Keyfall.Engine.Audio;

namespace Keyfall.Bench.Audio;

/// <summary>
/// What the mix limiter adds to 10 ms of sound: 16 clip voices of noise whose sum stays under the ceiling
/// (<see cref="Loud"/> false: only the peak scan runs) or goes far over it all the time (true: the gain is worked
/// out and applied on every frame), in device-sized blocks.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(ShareConfig))]
public class MixLimiterBenchmark
{
    private const int TenMs = 480;
    private const int Voices = 16;

    private Mixer mixer = null!;
    private AudioClip clip = null!;
    private float[] buffer = null!;
    private float volume;

    [Params(false, true)]
    public bool Loud { get; set; }

    [Params(480, 64)]
    public int Block { get; set; }

    private sealed class ShareConfig : ManualConfig
    {
        public ShareConfig() => AddColumn(FigureColumn.ShareOf(10));
    }

    [GlobalSetup]
    public void Setup()
    {
        mixer = new Mixer();
        buffer = new float[Block * 2];
        var random = new Random(1);
        var samples = new float[60 * AudioClip.SampleRate * 2];
        for (var i = 0; i < samples.Length; i++) samples[i] = (float)(random.NextDouble() - 0.5);
        clip = new AudioClip("noise", samples);
        volume = Loud ? 0.5f : 0.05f;
        for (var i = 0; i < Voices; i++) mixer.PlayOneShot(clip, volume, AudioGroup.Music, i * 2400L);
        var warm = new float[4800 * 2];
        for (var i = 0; i < 20; i++) mixer.Render(warm);
    }

    [Benchmark]
    public void Render10ms()
    {
        for (var done = 0; done < TenMs; done += Block)
            mixer.Render(buffer.AsSpan(0, Math.Min(Block, TenMs - done) * 2));
        for (var i = mixer.ActiveVoices; i < Voices; i++) mixer.PlayOneShot(clip, volume, AudioGroup.Music, mixer.FramesMixed);
    }
}
