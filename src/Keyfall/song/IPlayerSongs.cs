namespace Keyfall.Song;

/// <summary>What the catalogue needs of the player's progress: the current song and the favourites. The profile
/// provides it; start-up registers it.</summary>
public interface IPlayerSongs
{
    /// <summary>The song the player plays now (also a song of their own, outside the catalogue).</summary>
    SongData? SongData { get; set; }

    /// <summary>Ids of the songs marked as favourites.</summary>
    IReadOnlyCollection<int> FavoriteSongs { get; }
}
