/*
 * Checks the replay file format from both sides: what ReplayFile writes it must read back equal,
 * and what it cannot accept it must refuse with a one-line problem instead of an exception. Most
 * tests take the bytes of ReplayFiles.Varied and cut, change or extend them. Resealed wraps a
 * changed body in a new header and matching checksum, so that a test gets past the checksum to the
 * checks of the content. AssertSame compares replays by value.
 */
using System.Buffers.Binary;
using Keyfall.Practice;

namespace Keyfall.Tests.Practice;

public class ReplayFileTests
{
    [Fact]
    public void A_replay_reads_back_as_it_was_written()
    {
        var replay = ReplayFiles.Varied();
        var read = ReplayFile.Read(ReplayFile.Write(replay), "x.kfr");
        Assert.True(read.Ok, read.Problem);
        AssertSame(replay, read.Replay!);

        // The other way to keep time: Varied has a fixed step of 0 and one kept step for each of
        // its five frames, while this replay has a fixed step and keeps none. Default settings
        // also show that absent values come back absent.
        var fixedStep = replay with { FrameCount = 600, FixedStepSeconds = 1f / 60f, FrameStepsMicros = [], Settings = new ReplaySettings() };
        var again = ReplayFile.Read(ReplayFile.Write(fixedStep), "y.kfr").Replay!;
        AssertSame(fixedStep, again);
        Assert.False(again.Settings.IsPractice);
        Assert.Null(again.Settings.SectionStart);
    }

    [Fact]
    public void A_dense_three_minute_run_fits_in_64_kilobytes_even_with_every_frame_step_kept()
    {
        foreach (var wallClock in new[] { false, true })
        {
            var replay = ReplayFiles.DenseThreeMinutes(wallClock);
            // 180 seconds at 7 presses a second are 1,260 presses, and each has its release.
            Assert.Equal(2520, replay.Events.Length);
            var bytes = ReplayFile.Write(replay);
            Assert.True(bytes.Length < 64 * 1024, $"{bytes.Length} bytes (frame steps kept: {wallClock})");
            AssertSame(replay, ReplayFile.Read(bytes, "dense.kfr").Replay!);
        }
    }

