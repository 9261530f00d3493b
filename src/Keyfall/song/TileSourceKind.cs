namespace Keyfall.Song;

/// <summary>Where the tiles of an own song come from.</summary>
public enum TileSourceKind
{
    /// <summary>The automatic conversion, or the melody when that leaves too few tiles.</summary>
    Auto = 0,

    /// <summary>The highest sounding voice outside the percussion channel.</summary>
    Melody = 1,

    /// <summary>The highest voice of one track (numbered from 0, as the reader's messages count them).</summary>
    Track = 2,

    /// <summary>The highest voice of one MIDI channel (1 to 16).</summary>
    Channel = 3,
}
