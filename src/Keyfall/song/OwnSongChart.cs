using Keyfall.Song.Midi;

namespace Keyfall.Song;

/// <summary>
/// The chart of one of the player's own files and how it was made: what the reading mended (nothing when the
/// strict reading took the file), where the tiles came from, the tracks and channels the tiles could come from
/// instead, and who the file says made it.
/// </summary>
/// <param name="TileSource">Where the tiles came from: the automatic conversion, the melody, or the track or channel chosen.</param>
/// <param name="MelodyFallback">The automatic conversion left too few tiles, so they came from the melody.</param>
/// <param name="Parts">The tracks and channels worth offering as a choice of tiles (see <see cref="SongPart.Of"/>).</param>
/// <param name="Artist">The file's copyright notice or opening text, "" for neither.</param>
public sealed record OwnSongChart(SongTileData Chart, MidiMends Mends, TileSource TileSource, bool MelodyFallback)
{
    public IReadOnlyList<SongPart> Parts { get; init; } = [];

    public string Artist { get; init; } = "";
}
