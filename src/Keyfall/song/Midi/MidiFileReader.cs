using System.Buffers.Binary;
using System.Text;

namespace Keyfall.Song.Midi;

/// <summary>
/// Standard MIDI File reader. It walks every byte of every declared track and keeps only Set Tempo and note-on
/// events, and the first name, copyright notice and opening text of each track; each note-on is paired with the
/// first note end on its channel and key (oldest open note first).
/// <para>
/// <see cref="Read"/> is strict: it refuses a file that is cut short, has a chunk other than MTrk where a track is
/// due, an End of Track before the end of its chunk, an event running past its chunk, running status with nothing
/// to run on, a status byte it does not know (F1-F7, F9, FD, FE), a note end without a start or a note left open.
/// It also refuses what would give a chart without finite times: an SMPTE time division, a division of 0 and a
/// Set Tempo of 0 microseconds. Trailing bytes after the last declared track and a missing End of Track are
/// accepted.
/// </para>
/// <para>
/// <see cref="ReadTolerant"/> reads the same files to the same content, and mends what real files get wrong
/// instead of refusing it, counting each mend: a note left open ends at the next note-on of its key and channel or
/// at the end of its track, whichever is first; a note end without a start is dropped; an SMPTE division is read
/// as frames per second × ticks per frame; a chunk whose length runs past the end of the file is read as far as it
/// goes and a track cut short keeps the events before the cut; declared tracks that are not there are ignored;
/// F7 escapes and unknown chunks are skipped by their length; a track tag in the wrong case is a track; what
/// follows End of Track in its chunk is ignored; an unusable Set Tempo is ignored. What it cannot read sensibly
/// (no MThd, a header shorter than 6 bytes, a division of 0, running status with nothing to run on, a status byte
/// where a data byte is due, unknown status bytes) it refuses as the strict reading does.
/// </para>
/// Memory is bounded by the bytes present, never by a length or count the file declares, and the events kept by
/// <see cref="MaxEvents"/>.
/// </summary>
internal static class MidiFileReader
{
    public const int MaxFileBytes = 16 * 1024 * 1024;

    /// <summary>
    /// Tempo and note-on events kept of one file: a note is at most two (its start, and a velocity-0 end), so a
    /// file past this holds more notes than any chart may (<see cref="ChartLimits.MaxNotes"/>) and is refused
    /// while it is read, before its events take more memory.
    /// </summary>
    public const int MaxEvents = 4 * ChartLimits.MaxNotes;

    private const int KeySlots = 16 * 128;

    public static MidiFileContent Read(ReadOnlySpan<byte> bytes) => ReadFile(bytes, null);

    /// <summary>Reads with mending; <paramref name="mends"/> gets what was mended.</summary>
    public static MidiFileContent ReadTolerant(ReadOnlySpan<byte> bytes, MidiMends mends)
    {
        ArgumentNullException.ThrowIfNull(mends);
        return ReadFile(bytes, mends);
    }

