using Keyfall.Gameplay;
using Keyfall.Song;

namespace Keyfall.Tests.Song;

/// <summary>
/// The built-in catalogue, measured the way a run lays each chart out, stays a catalogue worth playing: full-length
/// songs, a spread of difficulty from the first song to the last, taps and holds mixed, and levels that rise with
/// difficulty. The bounds are stated here once; tools/songs/README.md quotes them.
/// </summary>
public sealed class BuiltInSongBoundsTests
{
    // Every song.
    private const float ShortestPassSeconds = 45f;
    private const float LongestPassSeconds = 240f;
    private const float LowestDensestRate = 1.2f;
    private const float HighestDensestRate = 7f;
    private const float HighestLongShare = 0.5f;

    // The catalogue as a whole.
    private const int FullLengthSongs = 40;
    private const float FullLengthSeconds = 90f;
    private const float EasiestAtMost = 1.6f;
    private const float HardestAtLeast = 5.5f;
    private const float UsualLongShareLow = 0.1f;
    private const float UsualLongShareHigh = 0.4f;
    private const float UsualLongShareSongs = 0.8f;

    /// <summary>A song that opens at a higher level may be easier than one below it by no more than this, in tiles
    /// per second over the densest stretch.</summary>
    private const float LevelOrderSlack = 1f;

    private static readonly Lazy<IReadOnlyList<(SongData Song, ChartFigures Figures)>> Catalogue = new(Measure);

    private static string? ReadResource(string path)
    {
        var assets = Engine.Resources.AssetLocator.Find()!;
        foreach (var ext in new[] { ".json", "" })
        {
            var file = Path.Combine(assets, path + ext);
            if (File.Exists(file)) return File.ReadAllText(file);
        }
        return null;
    }

    private static IReadOnlyList<(SongData, ChartFigures)> Measure()
    {
        // A data folder with no song files in it, so only the built-in charts are read.
        var loader = new SongLoader(ReadResource, Path.Combine(Path.GetTempPath(), "keyfall-bounds-" + Guid.NewGuid().ToString("N")));
        var catalog = SongCatalog.Load(ReadResource, SongCatalog.FallbackLanguage);
        return catalog.SongList.Select(song => (song, ChartFigures.Of(loader.LoadSong(song)) ?? throw new InvalidDataException(song.storeID))).ToList();
    }

    public static TheoryData<string> StoreIds()
    {
        var data = new TheoryData<string>();
        foreach (var (song, _) in Catalogue.Value) data.Add(song.storeID);
        return data;
    }

    [Theory]
    [MemberData(nameof(StoreIds))]
    public void EverySongStaysWithinTheBounds(string storeID)
    {
        var f = Catalogue.Value.Single(s => s.Song.storeID == storeID).Figures;
        Assert.InRange(f.FirstPassSeconds, ShortestPassSeconds, LongestPassSeconds);
        Assert.InRange(f.DensestTilesPerSecond, LowestDensestRate, HighestDensestRate);
        Assert.InRange(f.LongShare, 0f, HighestLongShare);
    }

    [Fact]
    public void TheCatalogueIsFullLengthAndSpansTheDifficulties()
    {
        var songs = Catalogue.Value;
        var full = songs.Count(s => s.Figures.FirstPassSeconds >= FullLengthSeconds);
        Assert.True(full >= FullLengthSongs, $"{full} songs have a first pass of {FullLengthSeconds} s or more");
        Assert.True(songs.Min(s => s.Figures.DensestTilesPerSecond) <= EasiestAtMost, "no song is easy enough to start with");
        Assert.True(songs.Max(s => s.Figures.DensestTilesPerSecond) >= HardestAtLeast, "no song is hard enough to finish with");
        var usual = songs.Where(s => s.Figures.LongShare is >= UsualLongShareLow and <= UsualLongShareHigh).ToList();
        Assert.True(usual.Count >= UsualLongShareSongs * songs.Count,
            "too few songs mix taps and holds: " + string.Join(", ", songs.Except(usual).Select(s => $"{s.Song.storeID} {s.Figures.LongShare:P0}")));
    }

    [Fact]
    public void LevelsRiseWithDifficulty()
    {
        var songs = Catalogue.Value;
        var outOfOrder = (from lower in songs
                          from higher in songs
                          where lower.Song.level < higher.Song.level
                              && higher.Figures.DensestTilesPerSecond < lower.Figures.DensestTilesPerSecond - LevelOrderSlack
                          select $"{higher.Song.storeID} (level {higher.Song.level}, {higher.Figures.DensestTilesPerSecond:0.0}/s) "
                              + $"is easier than {lower.Song.storeID} (level {lower.Song.level}, {lower.Figures.DensestTilesPerSecond:0.0}/s)").ToList();
        Assert.True(outOfOrder.Count == 0, string.Join("\n", outOfOrder));
    }

    [Fact]
    public void TheSongTableInToolsIsUpToDate()
    {
        var written = File.ReadAllText(Path.Combine(SongTestFiles.RepoRoot, "tools", "songs", SongGen.SongTable.FileName));
        Assert.True(SongGen.SongTable.Write(SongTestFiles.AssetsFolder) == written,
            $"tools/songs/{SongGen.SongTable.FileName} is out of date: run tools/songs/make-charts.sh");
    }

    [Fact]
    public void TheFiguresCountWhatARunLaysOut()
    {
        // Three taps and two holds (0.3 s and 1 s; 0.26 s is the last length that is still a tap), then a gap.
        var chart = new SongTileData("T", "A", "t", 0.2f, 1f);
        float[] starts = [0f, 0.5f, 1f, 1.5f, 2f];
        float[] lengths = [0.2f, 0.26f, 0.3f, 0.1f, 1f];
        for (var i = 0; i < starts.Length; i++)
            chart.tileTrack.notes.Add(new Note("C5", i, starts[i], 60, lengths[i], 100));
        chart.tileTrack.notes.Add(new Note("C5", 9, 14f, 60, 0.2f, 100));
        chart.playTrack.notes.Add(new Note("C5", 0, 0f, 60, 20f, 100));

        var f = ChartFigures.Of(chart)!;
        Assert.Equal((20f, 6, 2), (f.FirstPassSeconds, f.Tiles, f.LongTiles));
        Assert.Equal(0.5f, f.DensestTilesPerSecond);
        Assert.Equal(0.3f, f.TilesPerSecond, 5);
        Assert.Equal(2f / 6f, f.LongShare, 5);
    }
}
