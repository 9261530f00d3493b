using Keyfall.Cli;
using Keyfall.Core;
using Keyfall.Engine.Audio;
using Keyfall.Engine.Core;
using Keyfall.Engine.Rendering;
using Keyfall.Engine.Resources;
using Keyfall.Engine.Storage;
using Keyfall.Gameplay;
using Keyfall.Song;

namespace Keyfall.Bench.Gameplay;

/// <summary>A headless run of a built-in song under perfect automatic play, as the frame benchmarks measure it.</summary>
internal sealed class BenchRun : IDisposable
{
    public const int FramesPerInvoke = 120;

    private BenchRun(EngineHost host, PlaySession session)
    {
        Host = host;
        Session = session;
    }

    public EngineHost Host { get; }
    public PlaySession Session { get; }

    /// <summary>
    /// A new host on a temporary data folder (<paramref name="configure"/> runs on it before the run starts), the
    /// song's run started with seed 1, and <paramref name="afterStart"/> run once its game is there.
    /// </summary>
    public static BenchRun Start(string storeId, bool instrumentPanel = false, Action<EngineHost>? configure = null,
        Action<BenchRun>? afterStart = null)
    {
        var host = new EngineHost(new EngineOptions { DataFolder = DataFolder.CreateTemporary(), AssetsPath = AssetLocator.Find() });
        GameServices.Register(host);
        configure?.Invoke(host);
        var manager = GameManager.Instance!;
        manager.ReadSongList();
        var song = manager.SongList.Single(s => s.storeID == storeId);
        SongTileData? chart = null;
        manager.LoadSong(song, ref chart);
        var setup = new PlaySetup(chart!, song) { AutoPlay = AutoPlayMode.Perfect, Seed = 1 };
        if (instrumentPanel) setup = setup with { Instruments = () => new Keyfall.UI.Themes.InstrumentPanel() };
        var session = new PlaySession(host, setup);
        session.Start();
        var run = new BenchRun(host, session);
        host.RunUntil(() => session.Game != null, 60);
        afterStart?.Invoke(run);
        return run;
    }

    /// <summary>Plays on to second 5, then collects what earlier runs left (collected here, not while measuring).</summary>
    public void Settle()
    {
        Host.RunFrames(300);
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
    }

    /// <summary><see cref="FramesPerInvoke"/> frames drawn to <paramref name="renderer"/> (none: update only), the mix on or paused.</summary>
    public void Frames(IRenderer? renderer, bool mixPaused)
    {
        Host.Renderer = renderer;
        AudioSystem.For(Host).Paused = mixPaused;
        for (var i = 0; i < FramesPerInvoke; i++) Host.Step();
    }

    public void Dispose()
    {
        Session.Restore();
        Host.Dispose();
    }
}
