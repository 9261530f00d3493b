using Keyfall.Core;
using Keyfall.Song;

namespace Keyfall.Progress;

/// <summary>The manager's catalogue queries, forwarding to <see cref="CatalogueQueries"/> with the profile.</summary>
public static class GameManagerCatalogueQueries
{
    extension(GameManager manager)
    {
        private SongCatalogue Catalogue => manager.Host.Services.Get<SongCatalogue>(HostServices.CompositionRoot)!;

        public List<SongData> SongsByLevel(int level) => CatalogueQueries.SongsByLevel(manager.Catalogue, level);

        public List<SongData> SongsByCoins() => CatalogueQueries.SongsByCoins(manager.Catalogue, Profile.Instance);

        public List<SongData> SongsByRubies() => CatalogueQueries.SongsByRubies(manager.Catalogue, Profile.Instance);

        public List<SongData> SongsByAds() => CatalogueQueries.SongsByAds(manager.Catalogue, Profile.Instance);

        public List<SongData> OwnedList() => CatalogueQueries.OwnedList(manager.Catalogue, Profile.Instance);
    }
}
