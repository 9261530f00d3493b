using Keyfall.Song;

namespace Keyfall.Practice;

/// <summary>Whether a replay can be played on what the catalogue has now: its song must be there and its chart unchanged.</summary>
public static class ReplayMatch
{
    /// <summary>Null when <paramref name="replay"/> plays on <paramref name="chart"/>; else the one line saying why not.</summary>
    /// <param name="name">How the replay is called in the line (its file name).</param>
    /// <param name="song">The catalogue entry of the replay's store id, or null when there is none.</param>
    /// <param name="chart">That song's chart as it would be played now, or null when it cannot be read.</param>
    public static string? Problem(Replay replay, string name, SongData? song, SongTileData? chart)
    {
        if (song == null) return $"{name} is a replay of a song that is not in the catalogue ({replay.StoreID})";
        if (chart == null) return $"{name} cannot be played: the chart of {song.name} cannot be read";
        if (ChartHash.Of(chart) != replay.ChartHash)
            return $"{name} was recorded on another version of the chart of {song.name} and cannot be played on this one";
        return null;
    }
}
