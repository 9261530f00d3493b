using Keyfall.Song;

namespace Keyfall.Tests.Song;

public class CompactChartTests
{
    [Fact]
    public void ReadingBackGivesTheSameChartBitForBitWithSharedNotesSharedAgain()
    {
        var random = new Random(11);
        float AnyFloat() => BitConverter.Int32BitsToSingle(random.Next() * (random.Next(2) == 0 ? 1 : -1));
        var chart = new SongTileData("Frère \"Jacques\" 蛙", "", "frere_jacques", AnyFloat(), 0.75f) { tempo = float.NaN, deltaTicksPerQuarterNote = int.MinValue };
        string[] names = ["C5", "Acoustic Snare", "", "Drum 12", "名前", "C5"];
        for (var i = 0; i < 300; i++)
        {
            // Keys and names as conversions make them, and everything else a chart can hold.
            var key = i % 7 == 0 ? random.Next(int.MinValue, int.MaxValue) : random.Next(128);
            var name = i % 3 == 0 ? names[i % names.Length] : NoteNameOf(key);
            var velocity = i % 4 == 0 ? AnyFloat() : random.Next(256);
            long tick = i % 5 == 0 ? random.NextInt64(long.MinValue, long.MaxValue) : i * 480L;
            chart.playTrack.notes.Add(new Note(name, tick, AnyFloat(), key, AnyFloat(), velocity));
        }
        foreach (var i in new[] { 5, 4, 200, 201, 299, 0 }) chart.tileTrack.notes.Add(chart.playTrack.notes[i]);
        chart.tileTrack.notes.Add(new Note("own tile", long.MaxValue, 0.5f, 60, 0.25f, -0f));
        chart.tileTrack.notes.Add(chart.playTrack.notes[5]);

        var read = CompactChart.Read(CompactChart.Write(chart));

        Assert.Equal((chart.name, chart.author, chart.storeID, Bits(chart.tempo), chart.deltaTicksPerQuarterNote, Bits(chart.timePerTile), chart.speedModifier),
            (read.name, read.author, read.storeID, Bits(read.tempo), read.deltaTicksPerQuarterNote, Bits(read.timePerTile), read.speedModifier));
        Assert.Equal(chart.playTrack.notes.Select(Bits), read.playTrack.notes.Select(Bits));
        Assert.Equal(chart.tileTrack.notes.Select(Bits), read.tileTrack.notes.Select(Bits));
        Assert.Same(read.playTrack.notes[5], read.tileTrack.notes[0]);
        Assert.Same(read.playTrack.notes[5], read.tileTrack.notes[^1]);
        Assert.Same(read.playTrack.notes[0], read.tileTrack.notes[5]);
        Assert.DoesNotContain(read.tileTrack.notes[6], read.playTrack.notes);
    }

    [Fact]
    public void AnEmptyChartReadsBackEmpty()
    {
        var read = CompactChart.Read(CompactChart.Write(new SongTileData()));
        Assert.Equal(("", "", "", 0, 0), (read.name, read.storeID, read.author, read.playTrack.notes.Count, read.tileTrack.notes.Count));
    }

    [Theory]
    [InlineData("")]
    [InlineData("KFC")]
    [InlineData("{\"name\":\"x\"}")]
    public void BytesOfAnotherKindAreRefused(string text)
    {
        Assert.Throws<ChartTextException>(() => CompactChart.Read(System.Text.Encoding.UTF8.GetBytes(text)));
    }

    private static string NoteNameOf(int key) =>
        key is >= 0 and < 128 ? new[] { "C", "C#", "D", "D#", "E", "F", "F#", "G", "G#", "A", "A#", "B" }[key % 12] + key / 12 : "?";

    private static int Bits(float f) => BitConverter.SingleToInt32Bits(f);

    private static (string, long, int, int, int, int) Bits(Note n) =>
        (n.name, n.absoluteTime, Bits(n.time), n.key, Bits(n.length), Bits(n.velocity));
}
