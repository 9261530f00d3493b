using Keyfall.Cli;
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Keyfall.Core;
using Keyfall.Engine.Core;
using Keyfall.Engine.Resources;
using Keyfall.Engine.Storage;
using Keyfall.Gameplay;
using Keyfall.Song;

namespace Keyfall.Bench.Gameplay;

/// <summary>
/// The soak: one hour of endless mode (perfect automatic play of twinkle_twinkle, headless, fixed 1/60 s steps)
/// in one process, printing the resident memory after one minute and after the hour, each read as it stands and
/// after a full collection. Run once: --filter '*PlaySoakMemory*'. The time it reports is the hour's wall time.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 0, iterationCount: 1, invocationCount: 1)]
public class PlaySoakMemory
{
    [Benchmark]
    public void OneHourOfEndlessMode()
    {
        using var host = new EngineHost(new EngineOptions { AssetsPath = AssetLocator.Find() });
        GameServices.Register(host);
        var manager = GameManager.Instance!;
        manager.ReadSongList();
        var song = manager.SongList.Single(s => s.storeID == "twinkle_twinkle");
        SongTileData? chart = null;
        manager.LoadSong(song, ref chart);
        var session = new PlaySession(host, new PlaySetup(chart!, song) { AutoPlay = AutoPlayMode.Perfect, Seed = 1, Instruments = () => new Keyfall.UI.Themes.InstrumentPanel() });
        session.Start();
        host.RunFrames(60 * 60);
        var minute = Report("after 1 minute", host, session);
        host.RunFrames(60 * 60 * 59);
        var hour = Report("after 1 hour", host, session);
        Console.WriteLine($"// soak: resident memory after the hour is {100.0 * hour / minute:0.0} % of that after the minute; run {session.Outcome}");
        session.Restore();
    }

    private static long Report(string when, EngineHost host, PlaySession session)
    {
        var self = Process.GetCurrentProcess();
        self.Refresh();
        var resident = self.WorkingSet64;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        self.Refresh();
        var collected = self.WorkingSet64;
        var g = session.Game;
        Console.WriteLine($"// soak {when}: game time {host.Clock.Time:0} s, score {g?.score}, endless speed {g?.endlessSpeed:0.00}, " +
            $"resident {resident / 1048576.0:0.0} MiB, after a full collection {collected / 1048576.0:0.0} MiB, managed heap {GC.GetTotalMemory(false) / 1048576.0:0.0} MiB");
        return collected;
    }
}
