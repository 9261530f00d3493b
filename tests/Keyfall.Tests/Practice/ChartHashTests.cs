using Keyfall.Practice;
using Keyfall.Song;
using Keyfall.Tests.Gameplay;

namespace Keyfall.Tests.Practice;

public class ChartHashTests
{
    private static SongTileData Small() =>
        Charts.Make([Charts.N(0.5f), Charts.N(1f, 0.6f, 64)], [Charts.N(0.5f, 0.2f, 48), Charts.N(1f, 1f, 52)]);

    [Fact]
    public void The_hash_of_a_chart_is_fixed_for_good_because_replays_keep_it()
    {
        // A change to what the hash covers or how must come with a new replay version; this value pins it.
        Assert.Equal("d74c61cd17f39370", ChartHash.ToHex(ChartHash.Of(Small())));
    }

    [Fact]
    public void What_does_not_change_a_run_leaves_the_hash_alone()
    {
        var before = ChartHash.Of(Small());
        var renamed = Small();
        renamed.name = "Another name";
        renamed.author = "Someone else";
        renamed.tempo = 93;
        renamed.deltaTicksPerQuarterNote = 960;
        renamed.tileTrack.notes[0].name = "D5";
        renamed.tileTrack.notes[0].absoluteTime = 12345;
        Assert.Equal(before, ChartHash.Of(renamed));
        Assert.Equal(before, ChartHash.Of(ChartText.Read(ChartText.Write(Small()))));
    }

    public static TheoryData<string, Action<SongTileData>> Changes() => new()
    {
        { "a tile moved by a millisecond", c => c.tileTrack.notes[1].time += 0.001f },
        { "a tile longer", c => c.tileTrack.notes[0].length = 0.5f },
        { "an accompaniment key", c => c.playTrack.notes[0].key = 49 },
        { "a velocity", c => c.playTrack.notes[1].velocity = 90 },
        { "two tiles swapped", c => c.tileTrack.notes.Reverse() },
        { "a tile added", c => c.tileTrack.notes.Add(Charts.N(2f)) },
        { "a note moved to the other track", c => { c.tileTrack.notes.Add(c.playTrack.notes[^1]); c.playTrack.notes.RemoveAt(c.playTrack.notes.Count - 1); } },
        { "the tile duration", c => c.timePerTile = 0.3f },
        { "the speed", c => c.speedModifier = 1.1f },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_to_what_is_played_changes_the_hash(string what, Action<SongTileData> change)
    {
        var chart = Small();
        change(chart);
        Assert.True(ChartHash.Of(Small()) != ChartHash.Of(chart), what);
    }

    [Fact]
    public void Every_built_in_chart_has_its_own_hash()
    {
        var songs = Directory.GetFiles(Path.Combine(Engine.Resources.AssetLocator.Find()!, "songs"), "*.json");
        Assert.NotEmpty(songs);
        var hashes = songs.Select(f => ChartHash.Of(ChartText.Read(File.ReadAllText(f)))).ToList();
        Assert.Equal(hashes.Count, hashes.Distinct().Count());
    }
}
