using Keyfall.Song.Midi;

namespace Keyfall.Song;

/// <summary>
/// The chart of one of the player's own files and how it was made: what the reading mended (nothing when the
/// strict reading took the file) and where the tiles came from.
/// </summary>
/// <param name="TileSource">Where the tiles came from: the automatic conversion, the melody, or the track or channel chosen.</param>
/// <param name="MelodyFallback">The automatic conversion left too few tiles, so they came from the melody.</param>
public sealed record OwnSongChart(SongTileData Chart, MidiMends Mends, TileSource TileSource, bool MelodyFallback);
