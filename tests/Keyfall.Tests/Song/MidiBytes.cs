namespace Keyfall.Tests.Song;

/// <summary>Hand-built Standard MIDI File bytes for small, exact fixtures.</summary>
internal static class MidiBytes
{
    public static byte[] Smf(int format, int division, params byte[][] tracks) =>
        Header(format, tracks.Length, division).Concat(tracks.SelectMany(t => t)).ToArray();

    public static byte[] Header(int format, int trackCount, int division) =>
    [
        .."MThd"u8, 0, 0, 0, 6, (byte)(format >> 8), (byte)format, (byte)(trackCount >> 8), (byte)trackCount,
        (byte)(division >> 8), (byte)division,
    ];

    /// <summary>An MTrk chunk whose declared length is that of the events given.</summary>
    public static byte[] Track(params byte[][] events) => Chunk("MTrk", events.SelectMany(e => e).ToArray());

    public static byte[] Chunk(string tag, byte[] body) =>
    [
        ..System.Text.Encoding.ASCII.GetBytes(tag), (byte)(body.Length >> 24), (byte)(body.Length >> 16),
        (byte)(body.Length >> 8), (byte)body.Length, ..body,
    ];

    public static byte[] Vlq(int value)
    {
        var bytes = new List<byte> { (byte)(value & 0x7F) };
        for (value >>= 7; value > 0; value >>= 7) bytes.Insert(0, (byte)(0x80 | (value & 0x7F)));
        return bytes.ToArray();
    }

    public static byte[] Event(int delta, params byte[] data) => [..Vlq(delta), ..data];

    /// <param name="channel">0-based (9 is MIDI channel 10).</param>
    public static byte[] On(int delta, int channel, int key, int velocity = 100) =>
        Event(delta, (byte)(0x90 | channel), (byte)key, (byte)velocity);

    public static byte[] Off(int delta, int channel, int key) => Event(delta, (byte)(0x80 | channel), (byte)key, 64);

    public static byte[] Tempo(int delta, int microsecondsPerQuarterNote) =>
        Event(delta, 0xFF, 0x51, 3, (byte)(microsecondsPerQuarterNote >> 16), (byte)(microsecondsPerQuarterNote >> 8),
            (byte)microsecondsPerQuarterNote);

    public static byte[] Bpm(int delta, double quarterNotesPerMinute) =>
        Tempo(delta, (int)Math.Round(60_000_000 / quarterNotesPerMinute));

    public static byte[] End(int delta = 0) => Event(delta, 0xFF, 0x2F, 0);

    /// <summary>A meta event with a text (1 text, 2 copyright, 3 track name), as raw bytes.</summary>
    public static byte[] Meta(int delta, int type, byte[] text) => [..Vlq(delta), 0xFF, (byte)type, ..Vlq(text.Length), ..text];

    public static byte[] Meta(int delta, int type, string text) => Meta(delta, type, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>A note on channel 1 of the given length in ticks, starting <paramref name="delta"/> after the last event.</summary>
    public static byte[] Note(int delta, int key, int length, int velocity = 100) =>
        [..On(delta, 0, key, velocity), ..Off(length, 0, key)];
}
