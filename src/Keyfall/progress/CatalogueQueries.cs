using Keyfall.Song;

namespace Keyfall.Progress;

/// <summary>The songs of the catalogue the player can open next, in catalogue order; each query makes a new list
/// and reads the balances once.</summary>
public static class CatalogueQueries
{
    /// <summary>The free songs that open at exactly <paramref name="level"/>.</summary>
    public static List<SongData> SongsByLevel(SongCatalogue catalogue, int level) =>
        catalogue.SongList.Where(s => s.level == level && s.price == 0 && s.ruby == 0).ToList();

    /// <summary>Coin songs the player can afford now and does not own.</summary>
    public static List<SongData> SongsByCoins(SongCatalogue catalogue, Profile? profile)
    {
        var coins = profile?.Coins ?? 0;
        return catalogue.SongList.Where(s => s.price >= 1 && s.price <= coins && !(profile?.Owned(s.id) ?? false)).ToList();
    }

    /// <summary>Songs with a diamond price the player can afford now and does not own.</summary>
    public static List<SongData> SongsByRubies(SongCatalogue catalogue, Profile? profile)
    {
        var diamonds = profile?.Diamonds ?? 0;
        return catalogue.SongList.Where(s => s.ruby >= 1 && s.ruby <= diamonds && !(profile?.Owned(s.id) ?? false)).ToList();
    }

    /// <summary>Advert songs not owned.</summary>
    public static List<SongData> SongsByAds(SongCatalogue catalogue, Profile? profile) =>
        catalogue.SongList.Where(s => s.price < 0 && !(profile?.Owned(s.id) ?? false)).ToList();

    public static List<SongData> OwnedList(SongCatalogue catalogue, Profile? profile) =>
        profile == null ? new List<SongData>() : catalogue.SongList.Where(s => profile.Owned(s.id)).ToList();
}
