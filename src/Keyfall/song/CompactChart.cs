using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Keyfall.Song;

/// <summary>
/// A compact binary form of a chart, for the charts the game keeps of the player's own files: a note costs about
/// 12 bytes instead of the hundred of chart text, so a cache is never more than a few times its MIDI file (whose
/// densest note takes 6 bytes). It gives back exactly the chart written, notes shared by both tracks shared again.
/// <para>
/// Layout: "KFCC", a version byte, the texts (a length and UTF-8), <c>tempo</c>, <c>deltaTicksPerQuarterNote</c>,
/// <c>timePerTile</c>, <c>speedModifier</c>, a table of the note names that are not a key's usual name, the play
/// track, the tile track, and a SHA-256 of everything before it. A note: its tick as the difference from the note
/// before, <c>time</c>, <c>key</c>, <c>length</c>, <c>velocity</c> (one byte when it is a whole number below 255),
/// its name (0 for the usual name of its key, else its place in the table). A tile is either a note of its own or
/// the place of a play note it shares, as the difference from the place of the tile before. Integers are
/// variable-length (zigzag for those that may be negative), floats 32-bit little-endian.
/// </para>
/// </summary>
public static class CompactChart
{
    private const byte Version = 1;
    private const int HashBytes = 32;
    private const byte FloatVelocity = 0xFF;
    private const int MaxTextBytes = 64 * 1024;

    private static ReadOnlySpan<byte> Magic => "KFCC"u8;

    /// <summary>True when the bytes begin as this form does (anything else is taken for chart text).</summary>
    public static bool IsCompact(ReadOnlySpan<byte> bytes) => bytes.StartsWith(Magic);

    public static byte[] Write(SongTileData chart)
    {
        ArgumentNullException.ThrowIfNull(chart);
        var play = chart.playTrack?.notes ?? [];
        var tiles = chart.tileTrack?.notes ?? [];
        var names = new List<string>();
        var nameIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        var playIndex = new Dictionary<Note, int>(play.Count, ReferenceEqualityComparer.Instance);
        for (var i = 0; i < play.Count; i++) playIndex.TryAdd(play[i], i);

        var output = new Output(64 + 14 * (play.Count + tiles.Count));
        output.Bytes(Magic);
        output.Byte(Version);
        output.Text(chart.name);
        output.Text(chart.author);
        output.Text(chart.storeID);
        output.Float(chart.tempo);
        output.Signed(chart.deltaTicksPerQuarterNote);
        output.Float(chart.timePerTile);
        output.Float(chart.speedModifier);

        foreach (var note in play.Concat(tiles))
        {
            var name = note.name ?? "";
            if (!IsUsualName(name, note.key) && nameIndex.TryAdd(name, names.Count)) names.Add(name);
        }
        output.Unsigned((ulong)names.Count);
        foreach (var name in names) output.Text(name);

        output.Unsigned((ulong)play.Count);
        long tick = 0;
        foreach (var note in play) WriteNote(ref output, note, ref tick, nameIndex);
        output.Unsigned((ulong)tiles.Count);
        var lastShared = 0;
        foreach (var note in tiles)
        {
            if (playIndex.TryGetValue(note, out var at))
            {
                output.Unsigned(1 + ZigZag(at - lastShared));
                lastShared = at;
            }
            else
            {
                output.Unsigned(0);
                WriteNote(ref output, note, ref tick, nameIndex);
            }
        }
        output.Bytes(SHA256.HashData(output.Written));
        return output.Written.ToArray();
    }

    /// <summary>The chart, or <see cref="ChartTextException"/> when the bytes are not a whole, undamaged chart of this form.</summary>
    public static SongTileData Read(ReadOnlySpan<byte> bytes)
    {
        if (!IsCompact(bytes) || bytes.Length < Magic.Length + 1 + HashBytes) throw Damaged("not a compact chart");
        var body = bytes[..^HashBytes];
        if (!SHA256.HashData(body).AsSpan().SequenceEqual(bytes[^HashBytes..])) throw Damaged("its checksum does not match");
        var input = new Input(body[Magic.Length..]);
        if (input.Byte() != Version) throw Damaged("a version this game does not know");
        var chart = new SongTileData
        {
            name = input.Text(),
            author = input.Text(),
            storeID = input.Text(),
            tempo = input.Float(),
            deltaTicksPerQuarterNote = input.Int(),
            timePerTile = input.Float(),
            speedModifier = input.Float(),
        };
        var names = new string[input.Count(ChartLimits.MaxNotes)];
        for (var i = 0; i < names.Length; i++) names[i] = input.Text();

        var play = chart.playTrack.notes;
        var playCount = input.Count(ChartLimits.MaxNotes);
        play.Capacity = playCount;
        long tick = 0;
        for (var i = 0; i < playCount; i++) play.Add(ReadNote(ref input, ref tick, names));
        var tiles = chart.tileTrack.notes;
        var tileCount = input.Count(ChartLimits.MaxNotes);
        tiles.Capacity = tileCount;
        long lastShared = 0;
        for (var i = 0; i < tileCount; i++)
        {
            var tag = input.Unsigned();
            if (tag == 0)
            {
                tiles.Add(ReadNote(ref input, ref tick, names));
                continue;
            }
            var at = lastShared + UnZigZag(tag - 1);
            if (at < 0 || at >= play.Count) throw Damaged("a tile stands for a note that is not there");
            tiles.Add(play[(int)at]);
            lastShared = at;
        }
        if (!input.AtEnd) throw Damaged("more bytes after the chart");
        return chart;
    }

