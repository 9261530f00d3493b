using BenchmarkDotNet.Attributes;
using Keyfall.Bench.Gameplay;
using Keyfall.Engine.Rendering;
using Keyfall.Gameplay;

namespace Keyfall.Bench.Practice;

/// <summary>
/// What judging presses adds to the play frame: the frame of a headless run of eine_kleine_nachtmusik (the most
/// tiles a second) under perfect automatic play, seconds 5 to 15 of a fresh run per iteration, with every first
/// press judged and its text drawn on the field, judged without the text, or not judged at all, in the same run
/// of the benchmark. Update only (the game's own share, the mix paused) and update with drawing to a null renderer.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(5)]
[SimpleJob(warmupCount: 15, iterationCount: 20)]
public class JudgementFrameBenchmark
{
    private const int FramesPerInvoke = BenchRun.FramesPerInvoke;

    private BenchRun? run;
    private readonly NullRenderer renderer = new();

    public enum Judging
    {
        Off,
        Figures,
        FiguresAndText,
    }

    [Params(Judging.Off, Judging.Figures, Judging.FiguresAndText)]
    public Judging Mode { get; set; }

    [IterationSetup]
    public void StartRun()
    {
        run?.Dispose();
        run = BenchRun.Start("eine_kleine_nachtmusik", instrumentPanel: true,
            configure: host => JudgementDisplay.Set(host.Settings, Mode == Judging.FiguresAndText),
            afterStart: r => r.Session.Game!.JudgesPresses = Mode != Judging.Off);
        run.Settle();
    }

    [GlobalCleanup]
    public void End() => run?.Dispose();

    [Benchmark(OperationsPerInvoke = FramesPerInvoke)]
    public void FrameWithoutMix() => run!.Frames(null, mixPaused: true);

    [Benchmark(OperationsPerInvoke = FramesPerInvoke)]
    public void FrameWithDraw() => run!.Frames(renderer, mixPaused: true);
}
