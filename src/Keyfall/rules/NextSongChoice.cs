using Keyfall.Song;

namespace Keyfall.Rules;

/// <summary>The song the result screen suggests next.</summary>
public static class NextSongChoice
{
    /// <summary>
    /// After a level-up, the first song that opened at the new level (none if none opened). Otherwise a song
    /// from the first non-empty list of <paramref name="offers"/> (affordable coin songs, affordable diamond
    /// songs, advert songs, owned songs), at a random position from 0 to count − 2: a list of one gives its only
    /// song, and the last entry of a longer list is never picked.
    /// </summary>
    public static SongData? Choose(bool leveledUp, IReadOnlyList<SongData> openedAtLevel, IEnumerable<IReadOnlyList<SongData>> offers, Random random)
    {
        if (leveledUp) return openedAtLevel.Count > 0 ? openedAtLevel[0] : null;
        foreach (var songs in offers)
        {
            if (songs.Count == 0) continue;
            return songs[random.Next(Math.Max(1, songs.Count - 1))];
        }
        return null;
    }
}
