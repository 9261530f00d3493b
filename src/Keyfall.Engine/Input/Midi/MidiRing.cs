namespace Keyfall.Engine.Input.Midi;

/// <summary>A message as it arrived: the <see cref="System.Diagnostics.Stopwatch"/> timestamp and its device.</summary>
internal readonly record struct TimedMidi(long Ticks, MidiMessage Message, int Device);

/// <summary>
/// The queue between one reader thread (the only writer) and the frame (the only reader): a fixed ring, so
/// neither side allocates or locks. When the frame falls behind and the ring is full, new messages are dropped
/// and counted; a dropped note end is remembered by channel and key, so the frame can still let that key go.
/// </summary>
internal sealed class MidiRing
{
    private const int Keys = 16 * 128;
    private readonly TimedMidi[] items;
    private readonly int mask;
    private readonly long[] lostNoteOffs = new long[Keys / 64];
    private long head;
    private long tail;
    private long overflowed;
    private int anyLost;

    public MidiRing(int capacity = 4096)
    {
        if (capacity < 2 || (capacity & (capacity - 1)) != 0) throw new ArgumentException("capacity must be a power of two", nameof(capacity));
        items = new TimedMidi[capacity];
        mask = capacity - 1;
    }

    public int Capacity => items.Length;

    /// <summary>Messages dropped because the ring was full.</summary>
    public long Overflowed => Interlocked.Read(ref overflowed);

    /// <summary>Writer side.</summary>
    public bool TryWrite(in TimedMidi m)
    {
        var h = head;
        if (h - Volatile.Read(ref tail) >= items.Length)
        {
            Interlocked.Increment(ref overflowed);
            if (m.Message.IsNoteOff)
            {
                var i = m.Message.Channel * 128 + m.Message.Key;
                Interlocked.Or(ref lostNoteOffs[i >> 6], 1L << (i & 63));
                Volatile.Write(ref anyLost, 1);
            }
            return false;
        }
        items[h & mask] = m;
        Volatile.Write(ref head, h + 1);
        return true;
    }

    /// <summary>Reader side: the oldest message, left in place.</summary>
    public bool TryPeek(out TimedMidi m)
    {
        var t = tail;
        if (t == Volatile.Read(ref head))
        {
            m = default;
            return false;
        }
        m = items[t & mask];
        return true;
    }

    /// <summary>Messages written and not yet taken (either side may ask; the answer may be a moment old).</summary>
    public int Count => (int)(Volatile.Read(ref head) - Volatile.Read(ref tail));

    /// <summary>Reader side: removes the message <see cref="TryPeek"/> gave.</summary>
    public void Remove() => Volatile.Write(ref tail, tail + 1);

    /// <summary>
    /// Reader side: writes channel × 128 + key of every note end lost since the last call into
    /// <paramref name="into"/> (room for 2,048) and returns how many.
    /// </summary>
    public int TakeLostNoteOffs(Span<short> into)
    {
        if (Interlocked.Exchange(ref anyLost, 0) == 0) return 0;
        var n = 0;
        for (var w = 0; w < lostNoteOffs.Length; w++)
        {
            var bits = Interlocked.Exchange(ref lostNoteOffs[w], 0);
            while (bits != 0 && n < into.Length)
            {
                var b = System.Numerics.BitOperations.TrailingZeroCount(bits);
                bits &= bits - 1;
                into[n++] = (short)(w * 64 + b);
            }
        }
        return n;
    }

    public const int NoteSlots = Keys;
}
