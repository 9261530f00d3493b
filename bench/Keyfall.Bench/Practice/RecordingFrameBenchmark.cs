using BenchmarkDotNet.Attributes;
using Keyfall.Bench.Gameplay;
using Keyfall.Practice;

namespace Keyfall.Bench.Practice;

/// <summary>
/// What recording a replay adds to the play frame: the frame of a headless run of turkish_march (the busiest song)
/// under perfect automatic play, seconds 5 to 15 of a fresh run per iteration, with the automatic player's input
/// passing through the run's own <see cref="RecordingInput"/> or with it taken out, in the same run of the benchmark. The game's own share of
/// the frame (the mix paused), as in the play frame benchmark.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(5)]
[SimpleJob(warmupCount: 15, iterationCount: 20)]
public class RecordingFrameBenchmark
{
    private const int FramesPerInvoke = BenchRun.FramesPerInvoke;

    private BenchRun? run;

    [Params(false, true)]
    public bool Recording { get; set; }

    [IterationSetup]
    public void StartRun()
    {
        run?.Dispose();
        // Every run records itself from its first frame; without, the run's recorder is taken out again.
        run = BenchRun.Start("turkish_march", afterStart: r =>
        {
            if (!Recording && r.Host.InputSource is RecordingInput recorder) r.Host.InputSource = recorder.Inner;
        });
        run.Settle();
    }

    [GlobalCleanup]
    public void End() => run?.Dispose();

    [Benchmark(OperationsPerInvoke = FramesPerInvoke)]
    public void FrameWithoutMix() => run!.Frames(null, mixPaused: true);
}
