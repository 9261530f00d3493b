using Keyfall.Song;

namespace Keyfall.Device;

/// <summary>A cached chart with what its record says of how it was made.</summary>
/// <param name="Tiles">The player's choice of tile source the chart was made for.</param>
/// <param name="TileSource">Where its tiles came from.</param>
/// <param name="Mended">What the reading mended, "" for nothing.</param>
public sealed record MySongCacheEntry(SongTileData Chart, TileSource Tiles, TileSource TileSource, bool MelodyFallback, string Mended);
