using Keyfall.Cli;
using BenchmarkDotNet.Attributes;
using Keyfall.Bench.Song;
using Keyfall.Core;
using Keyfall.Device;
using Keyfall.Engine.Core;
using Keyfall.Engine.Rendering;
using Keyfall.Engine.Storage;
using Keyfall.Engine.UI;
using Keyfall.UI.OwnSongs;

namespace Keyfall.Bench.Device;

/// <summary>
/// A large own-songs library: 10,000 MIDI files in 200 folders with 10,000 other files beside them. Measures the
/// walk of the music folders, turning the audio list into rows, one frame of the open popup scrolling through
/// all of them (layout, recycled rows, drawing to a null renderer) once every file has been worked out, what a
/// listing costs per file already worked out (its record read), and a play of a file whose chart is cached.
/// </summary>
[MemoryDiagnoser]
public class MySongLibraryBenchmark
{
    private const int Files = 10_000;

    private string root = null!;
    private string[] entries = [];
    private EngineHost host = null!;
    private MySongScene scene = null!;
    private MySongCache cache = null!;
    private string cachedFile = "";
    private float offset;

    [GlobalSetup]
    public void Setup()
    {
        root = Path.Combine(Path.GetTempPath(), "keyfall-bench-mysongs-" + Guid.NewGuid().ToString("N"));
        var song = File.ReadAllBytes(Path.Combine(SongBenchCorpus.RepoRoot, "assets", "midi", "amazing_grace.mid"));
        for (var i = 0; i < Files; i++)
        {
            var folder = Path.Combine(root, "music", "artist" + i / 50, "album" + i % 2);
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(Path.Combine(folder, $"song {i:00000}.mid"), song);
            File.WriteAllBytes(Path.Combine(folder, $"cover {i:00000}.jpg"), [1, 2, 3]);
        }
        entries = new MidiFileWalker().Walk([Path.Combine(root, "music")]).Select(f => AudioListEntry.From(f).Format()).ToArray();

        var data = new DataFolder(Path.Combine(root, "data"));
        host = new EngineHost(new EngineOptions
        {
            DataFolder = data,
            AssetsPath = Path.Combine(SongBenchCorpus.RepoRoot, "assets"),
            Renderer = new NullRenderer(),
        });
        GameServices.Register(host);
        var screens = new ScreenManager(host);
        host.AddSystem(screens);
        MySongScene.Register(screens);
        host.Services.Register<IDevicePlugin>(h =>
        {
            var plugin = DesktopDevicePlugin.Create(h);
            plugin.ScanRoots = () => [Path.Combine(root, "music")];
            return plugin;
        });
        _ = GameManager.Instance!;
        StoragePermission.Store(host.Settings, granted: true);
        screens.OpenPopup(ReceiveFromAndroid.MySongPopup);
        while (!MySongs.Instance!.LocalSongScan.Done)
        {
            host.Step();
            Thread.Sleep(1);
        }
        if (!MySongs.Instance!.Preparation.WaitUntilIdle(TimeSpan.FromMinutes(10)))
            throw new InvalidOperationException("the files were not worked out in 10 minutes");
        host.RunFrames(30);
        scene = screens.GetView<MySongScene>(ReceiveFromAndroid.MySongPopup)!;
        if (scene.songList.Count != Files) throw new InvalidOperationException($"listed {scene.songList.Count} files");

        cache = new MySongCache(data);
        cachedFile = scene.songList[0].storeID;
        MySongLoader.Load(cache, cachedFile, "warm");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        Directory.Delete(root, recursive: true);
    }

    /// <summary>The walk of 200 folders holding 20,000 files, half of them MIDI.</summary>
    [Benchmark]
    public int Walk() => new MidiFileWalker().Walk([Path.Combine(root, "music")]).Count();

    /// <summary>10,000 audio-list entries parsed into own songs.</summary>
    [Benchmark]
    public int ParseAudioList() => AudioListEntry.LocalSongs(entries).Count;

    /// <summary>One frame of the popup with 10,000 rows, scrolled a little further each frame.</summary>
    [Benchmark]
    public void ScrollFrame()
    {
        offset = (offset + 37) % scene.localSong.MaxOffset;
        scene.localSong.ScrollOffset = offset;
        host.Step();
    }

    /// <summary>What the list knows of a file worked out before: stat and source record read.</summary>
    [Benchmark]
    public int SummaryFromRecord() => MySongLoader.Summarize(cache, cachedFile, "again").TileCount;

    /// <summary>The chart of a file converted before: stat, source record and chart text read.</summary>
    [Benchmark]
    public int PlayCached() => MySongLoader.Load(cache, cachedFile, "again").TileCount;
}
