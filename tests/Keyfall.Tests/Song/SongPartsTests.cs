using Keyfall.Song;
using Keyfall.Song.Midi;
using static Keyfall.Tests.Song.MidiBytes;

namespace Keyfall.Tests.Song;

/// <summary>What an own file says about itself: the names of its tracks, who made it, and the parts its tiles may come from.</summary>
public class SongPartsTests
{
    private static OwnSongChart Convert(byte[] bytes) => OwnSongConverter.Convert(bytes, "song", 0.15f, TileSource.Auto);

    /// <summary>Quarter notes on one channel, the first at the start of the track.</summary>
    private static byte[][] Notes(int channel, int count, int key) =>
        Enumerable.Range(0, count).SelectMany(i => new[] { On(0, channel, key + i % 5), Off(480, channel, key + i % 5) }).ToArray();

    public static TheoryData<string, byte[], string?> Texts() => new()
    {
        { "plain", "Piano"u8.ToArray(), "Piano" },
        { "UTF-8", "Flügel – 钢琴"u8.ToArray(), "Flügel – 钢琴" },
        { "Latin-1 from an old sequencer", [0x46, 0x6C, 0xFC, 0x67, 0x65, 0x6C], "Flügel" },
        { "line breaks and padding", "  Left\r\nhand\t "u8.ToArray(), "Left hand" },
        { "nothing visible", "\0\0 \n"u8.ToArray(), null },
        { "empty", [], null },
        { "a lyric sheet", System.Text.Encoding.UTF8.GetBytes(new string('a', 500)), new string('a', MidiText.MaxChars) },
        // Cut inside a three-byte character: the line stays UTF-8 and ends before it.
        { "cut in a character", System.Text.Encoding.UTF8.GetBytes(new string('a', 319) + "钢琴"), new string('a', MidiText.MaxChars) },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void AMetaTextBecomesOneShortLine(string why, byte[] text, string? line)
    {
        var bytes = Smf(0, 480, Track([Meta(0, 3, text), Tempo(0, 500_000), .. Notes(0, 4, 60), End()]));
        Assert.True(MidiFileReader.Read(bytes).Tracks[0].Name == line, why);
    }

    [Fact]
    public void TheFirstNameCopyrightAndOpeningTextOfEachTrackAreKeptStrictAndTolerant()
    {
        var bytes = Smf(1, 480,
            Track(Meta(0, 1, "@KMIDI KARAOKE FILE"), Meta(0, 1, "Made with a sequencer"), Meta(0, 3, "Song title"), Meta(0, 3, "Second name"), Tempo(0, 500_000), End()),
            Track([Meta(0, 2, "(c) 1999 Ann Arranger"), .. Notes(0, 4, 60), Meta(0, 1, "a lyric"), Meta(0, 2, "a later notice"), End()]),
            Track([.. Notes(1, 4, 48), Meta(0, 1, "not at the start"), End()]));

        foreach (var midi in new[] { MidiFileReader.Read(bytes), MidiFileReader.ReadTolerant(bytes, new MidiMends()) })
        {
            Assert.Equal(["Song title", null, null], midi.Tracks.Select(t => t.Name));
            Assert.Equal([null, "(c) 1999 Ann Arranger", null], midi.Tracks.Select(t => t.Copyright));
            Assert.Equal(["Made with a sequencer", null, null], midi.Tracks.Select(t => t.StartText));
        }
    }

    public static TheoryData<string, byte[], string> Artists() => new()
    {
        { "a copyright notice wins over an opening text", Smf(1, 480,
            Track(Meta(0, 1, "Sequenced by Sam"), Tempo(0, 500_000), End()),
            Track([Meta(0, 2, "Clara Composer"), .. Notes(0, 8, 60), End()])), "Clara Composer" },
        { "else the first opening text", Smf(0, 480, Track([Meta(0, 1, "Sequenced by Sam"), .. Notes(0, 8, 60), End()])), "Sequenced by Sam" },
        { "karaoke tags are no artist", Smf(0, 480, Track([Meta(0, 1, "@KMIDI KARAOKE FILE"), .. Notes(0, 8, 60), End()])), "" },
        { "a track name is no artist", Smf(0, 480, Track([Meta(0, 3, "Piano"), .. Notes(0, 8, 60), End()])), "" },
    };

    [Theory]
    [MemberData(nameof(Artists))]
    public void TheArtistIsTheFilesCopyrightOrOpeningTextElseNothing(string why, byte[] bytes, string artist) =>
        Assert.True(Convert(bytes).Artist == artist, $"{why}: got \"{Convert(bytes).Artist}\"");

    [Fact]
    public void TracksWithNotesAreOfferedByNameAndCountAndChannelsOnlyWhenTheyAreNotTheTracksAgain()
    {
        // One channel a track: the channels would only repeat the tracks.
        var apart = Smf(1, 480, Track(Tempo(0, 500_000), End()),
            Track([Meta(0, 3, "Tune"), .. Notes(0, 12, 72), End()]),
            Track([.. Notes(1, 6, 48), End()]));
        Assert.Equal([new SongPart(TileSource.OfTrack(1), "Tune", 12), new SongPart(TileSource.OfTrack(2), "", 6)], Convert(apart).Parts);

        // One track of three channels (format 0): the channels are the choice; the drum channel among them.
        var together = Smf(0, 480, Track([Meta(0, 3, "Whole band"), .. Together((0, 8, 72), (2, 4, 40), (9, 8, 36)), End()]));
        Assert.Equal([new SongPart(TileSource.OfChannel(1), "", 8), new SongPart(TileSource.OfChannel(3), "", 4), new SongPart(TileSource.OfChannel(10), "", 8)],
            Convert(together).Parts);
        Assert.True(TileSource.OfChannel(10).IsDrumChannel);

        // Two tracks, one of which plays two channels: both lists, a channel named after the track that plays it alone.
        var mixed = Smf(1, 480, Track(Tempo(0, 500_000), End()),
            Track([Meta(0, 3, "Melody"), .. Notes(0, 8, 72), End()]),
            Track([Meta(0, 3, "Accompaniment"), .. Together((1, 4, 48), (2, 4, 55)), End()]));
        Assert.Equal(
        [
            new SongPart(TileSource.OfTrack(1), "Melody", 8), new SongPart(TileSource.OfTrack(2), "Accompaniment", 8),
            new SongPart(TileSource.OfChannel(1), "Melody", 8), new SongPart(TileSource.OfChannel(2), "", 4), new SongPart(TileSource.OfChannel(3), "", 4),
        ], Convert(mixed).Parts);

        // A single voice offers nothing beyond the automatic tiles and the melody.
        Assert.Empty(Convert(Smf(0, 480, Track([Tempo(0, 500_000), .. Notes(0, 8, 60), End()]))).Parts);
    }

    /// <summary>Voices that sound together, quarter note by quarter note: (channel, notes, first key).</summary>
    private static byte[][] Together(params (int Channel, int Count, int Key)[] voices)
    {
        var events = new List<byte[]>();
        for (var i = 0; i < voices.Max(v => v.Count); i++)
        {
            var sounding = voices.Where(v => i < v.Count).ToArray();
            events.AddRange(sounding.Select(v => On(0, v.Channel, v.Key + i % 5)));
            events.AddRange(sounding.Select((v, n) => Off(n == 0 ? 480 : 0, v.Channel, v.Key + i % 5)));
        }
        return events.ToArray();
    }
}
