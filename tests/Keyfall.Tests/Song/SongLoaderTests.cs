using Keyfall.Engine.Logging;
using Keyfall.Song;

namespace Keyfall.Tests.Song;

public sealed class SongLoaderTests : IDisposable
{
    private readonly string dataFolder = Path.Combine(Path.GetTempPath(), "keyfall-songs-test-" + Guid.NewGuid().ToString("N"));
    private readonly Dictionary<string, string> resources = new();
    private readonly MemorySink log = new();
    private readonly SongLoader loader;

    public SongLoaderTests()
    {
        Directory.CreateDirectory(dataFolder);
        var logger = new Logger();
        logger.AddSink(log);
        loader = new SongLoader(path => resources.GetValueOrDefault(path), dataFolder, logger);
        resources["songs/ode"] = ChartText.Write(new SongTileData("Built-in", "", "ode", 0.25f, 1f));
    }

    public void Dispose() => Directory.Delete(dataFolder, recursive: true);

    [Fact]
    public void ASavedSongFileWinsUntilItIsRemoved()
    {
        Assert.Equal("Built-in", loader.LoadSong("ode").name);

        var edited = new SongTileData("Edited", "", "ode", 0.3f, 1.5f);
        var path = loader.SaveSongTileData(edited);
        Assert.Equal(Path.Combine(dataFolder, "ode.bytes"), path);
        Assert.Contains((LogLevel.Info, "chart saved: " + path), log.Lines);
        Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Warning);
        Assert.Equal(["ode.bytes"], Directory.GetFiles(dataFolder).Select(Path.GetFileName));
        Assert.Equal(("Edited", 1.5f), (loader.LoadSong("ode").name, loader.LoadSong("ode").speedModifier));

        File.Delete(path);
        Assert.Equal("Built-in", loader.LoadSong("ode").name);
    }

    [Fact]
    public void ASongFileWithoutItsBuiltInChartIsNotLoaded()
    {
        loader.SaveSongTileData(new SongTileData("Orphan", "", "orphan", 0.3f, 1f));
        var error = Assert.Throws<SongLoadException>(() => loader.LoadSong("orphan"));
        Assert.Contains("songs/orphan", error.Message);
    }

    [Fact]
    public void ASharedNoteIsSavedTwiceAndLoadsAsTwoEqualNotes()
    {
        var chart = new SongTileData("Shared", "", "ode", 0.3f, 1f);
        var note = new Note("C5", 10, 0.5f, 60, 0.25f, 80f);
        chart.playTrack.notes.Add(note);
        chart.tileTrack.notes.Add(note);
        loader.SaveSongTileData(chart);
        var read = loader.LoadSong("ode");
        Assert.NotSame(read.playTrack.notes[0], read.tileTrack.notes[0]);
        Assert.Equal((10L, 0.5f, 60), (read.tileTrack.notes[0].absoluteTime, read.tileTrack.notes[0].time, read.tileTrack.notes[0].key));
    }

    [Fact]
    public void AChartWithoutSpeedModifierLoadsWithOne()
    {
        resources["songs/plain"] = "{\"name\":\"Plain\"}";
        Assert.Equal(1f, loader.LoadSong("plain").speedModifier);
    }

    [Fact]
    public void ABrokenChartFailsTheLoad()
    {
        resources["songs/broken"] = "{\"name\":";
        Assert.Throws<SongLoadException>(() => loader.LoadSong("broken"));
    }

    [Fact]
    public void NoSongMeansTheLowestLevelSongOfTheCatalogue()
    {
        resources["songs/easy"] = "{\"name\":\"Easy\"}";
        var catalog = SongCatalog.Parse("ID,name,author,price,storeID,category,sort,level,ruby,beat,status\n1,Ode,,0,ode,c,0,5,0,0,1\n2,Easy,,0,easy,c,0,1,0,0,1");
        Assert.Equal("Easy", loader.LoadSong(null, catalog).name);
        Assert.Throws<SongLoadException>(() => loader.LoadSong(null, SongCatalog.Parse("ID,name,author,price,storeID,category,sort,level,ruby,beat,status")));
    }

    public static TheoryData<string, string, string> AbsurdSongFiles() => new()
    {
        // what, the song file's text -> the field named
        { "tiles at -1000 s", "{\"timePerTile\":0.25,\"tileTrack\":{\"notes\":[{\"time\":-1000},{\"time\":1}]}}", "tileTrack: a note's time is -1000" },
        { "a tile duration of 1e-30 s", "{\"timePerTile\":1e-30,\"tileTrack\":{\"notes\":[{\"time\":1}]}}", "timePerTile 1E-30 is outside 0.01 to 60 s" },
        { "no tile duration", "{\"tileTrack\":{\"notes\":[{\"time\":1}]}}", "timePerTile 0 is outside 0.01 to 60 s" },
        {
            "one note at 3e38 s",
            "{\"timePerTile\":0.25,\"playTrack\":{\"notes\":[{\"time\":3e38}]},\"tileTrack\":{\"notes\":[{\"time\":1}]}}",
            "the song is too long: a note of playTrack ends at 3E+38 s, the limit is 14400 s"
        },
        { "a note of negative length", "{\"timePerTile\":0.25,\"playTrack\":{\"notes\":[{\"time\":1,\"length\":-2}]}}", "playTrack: a note's length is -2" },
    };

    [Theory]
    [MemberData(nameof(AbsurdSongFiles))]
    public void ASongFileOutsideTheChartLimitsIsRefusedNamingTheField(string why, string text, string problem)
    {
        var path = Path.Combine(dataFolder, "ode.bytes");
        File.WriteAllText(path, text);

        var error = Assert.Throws<SongLoadException>(() => loader.LoadSong("ode"));

        Assert.True($"song file {path} is refused: {problem}" == error.Message, $"{why}: {error.Message}");
        // What the game would refuse to load it never writes, and the file it has stays as it was.
        var chart = ChartText.Read(text);
        chart.storeID = "ode";
        Assert.Throws<SongLoadException>(() => loader.SaveSongTileData(chart));
        Assert.Equal(text, File.ReadAllText(path));
    }

    [Theory]
    [InlineData("")]
    [InlineData("../user")]
    [InlineData("..")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("/etc/passwd")]
    [InlineData("nul\0byte")]
    [InlineData(".hidden")]
    [InlineData("a..b")]
    [InlineData("C:evil")]
    [InlineData("tab\tname")]
    public void UnsafeStoreIdsAreRefusedForLoadingAndSaving(string storeID)
    {
        var asked = new List<string>();
        var guarded = new SongLoader(path => { asked.Add(path); return "{}"; }, dataFolder);
        Assert.StartsWith("refused storeID", Assert.Throws<SongLoadException>(() => guarded.LoadSong(storeID)).Message);
        Assert.Throws<SongLoadException>(() => guarded.SaveSongTileData(new SongTileData("x", "", storeID, 0.2f, 1f)));
        Assert.Empty(asked);
        Assert.Empty(Directory.GetFileSystemEntries(dataFolder));
    }

    [Theory]
    [InlineData("Für Elise (live).mid", "F_r_Elise__live_.mid")]
    [InlineData("../../x", "___.__x")]
    [InlineData(".mid", "_mid")]
    [InlineData("", "_")]
    public void SanitizedNamesAreSafe(string text, string storeID)
    {
        Assert.Equal(storeID, StoreIds.Sanitize(text));
        Assert.True(StoreIds.IsSafe(StoreIds.Sanitize(text), out _));
    }
}
