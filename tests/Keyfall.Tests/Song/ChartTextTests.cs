using Keyfall.Song;

namespace Keyfall.Tests.Song;

public class ChartTextTests
{
    [Fact]
    public void WritesOneUnindentedObjectWithKeysInFieldOrder()
    {
        var chart = new SongTileData("Frère \"Jacques\"", "", "frere_jacques", 0.25f, 1f) { tempo = 100f, deltaTicksPerQuarterNote = 480 };
        chart.playTrack.notes.Add(new Note("C4", 0, 0f, 48, 1.2f, 60f));
        chart.tileTrack.notes.Add(new Note("C#5", 480, 0.6f, 61, 0.1f, 90.5f));
        Assert.Equal(
            "{\"name\":\"Frère \\\"Jacques\\\"\",\"author\":\"\",\"storeID\":\"frere_jacques\",\"tempo\":100,\"deltaTicksPerQuarterNote\":480,\"timePerTile\":0.25," +
            "\"playTrack\":{\"notes\":[{\"name\":\"C4\",\"absoluteTime\":0,\"time\":0,\"key\":48,\"length\":1.2,\"velocity\":60}]}," +
            "\"tileTrack\":{\"notes\":[{\"name\":\"C#5\",\"absoluteTime\":480,\"time\":0.6,\"key\":61,\"length\":0.1,\"velocity\":90.5}]},\"speedModifier\":1}",
            ChartText.Write(chart));
    }

    [Fact]
    public void ReadingBackGivesTheSameValuesAndSeparateNotes()
    {
        var random = new Random(5);
        float AnyFloat() => BitConverter.Int32BitsToSingle(random.Next()) is var f && float.IsFinite(f) ? f : 1e-45f;
        var chart = new SongTileData("name", "author", "id", AnyFloat(), 0.75f) { tempo = 1f / 3f, deltaTicksPerQuarterNote = int.MaxValue };
        for (var i = 0; i < 200; i++)
            chart.playTrack.notes.Add(new Note("n" + i, long.MinValue + i, AnyFloat(), i, AnyFloat(), AnyFloat()));
        var shared = new Note("shared", long.MaxValue, 0.1f, 127, float.Epsilon, -0f);
        chart.playTrack.notes.Add(shared);
        chart.tileTrack.notes.Add(shared);

        var read = ChartText.Read(ChartText.Write(chart));

        Assert.Equal((chart.name, chart.author, chart.storeID, chart.tempo, chart.deltaTicksPerQuarterNote, chart.timePerTile, chart.speedModifier),
            (read.name, read.author, read.storeID, read.tempo, read.deltaTicksPerQuarterNote, read.timePerTile, read.speedModifier));
        Assert.Equal(chart.playTrack.notes.Select(Bits), read.playTrack.notes.Select(Bits));
        Assert.Equal(chart.tileTrack.notes.Select(Bits), read.tileTrack.notes.Select(Bits));
        Assert.NotSame(read.playTrack.notes[^1], read.tileTrack.notes[0]);
    }

    [Fact]
    public void MissingKeysLeaveDefaultsAndUnknownKeysAreIgnored()
    {
        var read = ChartText.Read("{\"storeID\":\"x\",\"extra\":{\"deep\":[1,2,{\"a\":null}]},\"tileTrack\":{\"notes\":[{\"key\":61,\"foo\":\"bar\"}],\"other\":1}}");
        Assert.Equal(("", "", "x", 0f, 0, 0f), (read.name, read.author, read.storeID, read.tempo, read.deltaTicksPerQuarterNote, read.timePerTile));
        Assert.Empty(read.playTrack.notes);
        var note = Assert.Single(read.tileTrack.notes);
        Assert.Equal(("", 0L, 0f, 61, 0f, 0f), (note.name, note.absoluteTime, note.time, note.key, note.length, note.velocity));
    }