    private static MidiFileContent ReadFile(ReadOnlySpan<byte> bytes, MidiMends? mends)
    {
        if (bytes.Length == 0) throw Reject("not a MIDI file: the file is empty");
        if (bytes.Length > MaxFileBytes)
            throw Reject($"file too large: {bytes.Length} bytes, the limit is {MaxFileBytes / (1024 * 1024)} MiB");
        if (bytes.Length < 4 || !bytes[..4].SequenceEqual("MThd"u8))
            throw Reject("not a MIDI file: it does not begin with an MThd chunk");
        if (bytes.Length < 8) throw Reject("truncated MIDI file: the header chunk is cut short");
        var headerLength = BinaryPrimitives.ReadUInt32BigEndian(bytes[4..]);
        if (headerLength != 6 && (mends == null || headerLength < 6))
            throw Reject($"not a MIDI file: header chunk length is {headerLength}, not 6");
        if (bytes.Length < 14 || headerLength > (uint)(bytes.Length - 8))
            throw Reject("truncated MIDI file: the header chunk is cut short");
        if (headerLength > 6) mends!.LongHeader = true;

        int format = BinaryPrimitives.ReadUInt16BigEndian(bytes[8..]);
        int trackCount = BinaryPrimitives.ReadUInt16BigEndian(bytes[10..]);
        int division = BinaryPrimitives.ReadUInt16BigEndian(bytes[12..]);
        var ticksPerQuarterNote = division;
        double ticksPerSecond = 0;
        if ((division & 0x8000) != 0)
        {
            if (mends == null) throw Reject("SMPTE time division is not supported, only ticks per quarter note");
            ticksPerSecond = SmpteTicksPerSecond(division, out ticksPerQuarterNote, out var framesPerSecond);
            mends.SmpteFramesPerSecond = framesPerSecond;
        }
        if (division == 0) throw Reject("time division of 0 ticks per quarter note");
        if (trackCount == 0) throw Reject("the file has no tracks");

        var openHead = new int[KeySlots];
        var openTail = new int[KeySlots];
        Array.Fill(openHead, -1);
        Array.Fill(openTail, -1);

        // The tolerant reading grows its list with the tracks actually there, not with the count declared.
        var tracks = new List<MidiTrackContent>(mends == null ? trackCount : Math.Min(trackCount, 64));
        var position = 8 + (int)headerLength;
        long carriedTick = 0;
        var kept = 0;
        while (tracks.Count < trackCount)
        {
            var t = tracks.Count;
            if (bytes.Length - position < 8)
            {
                if (mends == null || t == 0) throw Reject($"truncated MIDI file: track {t} of {trackCount} is missing");
                mends.MissingTracks += trackCount - t;
                break;
            }
            var tag = bytes.Slice(position, 4);
            var length = BinaryPrimitives.ReadUInt32BigEndian(bytes[(position + 4)..]);
            var isTrack = tag.SequenceEqual("MTrk"u8);
            if (!isTrack && mends != null)
            {
                if (IsTrackTagInOtherCase(tag))
                {
                    mends.MiscasedTrackTags++;
                    isTrack = true;
                }
                else if (IsChunkTag(tag))
                {
                    // An alien chunk is no track: skip it and look for the track again after it.
                    mends.UnknownChunksSkipped++;
                    if (length > (uint)(bytes.Length - position - 8))
                    {
                        mends.ChunksPastEnd++;
                        position = bytes.Length;
                    }
                    else
                    {
                        position += 8 + (int)length;
                    }
                    continue;
                }
                else if (t > 0)
                {
                    // Bytes that are no chunk at all: what follows is not the rest of the file's tracks.
                    mends.MissingTracks += trackCount - t;
                    break;
                }
            }
            if (!isTrack) throw Reject($"track {t}: chunk tagged \"{Printable(tag)}\" where an MTrk chunk is due");
            position += 8;
            if (length > (uint)(bytes.Length - position))
            {
                if (mends == null)
                    throw Reject($"truncated MIDI file: track {t} declares {length} bytes but only {bytes.Length - position} remain");
                mends.ChunksPastEnd++;
                length = (uint)(bytes.Length - position);
            }
            // Format 1 tracks run side by side; in formats 0 and 2 each track follows the one before.
            var startTick = format == 1 ? 0 : carriedTick;
            tracks.Add(ReadTrack(bytes.Slice(position, (int)length), t, startTick, openHead, openTail, mends, MaxEvents - kept, out carriedTick));
            kept += tracks[^1].Count;
            position += (int)length;
        }
        return new MidiFileContent(format, ticksPerQuarterNote, tracks.ToArray(), ticksPerSecond);
    }

    /// <summary>
    /// Ticks per second of an SMPTE division (high byte: minus the frames per second, low byte: ticks per frame),
    /// and a ticks-per-quarter-note figure that gives the same seconds at 60 quarter notes per minute (59.94 for
    /// 29.97 fps).
    /// </summary>
    private static double SmpteTicksPerSecond(int division, out int ticksPerQuarterNote, out int framesPerSecond)
    {
        framesPerSecond = -(sbyte)(division >> 8);
        var ticksPerFrame = division & 0xFF;
        if (framesPerSecond is not (24 or 25 or 29 or 30))
            throw Reject($"SMPTE time division of {framesPerSecond} frames per second is not a standard rate");
        if (ticksPerFrame == 0) throw Reject("SMPTE time division of 0 ticks per frame");
        var nominal = framesPerSecond == 29 ? 30 : framesPerSecond;
        ticksPerQuarterNote = nominal * ticksPerFrame;
        return framesPerSecond == 29 ? 30000.0 / 1001.0 * ticksPerFrame : (double)framesPerSecond * ticksPerFrame;
    }

