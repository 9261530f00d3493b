using Keyfall.Device;
using Keyfall.Engine.Storage;
using Keyfall.Song;
using Keyfall.Tests.Song;

namespace Keyfall.Tests.Device;

public sealed class MySongLoaderTests : IDisposable
{
    private readonly DeviceTestFolder dir = new();
    private readonly MySongCache cache;

    public MySongLoaderTests() => cache = new MySongCache(new DataFolder(dir.Path("data")));

    public void Dispose() => dir.Dispose();

    private string[] CacheFiles() => Directory.GetFiles(cache.Folder).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    [Fact]
    public void ConvertsOnceAndReadsTheCacheAfterwards()
    {
        var path = dir.Write("music/Tune.mid", DeviceTestFolder.Song(9));

        var first = MySongLoader.Load(cache, path, "Tune");
        var second = MySongLoader.Load(cache, path, "Renamed");

        Assert.Equal((true, false, 8), (first.Ok, first.FromCache, first.TileCount));
        Assert.Equal((true, true, 8), (second.Ok, second.FromCache, second.TileCount));
        Assert.Equal(("Renamed", 1f), (second.Chart!.name, second.Chart.speedModifier));
        Assert.Equal(ChartText.Write(first.Chart!) .Replace("\"Tune\"", "\"Renamed\""), ChartText.Write(second.Chart));
        var key = MySongCache.KeyFor(path);
        Assert.Equal([key, key + MySongCache.SourceSuffix], CacheFiles());
        Assert.Equal(0.5f, CachedChart(path).timePerTile);
    }

    private SongTileData CachedChart(string path) => CompactChart.Read(File.ReadAllBytes(cache.ChartPath(path)));

    /// <summary>For each tile, the place of the play note it is the very record of, or -1.</summary>
    private static int[] PlayNotesOfTiles(SongTileData chart)
    {
        var places = new Dictionary<Note, int>(ReferenceEqualityComparer.Instance);
        for (var i = 0; i < chart.playTrack.notes.Count; i++) places.TryAdd(chart.playTrack.notes[i], i);
        return chart.tileTrack.notes.Select(n => places.GetValueOrDefault(n, -1)).ToArray();
    }

    [Fact]
    public void AFileThatChangedIsConvertedAgain()
    {
        var path = dir.Write("music/Tune.mid", DeviceTestFolder.Song(9));
        MySongLoader.Load(cache, path, "Tune");

        File.WriteAllBytes(path, DeviceTestFolder.Song(5));
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddMinutes(1));
        var again = MySongLoader.Load(cache, path, "Tune");

