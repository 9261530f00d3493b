using Keyfall.Song;

namespace Keyfall.Rules;

/// <summary>How many tiles come in the busiest stretch of a chart.</summary>
public static class TileDensity
{
    /// <summary>Most tiles starting in any stretch [t, t + <paramref name="window"/>) with t on a tile;
    /// <paramref name="tiles"/> in time order.</summary>
    public static int MostInWindow(IReadOnlyList<Note> tiles, float window)
    {
        var most = 0;
        for (int first = 0, last = 0; first < tiles.Count; first++)
        {
            while (last < tiles.Count && tiles[last].time < tiles[first].time + window) last++;
            most = Math.Max(most, last - first);
        }
        return most;
    }
}
