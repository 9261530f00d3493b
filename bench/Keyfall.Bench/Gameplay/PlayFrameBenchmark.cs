using BenchmarkDotNet.Attributes;
using Keyfall.Engine.Audio;
using Keyfall.Engine.Rendering;
using Keyfall.Gameplay;

namespace Keyfall.Bench.Gameplay;

/// <summary>
/// Frames of a play run of a built-in song under perfect automatic play, headless: lane-key input, tile checks,
/// spawning and recycling, the song player and the lockstep audio mix. Each iteration starts a new run and
/// measures its seconds 5 to 15, so the field is at its usual density (and not yet sped up by endless mode).
/// turkish_march has the most notes per second of the catalogue (tiles and accompaniment together),
/// eine_kleine_nachtmusik the most tiles per second.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(5)]
// Every iteration is a new run, and its code takes thousands of frames to reach its final tier: a long warm-up.
[SimpleJob(warmupCount: 15, iterationCount: 20)]
public class PlayFrameBenchmark
{
    private const int FramesPerInvoke = BenchRun.FramesPerInvoke;

    private BenchRun? run;
    private readonly NullRenderer renderer = new();
    private RenderTimer windowRenderer = null!;
    private PlayMeter meter = null!;

    [Params("turkish_march", "eine_kleine_nachtmusik", "jingle_bells")]
    public string Song { get; set; } = "turkish_march";

    [IterationSetup]
    public void StartRun()
    {
        run?.Dispose();
        run = BenchRun.Start(Song, instrumentPanel: true);
        // What the play command adds in the window: the drawing timed apart from the update, and the meter.
        windowRenderer = new RenderTimer(renderer);
        meter = new PlayMeter(run.Host, run.Session) { Drawing = windowRenderer };
        run.Settle();
    }

    [GlobalCleanup]
    public void End() => run?.Dispose();

    /// <summary>One frame of update (the mean over 120 frames of play), the lockstep audio mix included.</summary>
    [Benchmark(OperationsPerInvoke = FramesPerInvoke)]
    public void Frame() => run!.Frames(null, mixPaused: false);

    /// <summary>The game's own share of a frame: the same, with the mixer paused (with a sound device the mix runs
    /// on the audio thread, not in the frame).</summary>
    [Benchmark(OperationsPerInvoke = FramesPerInvoke)]
    public void FrameWithoutMix() => run!.Frames(null, mixPaused: true);

    /// <summary>The same frames, each also culled, sorted and drawn to a null renderer (the UI included).</summary>
    [Benchmark(OperationsPerInvoke = FramesPerInvoke)]
    public void FrameWithDraw() => run!.Frames(renderer, mixPaused: false);

    /// <summary>The frame the play command runs in the window, drawing to the null renderer instead: the update,
    /// the scene and the UI drawn through the timer that tells drawing from update, and the run's meter. With a
    /// sound device the mix is on the audio thread, so it is paused here.</summary>
    [Benchmark(OperationsPerInvoke = FramesPerInvoke)]
    public void WindowFrame()
    {
        var host = run!.Host;
        host.Renderer = windowRenderer;
        AudioSystem.For(host).Paused = true;
        meter.BeforeFrame();
        for (var i = 0; i < FramesPerInvoke; i++)
        {
            host.Step();
            meter.Tick();
        }
    }
}
