using Keyfall.Core;
using Keyfall.Device;
using Keyfall.Song;
using Keyfall.Song.Midi;
using Keyfall.UI.L10n;

namespace Keyfall.UI.OwnSongs;

/// <summary>The My-songs texts built from what is known of a file, in the player's language.</summary>
public static class MySongTexts
{
    /// <summary>Separates the facts of a row ("Composer · Hard · Tiles: 57").</summary>
    public const string Separator = " · ";

    /// <summary>Where tiles come from: "Automatic", "Melody", a track's own name or "Track 2", "Channel 3", "Drums (channel 10)".</summary>
    public static string Source(TileSource source, IReadOnlyList<SongPart>? parts = null)
    {
        var named = parts?.FirstOrDefault(p => p.Source == source)?.Name;
        if (!string.IsNullOrEmpty(named)) return named;
        var n = source.Number;
        return source.Kind switch
        {
            TileSourceKind.Melody => UiText.Get(TextKeys.MySongsSourceMelody),
            TileSourceKind.Track => UiText.Format(TextKeys.MySongsSourceTrack, n),
            TileSourceKind.Channel when source.IsDrumChannel => UiText.Format(TextKeys.MySongsSourceDrums, n),
            TileSourceKind.Channel => UiText.Format(TextKeys.MySongsSourceChannel, n),
            _ => UiText.Get(TextKeys.MySongsSourceAuto),
        };
    }

    /// <summary>A part as the choice lists it: its name, or its number when it has none ("Piano", "Track 2").</summary>
    public static string PartTitle(SongPart part) => Source(part.Source, [part]);

    /// <summary>The small note of what the reading mended ("Mended: unended notes ×3, SMPTE 25 fps"); "" for nothing.</summary>
    public static string Mended(IReadOnlyList<(string Kind, int Count)> mends)
    {
        if (mends.Count == 0) return "";
        var items = mends.Select(m => m.Kind == "smpte"
            ? UiText.Format(TextKeys.Mend(m.Kind), MidiMends.SmpteRate(m.Count))
            : UiText.Format(TextKeys.Mend(m.Kind), m.Count));
        return UiText.Format(TextKeys.MySongsMended, string.Join(", ", items));
    }

    /// <summary>What a row says of a file it knows: who made it (when the file says), its difficulty and its tiles.</summary>
    public static string Facts(MySongSummary about)
    {
        var facts = new List<string>(3);
        if (about.Artist.Length > 0) facts.Add(about.Artist);
        if (about.Level > 0) facts.Add(UiText.Get(TextKeys.Difficulty(about.Level)));
        facts.Add(UiText.Format(TextKeys.MySongsTileCount, about.TileCount));
        return string.Join(Separator, facts);
    }

    /// <summary>Why a file cannot be played, in a few words (the toast of a play gives the whole reason).</summary>
    public static string Reason(string error)
    {
        var key = error switch
        {
            _ when error.StartsWith("file not found", StringComparison.Ordinal) => TextKeys.MySongsReasonMissing,
            _ when error.StartsWith("file too large", StringComparison.Ordinal) => TextKeys.MySongsReasonTooLarge,
            _ when error.StartsWith("no notes to play", StringComparison.Ordinal) => TextKeys.MySongsReasonNoNotes,
            _ when error.StartsWith("cannot read", StringComparison.Ordinal) || error.StartsWith("a folder", StringComparison.Ordinal)
                || error.StartsWith("not a full path", StringComparison.Ordinal) => TextKeys.MySongsReasonUnreadable,
            _ => TextKeys.MySongsReasonNotMidi,
        };
        return UiText.Get(key);
    }
}
