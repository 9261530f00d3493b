using Keyfall.Rules;
using Keyfall.Song;

namespace Keyfall.Gameplay;

/// <summary>
/// What a chart asks of the player, measured the way a run lays it out: the length of the first pass, how many
/// tiles it has and how many of them are long, and how fast they come overall and in the busiest stretch.
/// </summary>
public sealed record ChartFigures(float FirstPassSeconds, int Tiles, int LongTiles, float DensestTilesPerSecond)
{
    /// <summary>Length of the stretch in which the densest rate is counted.</summary>
    public const float WindowSeconds = 10f;

    public float TilesPerSecond => FirstPassSeconds > 0 ? Tiles / FirstPassSeconds : 0f;

    public float LongShare => Tiles > 0 ? (float)LongTiles / Tiles : 0f;

    /// <summary>The figures of <paramref name="chart"/>, or null when it cannot be played.</summary>
    public static ChartFigures? Of(SongTileData chart)
    {
        var play = PlayChart.From(chart, out _);
        return play == null ? null : Of(play);
    }

    public static ChartFigures Of(PlayChart chart)
    {
        var tiles = chart.TileNotes;
        var longTiles = tiles.Count(n => GameConstanst.IsLongNote(n.length));
        // Tiles starting in any stretch [t, t + window), t on a tile; a pass shorter than the window counts whole.
        var window = MathF.Min(WindowSeconds, chart.TotalTime);
        var most = TileDensity.MostInWindow(tiles, window);
        return new ChartFigures(chart.TotalTime, tiles.Length, longTiles, window > 0 ? most / window : 0f);
    }
}