        Assert.Equal((false, 4), (again.FromCache, again.TileCount));
        Assert.True(MySongLoader.Load(cache, path, "Tune").FromCache);
    }

    [Theory]
    [InlineData("chart", "not json at all")]
    [InlineData("chart", "{\"name\":\"x\"}")]
    [InlineData("chart", "")]
    [InlineData("chart", "{\"timePerTile\":1e-30,\"playTrack\":{\"notes\":[{\"time\":1}]},\"tileTrack\":{\"notes\":[{\"time\":1}]}}")]
    [InlineData("chart", "{\"timePerTile\":0.5,\"playTrack\":{\"notes\":[{\"time\":1}]},\"tileTrack\":{\"notes\":[{\"time\":-1000}]}}")]
    [InlineData("source", "{\"path\":")]
    [InlineData("source", "{\"path\":\"/some/other/file.mid\",\"size\":1,\"modified\":1}")]
    public void ADamagedOrForeignCacheEntryIsRebuilt(string which, string content)
    {
        var path = dir.Write("music/Tune.mid", DeviceTestFolder.Song(9));
        MySongLoader.Load(cache, path, "Tune");
        var good = File.ReadAllBytes(cache.ChartPath(path));
        File.WriteAllText(which == "chart" ? cache.ChartPath(path) : cache.SourcePath(path), content);

        var rebuilt = MySongLoader.Load(cache, path, "Tune");

        Assert.Equal((true, false), (rebuilt.Ok, rebuilt.FromCache));
        Assert.Equal(good, File.ReadAllBytes(cache.ChartPath(path)));
        Assert.True(MySongLoader.Load(cache, path, "Tune").FromCache);
    }

    public static TheoryData<string, Func<byte[], byte[]>> DamagedCharts() => new()
    {
        { "cut in half", b => b[..(b.Length / 2)] },
        { "the checksum cut off", b => b[..^32] },
        { "one bit flipped in a note", b => { var c = (byte[])b.Clone(); c[c.Length / 2] ^= 0x10; return c; } },
        { "a version to come", b => { var c = (byte[])b.Clone(); c[4] = 2; return c; } },
        { "bytes after the chart", b => [.. b, 0] },
    };

    [Theory]
    [MemberData(nameof(DamagedCharts))]
    public void ADamagedCompactChartIsNotUsedButMadeAgain(string why, Func<byte[], byte[]> damage)
    {
        var path = dir.Write("music/Tune.mid", DeviceTestFolder.Song(9));
        var made = MySongLoader.Load(cache, path, "Tune");
        var good = File.ReadAllBytes(cache.ChartPath(path));
        File.WriteAllBytes(cache.ChartPath(path), damage(good));

        var rebuilt = MySongLoader.Load(cache, path, "Tune");

        Assert.True((true, false) == (rebuilt.Ok, rebuilt.FromCache), why);
        Assert.Equal(ChartText.Write(made.Chart!), ChartText.Write(rebuilt.Chart!));
        Assert.Equal(good, File.ReadAllBytes(cache.ChartPath(path)));
    }

    [Fact]
    public void AChartCachedAsChartTextByAnEarlierVersionStillPlays()
    {
        var path = dir.Write("music/Tune.mid", DeviceTestFolder.Song(9));
        var made = MySongLoader.Load(cache, path, "Tune");
        File.WriteAllText(cache.ChartPath(path), ChartText.Write(made.Chart!));
        File.Delete(path);

        var kept = MySongLoader.Load(cache, path, "Tune");

        Assert.Equal((true, true), (kept.Ok, kept.FromCache));
        Assert.Equal(ChartText.Write(made.Chart!), ChartText.Write(kept.Chart!));
    }

    [Fact]
    public void TheCachedChartIsTheConvertedOneWithItsSharedNotesAndIsAFewTimesItsDenseFileAtMost()
    {
        // Chords in running status with velocity-0 ends, six bytes a note: as dense as a MIDI file gets.
        var body = new MemoryStream();
        body.Write([0, 0xFF, 0x51, 3, 0x07, 0xA1, 0x20]);
        for (var chord = 0; chord < 5000; chord++)
        {
            int[] keys = [48 + chord * 7 % 36, 52 + chord * 7 % 36, 55 + chord * 7 % 36, 60 + chord * 7 % 36];
            for (var i = 0; i < keys.Length; i++)
            {
                if (chord == 0 && i == 0) body.Write([1, 0x90, (byte)keys[i], 90]);
                else body.Write([(byte)(i == 0 ? 1 : 0), (byte)keys[i], (byte)(64 + (chord + i) % 48)]);
            }
            for (var i = 0; i < keys.Length; i++) body.Write([(byte)(i == 0 ? 6 + chord % 4 * 8 : 0), (byte)keys[i], 0]);
        }
        body.Write([0, 0xFF, 0x2F, 0]);
        var midi = dir.Write("music/Dense.mid", [.. MidiBytes.Header(0, 1, 96), .. MidiBytes.Chunk("MTrk", body.ToArray())]);

        var made = MySongLoader.Load(cache, midi, "Dense");
        var cached = CachedChart(midi);

        Assert.True(made.Ok, made.Error);
        Assert.Equal(20_000, cached.playTrack.notes.Count);
        Assert.Equal(ChartText.Write(made.Chart!), ChartText.Write(cached));
        Assert.Equal(PlayNotesOfTiles(made.Chart!), PlayNotesOfTiles(cached));
        Assert.InRange(new FileInfo(cache.ChartPath(midi)).Length, 1, 4 * new FileInfo(midi).Length);
    }

    public static TheoryData<string, byte[], string> BadFiles() => new()
    {
        { "empty.mid", [], "not a MIDI file: the file is empty" },
        { "text.mid", "just some text"u8.ToArray(), "not a MIDI file: it does not begin with an MThd chunk" },
        { "cut.mid", DeviceTestFolder.Song(9)[..30], "truncated MIDI file" },
        { "no-notes.mid", MidiBytes.Smf(0, 480, MidiBytes.Track(MidiBytes.Tempo(0, 500_000), MidiBytes.End())), "no notes to play: the file holds no note with an end" },
    };

    /// <summary>Files the strict reading or the automatic tiles alone refused, with what the player is now told.</summary>
    public static TheoryData<string, byte[], string> FilesThatNowPlay() => new()
    {
        { "short-notes.mid", MidiBytes.Smf(0, 480, MidiBytes.Track(MidiBytes.Note(0, 60, 48), MidiBytes.Note(0, 62, 48), MidiBytes.End())), "ok, 1 tile from the melody" },
        { "one-note.mid", DeviceTestFolder.Song(1), "ok, 1 tile from the melody" },
        { "unended.mid", MidiBytes.Smf(0, 480, MidiBytes.Track(MidiBytes.On(0, 0, 60), MidiBytes.On(480, 0, 62), MidiBytes.On(480, 0, 64), MidiBytes.End(480))), "ok, 2 tiles; mended: 3 unended notes" },
    };

    [Theory]
    [MemberData(nameof(FilesThatNowPlay))]
    public void AFileTheStrictPathRefusedPlaysAndItsCacheRemembersHow(string name, byte[] bytes, string line)
    {
        var path = dir.Write("music/" + name, bytes);
        var first = MySongLoader.Load(cache, path, name);
        var again = MySongLoader.Load(cache, path, name);

        Assert.Equal((line, false), (first.Describe(), first.FromCache));
        Assert.Equal((line, true), (again.Describe(), again.FromCache));
        Assert.Equal(ChartText.Write(first.Chart!), ChartText.Write(again.Chart!));
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void AFileThatCannotBePlayedSaysWhyAndCachesNothing(string name, byte[] bytes, string reason)
    {
        var path = dir.Write("music/" + name, bytes);
        var result = MySongLoader.Load(cache, path, name);

        Assert.False(result.Ok);
        Assert.StartsWith(reason, result.Error);
        Assert.DoesNotContain('\n', result.Error!);
        Assert.Empty(CacheFiles());
    }

    [Fact]
    public void AHugeFileIsRefusedWithoutBeingRead()
    {
        var path = dir.Path("huge.mid");
        using (var f = File.Create(path)) f.SetLength(16 * 1024 * 1024 + 1);
        Assert.Equal("file too large: 16777217 bytes, the limit is 16 MiB", MySongLoader.Load(cache, path, "huge").Error);
    }

    [Theory]
    [InlineData("relative/song.mid", "not a full path")]
    [InlineData("", "not a full path")]
    [InlineData("{root}/missing.mid", "file not found")]
    [InlineData("{root}/folder.mid", "a folder, not a file")]
    public void PathsThatAreNotFilesAreRefused(string path, string reason)
    {
        dir.Folder("folder.mid");
        Assert.Equal(reason, MySongLoader.Load(cache, path.Replace("{root}", dir.Root), "x").Error);
    }

    [Fact]
    public void AFileThatIsGoneStillPlaysFromItsCachedChart()
    {
        var path = dir.Write("music/Tune.mid", DeviceTestFolder.Song(6));
        MySongLoader.Load(cache, path, "Tune");
        File.Delete(path);

        var result = MySongLoader.Load(cache, path, "Tune");
        Assert.Equal((true, true, 5), (result.Ok, result.FromCache, result.TileCount));
    }

    [Fact]
    public void ConvertsTheRepositoryFixturesAndCachesThemUnderDigitNames()
    {
        foreach (var file in SongTestFiles.MidiCorpus().Take(12))
        {
            var copy = dir.Write("corpus/" + Path.GetFileName(file), File.ReadAllBytes(file));
            var result = MySongLoader.Load(cache, copy, Path.GetFileNameWithoutExtension(file));
            Assert.True(result.Ok, file + ": " + result.Error);
            Assert.True(result.TileCount > 0, file);
        }
        Assert.All(CacheFiles(), name => Assert.Matches("^-?[0-9]+(\\.source)?$", name));
    }

    [Fact]
    public void TheChoiceOfTilesIsKeptInTheRecordAndHoldsWhenNoneIsGivenEvenAfterTheFileChanges()
    {
        var path = dir.Write("music/band.mid", DeviceTestFolder.Band());
        Assert.Equal(TileSource.Auto, cache.StoredChoice(path));

        var chosen = MySongLoader.Load(cache, path, "band", TileSource.OfTrack(2));
        Assert.Equal(("ok, 8 tiles from track:2", TileSource.OfTrack(2)), (chosen.Describe(), cache.StoredChoice(path)));
        var again = MySongLoader.Load(cache, path, "band");
        Assert.Equal(("ok, 8 tiles from track:2", true), (again.Describe(), again.FromCache));

        // The file changes: it is converted again, for the same choice.
        File.WriteAllBytes(path, DeviceTestFolder.Band("Someone Else"));
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddMinutes(1));
        var changed = MySongLoader.Load(cache, path, "band");
        Assert.Equal(("ok, 8 tiles from track:2", false, "Someone Else"), (changed.Describe(), changed.FromCache, changed.About!.Artist));

        // A choice the file cannot give is refused and leaves the one kept.
        Assert.Equal("no notes to play in track:7", MySongLoader.Load(cache, path, "band", TileSource.OfTrack(7)).Error);
        Assert.Equal(TileSource.OfTrack(2), cache.StoredChoice(path));
    }

    [Fact]
    public void TheListKeepsOnlyARecordAndAPlayAddsTheChartBesideIt()
    {
        var path = dir.Write("music/band.mid", DeviceTestFolder.Band());
        var key = MySongCache.KeyFor(path);

        var listed = MySongLoader.Summarize(cache, path, "band");
        Assert.Equal((true, false, null), (listed.Ok, listed.FromCache, listed.Chart));
        var about = listed.About!;
        Assert.Equal(("Clara Composer", 3, TileSource.Auto), (about.Artist, about.Parts.Count, about.Tiles));
        Assert.InRange(about.Level, 1, 5);
        Assert.Equal([key + MySongCache.SourceSuffix], CacheFiles());
        var written = File.GetLastWriteTimeUtc(cache.SourcePath(path));

        // Listed again: the record answers, nothing is converted or written.
        var relisted = MySongLoader.Summarize(cache, path, "band");
        Assert.Equal((true, about.TileCount), (relisted.FromCache, relisted.TileCount));
        Assert.Equal(about.Parts, relisted.About!.Parts);
        Assert.Equal(written, File.GetLastWriteTimeUtc(cache.SourcePath(path)));

        // A play converts (the record holds no chart) and keeps the chart; the list then reads that record.
        var played = MySongLoader.Load(cache, path, "band");
        Assert.Equal((false, about.TileCount, about.Level), (played.FromCache, played.TileCount, played.About!.Level));
        Assert.Equal([key, key + MySongCache.SourceSuffix], CacheFiles());
        Assert.True(MySongLoader.Summarize(cache, path, "band").FromCache);
        Assert.True(MySongLoader.Load(cache, path, "band").FromCache);

        // The list working the file out while a play did the same keeps the play's chart.
        cache.WriteSummary(path, new FileInfo(path).Length, File.GetLastWriteTimeUtc(path), about);
        Assert.Equal([key, key + MySongCache.SourceSuffix], CacheFiles());
        Assert.True(MySongLoader.Load(cache, path, "band").FromCache);

        // Another choice for the list takes the chart of the old one away.
        Assert.True(MySongLoader.Summarize(cache, path, "band", TileSource.Melody).Ok);
        Assert.Equal([key + MySongCache.SourceSuffix], CacheFiles());
        Assert.Equal(TileSource.Melody, cache.StoredChoice(path));
    }

    [Fact]
    public void ARecordFromBeforeDifficultyLevelsIsWorkedOutAgainForTheListAndStillPlays()
    {
        var path = dir.Write("music/Tune.mid", DeviceTestFolder.Song(9));
        MySongLoader.Load(cache, path, "Tune");
        var source = cache.SourcePath(path);
        var node = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(source))!.AsObject();
        foreach (var field in new[] { "chart", "tileCount", "level", "artist", "parts", "mends" }) node.Remove(field);
        File.WriteAllText(source, node.ToJsonString());

        var played = MySongLoader.Load(cache, path, "Tune");
        Assert.Equal((true, 8), (played.FromCache, played.TileCount));
        Assert.InRange(played.About!.Level, 1, 5);
        var listed = MySongLoader.Summarize(cache, path, "Tune");
        Assert.Equal((false, 8, played.About.Level), (listed.FromCache, listed.TileCount, listed.About!.Level));
    }

    [Theory]
    [InlineData("", "-2128831035")]
    [InlineData("a", "-468965076")]
    public void TheCacheKeyIsTheSignedFnv1aHashOfThePath(string path, string key) => Assert.Equal(key, MySongCache.KeyFor(path));

    [Fact]
    public void PathsThatLookLikeEscapesStayInsideTheCacheFolder()
    {
        foreach (var path in new[] { "/music/../../etc/passwd", "/a/b.mid", "/a/b.mid\0", "../../x" })
            Assert.Equal(cache.Folder, Path.GetDirectoryName(cache.ChartPath(path)));
    }
}
