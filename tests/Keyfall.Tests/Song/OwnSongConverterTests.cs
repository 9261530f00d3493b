using Keyfall.Song;
using static Keyfall.Tests.Song.MidiBytes;

namespace Keyfall.Tests.Song;

/// <summary>Own songs: the automatic tiles when they are enough, the melody or the strongest drum hits when they are not.</summary>
public class OwnSongConverterTests
{
    private const float MinLength = 0.15f;

    private static OwnSongChart Convert(byte[] bytes, TileSource? choice = null) =>
        OwnSongConverter.Convert(bytes, "song", MinLength, choice ?? TileSource.Auto);

    /// <summary>Consecutive notes on one channel: (key, start offset in ticks from the last note's end, length).</summary>
    private static byte[][] Line(int channel, int ticksBetween, int length, params int[] keys) =>
        keys.Select(k => (byte[])[..On(ticksBetween - length, channel, k), ..Off(length, channel, k)]).ToArray();

    /// <summary>Every tile starts at least one tile duration after the one before and ends before the next starts.</summary>
    private static void AssertPlayableSpacing(SongTileData chart)
    {
        var tiles = chart.tileTrack.notes;
        Assert.NotEmpty(tiles);
        for (var i = 1; i < tiles.Count; i++)
        {
            Assert.True(tiles[i].time - tiles[i - 1].time >= chart.timePerTile, $"tiles {i - 1} and {i} are closer than {chart.timePerTile} s");
            Assert.True(tiles[i - 1].time + tiles[i - 1].length <= tiles[i].time + 1e-6f);
        }
    }

    [Fact]
    public void AFileTheAutomaticConversionPlaysGetsExactlyItsChart()
    {
        foreach (var file in SongTestFiles.MidiCorpus())
        {
            var bytes = File.ReadAllBytes(file);
            var auto = new SongTileData { name = "song", speedModifier = 1f };
            var logs = "";
            Utils.MidiToSongTileDataAuto(bytes, auto, MinLength, ref logs);
            var own = Convert(bytes);
            if (own.MelodyFallback) continue;
            Assert.Equal((TileSourceKind.Auto, ""), (own.TileSource.Kind, own.Mends.Describe()));
            Assert.Equal(ChartText.Write(auto), ChartText.Write(own.Chart));
        }
    }

    [Fact]
    public void StaccatoOverALongPadTakesItsTilesFromTheMelody()
    {
        // The shortest note of at least 0.15 s is the pad's 4 s (it starts with the tune), so the automatic tiles
        // would stand 4 s apart.
        int[] tune = [72, 74, 76, 72, 72, 74, 76, 72, 76, 77, 79, 76, 77, 79];
        var bytes = Smf(1, 480, Track(Tempo(0, 500_000), End()),
            Track([..Line(0, 240, 48, tune), End()]),
            Track(On(192, 1, 48, 60), On(0, 1, 55, 60), Off(3840, 1, 48), Off(0, 1, 55), End()));

        var own = Convert(bytes);

        Assert.Equal((TileSourceKind.Melody, true), (own.TileSource.Kind, own.MelodyFallback));
        var chart = own.Chart;
        Assert.InRange(chart.timePerTile, 0.15f, 0.35f);
        AssertPlayableSpacing(chart);
        Assert.All(chart.tileTrack.notes, n => Assert.Contains(n.key, tune));
        Assert.True(chart.tileTrack.notes.Count * OwnSongConverter.SecondsPerTile >= 7f);
        // The accompaniment is every note as the file has it, the pad still 4 s long.
        Assert.Equal(tune.Length + 2, chart.playTrack.notes.Count);
        Assert.Equal([4f, 4f], chart.playTrack.notes.Where(n => n.key < 60).Select(n => n.length));
        Assert.DoesNotContain(chart.tileTrack.notes, chart.playTrack.notes.Contains);
    }

    [Fact]
    public void TheMelodyIsTheHighestSoundingVoice()
    {
        // Quarter-note melody on top, held chords and a bass line below it, all in one track.
        int[] melody = [76, 74, 72, 74, 76, 76, 76, 74, 74, 74, 76, 79, 79];
        var events = new List<byte[]> { Tempo(0, 500_000) };
        for (var i = 0; i < melody.Length; i++)
        {
            events.Add(On(0, 0, melody[i]));
            if (i % 4 == 0) events.AddRange([On(0, 1, 60, 70), On(0, 1, 64, 70)]);
            events.Add(On(0, 2, 36 + i % 3, 80));
            events.Add(Off(100, 0, melody[i]));
            events.Add(Off(0, 2, 36 + i % 3));
            if (i % 4 == 3 || i == melody.Length - 1) events.AddRange([Off(0, 1, 60), Off(0, 1, 64)]);
            events.Add(Event(380, 0xFF, 0x01, 0));
        }
        events.Add(End());

        var own = Convert(Smf(0, 480, Track([.. events])), TileSource.Melody);

        Assert.Equal(melody, own.Chart.tileTrack.notes.Select(n => n.key));
        AssertPlayableSpacing(own.Chart);
    }

