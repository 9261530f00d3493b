/*
 * Turns a Replay into one self-contained byte array and back. Write checks the replay with
 * Problem, builds the body in memory, then wraps it in header and checksum. ReadFile loads bytes
 * from disk and hands them to Read, which checks the wrapping from the outside in before ReadBody
 * parses the body and runs Problem on the outcome, so both directions hold a replay to the same
 * rules. The class keeps no state between calls. Write and ReadBody must name the same fields in
 * the same order, because nothing in the body labels them.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Keyfall.Engine.Storage;

namespace Keyfall.Practice;

/// <summary>
/// The replay file: "KFRP", a 16-bit version, the body's length (32 bits), the body, and the first 8 bytes of
/// SHA-256 over everything before them. All numbers little-endian; counts, frames and times are LEB128 varints,
/// signed ones zigzagged; frames and times are deltas from the event before. <see cref="Read"/> never throws: a file it cannot take
/// comes back as one line saying why. Events are kept in the order the run handled them, so their frames never
/// go back; their timestamps may (input from several devices), and are stored as signed deltas. An event's first
/// byte holds its kind in 3 bits (lane and pointer kinds as numbered; 5 a MIDI key, 6 a gamepad's lane button)
/// and its lane, pointer id or down/up above them; a MIDI key adds its key and velocity bytes. Version 2 added
/// the theme, administrator mode and the field's nudges towards a backing track; version 3 MIDI keys, gamepad
/// lane buttons and the MIDI keyboard's settings; older files still read.
/// </summary>
public static class ReplayFile
{
    /// <summary>
    /// Stamped into each file written and the highest number Read accepts. A change to the body's
    /// layout needs a higher number, with the new part read only from that version on, as ReadBody
    /// does for nudges.
    /// </summary>
    public const ushort Version = 3;
    public const string Extension = ".kfr";
    /// <summary>
    /// 4 bytes of magic, 2 of version and 4 of body length, which puts the version at offset 4 and
    /// the length at offset 6.
    /// </summary>
    private const int HeaderSize = 10;
    private const int ChecksumSize = 8;
    /// <summary>
    /// Counted in UTF-8 bytes, not characters.
    /// </summary>
    private const int MaxStoreIdBytes = 512;
    /// <summary>
    /// Codes as stored in an event's first byte, not ReplayEventKind values: on disk 6 is a gamepad
    /// button, while the enum's 6 is MidiNoteOff. The enum's 8 would not fit in 3 bits, so each
    /// pair of kinds shares one code and the bits above tell down from up.
    /// </summary>
    private const int MidiCode = 5;
    private const int PadCode = 6;

    /// <summary>Far above any real run (a 3-minute run is a few kilobytes); a larger file is not read into memory.</summary>
    private const int MaxFileBytes = 16 << 20;
    private static ReadOnlySpan<byte> Magic => "KFRP"u8;

    /// <summary>
    /// Throws ArgumentException, before any byte is produced, for a replay that Problem rejects;
    /// the casts to byte and the unsigned deltas below rely on that check.
    /// </summary>
    public static byte[] Write(Replay replay)
    {
        Validate(replay);
        using var body = new MemoryStream();
        // The writer is closed before the body is measured, so all it wrote has reached the
        // stream; leaveOpen keeps the stream usable afterwards.
        using (var w = new BinaryWriter(body, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(replay.StoreID);
            w.Write7BitEncodedInt(Zig(replay.SongId));
            w.Write(replay.ChartHash);
            w.Write(replay.Seed);
            // Only the instant is kept, in whole milliseconds: the time comes back with a zero UTC
            // offset and without any finer fraction.
            w.Write(replay.RecordedAt.ToUnixTimeMilliseconds());

            var s = replay.Settings;
            w.Write7BitEncodedInt(Zig(s.AudioOffsetMs));
            w.Write7BitEncodedInt(s.SpeedPercent);
            // The bits for optional settings say which values follow, in the order section start,
            // section end, theme, MIDI; an absent value takes no bytes. All eight bits are taken.
            byte flags = 0;
            if (s.Loop) flags |= 1;
            if (s.NoFail) flags |= 2;
            if (s.SectionStart != null) flags |= 4;
            if (s.SectionEnd != null) flags |= 8;
            if (s.Theme != null) flags |= 16;
            if (s.Admin) flags |= 32;
            if (s.Practice) flags |= 64;
            if (s.Midi != null) flags |= 128;
            w.Write(flags);
            if (s.SectionStart is { } start) w.Write(start);
            if (s.SectionEnd is { } end) w.Write(end);
            if (s.Theme is { } theme) w.Write7BitEncodedInt(Zig(theme));
            if (s.Midi is { } midi)
            {
                w.Write((byte)((midi.Piano ? 1 : 0) | (midi.ExactKey ? 2 : 0)));
                // No count is written: Problem has made sure there are exactly four keys from 0 to
                // 127, and the reader takes four bytes.
                foreach (var key in midi.LaneKeys) w.Write((byte)key);
            }

            var r = replay.Result;
            w.Write((byte)r.Outcome);
            w.Write7BitEncodedInt(r.Score);
            w.Write((byte)r.Stars);
            w.Write7BitEncodedInt(r.Coins);
            w.Write7BitEncodedInt(r.TilesPressed);

            w.Write7BitEncodedInt64(replay.FrameCount);
            w.Write(replay.FixedStepSeconds);
            w.Write7BitEncodedInt(replay.FrameStepsMicros.Length);
            // Each step is stored as its change from the one before, so steady frames cost a byte
            // each. Steps 16667, 16667, 16650 become 16667, 0, -17, zigzagged to 33334, 0, 33,
            // which take 3, 1 and 1 bytes.
            var previousStep = 0;
            foreach (var step in replay.FrameStepsMicros)
            {
                w.Write7BitEncodedInt(Zig(step - previousStep));
                previousStep = step;
            }

            w.Write7BitEncodedInt(replay.Events.Length);
            long previousFrame = 0, previousTime = 0;
            foreach (var e in replay.Events)
            {
                // The detail has 5 bits above the code, just enough for pointer ids up to 31. A
                // pointer move with id 2 gives 3 | 2 << 3 = 19; a gamepad press on lane 2 has
                // detail 2 | 4 = 6 and gives 6 | 6 << 3 = 54.
                var (code, detail) = e.Kind switch
                {
                    ReplayEventKind.MidiNoteOn or ReplayEventKind.MidiNoteOff => (MidiCode, e.Kind == ReplayEventKind.MidiNoteOn ? 1 : 0),
                    ReplayEventKind.PadLaneDown or ReplayEventKind.PadLaneUp => (PadCode, e.Lane | (e.Kind == ReplayEventKind.PadLaneDown ? 4 : 0)),
                    _ => ((int)e.Kind, e.IsPointer ? e.PointerId : e.Lane),
                };
                w.Write((byte)(code | (detail << 3)));
                // Not zigzagged: Problem has refused events whose frames go back, so the
                // difference is zero or more.
                w.Write7BitEncodedInt64(e.Frame - previousFrame);
                w.Write7BitEncodedInt64(Zig(e.TimeMicros - previousTime));
                previousFrame = e.Frame;
                previousTime = e.TimeMicros;
                if (e.IsMidi)
                {
                    w.Write((byte)e.Note);
                    w.Write((byte)e.Velocity);
                }
                // Only pointer events carry a position; the reader decides by the same test.
                if (!e.IsPointer) continue;
                w.Write(e.X);
                w.Write(e.Y);
            }

            w.Write7BitEncodedInt(replay.Nudges.Length);
            long previousNudge = 0;
            foreach (var n in replay.Nudges)
            {
                // Counted from the previous nudge, not from the last event, so the reader starts
                // again from 0 here too.
                w.Write7BitEncodedInt64(n.Frame - previousNudge);
                w.Write7BitEncodedInt(Zig(n.Steps));
                previousNudge = n.Frame;
            }
        }

        var file = new byte[HeaderSize + body.Length + ChecksumSize];
        Magic.CopyTo(file);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(4), Version);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(6), (uint)body.Length);
        // GetBuffer returns the stream's whole backing array, which can be longer than what was
        // written, hence the slice to Length.
        body.GetBuffer().AsSpan(0, (int)body.Length).CopyTo(file.AsSpan(HeaderSize));
        // Must come last, since the sum also covers the magic, version and length written above.
        Checksum(file.AsSpan(0, file.Length - ChecksumSize), file.AsSpan(file.Length - ChecksumSize));
        return file;
    }

    /// <summary>The replay in the file at <paramref name="path"/>, or the one line that says why not.</summary>
    public static ReplayReadResult ReadFile(string path)
    {
        var name = Path.GetFileName(path);
        try
        {
            if (!File.Exists(path)) return Refuse(name, "does not exist");
            return Read(RegularFile.ReadAllBytes(path, MaxFileBytes), name);
        }
        catch (FileTooLargeException)
        {
            // Has its own clause so that an oversized file gets this wording and not the general
            // one below.
            return Refuse(name, "is not a Keyfall replay (far too large)");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Refuse(name, "cannot be read: " + e.Message);
        }
    }

    /// <summary>The replay in <paramref name="bytes"/>, or the one line that says why not; <paramref name="name"/> starts that line.</summary>
    public static ReplayReadResult Read(ReadOnlySpan<byte> bytes, string name)
    {
        // Too short to hold the magic: "KF" is the beginning of a replay and counts as cut short,
        // "AB" does not. Empty input is tested apart because an empty span is a prefix of
        // anything.
        if (bytes.Length < Magic.Length)
            return bytes.Length > 0 && Magic.StartsWith(bytes) ? Refuse(name, "is cut short") : Refuse(name, "is not a Keyfall replay");
        if (!bytes.StartsWith(Magic)) return Refuse(name, "is not a Keyfall replay");
        if (bytes.Length < HeaderSize) return Refuse(name, "is cut short");
        var version = BinaryPrimitives.ReadUInt16LittleEndian(bytes[4..]);
        // Tested before the length and checksum, so a file with a higher version is reported as
        // newer and its remaining bytes are not judged by this layout.
        if (version > Version)
            return Refuse(name, $"was recorded by a newer Keyfall (replay version {version}; this one reads up to {Version})");
        if (version == 0) return Refuse(name, "is damaged (replay version 0)");
        var length = BinaryPrimitives.ReadUInt32LittleEndian(bytes[6..]);
        // Summed as long because the stored length can be as large as 4294967295, which would
        // overflow an int. Once both comparisons below have passed, the length is known to fit the
        // actual span, so the later cast to int loses nothing.
        var expected = (long)HeaderSize + length + ChecksumSize;
        if (bytes.Length < expected) return Refuse(name, "is cut short");
        if (bytes.Length > expected) return Refuse(name, "is damaged (bytes after its end)");
        Span<byte> sum = stackalloc byte[ChecksumSize];
        Checksum(bytes[..^ChecksumSize], sum);
        if (!sum.SequenceEqual(bytes[^ChecksumSize..])) return Refuse(name, "is damaged (its checksum does not match)");
        try
        {
            var replay = ReadBody(bytes.Slice(HeaderSize, (int)length).ToArray(), version);
            return replay == null ? Refuse(name, "is damaged (its content does not add up)") : new ReplayReadResult(replay, null);
        }
        catch (Exception e) when (e is IOException or FormatException or ArgumentException or OverflowException)
        {
            // Running past the end of the body, a malformed varint, invalid UTF-8, a date out of
            // range and an overflowing delta arrive here as exceptions; ReadBody returns null for
            // the rest. Both end in the same line.
            return Refuse(name, "is damaged (its content does not add up)");
        }
    }

    /// <summary>
    /// Parses the body in the order Write laid it down, and returns null or throws when it does not
    /// fit; Read turns either into a refusal. The version decides which flags, event codes and
    /// sections may appear.
    /// </summary>
    private static Replay? ReadBody(byte[] body, int version)
    {
        // The strict decoder throws on invalid UTF-8 in the store id, where the default one would
        // quietly put in replacement characters.
        using var r = new BinaryReader(new MemoryStream(body, writable: false), new UTF8Encoding(false, throwOnInvalidBytes: true));
        // A function and not a number, because the position moves on between the counts checked
        // against it.
        var remaining = () => body.Length - r.BaseStream.Position;
        var storeId = r.ReadString();
        var songId = Unzig(r.Read7BitEncodedInt());
        var chartHash = r.ReadUInt64();
        var seed = r.ReadInt32();
        var recordedAt = DateTimeOffset.FromUnixTimeMilliseconds(r.ReadInt64());

        var offset = Unzig(r.Read7BitEncodedInt());
        var speed = r.Read7BitEncodedInt();
        var flags = r.ReadByte();
        // A bit the file's version did not define is refused: version 1 has the low four bits,
        // version 2 the low seven, version 3 all eight.
        if ((flags & ~(version >= 3 ? 255 : version >= 2 ? 127 : 15)) != 0) return null;
        float? start = (flags & 4) != 0 ? r.ReadSingle() : null;
        float? end = (flags & 8) != 0 ? r.ReadSingle() : null;
        int? theme = (flags & 16) != 0 ? Unzig(r.Read7BitEncodedInt()) : null;
        ReplayMidi? midi = null;
        if ((flags & 128) != 0)
        {
            var modes = r.ReadByte();
            if ((modes & ~3) != 0) return null;
            var keys = r.ReadBytes(4);
            // ReadBytes returns a shorter array at the end of the stream instead of throwing, so
            // the length has to be checked.
            if (keys.Length != 4) return null;
            midi = new ReplayMidi((modes & 1) != 0, (modes & 2) != 0, [.. keys.Select(k => (int)k)]);
        }
        var settings = new ReplaySettings
        {
            AudioOffsetMs = offset, SpeedPercent = speed, SectionStart = start, SectionEnd = end,
            Loop = (flags & 1) != 0, NoFail = (flags & 2) != 0, Theme = theme, Admin = (flags & 32) != 0, Practice = (flags & 64) != 0,
            Midi = midi,
        };

        var outcome = r.ReadByte();
        if (!Enum.IsDefined((ReplayOutcome)outcome)) return null;
        // Arguments are evaluated from left to right, so these reads follow the order in which
        // Write put the numbers.
        var result = new ReplayResult((ReplayOutcome)outcome, r.Read7BitEncodedInt(), r.ReadByte(), r.Read7BitEncodedInt(), r.Read7BitEncodedInt());

        var frameTotal = r.Read7BitEncodedInt64();
        var fixedStep = r.ReadSingle();
        var frameCount = r.Read7BitEncodedInt();
        // Every frame takes at least a byte: a count beyond what is left is damage, not a reason to allocate.
        if (frameCount < 0 || frameCount > remaining()) return null;
        var steps = new int[frameCount];
        var step = 0;
        // Adds each change to the running step; checked turns an overflow into an exception that
        // Read reports as damage.
        for (var i = 0; i < steps.Length; i++) steps[i] = step = checked(step + Unzig(r.Read7BitEncodedInt()));

        var eventCount = r.Read7BitEncodedInt();
        // An event takes at least three bytes: its first byte, a frame delta and a time delta.
        if (eventCount < 0 || eventCount > remaining() / 3) return null;
        var events = new ReplayEvent[eventCount];
        long frame = 0, time = 0;
        for (var i = 0; i < events.Length; i++)
        {
            var head = r.ReadByte();
            var code = head & 7;
            var detail = head >> 3;
            // Code 7 belongs to no kind, and codes 5 and 6 exist only from version 3 on.
            if (code > PadCode || (code >= MidiCode && version < 3)) return null;
            // The reverse of the packing in Write: 54 has code 6 and detail 6, so bit 4 makes it a
            // press and the low two bits give lane 2. A MIDI detail other than 0 or 1 maps to 255,
            // which the IsDefined test below refuses.
            var kind = code switch
            {
                MidiCode => detail switch { 1 => ReplayEventKind.MidiNoteOn, 0 => ReplayEventKind.MidiNoteOff, _ => (ReplayEventKind)255 },
                PadCode => (detail & 4) != 0 ? ReplayEventKind.PadLaneDown : ReplayEventKind.PadLaneUp,
                _ => (ReplayEventKind)code,
            };
            if (!Enum.IsDefined(kind)) return null;
            var frames = r.Read7BitEncodedInt64();
            // A 64-bit varint can decode to a negative number, which would move the event back
            // before the previous one.
            if (frames < 0) return null;
            frame = checked(frame + frames);
            time = checked(time + Unzig(r.Read7BitEncodedInt64()));
            var e = new ReplayEvent(frame, time, kind);
            // The detail means something different for each kind. Lane keys allow 0 to 3 and
            // gamepad buttons 0 to 7, where the mask in the last branch strips the press bit and
            // leaves the lane.
            if (e.IsPointer) e = e with { PointerId = detail, X = r.ReadSingle(), Y = r.ReadSingle() };
            else if (e.IsMidi) e = e with { Note = r.ReadByte(), Velocity = r.ReadByte() };
            else if (code == PadCode && detail > 7) return null;
            else if (code != PadCode && detail > ReplayEvent.MaxLane) return null;
            else e = e with { Lane = detail & 3 };
            events[i] = e;
        }
        TrackNudge[] nudges = [];
        // A version 1 body ends after its events and yields no nudges.
        if (version >= 2)
        {
            var nudgeCount = r.Read7BitEncodedInt();
            if (nudgeCount < 0 || nudgeCount > remaining() / 2) return null;
            nudges = new TrackNudge[nudgeCount];
            long nudgeFrame = 0;
            for (var i = 0; i < nudges.Length; i++)
            {
                var frames = r.Read7BitEncodedInt64();
                if (frames < 0) return null;
                nudgeFrame = checked(nudgeFrame + frames);
                nudges[i] = new TrackNudge(nudgeFrame, Unzig(r.Read7BitEncodedInt()));
            }
        }
        // Bytes left over mean the body was not laid out as it was just read, even though its
        // checksum matched.
        if (r.BaseStream.Position != body.Length) return null;
        var replay = new Replay
        {
            StoreID = storeId, SongId = songId, ChartHash = chartHash, Seed = seed, RecordedAt = recordedAt,
            Settings = settings, Result = result, FrameCount = frameTotal, FixedStepSeconds = fixedStep, FrameStepsMicros = steps, Events = events,
            Nudges = nudges,
        };
        return Problem(replay) == null ? replay : null;
    }

    /// <summary>
    /// The writing side's use of Problem: a bad replay there is the caller's mistake and throws,
    /// while on reading it becomes a refusal.
    /// </summary>
    private static void Validate(Replay replay)
    {
        if (Problem(replay) is { } problem) throw new ArgumentException(problem, nameof(replay));
    }

    /// <summary>What makes a replay one this format cannot hold, or null.</summary>
    private static string? Problem(Replay replay)
    {
        if (Encoding.UTF8.GetByteCount(replay.StoreID) > MaxStoreIdBytes) return "store id too long";
        if (replay.Result.Stars is < 0 or > 3) return "stars out of range";
        if (replay.Result.Score < 0 || replay.Result.Coins < 0 || replay.Result.TilesPressed < 0) return "negative result";
        if (replay.Settings.SpeedPercent is < ReplaySettings.MinSpeedPercent or > ReplaySettings.MaxSpeedPercent) return "speed out of range";
        if (!float.IsFinite(replay.FixedStepSeconds) || replay.FixedStepSeconds < 0) return "bad frame step";
        if (replay.FrameCount < 0) return "negative frame count";
        // A step of 0 marks a run with individual frame steps, so there must be one for each
        // frame; with a fixed step the list must be empty. A run of no frames passes with an empty
        // list.
        if (replay.FixedStepSeconds == 0 && replay.FrameStepsMicros.Length != replay.FrameCount) return "frame steps do not match the frame count";
        if (replay.FixedStepSeconds > 0 && replay.FrameStepsMicros.Length != 0) return "both a fixed step and frame steps";
        if (replay.Settings.Midi is { } midi && (midi.LaneKeys.Length != 4 || midi.LaneKeys.Any(k => k is < 0 or > ReplayEvent.MaxMidi)))
            return "MIDI lane keys out of range";
        foreach (var s in replay.FrameStepsMicros)
            if (s <= 0) return "frame step not positive";
        // Starts at 0, which also refuses negative frames. Equal frames are allowed, as one frame
        // can handle several events.
        var previous = 0L;
        foreach (var e in replay.Events)
        {
            if (e.Frame < previous) return "events out of frame order";
            previous = e.Frame;
            if (e.Frame >= replay.FrameCount) return "event after the last frame";
            if (!Enum.IsDefined(e.Kind)) return "unknown event kind";
            // Only the number that gets stored for the kind is tested; a MIDI event goes through
            // the lane test with its default lane of 0.
            if (e.IsPointer ? e.PointerId is < 0 or > ReplayEvent.MaxPointerId : e.Lane is < 0 or > ReplayEvent.MaxLane) return "lane or pointer out of range";
            if (e.Note is < 0 or > ReplayEvent.MaxMidi || e.Velocity is < 0 or > ReplayEvent.MaxMidi) return "MIDI key or velocity out of range";
            if (e.IsPointer && !(float.IsFinite(e.X) && float.IsFinite(e.Y))) return "pointer position not finite";
        }
        // Starts at -1 so that a nudge in frame 0 passes the strict comparison, which allows at
        // most one nudge per frame. ReplayInput.NudgeOfThisFrame relies on this, returning a
        // single nudge for a frame.
        var previousNudge = -1L;
        foreach (var n in replay.Nudges)
        {
            if (n.Frame <= previousNudge) return "nudges out of frame order";
            previousNudge = n.Frame;
            if (n.Frame >= replay.FrameCount) return "nudge after the last frame";
            // A zero would read the same as no nudge in playback, where 0 stands for none.
            if (n.Steps == 0) return "empty nudge";
        }
        return null;
    }

    private static ReplayReadResult Refuse(string name, string why) => new(null, $"{name} {why}");

    /// <summary>
    /// Hashes the content into a full 32-byte digest and keeps its first 8 bytes; the target needs
    /// room for those.
    /// </summary>
    private static void Checksum(ReadOnlySpan<byte> content, Span<byte> into)
    {
        Span<byte> digest = stackalloc byte[32];
        SHA256.HashData(content, digest);
        digest[..ChecksumSize].CopyTo(into);
    }

    /// <summary>
    /// Interleaves signs so that small magnitudes stay small varints: 0, -1, 1, -2 become 0, 1, 2,
    /// 3. A plain negative number would take the full five bytes.
    /// </summary>
    private static int Zig(int v) => (v << 1) ^ (v >> 31);
    /// <summary>
    /// Shifts as unsigned because the top bit can be part of the value: 5 gives 2 ^ -1 = -3, and -1
    /// (all bits set) gives int.MinValue.
    /// </summary>
    private static int Unzig(int v) => (int)((uint)v >> 1) ^ -(v & 1);
    private static long Zig(long v) => (v << 1) ^ (v >> 63);
    private static long Unzig(long v) => (long)((ulong)v >> 1) ^ -(v & 1);
}
