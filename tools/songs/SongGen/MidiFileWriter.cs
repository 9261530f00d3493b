using System.Text;

namespace SongGen;

/// <summary>
/// Writes a score as a format 1 Standard MIDI File with two tracks: track 0 sounds the whole song (melody and
/// accompaniment, since the game plays only this track), track 1 holds the melody that becomes the tiles.
/// Events are ordered by a fixed rule, so the same score always gives the same bytes.
/// </summary>
public static class MidiFileWriter
{
    public const string AccompanimentTrackName = "Accompaniment";
    public const string MelodyTrackName = "Melody";

    public const int MelodyVelocity = 100;
    public const int AccompanimentVelocity = 64;

    // How long a tap's note is in the tile track: well inside a single tile.
    public const double TapSeconds = 0.2;

    private const int MelodyChannel = 0;
    private const int DrumChannel = 9;

    // At one tick: meta events, then program changes, then note-offs before note-ons so a repeated key
    // is released before it sounds again.
    private enum Kind { Meta = 0, Program = 1, NoteOff = 2, NoteOn = 3 }

    private readonly record struct TrackEvent(long Tick, Kind Kind, int Channel, int Key, byte[] Bytes);

    public static byte[] Write(Score score)
    {
        var channels = new List<int> { MelodyChannel };
        var track0 = new List<TrackEvent>
        {
            Meta(0x03, Encoding.ASCII.GetBytes(AccompanimentTrackName)),
            Meta(0x58, [(byte)score.BeatsPerBar, (byte)Log2(score.BeatUnit), (byte)(96 / score.BeatUnit), 8]),
            Meta(0x51, TempoBytes(score.Tempo)),
        };
        // A melody note that an accompaniment voice already strikes at the same moment would sound twice.
        var struck = score.Accompaniment.SelectMany(v => v.Notes).SelectMany(n => n.Keys.Select(k => (n.Start, k))).ToHashSet();
        IEnumerable<ScoreNote> melodyCopy = score.Melody.Notes
            .Select(n => n with { Keys = n.Keys.Where(k => !struck.Contains((n.Start, k))).ToList() })
            .Where(n => n.Keys.Count > 0);
        AddNotes(track0, melodyCopy, MelodyChannel, MelodyVelocity);

        int channel = MelodyChannel;
        foreach (ScoreVoice voice in score.Accompaniment)
        {
            channel = NextChannel(channel);
            channels.Add(channel);
            AddNotes(track0, voice.Notes, channel, AccompanimentVelocity);
        }

        track0.AddRange(channels.Select(Program));

        var track1 = new List<TrackEvent> { Meta(0x03, Encoding.ASCII.GetBytes(MelodyTrackName)), Program(MelodyChannel) };
        AddNotes(track1, TileNotes(score), MelodyChannel, MelodyVelocity);

        using var stream = new MemoryStream();
        stream.Write("MThd"u8);
        WriteBigEndian(stream, 6, 4);
        WriteBigEndian(stream, 1, 2); // format 1
        WriteBigEndian(stream, 2, 2); // tracks
        WriteBigEndian(stream, Score.TicksPerQuarter, 2);
        WriteTrack(stream, track0);
        WriteTrack(stream, track1);
        return stream.ToArray();
    }

    /// <summary>
    /// The melody as the tile track carries it. Only track 0 is heard, so a tile's length says only how it is
    /// played: a note marked as a tap, or one shorter than the hold value, is written as a tap; a note marked as
    /// held, or as long as the hold value, keeps its length, and so does every note of a song without a hold value.
    /// </summary>
    public static IEnumerable<ScoreNote> TileNotes(Score score)
    {
        long tap = (long)(TapSeconds / score.SecondsPerTick);
        bool IsTap(ScoreNote n) => n.Mark == TileMark.Tap || (n.Mark == TileMark.Auto && n.Length < (score.HoldTicks ?? 0));
        return score.Melody.Notes.Select(n => IsTap(n) ? n with { Length = Math.Min(n.Length, tap) } : n);
    }

    private static int NextChannel(int channel)
    {
        int next = channel + 1 == DrumChannel ? channel + 2 : channel + 1;
        return next <= 15 ? next : throw new InvalidOperationException("a score may have at most 14 accompaniment voices");
    }

    private static void AddNotes(List<TrackEvent> events, IEnumerable<ScoreNote> notes, int channel, int velocity)
    {
        foreach (ScoreNote note in notes)
        {
            foreach (int key in note.Keys)
            {
                events.Add(new TrackEvent(note.Start, Kind.NoteOn, channel, key, [(byte)(0x90 | channel), (byte)key, (byte)velocity]));
                events.Add(new TrackEvent(note.Start + note.Length, Kind.NoteOff, channel, key, [(byte)(0x80 | channel), (byte)key, 0x40]));
            }
        }
    }

    private static TrackEvent Meta(int type, byte[] data)
    {
        byte[] bytes = [0xFF, (byte)type, .. VariableLength(data.Length), .. data];
        return new TrackEvent(0, Kind.Meta, 0, 0, bytes);
    }

    private static TrackEvent Program(int channel) => new(0, Kind.Program, channel, 0, [(byte)(0xC0 | channel), 0]);

    private static byte[] TempoBytes(int quarterNotesPerMinute)
    {
        int microseconds = 60_000_000 / quarterNotesPerMinute;
        return [(byte)(microseconds >> 16), (byte)(microseconds >> 8), (byte)microseconds];
    }

    private static void WriteTrack(Stream stream, List<TrackEvent> events)
    {
        List<TrackEvent> ordered = events
            .OrderBy(e => e.Tick).ThenBy(e => e.Kind).ThenBy(e => e.Channel).ThenBy(e => e.Key)
            .ToList();

        using var body = new MemoryStream();
        long last = 0;
        foreach (TrackEvent e in ordered)
        {
            body.Write(VariableLength(e.Tick - last));
            body.Write(e.Bytes);
            last = e.Tick;
        }

        body.Write([0x00, 0xFF, 0x2F, 0x00]); // End of Track, right after the last note ends

        stream.Write("MTrk"u8);
        WriteBigEndian(stream, body.Length, 4);
        body.WriteTo(stream);
    }

    private static byte[] VariableLength(long value)
    {
        if (value < 0 || value > 0x0FFFFFFF)
        {
            throw new ArgumentOutOfRangeException(nameof(value), value, "delta time out of the MIDI range");
        }

        var bytes = new Stack<byte>();
        bytes.Push((byte)(value & 0x7F));
        while ((value >>= 7) > 0)
        {
            bytes.Push((byte)(0x80 | (value & 0x7F)));
        }

        return [.. bytes];
    }

    private static void WriteBigEndian(Stream stream, long value, int size)
    {
        for (int shift = (size - 1) * 8; shift >= 0; shift -= 8)
        {
            stream.WriteByte((byte)(value >> shift));
        }
    }

    private static int Log2(int value) => System.Numerics.BitOperations.Log2((uint)value);
}
