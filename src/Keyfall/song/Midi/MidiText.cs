using System.Text;

namespace Keyfall.Song.Midi;

/// <summary>
/// The text of a meta event as one short line: UTF-8 when the bytes are valid UTF-8, else Latin-1 (what older
/// sequencers wrote); control characters become spaces, runs of spaces one, and the line is cut at
/// <see cref="MaxChars"/>. Null for a text with nothing visible in it.
/// </summary>
internal static class MidiText
{
    public const int MaxChars = 80;

    private static readonly Encoding StrictUtf8 = new UTF8Encoding(false, throwOnInvalidBytes: true);

    public static string? Decode(ReadOnlySpan<byte> bytes)
    {
        // A text longer than a line is a lyric sheet or a note to the reader, not a name: only its start counts.
        if (bytes.Length > MaxChars * 4)
        {
            // Cut before a character's first byte, so the cut alone does not make UTF-8 look like Latin-1.
            var cut = MaxChars * 4;
            while (cut > 0 && (bytes[cut] & 0xC0) == 0x80) cut--;
            bytes = bytes[..cut];
        }
        string raw;
        try
        {
            raw = StrictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            raw = Encoding.Latin1.GetString(bytes);
        }
        var line = new StringBuilder(Math.Min(raw.Length, MaxChars));
        var space = false;
        foreach (var c in raw)
        {
            if (char.IsControl(c) || char.IsWhiteSpace(c) || c == '\uFFFD')
            {
                space = line.Length > 0;
                continue;
            }
            if (space) line.Append(' ');
            space = false;
            line.Append(c);
            if (line.Length >= MaxChars) break;
        }
        if (line.Length > MaxChars) line.Length = MaxChars;
        // A cut must not leave half of a surrogate pair.
        if (line.Length > 0 && char.IsHighSurrogate(line[^1])) line.Length--;
        return line.Length == 0 ? null : line.ToString();
    }
}
