using System.Diagnostics.CodeAnalysis;
using System.Globalization;

namespace Keyfall.Song;

/// <summary>
/// The player's choice of where an own song's tiles come from, written as "auto", "melody", "track:N" (tracks from
/// 0) or "channel:N" (channels 1 to 16). The accompaniment is always every note of the file.
/// </summary>
public readonly record struct TileSource(TileSourceKind Kind, int Number = 0)
{
    public static TileSource Auto => new(TileSourceKind.Auto);

    public static TileSource Melody => new(TileSourceKind.Melody);

    public static TileSource OfTrack(int track) => new(TileSourceKind.Track, track);

    public static TileSource OfChannel(int channel) => new(TileSourceKind.Channel, channel);

    /// <summary>The General MIDI percussion channel, 10 as players count channels.</summary>
    public bool IsDrumChannel => Kind == TileSourceKind.Channel && Number == NoteSource.PercussionChannel + 1;

    public static bool TryParse(string? text, [NotNullWhen(true)] out TileSource? source)
    {
        source = null;
        if (text == null) return false;
        var t = text.Trim().ToLowerInvariant();
        if (t == "auto") source = Auto;
        else if (t == "melody") source = Melody;
        else if (TryNumber(t, "track:", 0, ushort.MaxValue, out var track)) source = OfTrack(track);
        else if (TryNumber(t, "channel:", 1, 16, out var channel)) source = OfChannel(channel);
        return source != null;
    }

    public override string ToString() => Kind switch
    {
        TileSourceKind.Melody => "melody",
        TileSourceKind.Track => "track:" + Number.ToString(CultureInfo.InvariantCulture),
        TileSourceKind.Channel => "channel:" + Number.ToString(CultureInfo.InvariantCulture),
        _ => "auto",
    };

    /// <summary>Whether a note of this origin may become a tile under this choice (melody and auto: every note).</summary>
    internal bool Admits(NoteSource note) => Kind switch
    {
        TileSourceKind.Track => note.Track == Number,
        TileSourceKind.Channel => note.Channel + 1 == Number,
        _ => true,
    };

    private static bool TryNumber(string text, string prefix, int min, int max, out int value)
    {
        value = 0;
        return text.StartsWith(prefix, StringComparison.Ordinal)
            && int.TryParse(text.AsSpan(prefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out value)
            && value >= min && value <= max;
    }
}