    private static void WriteNote(ref Output output, Note note, ref long tick, Dictionary<string, int> nameIndex)
    {
        output.Unsigned(ZigZag(unchecked(note.absoluteTime - tick)));
        tick = note.absoluteTime;
        output.Float(note.time);
        output.Unsigned(unchecked((uint)note.key));
        output.Float(note.length);
        var velocity = note.velocity;
        var whole = (int)velocity;
        if (whole is >= 0 and < FloatVelocity && BitConverter.SingleToInt32Bits(velocity) == BitConverter.SingleToInt32Bits(whole))
        {
            output.Byte((byte)whole);
        }
        else
        {
            output.Byte(FloatVelocity);
            output.Float(velocity);
        }
        var name = note.name ?? "";
        output.Unsigned(IsUsualName(name, note.key) ? 0 : 1 + (ulong)nameIndex[name]);
    }

    private static Note ReadNote(ref Input input, ref long tick, string[] names)
    {
        tick = unchecked(tick + UnZigZag(input.Unsigned()));
        var time = input.Float();
        var key = input.Key();
        var length = input.Float();
        var code = input.Byte();
        var velocity = code == FloatVelocity ? input.Float() : code;
        var nameCode = input.Unsigned();
        string name;
        if (nameCode == 0)
        {
            if (key is < 0 or > 127) throw Damaged("a note's name is missing");
            name = NoteNames.For(0, key);
        }
        else
        {
            if (nameCode > (ulong)names.Length) throw Damaged("a note's name is not in the table");
            name = names[(int)(nameCode - 1)];
        }
        return new Note(name, tick, time, key, length, velocity);
    }

    /// <summary>The name the chart gives a pitched key (not the percussion channel's), which needs no table entry.</summary>
    private static bool IsUsualName(string name, int key) => key is >= 0 and <= 127 && name == NoteNames.For(0, key);

    private static ulong ZigZag(long value) => unchecked((ulong)((value << 1) ^ (value >> 63)));

    private static long UnZigZag(ulong value) => unchecked((long)(value >> 1) ^ -(long)(value & 1));

    private static ChartTextException Damaged(string why) => new("compact chart: " + why);

    /// <summary>A byte buffer that grows as it is written.</summary>
    private struct Output(int capacity)
    {
        private byte[] buffer = new byte[Math.Max(capacity, 64)];
        private int length;

        public readonly ReadOnlySpan<byte> Written => buffer.AsSpan(0, length);

        public void Byte(byte value) => Room(1)[0] = value;

        public void Bytes(ReadOnlySpan<byte> value) => value.CopyTo(Room(value.Length));

        public void Float(float value) => BinaryPrimitives.WriteSingleLittleEndian(Room(4), value);

        public void Signed(long value) => Unsigned(ZigZag(value));

        public void Unsigned(ulong value)
        {
            var span = Room(10);
            var n = 0;
            while (value >= 0x80)
            {
                span[n++] = (byte)(value | 0x80);
                value >>= 7;
            }
            span[n++] = (byte)value;
            length -= 10 - n;
        }

        public void Text(string? value)
        {
            var bytes = Encoding.UTF8.GetBytes(value ?? "");
            Unsigned((ulong)bytes.Length);
            Bytes(bytes);
        }

        /// <summary>The next <paramref name="count"/> bytes, counted as written.</summary>
        private Span<byte> Room(int count)
        {
            if (buffer.Length - length < count) Array.Resize(ref buffer, Math.Max(buffer.Length * 2, length + count));
            var span = buffer.AsSpan(length, count);
            length += count;
            return span;
        }
    }

    /// <summary>Reads the body, refusing anything that runs past its end.</summary>
    private ref struct Input(ReadOnlySpan<byte> bytes)
    {
        private readonly ReadOnlySpan<byte> bytes = bytes;
        private int position;

        public readonly bool AtEnd => position == bytes.Length;

        public byte Byte() => Take(1)[0];

        public float Float() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

        public long Signed() => UnZigZag(Unsigned());

        public int Int()
        {
            var value = Signed();
            if (value is < int.MinValue or > int.MaxValue) throw Damaged("a number out of range");
            return (int)value;
        }

        /// <summary>A key, written as its 32 bits unsigned so the usual 0 to 127 take one byte.</summary>
        public int Key()
        {
            var value = Unsigned();
            if (value > uint.MaxValue) throw Damaged("a key out of range");
            return unchecked((int)(uint)value);
        }

        public ulong Unsigned()
        {
            ulong value = 0;
            for (var shift = 0; shift < 64; shift += 7)
            {
                var b = Byte();
                value |= (ulong)(b & 0x7F) << shift;
                if (b < 0x80) return value;
            }
            throw Damaged("a number longer than 64 bits");
        }

        /// <summary>A count of at most <paramref name="limit"/> entries.</summary>
        public int Count(int limit)
        {
            var count = Unsigned();
            if (count > (ulong)limit)
                throw Damaged($"{count.ToString(CultureInfo.InvariantCulture)} entries, the limit is {limit.ToString(CultureInfo.InvariantCulture)}");
            return (int)count;
        }

        public string Text()
        {
            var length = Unsigned();
            if (length > MaxTextBytes) throw Damaged("a text longer than the limit");
            return Encoding.UTF8.GetString(Take((int)length));
        }

        private ReadOnlySpan<byte> Take(int count)
        {
            if (bytes.Length - position < count) throw Damaged("it is cut short");
            var span = bytes.Slice(position, count);
            position += count;
            return span;
        }
    }
}