    [Fact]
    public void ADrumsOnlyFileGivesItsStrongestHits()
    {
        // A soft hi-hat 0.1 s before each kick and snare: the strong hits win the tiles.
        var events = new List<byte[]> { Tempo(0, 500_000) };
        for (var i = 0; i < 40; i++)
        {
            events.Add(On(i == 0 ? 0 : 182, 9, 42, 40));
            events.Add(Off(10, 9, 42));
            events.Add(On(86, 9, i % 2 == 0 ? 36 : 38, i % 2 == 0 ? 120 : 110));
            events.Add(Off(10, 9, i % 2 == 0 ? 36 : 38));
        }
        events.Add(End());

        var own = Convert(Smf(0, 480, Track([.. events])));

        Assert.True(own.MelodyFallback);
        var tiles = own.Chart.tileTrack.notes;
        Assert.Equal(40, tiles.Count);
        Assert.All(tiles, n => Assert.True(n.velocity >= 110, $"a hit of {n.velocity} at {n.time} s"));
        AssertPlayableSpacing(own.Chart);
    }

    [Fact]
    public void AVeryFastFileIsThinnedToTilesItsTileDurationAllows()
    {
        // Thirty-second notes at 180 per minute: no note of 0.15 s, about 24 notes a second.
        var keys = Enumerable.Range(0, 480).Select(i => 60 + i % 12).ToArray();
        var bytes = Smf(0, 480, Track([Tempo(0, 333_333), ..Line(0, 60, 50, keys), End()]));

        var own = Convert(bytes);

        Assert.True(own.MelodyFallback);
        Assert.Equal(0.15f, own.Chart.timePerTile);
        AssertPlayableSpacing(own.Chart);
        Assert.InRange(own.Chart.tileTrack.notes.Count, 60, 120);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void ASongOfOneOrTwoNotesStillHasATile(int notes)
    {
        var own = Convert(Smf(0, 480, Track([Tempo(0, 500_000), ..Line(0, 480, 480, [.. Enumerable.Range(60, notes)]), End()])));
        Assert.NotEmpty(own.Chart.tileTrack.notes);
        Assert.Equal(notes, own.Chart.playTrack.notes.Count);
    }

    [Fact]
    public void ATrackOrChannelChosenGivesTheTilesAndTheAccompanimentStaysWhole()
    {
        var bytes = Smf(1, 480, Track(Tempo(0, 500_000), End()),
            Track([..Line(0, 480, 400, 72, 74, 76, 77, 79, 81, 83, 84), End()]),
            Track([..Line(3, 480, 400, 48, 50, 52, 53, 55, 57, 59, 60), End()]),
            Track([..Line(9, 240, 20, [.. Enumerable.Repeat(36, 16)]), End()]));

        var bass = Convert(bytes, TileSource.OfTrack(2));
        Assert.Equal((TileSource.OfTrack(2), false), (bass.TileSource, bass.MelodyFallback));
        Assert.All(bass.Chart.tileTrack.notes, n => Assert.InRange(n.key, 48, 60));
        Assert.Equal(32, bass.Chart.playTrack.notes.Count);

        Assert.All(Convert(bytes, TileSource.OfChannel(4)).Chart.tileTrack.notes, n => Assert.InRange(n.key, 48, 60));
        Assert.All(Convert(bytes, TileSource.OfChannel(10)).Chart.tileTrack.notes, n => Assert.Equal(36, n.key));
        Assert.All(Convert(bytes, TileSource.Melody).Chart.tileTrack.notes, n => Assert.InRange(n.key, 72, 84));

        var none = Assert.Throws<MidiConversionException>(() => Convert(bytes, TileSource.OfTrack(7)));
        Assert.Equal("no notes to play in track:7", none.Message);
    }

    [Fact]
    public void AnSmpteFileIsTimedByItsOwnClock()
    {
        // 25 fps, 40 ticks a frame: 1,000 ticks a second, whatever the Set Tempo says.
        var bytes = Smf(0, 0xE728, Track(Tempo(0, 250_000), Note(0, 60, 1000), Note(500, 62, 1500), Note(0, 64, 250), End()));
        var own = Convert(bytes);
        Assert.Equal("SMPTE 25 fps", own.Mends.Describe());
        Assert.Equal([(0f, 1f), (1.5f, 1.5f), (3f, 0.25f)], own.Chart.playTrack.notes.Select(n => (n.time, n.length)));
        Assert.Equal(60.0 * 1000, (double)own.Chart.tempo * own.Chart.deltaTicksPerQuarterNote, 2);
    }

    [Theory]
    [InlineData(0, 10f, true)]
    [InlineData(2, 8f, false)]
    [InlineData(2, 8.5f, true)]
    [InlineData(1, 3f, false)]
    public void TooFewTilesIsFewerThanOnePerFourSecondsOfMusic(int tiles, float seconds, bool tooFew)
    {
        var notes = new List<Note> { new("C5", 0, 1f, 60, 1f, 90), new("D5", 0, 1f + seconds - 1f, 62, 1f, 90) };
        Assert.Equal(tooFew, OwnSongConverter.TooFewTiles(tiles, notes));
    }

    public static TheoryData<string, byte[], string> Refused() => new()
    {
        { "no notes", Smf(0, 480, Track(Tempo(0, 500_000), End())), "no notes to play: the file holds no note with an end" },
        { "a note three days in", Smf(0, 480, Track(Tempo(0, 500_000), Note(0, 60, 480), Note(0x0FFFFFFF, 62, 480), End())),
            "the song is too long: a note of playTrack ends at" },
        { "not MIDI", "hello"u8.ToArray(), "not a MIDI file: it does not begin with an MThd chunk" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void AFileThatCannotPlaySaysWhyInOneLine(string why, byte[] bytes, string reason)
    {
        var error = Assert.Throws<MidiConversionException>(() => Convert(bytes));
        Assert.True(error.Message.StartsWith(reason, StringComparison.Ordinal), $"{why}: got \"{error.Message}\"");
    }

    [Fact]
    public void AFileOfMoreNotesThanTheLimitIsRefusedBeforeItsNotesAreMade()
    {
        // Running status: a note-on and its velocity-0 end a tick later, six bytes a note.
        var notes = ChartLimits.MaxNotes + 1;
        var body = new MemoryStream();
        body.Write([0, 0x90, 60, 100, 1, 60, 0]);
        for (var i = 1; i < notes; i++) body.Write([0, 60, 100, 1, 60, 0]);
        body.Write([0, 0xFF, 0x2F, 0]);
        byte[] bytes = [..Header(0, 1, 480), ..Chunk("MTrk", body.ToArray())];

        var error = Assert.Throws<MidiConversionException>(() => Convert(bytes));
        Assert.Equal($"too many notes: {notes}, the limit is {ChartLimits.MaxNotes}", error.Message);
    }

    public static TheoryData<string, SongTileData, string?> Limits()
    {
        SongTileData Chart(float timePerTile, params Note[] notes)
        {
            var c = new SongTileData { timePerTile = timePerTile };
            c.playTrack.notes.AddRange(notes);
            c.tileTrack.notes.AddRange(notes);
            return c;
        }
        Note N(float time, float length) => new("C5", 0, time, 60, length, 90);
        return new()
        {
            { "an ordinary chart", Chart(0.25f, N(0, 0.5f), N(0.5f, 0.5f)), null },
            { "a tile duration of 1e-30 s", Chart(1e-30f, N(0, 0.5f)), "timePerTile 1E-30 is outside 0.01 to 60 s" },
            { "no tile duration", Chart(float.NaN, N(0, 0.5f)), "timePerTile NaN is outside 0.01 to 60 s" },
            { "a note before the start", Chart(0.25f, N(-1000, 0.5f)), "playTrack: a note's time is -1000" },
            { "an endless note", Chart(0.25f, N(0, float.PositiveInfinity)), "playTrack: a note's length is Infinity" },
            { "a note at 3e38 s", Chart(0.25f, N(3e38f, 0)), "the song is too long: a note of playTrack ends at 3E+38 s, the limit is 14400 s" },
        };
    }

    [Theory]
    [MemberData(nameof(Limits))]
    public void ChartLimitsNameTheFieldThatIsOutOfRange(string why, SongTileData chart, string? problem)
    {
        Assert.True(problem == ChartLimits.Problem(chart), $"{why}: got \"{ChartLimits.Problem(chart)}\"");
    }
}
