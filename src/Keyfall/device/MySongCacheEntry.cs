using Keyfall.Song;

namespace Keyfall.Device;

/// <summary>A cached chart with what its record says of how it was made.</summary>
public sealed record MySongCacheEntry(SongTileData Chart, MySongSummary About);
