using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Keyfall.Bench.Audio;
using Keyfall.Practice;

namespace Keyfall.Bench.Practice;

/// <summary>
/// The practice building blocks on the play path and around it: judging presses into a run's figures (1,000 per
/// invocation, so the figure per press is the mean divided by 1,000), and writing and reading the replay of a dense
/// three-minute run (7 presses a second, every third held, 60 frames a second), recorded on a fixed step or with
/// each frame's step kept (<see cref="FrameSteps"/>); the file's size in bytes is a column.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(SizeConfig))]
public class PracticeBenchmark
{
    private readonly TimingStats stats = new(capacity: 1000);
    private Replay replay = null!;
    private byte[] file = null!;

    [Params(false, true)]
    public bool FrameSteps { get; set; }

    private sealed class SizeConfig : ManualConfig
    {
        public SizeConfig() => AddColumn(new FigureColumn("Replay bytes", "Size of the dense three-minute replay file",
            (_, c) => ReplayFile.Write(DenseRun(c.Parameters["FrameSteps"] is true)).Length.ToString("N0")));
    }

    [GlobalSetup]
    public void Setup()
    {
        replay = DenseRun(FrameSteps);
        file = ReplayFile.Write(replay);
    }

    [Benchmark]
    public int JudgeThousandPresses()
    {
        stats.Clear();
        for (var i = 0; i < 1000; i++) stats.Judge(i * 0.25 + (i % 13 - 6) * 0.011, i * 0.25, i * 0.25);
        return stats.CountOf(TimingWindow.Perfect);
    }

    [Benchmark]
    public int WriteReplay() => ReplayFile.Write(replay).Length;

    [Benchmark]
    public int ReadReplay() => ReplayFile.Read(file, "dense.kfr").Replay!.Events.Length;

    /// <summary>1,260 presses and their releases in 180 s; with <paramref name="frameSteps"/> as a window run records them.</summary>
    private static Replay DenseRun(bool frameSteps)
    {
        var random = new Random(5);
        var recorder = new ReplayRecorder(0, fixedStepSeconds: frameSteps ? 0 : 1f / 60);
        var events = new List<(double At, int Lane, bool Down)>();
        for (var i = 0; i < 180 * 7; i++)
        {
            var at = (i + random.NextDouble() * 0.3) / 7.0;
            events.Add((at, i % 4, true));
            events.Add((at + (i % 3 == 0 ? 0.5 : 0.06), i % 4, false));
        }
        events.Sort((a, b) => a.At.CompareTo(b.At));
        var next = 0;
        for (var f = 0; f < 181 * 60; f++)
        {
            recorder.BeginFrame(1f / 60 + (float)((random.NextDouble() - 0.5) * 0.002));
            while (next < events.Count && events[next].At <= (f + 1) / 60.0) recorder.Lane(events[next].At, events[next].Lane, events[next++].Down);
        }
        return recorder.Finish(new Replay { StoreID = "turkish_march", Result = new ReplayResult(ReplayOutcome.Win, 1500, 3, 10, 1260) });
    }
}
