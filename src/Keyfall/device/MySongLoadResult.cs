using System.Globalization;
using Keyfall.Song;

namespace Keyfall.Device;

/// <summary>
/// The chart of one of the player's MIDI files (or, for the list, only what its conversion told), or the one-line
/// reason it cannot be played. A chart that was made but could not be cached still plays; <see cref="CacheError"/>
/// then says why it was not kept.
/// </summary>
public sealed record MySongLoadResult(SongTileData? Chart, string? Error, bool FromCache, string? CacheError)
{
    public bool Ok => Error == null;

    /// <summary>What the conversion told about the file; null when it cannot be played.</summary>
    public MySongSummary? About { get; init; }

    public int TileCount => Chart?.tileTrack.notes.Count ?? About?.TileCount ?? 0;

    /// <summary>What the reading mended in the file, in one line ("3 unended notes, SMPTE 25 fps"); "" for none.</summary>
    public string Mended => About?.Mended ?? "";

    public bool IsMended => Mended.Length > 0;

    /// <summary>Where the tiles came from.</summary>
    public TileSource TileSource => About?.TileSource ?? TileSource.Auto;

    /// <summary>The automatic conversion left too few tiles, so they came from the melody.</summary>
    public bool MelodyFallback => About?.MelodyFallback ?? false;

    /// <summary>
    /// One line for the player and the log: "ok, 57 tiles", with " from the melody" (or the track or channel
    /// chosen) and "; mended: ..." when they apply; the reason when the file cannot be played.
    /// </summary>
    public string Describe()
    {
        if (!Ok) return Error ?? "";
        var n = TileCount;
        var text = "ok, " + n.ToString(CultureInfo.InvariantCulture) + (n == 1 ? " tile" : " tiles");
        if (TileSource.Kind == TileSourceKind.Melody) text += " from the melody";
        else if (TileSource.Kind != TileSourceKind.Auto) text += " from " + TileSource;
        if (IsMended) text += "; mended: " + Mended;
        return text;
    }

    public static MySongLoadResult Failed(string reason) => new(null, reason.ReplaceLineEndings(" ").Trim(), false, null);
}
