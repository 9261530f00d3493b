using Keyfall.Song;

namespace Keyfall.Device;

/// <summary>
/// What the conversion of one of the player's files tells about it, kept in its cache record so the list can show
/// it without converting again: the choice of tiles it was made for and where they came from, what the reading
/// mended, the tiles and their difficulty, the tracks and channels there are to choose from, and the artist.
/// </summary>
/// <param name="Tiles">The player's choice of tile source the conversion was made for.</param>
/// <param name="TileSource">Where its tiles came from.</param>
/// <param name="Mended">What the reading mended, "" for nothing.</param>
public sealed record MySongSummary(TileSource Tiles, TileSource TileSource, bool MelodyFallback, string Mended)
{
    public int TileCount { get; init; }

    /// <summary>The difficulty level of the tiles, 1 to 5; 0 when a record from before levels does not say.</summary>
    public int Level { get; init; }

    /// <summary>The file's copyright notice or opening text, "" for neither.</summary>
    public string Artist { get; init; } = "";

    /// <summary>Each kind of mend the reading made with its count (see <see cref="Song.Midi.MidiMends.Counted"/>).</summary>
    public IReadOnlyList<(string Kind, int Count)> MendCounts { get; init; } = [];

    /// <summary>The tracks and channels the tiles may come from instead.</summary>
    public IReadOnlyList<SongPart> Parts { get; init; } = [];
}
