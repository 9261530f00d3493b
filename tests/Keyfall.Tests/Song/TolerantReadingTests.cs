using Keyfall.Song;
using Keyfall.Song.Midi;
using static Keyfall.Tests.Song.MidiBytes;

namespace Keyfall.Tests.Song;

/// <summary>The tolerant reading of files the strict reading refuses: what it mends, what it then holds, what it still refuses.</summary>
public class TolerantReadingTests
{
    private static readonly byte[] GoodTrack = Track(Note(0, 60, 480), End());

    /// <summary>A track chunk whose declared length is <paramref name="declared"/>, whatever follows.</summary>
    private static byte[] Declared(uint declared, byte[] body) =>
        [.."MTrk"u8, (byte)(declared >> 24), (byte)(declared >> 16), (byte)(declared >> 8), (byte)declared, ..body];

    /// <summary>Case, file, the mends in one line, the notes then read: key@start+length in ticks, all tracks in order.</summary>
    public static TheoryData<string, byte[], string, string> MendedFiles() => new()
    {
        { "note open at the end of its track", Smf(1, 480, Track(On(0, 0, 60), Note(480, 62, 240), End(240))),
            "1 unended note", "60@0+960 62@480+240" },
        { "notes that are never ended", Smf(1, 480, Track(On(0, 0, 60), On(480, 0, 60), On(0, 0, 64), End(480))),
            "3 unended notes", "60@0+480 60@480+480 64@480+480" },
        { "open notes end per track", Smf(1, 480, Track(On(0, 0, 60), End(100)), Track(Note(0, 60, 480), End())),
            "1 unended note", "60@0+100 60@0+480" },
        { "note end without a start", Smf(1, 480, Track(Off(0, 0, 60), Note(0, 62, 480), End())),
            "1 note end without a start", "62@0+480" },
        { "velocity-0 end without a start", Smf(1, 480, GoodTrack, Track(On(240, 0, 60, 0), Note(0, 64, 240), End())),
            "1 note end without a start", "60@0+480 64@240+240" },
        { "SMPTE 25 fps, 40 ticks a frame", Smf(0, 0xE728, Track(Tempo(0, 1_000_000), Note(0, 60, 1000), End())),
            "SMPTE 25 fps", "60@0+1000" },
        { "SMPTE 29.97 fps", Smf(0, 0xE350, Track(Note(0, 60, 2400), End())), "SMPTE 29.97 fps", "60@0+2400" },
        { "last track cut inside an event", [..Header(1, 2, 480), ..GoodTrack, ..Track(Note(0, 60, 480), Note(0, 62, 480), End())[..^5]],
            "1 unended note, 1 chunk running past the end of the file, 1 track cut short", "60@0+480 60@0+480 62@480+480" },
        { "chunk length past the end", [..Header(1, 1, 480), ..Declared(100_000, [..Note(0, 60, 480), ..End()])],
            "1 chunk running past the end of the file", "60@0+480" },
        { "fewer tracks than declared", [..Header(1, 3, 480), ..GoodTrack], "2 declared tracks missing", "60@0+480" },
        { "bytes that are no chunk after the first track", [..Header(1, 2, 480), ..GoodTrack, 0, 0, 0, 0, 0, 0, 0, 0],
            "1 declared track missing", "60@0+480" },
        { "F7 escape", Smf(1, 480, Track(Event(0, 0xF7, 2, 0xF3, 1), Note(0, 60, 480), End())), "1 F7 escape skipped", "60@0+480" },
        { "unknown chunks", [..Header(1, 1, 480), ..Chunk("XFIH", [1, 2, 3]), ..Chunk("XFKM", []), ..GoodTrack],
            "2 unknown chunks skipped", "60@0+480" },
        { "track tag in capitals", [..Header(1, 1, 480), ..Chunk("MTRK", [..Note(0, 60, 480), ..End()])],
            "1 wrongly cased track tag", "60@0+480" },
        { "Set Tempo of 0 microseconds", Smf(1, 480, Track(Tempo(0, 0), Note(0, 60, 480), End())), "1 unusable tempo ignored", "60@0+480" },
        { "Set Tempo of 2 bytes", Smf(1, 480, Track(Event(0, 0xFF, 0x51, 2, 7, 0xA1), Note(0, 60, 480), End())),
            "1 unusable tempo ignored", "60@0+480" },
        { "events after End of Track", Smf(1, 480, Track(Note(0, 60, 480), End(), Note(0, 62, 480))),
            "1 track with data after its end", "60@0+480" },
        { "header of 8 bytes", [.."MThd"u8, 0, 0, 0, 8, 0, 1, 0, 1, 0x01, 0xE0, 0, 0, ..GoodTrack], "header longer than 6 bytes", "60@0+480" },
    };

    [Theory]
    [MemberData(nameof(MendedFiles))]
    public void MendsWhatTheStrictReadingRefusesAndCountsIt(string why, byte[] bytes, string mended, string notes)
    {
        Assert.Throws<MidiConversionException>(() => MidiFileReader.Read(bytes));
        var mends = new MidiMends();
        var content = MidiFileReader.ReadTolerant(bytes, mends);
        Assert.True(mended == mends.Describe(), $"{why}: mended \"{mends.Describe()}\"");
        Assert.True(notes == Notes(content), $"{why}: notes \"{Notes(content)}\"");
    }

