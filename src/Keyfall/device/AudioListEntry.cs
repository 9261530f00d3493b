using System.Globalization;
using Keyfall.Song;

namespace Keyfall.Device;

/// <summary>
/// One entry of the device's audio list: "title,path,artist,size,media type", fields taken by position. A comma or
/// percent sign inside a field is written as %2C or %25, so titles and paths with commas keep their fields apart.
/// Field 3 holds the file size in bytes; an entry is a MIDI file when field 4, lower-cased, contains "midi".
/// </summary>
public sealed record AudioListEntry(string Title, string Path, string Artist, long Size, string MediaType)
{
    public const int FieldCount = 5;

    /// <summary>The entry of a file found in the music folders; its artist is left empty (the file itself tells it later).</summary>
    public static AudioListEntry From(FoundMidiFile file) =>
        new(file.Title, file.Path, "", file.Size, MidiFileWalker.MediaType);

    public bool IsMidi => MediaType.ToLowerInvariant().Contains("midi", StringComparison.Ordinal);

    public string Format() => string.Join(',',
        Escape(Title), Escape(Path), Escape(Artist), Size.ToString(CultureInfo.InvariantCulture), Escape(MediaType));

    /// <summary>False for an entry with fewer than five fields.</summary>
    public static bool TryParse(string? entry, out AudioListEntry parsed)
    {
        parsed = null!;
        if (entry == null) return false;
        var fields = entry.Split(',');
        if (fields.Length < FieldCount) return false;
        long.TryParse(fields[3], NumberStyles.None, CultureInfo.InvariantCulture, out var size);
        parsed = new AudioListEntry(Unescape(fields[0]), Unescape(fields[1]), Unescape(fields[2]), size, Unescape(fields[4]));
        return true;
    }

    /// <summary>The player's own song for this file: title, path as storeID, artist; everything else at its default.</summary>
    public SongData ToLocalSong() => new() { name = Title, storeID = Path, author = Artist, externalSong = true };

    /// <summary>The MIDI files of an audio list as own songs, in list order; other entries are left out.</summary>
    public static List<SongData> LocalSongs(IEnumerable<string> entries)
    {
        var songs = new List<SongData>();
        foreach (var entry in entries)
            if (TryParse(entry, out var e) && e.IsMidi) songs.Add(e.ToLocalSong());
        return songs;
    }

    private static string Escape(string field) =>
        field.IndexOfAny([',', '%']) < 0 ? field : field.Replace("%", "%25", StringComparison.Ordinal).Replace(",", "%2C", StringComparison.Ordinal);

    private static string Unescape(string field) =>
        !field.Contains('%') ? field : field.Replace("%2C", ",", StringComparison.OrdinalIgnoreCase).Replace("%25", "%", StringComparison.Ordinal);
}