    private static MidiTrackContent ReadTrack(ReadOnlySpan<byte> chunk, int track, long tick, int[] openHead,
        int[] openTail, MidiMends? mends, int allowed, out long lastTick)
    {
        var events = new MidiEventRecord[Math.Min(chunk.Length / 8 + 8, allowed + 1)];
        var nextOpen = new int[events.Length];
        var count = 0;
        var openCount = 0;
        var pos = 0;
        var runningStatus = 0;
        var ended = false;
        string? name = null, copyright = null, startText = null;
        var firstTick = tick;

        while (pos < chunk.Length)
        {
            if (ended)
            {
                if (mends == null)
                    throw Reject($"track {track}: End of Track at tick {tick} is not the last event of its chunk");
                mends.TracksWithDataAfterEnd++;
                break;
            }
            if (!TryReadVariableLength(chunk, ref pos, track, tick, "delta time", out var delta)) goto CutShort;
            tick += delta;
            if (pos >= chunk.Length) goto CutShort;

            int status = chunk[pos];
            if (status < 0x80)
            {
                if (runningStatus == 0)
                    throw Reject($"track {track}: running status with no earlier channel event at tick {tick}");
                status = runningStatus;
            }
            else
            {
                pos++;
            }

            if (status < 0xF0)
            {
                runningStatus = status;
                var command = status & 0xF0;
                var dataLength = command is 0xC0 or 0xD0 ? 1 : 2;
                if (chunk.Length - pos < dataLength) goto CutShort;
                int data1 = chunk[pos];
                var data2 = dataLength == 2 ? chunk[pos + 1] : 0;
                if (data1 >= 0x80 || data2 >= 0x80)
                    throw Reject($"track {track}: event at tick {tick} has a status byte where a data byte is due");
                pos += dataLength;
                if (command != 0x90 && command != 0x80) continue;

                var channel = status & 0x0F;
                var slot = channel * 128 + data1;
                if (command == 0x90 && data2 > 0)
                {
                    if (count == events.Length) Grow(ref events, ref nextOpen, allowed);
                    events[count] = new MidiEventRecord
                    {
                        Tick = tick, LengthTicks = -1, Kind = MidiEventKind.NoteOn,
                        Channel = (byte)channel, Key = (byte)data1, Velocity = (byte)data2,
                    };
                    nextOpen[count] = -1;
                    if (openTail[slot] < 0) openHead[slot] = count;
                    else nextOpen[openTail[slot]] = count;
                    openTail[slot] = count;
                    openCount++;
                    count++;
                    continue;
                }

                var started = openHead[slot];
                if (started < 0)
                {
                    if (mends == null)
                        throw Reject($"track {track}: note end without start at tick {tick} (key {data1}, channel {channel + 1})");
                    mends.OrphanNoteEnds++;
                    continue;
                }
                events[started].LengthTicks = tick - events[started].Tick;
                openHead[slot] = nextOpen[started];
                if (openHead[slot] < 0) openTail[slot] = -1;
                openCount--;

                if (command == 0x90)
                {
                    // A note-on of velocity 0 ends a note and still counts as a note-on event of its own.
                    if (count == events.Length) Grow(ref events, ref nextOpen, allowed);
                    events[count++] = new MidiEventRecord
                    {
                        Tick = tick, LengthTicks = -1, Kind = MidiEventKind.NoteOn,
                        Channel = (byte)channel, Key = (byte)data1, Velocity = 0,
                    };
                }
            }
            else if (status == 0xFF)
            {
                if (pos >= chunk.Length) goto CutShort;
                int type = chunk[pos++];
                if (!TryReadVariableLength(chunk, ref pos, track, tick, "meta event length", out var length)) goto CutShort;
                if (length > chunk.Length - pos) goto CutShort;
                if (type == 0x51)
                {
                    var microseconds = length == 3 ? (chunk[pos] << 16) | (chunk[pos + 1] << 8) | chunk[pos + 2] : -1;
                    if (microseconds <= 0 && mends != null)
                    {
                        mends.BadTempos++;
                    }
                    else
                    {
                        if (length != 3)
                            throw Reject($"track {track}: Set Tempo at tick {tick} has {length} data bytes, not 3");
                        if (microseconds == 0)
                            throw Reject($"track {track}: Set Tempo of 0 microseconds per quarter note at tick {tick}");
                        if (count == events.Length) Grow(ref events, ref nextOpen, allowed);
                        events[count++] = new MidiEventRecord
                        {
                            Tick = tick, LengthTicks = -1, Kind = MidiEventKind.SetTempo,
                            MicrosecondsPerQuarterNote = microseconds,
                        };
                    }
                }
                else if (type == 0x2F)
                {
                    ended = true;
                }
                else if (type == 0x03)
                {
                    name ??= MidiText.Decode(chunk.Slice(pos, length));
                }
                else if (type == 0x02)
                {
                    copyright ??= MidiText.Decode(chunk.Slice(pos, length));
                }
                else if (type == 0x01 && tick == firstTick && startText == null && (length == 0 || chunk[pos] != (byte)'@'))
                {
                    startText = MidiText.Decode(chunk.Slice(pos, length));
                }
                pos += length;
            }
            else if (status == 0xF0 || (status == 0xF7 && mends != null))
            {
                if (!TryReadVariableLength(chunk, ref pos, track, tick, "system exclusive length", out var length)) goto CutShort;
                if (length > chunk.Length - pos) goto CutShort;
                pos += length;
                if (status == 0xF7) mends!.EscapesSkipped++;
            }
            else if (status is not (0xF8 or 0xFA or 0xFB or 0xFC))
            {
                throw Reject($"track {track}: unknown status byte 0x{status:X2} at tick {tick}");
            }
            continue;

        CutShort:
            if (mends == null) throw PastEnd(track, tick);
            // What was read before the cut is kept; a note the cut left open is ended with the others below.
            mends.TracksCutShort++;
            break;
        }

        if (openCount > 0)
        {
            if (mends == null)
            {
                for (var i = 0; i < count; i++)
                {
                    ref var e = ref events[i];
                    if (e.Kind == MidiEventKind.NoteOn && e.Velocity > 0 && !e.HasEnd)
                        throw Reject($"track {track}: note {e.Key} on channel {e.Channel + 1} started at tick {e.Tick} has no end");
                }
            }
            EndOpenNotes(events, count, tick, mends);
            Array.Fill(openHead, -1);
            Array.Fill(openTail, -1);
        }
        lastTick = tick;
        return new MidiTrackContent(events, count) { Name = name, Copyright = copyright, StartText = startText };
    }

