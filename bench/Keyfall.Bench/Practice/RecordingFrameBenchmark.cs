using BenchmarkDotNet.Attributes;
using Keyfall.Core;
using Keyfall.Engine.Audio;
using Keyfall.Engine.Core;
using Keyfall.Engine.Resources;
using Keyfall.Engine.Storage;
using Keyfall.Gameplay;
using Keyfall.Practice;
using Keyfall.Song;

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
    private const int FramesPerInvoke = 120;

    private EngineHost? host;
    private PlaySession? session;

    [Params(false, true)]
    public bool Recording { get; set; }

    [IterationSetup]
    public void StartRun()
    {
        session?.Restore();
        host?.Dispose();
        host = new EngineHost(new EngineOptions { DataFolder = DataFolder.CreateTemporary(), AssetsPath = AssetLocator.Find() });
        Keyfall.Cli.GameServices.Register(host);
        var manager = GameManager.Instance!;
        manager.ReadSongList();
        var song = manager.SongList.Single(s => s.storeID == "turkish_march");
        SongTileData? chart = null;
        manager.LoadSong(song, ref chart);
        session = new PlaySession(host, new PlaySetup(chart!, song) { AutoPlay = AutoPlayMode.Perfect, Seed = 1 });
        session.Start();
        // Every run records itself from its first frame; without, the run's recorder is taken out again.
        host.RunUntil(() => session.Game != null, 60);
        if (!Recording && host.InputSource is RecordingInput recorder) host.InputSource = recorder.Inner;
        host.RunFrames(300);
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
    }

    [GlobalCleanup]
    public void End()
    {
        session?.Restore();
        host?.Dispose();
    }

    [Benchmark(OperationsPerInvoke = FramesPerInvoke)]
    public void FrameWithoutMix()
    {
        host!.Renderer = null;
        AudioSystem.For(host).Paused = true;
        for (var i = 0; i < FramesPerInvoke; i++) host.Step();
    }
}