    public static TheoryData<string, byte[], string> StillRefused() => new()
    {
        { "empty file", [], "not a MIDI file: the file is empty" },
        { "no MThd", [.."RIFF"u8, 0, 0, 0, 6, 0, 1, 0, 1, 1, 0xE0], "not a MIDI file: it does not begin with an MThd chunk" },
        { "header length 5", [.."MThd"u8, 0, 0, 0, 5, 0, 1, 0, 1, 1, ..GoodTrack], "header chunk length is 5, not 6" },
        { "header cut short", Header(1, 1, 480)[..11], "truncated MIDI file: the header chunk is cut short" },
        { "division 0", Smf(1, 0, GoodTrack), "time division of 0 ticks per quarter note" },
        { "SMPTE at 26 fps", Smf(1, 0xE628, GoodTrack), "SMPTE time division of 26 frames per second is not a standard rate" },
        { "SMPTE of 0 ticks a frame", Smf(1, 0xE700, GoodTrack), "SMPTE time division of 0 ticks per frame" },
        { "no tracks declared", Smf(1, 480), "the file has no tracks" },
        { "no track chunk at all", [..Header(1, 1, 480), ..Chunk("MTrx", [..Note(0, 60, 480), ..End()])], "truncated MIDI file: track 0 of 1 is missing" },
        { "garbage where the first track is due", [..Header(1, 1, 480), 0, 1, 2, 3, 0, 0, 0, 0], "track 0: chunk tagged \"????\"" },
        { "running status first", Smf(1, 480, Track(Event(0, 60, 100), End())), "running status with no earlier channel event at tick 0" },
        { "status byte as note data", Smf(1, 480, Track(Event(0, 0x90, 60, 0x90), End())), "has a status byte where a data byte is due" },
        { "unknown status byte", Smf(1, 480, Track(Note(0, 60, 480), Event(0, 0xF1, 0), End())), "unknown status byte 0xF1 at tick 480" },
        { "delta time of 5 bytes", Smf(1, 480, Track([0x81, 0x81, 0x81, 0x81, 0x01, 0x90, 60, 0], End())), "delta time after tick 0 is longer than 4 bytes" },
    };

    [Theory]
    [MemberData(nameof(StillRefused))]
    public void RefusesWhatCannotBeReadSensibly(string why, byte[] bytes, string reason)
    {
        var error = Assert.Throws<MidiConversionException>(() => MidiFileReader.ReadTolerant(bytes, new MidiMends()));
        Assert.True(error.Message.Contains(reason, StringComparison.Ordinal), $"{why}: got \"{error.Message}\"");
        Assert.DoesNotContain('\n', error.Message);
    }

    [Fact]
    public void AFileTheStrictReadingTakesIsReadTheSameWithNothingMended()
    {
        foreach (var file in SongTestFiles.MidiCorpus())
        {
            var bytes = File.ReadAllBytes(file);
            var strict = MidiFileReader.Read(bytes);
            var mends = new MidiMends();
            var tolerant = MidiFileReader.ReadTolerant(bytes, mends);
            Assert.False(mends.Any, $"{Path.GetFileName(file)}: {mends}");
            Assert.Equal((strict.Format, strict.TicksPerQuarterNote, strict.Tracks.Count, 0.0),
                (tolerant.Format, tolerant.TicksPerQuarterNote, tolerant.Tracks.Count, tolerant.TicksPerSecond));
            for (var t = 0; t < strict.Tracks.Count; t++)
                Assert.Equal(strict.Tracks[t].Span.ToArray(), tolerant.Tracks[t].Span.ToArray());
        }
    }

    [Theory]
    [InlineData(0xE828, 24 * 40.0, 24 * 40)]
    [InlineData(0xE728, 25 * 40.0, 25 * 40)]
    [InlineData(0xE350, 30000.0 / 1001 * 80, 30 * 80)]
    [InlineData(0xE204, 30 * 4.0, 30 * 4)]
    public void AnSmpteDivisionIsFramesPerSecondTimesTicksPerFrame(int division, double ticksPerSecond, int ticksPerQuarterNote)
    {
        var content = MidiFileReader.ReadTolerant(Smf(0, division, GoodTrack), new MidiMends());
        Assert.Equal(ticksPerSecond, content.TicksPerSecond, 9);
        Assert.Equal(ticksPerQuarterNote, content.TicksPerQuarterNote);
        // The chart's own time formula, with the tempo that stands for the clock, gives the same seconds.
        Assert.Equal(1.0, 60.0 * ticksPerSecond / (content.SmpteTempo * content.TicksPerQuarterNote), 6);
    }

    [Fact]
    public void ADeclaredLengthOrTrackCountIsNeverAllocated()
    {
        // Four gigabytes declared for the track and 65,535 tracks in a file of a few dozen bytes.
        byte[] bytes = [..Header(1, 65535, 480), ..Declared(0xFFFFFFF0, [..Note(0, 60, 480), ..End()])];
        var before = GC.GetAllocatedBytesForCurrentThread();
        var content = MidiFileReader.ReadTolerant(bytes, new MidiMends());
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Single(content.Tracks);
        Assert.True(allocated < 256 * 1024, $"{allocated} bytes allocated");
    }

    private static string Notes(MidiFileContent content) => string.Join(" ", content.Tracks.SelectMany(t => t.Span.ToArray())
        .Where(e => e.Kind == MidiEventKind.NoteOn && e.Velocity > 0)
        .Select(e => $"{e.Key}@{e.Tick}+{e.LengthTicks}"));
}
