using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Keyfall.Bench.Audio;
using Keyfall.Engine.Audio;
using Keyfall.Engine.Resources;

namespace Keyfall.Bench.Practice;

/// <summary>
/// What stretching a backing track costs: one second of output of a real track (william_tell_overture, the
/// busiest of the four), streamed the way a mixer input would, 512 frames written and read at a time. The share
/// column is the real-time factor on one core.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(ShareConfig))]
public class TimeStretchBenchmark
{
    private const int Block = 512;
    private float[] track = null!;
    private float[] output = null!;
    private TimeStretcher stretcher = null!;
    private int fed;

    [Params(0.5, 0.75, 1.25, 1.5)]
    public double Speed { get; set; }

    private sealed class ShareConfig : ManualConfig
    {
        public ShareConfig() => AddColumn(FigureColumn.ShareOf(1000));
    }

    [GlobalSetup]
    public void Setup()
    {
        var path = Path.Combine(AssetLocator.Find()!, "beat", "william_tell_overture.ogg");
        track = AudioDecoder.DecodeFile(path, "beat").Samples;
        output = new float[Block * 2];
        stretcher = new TimeStretcher(Speed);
    }

    [Benchmark]
    public void OneSecondOfOutput()
    {
        var left = AudioClip.SampleRate;
        while (left > 0)
        {
            var n = stretcher.Read(output.AsSpan(0, Math.Min(Block, left) * 2));
            left -= n;
            if (n > 0) continue;
            if (fed + Block > track.Length / 2)
            {
                // The track starts over; a new stream, as after a seek.
                fed = 0;
                stretcher.Reset(Speed);
            }
            fed += stretcher.Write(track.AsSpan(fed * 2, Block * 2));
        }
    }
}