    /// <summary>Ends every note left open at the next note-on of its key and channel, or at the end of its track.</summary>
    private static void EndOpenNotes(MidiEventRecord[] events, int count, long endTick, MidiMends? mends)
    {
        var nextOn = new long[KeySlots];
        Array.Fill(nextOn, long.MaxValue);
        for (var i = count - 1; i >= 0; i--)
        {
            ref var e = ref events[i];
            if (e.Kind != MidiEventKind.NoteOn || e.Velocity == 0) continue;
            var slot = e.Channel * 128 + e.Key;
            if (!e.HasEnd)
            {
                e.LengthTicks = Math.Min(nextOn[slot], endTick) - e.Tick;
                mends!.UnendedNotes++;
            }
            nextOn[slot] = e.Tick;
        }
    }

    /// <summary>False when the chunk ends inside the number; a number longer than 4 bytes is refused.</summary>
    private static bool TryReadVariableLength(ReadOnlySpan<byte> chunk, ref int pos, int track, long tick, string what, out int value)
    {
        value = 0;
        for (var n = 0; n < 4; n++)
        {
            if (pos >= chunk.Length) return false;
            int b = chunk[pos++];
            value = (value << 7) | (b & 0x7F);
            if (b < 0x80) return true;
        }
        throw Reject($"track {track}: {what} after tick {tick} is longer than 4 bytes");
    }

    private static bool IsTrackTagInOtherCase(ReadOnlySpan<byte> tag) =>
        (tag[0] | 0x20) == 'm' && (tag[1] | 0x20) == 't' && (tag[2] | 0x20) == 'r' && (tag[3] | 0x20) == 'k';

    private static bool IsChunkTag(ReadOnlySpan<byte> tag)
    {
        foreach (var b in tag)
            if (b is < 0x20 or >= 0x7F) return false;
        return true;
    }

    private static void Grow(ref MidiEventRecord[] events, ref int[] nextOpen, int allowed)
    {
        if (events.Length > allowed)
            throw Reject($"too many notes: the file holds more than {MaxEvents} note and tempo events, the limit is {ChartLimits.MaxNotes} notes");
        Array.Resize(ref events, (int)Math.Min(events.Length * 2L, allowed + 1L));
        Array.Resize(ref nextOpen, events.Length);
    }

    private static MidiConversionException PastEnd(int track, long tick) =>
        Reject($"track {track}: event at tick {tick} runs past the end of its chunk");

    private static MidiConversionException Reject(string reason) => new(reason);

    private static string Printable(ReadOnlySpan<byte> tag)
    {
        var text = new StringBuilder(tag.Length);
        foreach (var b in tag) text.Append(b is >= 0x20 and < 0x7F ? (char)b : '?');
        return text.ToString();
    }
}
