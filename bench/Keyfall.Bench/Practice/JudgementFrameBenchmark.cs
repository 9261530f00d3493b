using BenchmarkDotNet.Attributes;
using Keyfall.Cli;
using Keyfall.Core;
using Keyfall.Engine.Audio;
using Keyfall.Engine.Core;
using Keyfall.Engine.Rendering;
using Keyfall.Engine.Resources;
using Keyfall.Engine.Storage;
using Keyfall.Gameplay;
using Keyfall.Song;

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
    private const int FramesPerInvoke = 120;

    private EngineHost? host;
    private PlaySession? session;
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
        session?.Restore();
        host?.Dispose();
        host = new EngineHost(new EngineOptions { DataFolder = DataFolder.CreateTemporary(), AssetsPath = AssetLocator.Find() });
        GameServices.Register(host);
        JudgementDisplay.Set(host.Settings, Mode == Judging.FiguresAndText);
        var manager = GameManager.Instance!;
        manager.ReadSongList();
        var song = manager.SongList.Single(s => s.storeID == "eine_kleine_nachtmusik");
        SongTileData? chart = null;
        manager.LoadSong(song, ref chart);
        session = new PlaySession(host, new PlaySetup(chart!, song) { AutoPlay = AutoPlayMode.Perfect, Seed = 1, Instruments = () => new Keyfall.UI.Themes.InstrumentPanel() });
        session.Start();
        host.RunUntil(() => session.Game != null, 60);
        session.Game!.JudgesPresses = Mode != Judging.Off;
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

    [Benchmark(OperationsPerInvoke = FramesPerInvoke)]
    public void FrameWithDraw()
    {
        host!.Renderer = renderer;
        AudioSystem.For(host).Paused = true;
        for (var i = 0; i < FramesPerInvoke; i++) host.Step();
    }
}
