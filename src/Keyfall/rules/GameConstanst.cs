namespace Keyfall.Rules;

/// <summary>The constants of a play run, and the star curve.</summary>
public abstract class GameConstanst
{
    public static readonly string PlaybackTag = "PlaybackLine";
    public static readonly string MissTag = "MissLine";

    /// <summary>The scene layer of note tiles, coins and the start tile.</summary>
    public const int TileLayer = 8;

    /// <summary>Layer mask of the tap ray: the tile layer.</summary>
    public static readonly int MainGameLayer = 1 << TileLayer;

    public static readonly string SONG_PATH_RESOURCE = "songs/";
    public static readonly string BEAT_PATH_RESOURCE = "beat/";

    /// <summary>Long-tile score factor.</summary>
    public const float scoreRate = 0.85f;

    /// <summary>Experience per score point.</summary>
    public const float expRate = 0.65f;

    /// <summary>Coins per score point.</summary>
    public const float coinRate = 0.25f;

    /// <summary>Fractions of the first pass that give one, two and three stars.</summary>
    public static readonly IReadOnlyList<float> starsRecipe = [0.3f, 0.6f, 0.9f];

    /// <summary>Coin tiles placed after the first pass.</summary>
    public const int coinRows = 10;

    /// <summary>Gap in tile heights around the coin rows and between passes.</summary>
    public const int relaxTileNumber = 7;

    /// <summary>A note longer than this many reference tile durations becomes a long tile.</summary>
    public const float longTileNumber = 1.3f;

    /// <summary>Reference tile duration in seconds for column and length decisions (the run's starting
    /// <c>timePerTileScale</c>).</summary>
    public const float referenceTileSeconds = 0.2f;

    /// <summary>Whether a note of <paramref name="length"/> seconds is a long tile against the reference tile duration
    /// <paramref name="timePerTileScale"/>.</summary>
    public static bool IsLongNote(float length, float timePerTileScale = referenceTileSeconds) =>
        length > timePerTileScale * longTileNumber;

    /// <summary>Seconds the revive offer waits.</summary>
    public const float reviveTime = 6.0f;

    /// <summary>Star value for the travelled fraction <paramref name="v"/> of the first pass: linear between the
    /// thresholds, 3 from 90 % on.</summary>
    public static float CalStars(float v)
    {
        var r = starsRecipe;
        if (v <= r[0]) return v / r[0];
        if (v <= r[1]) return 1 + (v - r[0]) / (r[1] - r[0]);
        if (v <= r[2]) return 2 + (v - r[1]) / (r[2] - r[1]);
        return 3;
    }
}