    [Theory]
    [InlineData("{}", 1f)]
    [InlineData("{\"speedModifier\":0}", 1f)]
    [InlineData("{\"speedModifier\":-2.5}", 1f)]
    [InlineData("{\"speedModifier\":1.25}", 1.25f)]
    [InlineData("\uFEFF{\"speedModifier\":2}", 2f)]
    public void ASpeedModifierOfZeroOrLessLoadsAsOne(string text, float speedModifier)
    {
        Assert.Equal(speedModifier, ChartText.Read(text).speedModifier);
    }

    [Theory]
    [InlineData("")]
    [InlineData("[]")]
    [InlineData("{\"tempo\":\"fast\"}")]
    [InlineData("{\"tempo\":1e39}")]
    [InlineData("{\"key\":1}{}")]
    [InlineData("{\"deltaTicksPerQuarterNote\":1.5}")]
    [InlineData("{\"playTrack\":{\"notes\":[{\"absoluteTime\":1e30}]}}")]
    [InlineData("{\"playTrack\":[]}")]
    [InlineData("{\"playTrack\":{\"notes\":[1]}}")]
    [InlineData("{\"name\":\"cut")]
    public void TextThatIsNotAChartIsRefused(string text)
    {
        Assert.Throws<ChartTextException>(() => ChartText.Read(text));
    }

    [Fact]
    public void NonFiniteValuesAreRefusedOnWriting()
    {
        var chart = new SongTileData { tempo = float.PositiveInfinity };
        Assert.Throws<ChartTextException>(() => ChartText.Write(chart));
    }

    [Fact]
    public void WrittenPieceByPieceTheTextIsTheSameAsWrittenWhole()
    {
        // Names in several scripts, so pieces end in the middle of characters of more than one byte.
        var chart = new SongTileData("Ода к радости", "Бетховен", "ode", 0.25f, 1f) { tempo = 120f, deltaTicksPerQuarterNote = 480 };
        for (var i = 0; i < 6000; i++) chart.playTrack.notes.Add(new Note(i % 2 == 0 ? "до" + i : "蛙" + i, i, i * 0.1f, 60, 0.1f, 90));
        chart.tileTrack.notes.AddRange(chart.playTrack.notes.Where((_, i) => i % 3 == 0));

        var output = new StringWriter();
        ChartText.Write(chart, output);

        Assert.True(output.ToString().Length > 200_000);
        Assert.Equal(ChartText.Write(chart), output.ToString());
    }

    [Fact]
    public void AValueChartTextCannotHoldIsRefusedBeforeAnythingIsWritten()
    {
        var chart = new SongTileData("s", "", "s", 0.25f, 1f);
        for (var i = 0; i < 5000; i++) chart.playTrack.notes.Add(new Note("C5", i, i, 60, 0.1f, 90));
        chart.tileTrack.notes.Add(new Note("C5", 0, 1f, 60, float.NaN, 90));
        var output = new StringWriter();

        Assert.Throws<ChartTextException>(() => ChartText.Write(chart, output));
        Assert.Empty(output.ToString());
    }

    [Fact]
    public void ATrackOfMoreNotesThanAChartMayHoldIsRefusedWhileReading()
    {
        string Text(int notes) => "{\"tileTrack\":{\"notes\":[" + string.Join(",", Enumerable.Repeat("{}", notes)) + "]}}";

        Assert.Equal(ChartLimits.MaxNotes, ChartText.Read(Text(ChartLimits.MaxNotes)).tileTrack.notes.Count);
        var error = Assert.Throws<ChartTextException>(() => ChartText.Read(Text(ChartLimits.MaxNotes + 1)));
        Assert.Contains("\"tileTrack\" holds more notes than the limit of 500000", error.Message);
    }

    private static (string, long, int, int, int, int) Bits(Note n) =>
        (n.name, n.absoluteTime, BitConverter.SingleToInt32Bits(n.time), n.key, BitConverter.SingleToInt32Bits(n.length),
            BitConverter.SingleToInt32Bits(n.velocity));
}