    /// <summary>
    /// The rows also fix the order of the checks. The changed version, the version 0 and the extra
    /// byte all leave a checksum that no longer matches, yet each must be reported by its own line.
    /// A beginning of the magic counts as cut short, but an empty file does not.
    /// </summary>
    public static TheoryData<string, byte[], string> Refused()
    {
        var good = ReplayFile.Write(ReplayFiles.Varied());
        var newer = (byte[])good.Clone();
        BinaryPrimitives.WriteUInt16LittleEndian(newer.AsSpan(4), ReplayFile.Version + 1);
        var zero = (byte[])good.Clone();
        BinaryPrimitives.WriteUInt16LittleEndian(zero.AsSpan(4), 0);
        var flipped = (byte[])good.Clone();
        // Byte 20 lies in the body, which starts at byte 10, so only the checksum can tell.
        flipped[20] ^= 0x10;
        var longer = good.Concat(new byte[] { 0 }).ToArray();
        return new TheoryData<string, byte[], string>
        {
            { "empty", [], "is not a Keyfall replay" },
            { "a PNG", [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13], "is not a Keyfall replay" },
            { "text", "hello, world"u8.ToArray(), "is not a Keyfall replay" },
            { "half the magic", "KF"u8.ToArray(), "is cut short" },
            { "magic only", "KFRP"u8.ToArray(), "is cut short" },
            { "last byte missing", good[..^1], "is cut short" },
            { "half the body", good[..(good.Length / 2)], "is cut short" },
            { "newer version", newer, $"was recorded by a newer Keyfall (replay version {ReplayFile.Version + 1}; this one reads up to {ReplayFile.Version})" },
            { "version 0", zero, "is damaged (replay version 0)" },
            { "one bit flipped", flipped, "is damaged (its checksum does not match)" },
            { "a byte too many", longer, "is damaged (bytes after its end)" },
        };
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_file_that_is_not_a_good_replay_is_refused_with_one_line(string what, byte[] bytes, string why)
    {
        var read = ReplayFile.Read(bytes, "run.kfr");
        Assert.False(read.Ok, what);
        Assert.Equal("run.kfr " + why, read.Problem);
    }

    [Fact]
    public void Every_cut_and_every_flipped_bit_is_refused_without_an_exception()
    {
        var good = ReplayFile.Write(ReplayFiles.Varied());
        // Takes each proper prefix, from no bytes up to all but the last.
        for (var n = 0; n < good.Length; n++)
        {
            var read = ReplayFile.Read(good.AsSpan(0, n), "cut.kfr");
            Assert.False(read.Ok, $"cut to {n} bytes");
            Assert.DoesNotContain('\n', read.Problem!);
        }
        // Flips one bit at a time: bit 35 is bit 3 of byte 4, in the version. Flips in the length
        // field matter too, as they claim a body far larger or smaller than the bytes there are.
        for (var bit = 0; bit < good.Length * 8; bit++)
        {
            var bad = (byte[])good.Clone();
            bad[bit / 8] ^= (byte)(1 << (bit % 8));
            var read = ReplayFile.Read(bad, "bit.kfr");
            Assert.False(read.Ok, $"bit {bit} flipped");
            Assert.StartsWith("bit.kfr ", read.Problem);
        }
    }

    [Fact]
    public void A_body_that_does_not_add_up_is_refused_even_with_a_matching_checksum()
    {
        // Counts far beyond the bytes there are, an unknown event kind, a lane past the fourth: the checksum of a
        // crafted file matches, the content still has to be checked.
        var good = ReplayFile.Write(ReplayFiles.Varied());
        // Strips the 10 header bytes and the 8 checksum bytes, 18 in all.
        var body = good.AsSpan(10, good.Length - 18).ToArray();
        for (var at = 0; at < body.Length; at++)
        {
            foreach (var value in new byte[] { 0xFF, 0x07, 0x80 })
            {
                var changed = (byte[])body.Clone();
                changed[at] = value;
                var file = Resealed(changed);
                var read = ReplayFile.Read(file, "crafted.kfr");
                // Some changes still give a valid replay, such as another score or a byte that
                // already had that value, so success is allowed. What is ruled out is an
                // exception, or any other problem line.
                if (read.Ok) Assert.NotNull(read.Replay);
                else Assert.Equal("crafted.kfr is damaged (its content does not add up)", read.Problem);
            }
        }
    }

    [Fact]
    public void The_writer_refuses_what_the_format_cannot_hold()
    {
        var good = ReplayFiles.Varied();
        // Each entry breaks one rule of a valid replay of five frames: events and nudges in frame
        // order and within frames 0 to 4, lanes 0 to 3, one step per frame if steps are kept, at
        // most 3 stars, notes up to 127, four lane keys and no nudge of 0. A speed of 200 percent
        // is out of range as well. Within one frame times may go back, as they do in Varied.
        Replay[] bad =
        [
            good with { Events = [good.Events[2], good.Events[0]] },
            good with { Events = [new ReplayEvent(0, 0, ReplayEventKind.LaneDown, Lane: 4)] },
            good with { Events = [new ReplayEvent(9, 0, ReplayEventKind.LaneDown)] },
            good with { FrameStepsMicros = [1, 2] },
            good with { Result = good.Result with { Stars = 4 } },
            good with { Settings = good.Settings with { SpeedPercent = 200 } },
            good with { Nudges = [new TrackNudge(3, 1), new TrackNudge(1, 1)] },
            good with { Nudges = [new TrackNudge(good.FrameCount, 1)] },
            good with { Nudges = [new TrackNudge(1, 0)] },
            good with { Events = [new ReplayEvent(0, 0, ReplayEventKind.MidiNoteOn, Note: 128)] },
            good with { Settings = good.Settings with { Midi = new ReplayMidi(false, false, [60, 62, 64]) } },
        ];
        foreach (var replay in bad) Assert.Throws<ArgumentException>(() => ReplayFile.Write(replay));
    }

    [Fact]
    public void A_replay_of_the_first_version_still_reads_without_what_it_did_not_keep()
    {
        // The first version had no theme, administrator mode, nudges, MIDI keys or gamepad: the same body without the nudge count.
        var varied = ReplayFiles.Varied();
        // Clears whatever version 1 has no place for, so that the replay read back can equal this
        // one.
        var replay = varied with
        {
            Settings = varied.Settings with { Theme = null, Admin = false, Practice = false, Midi = null },
            Events = [.. varied.Events.Where(e => e.Kind <= ReplayEventKind.PointerUp)],
            Nudges = [],
        };
        var current = ReplayFile.Write(replay);
        // With no nudges, their count is the single last byte of the body; taking 1 more than the
        // usual 18 drops it.
        var body = current.AsSpan(10, current.Length - 18 - 1).ToArray();
        var read = ReplayFile.Read(Resealed(body, version: 1), "old.kfr");
        Assert.True(read.Ok, read.Problem);
        AssertSame(replay, read.Replay!);
        Assert.Null(read.Replay!.Settings.Theme);
        // A version 1 file with the newer flags set is damage.
        var flagged = ReplayFile.Write(replay with { Settings = replay.Settings with { Admin = true } });
        // Resealed with a matching checksum, so the refusal comes from the flag and not from the
        // changed bytes.
        Assert.False(ReplayFile.Read(Resealed(flagged.AsSpan(10, flagged.Length - 19).ToArray(), version: 1), "old.kfr").Ok);
        // Before version 3 a MIDI key is damage too.
        var midi = ReplayFile.Write(replay with { Events = [new ReplayEvent(0, 0, ReplayEventKind.MidiNoteOn, Note: 60, Velocity: 90)] });
        // The nudge count stays in here, unlike for version 1. The same body is refused as version
        // 2 and read as version 3, so the version number alone decides.
        Assert.False(ReplayFile.Read(Resealed(midi.AsSpan(10, midi.Length - 18).ToArray(), version: 2), "old.kfr").Ok);
        Assert.True(ReplayFile.Read(Resealed(midi.AsSpan(10, midi.Length - 18).ToArray(), version: 3), "new.kfr").Ok);
    }

    [Fact]
    public void A_missing_or_unreadable_file_gives_its_line()
    {
        var dir = Directory.CreateTempSubdirectory("keyfall-replay-");
        try
        {
            Assert.Equal("none.kfr does not exist", ReplayFile.ReadFile(Path.Combine(dir.FullName, "none.kfr")).Problem);
            // A folder under the name of a replay gets the same line as a missing file.
            Directory.CreateDirectory(Path.Combine(dir.FullName, "folder.kfr"));
            Assert.Equal("folder.kfr does not exist", ReplayFile.ReadFile(Path.Combine(dir.FullName, "folder.kfr")).Problem);
            var path = Path.Combine(dir.FullName, "good.kfr");
            File.WriteAllBytes(path, ReplayFile.Write(ReplayFiles.Varied()));
            Assert.True(ReplayFile.ReadFile(path).Ok);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Lays out a file around a body: magic at 0, version at 4, body length at 6, body at 10, then
    /// 8 checksum bytes. A body of 100 bytes gives a file of 118.
    /// </summary>
    private static byte[] Resealed(byte[] body, ushort version = ReplayFile.Version)
    {
        var file = new byte[10 + body.Length + 8];
        "KFRP"u8.CopyTo(file);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(4), version);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(6), (uint)body.Length);
        body.CopyTo(file.AsSpan(10));
        // The checksum is the first 8 bytes of the SHA-256 of all that stands before it, header
        // included, so it has to be written last.
        System.Security.Cryptography.SHA256.HashData(file.AsSpan(0, file.Length - 8)).AsSpan(0, 8).CopyTo(file.AsSpan(file.Length - 8));
        return file;
    }

    private static void AssertSame(Replay expected, Replay actual)
    {
        // A record's equality compares arrays by reference, so two equal replays would differ.
        // Both sides get the same shared empty arrays here, and the real ones are compared element
        // by element below.
        Assert.Equal(expected with { FrameStepsMicros = Array.Empty<int>(), Events = Array.Empty<ReplayEvent>(), Nudges = Array.Empty<TrackNudge>() },
            actual with { FrameStepsMicros = Array.Empty<int>(), Events = Array.Empty<ReplayEvent>(), Nudges = Array.Empty<TrackNudge>() });
        Assert.Equal(expected.FrameStepsMicros, actual.FrameStepsMicros);
        Assert.Equal(expected.Events, actual.Events);
        Assert.Equal(expected.Nudges, actual.Nudges);
    }
}
