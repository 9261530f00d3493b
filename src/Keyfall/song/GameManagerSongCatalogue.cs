using Keyfall.Core;

namespace Keyfall.Song;

/// <summary>The manager's names for the song catalogue and the current chart, forwarding to <see cref="SongCatalogue"/>.</summary>
public static class GameManagerSongCatalogue
{
    extension(GameManager manager)
    {
        private SongCatalogue Catalogue => manager.Host.Services.Get<SongCatalogue>(HostServices.CompositionRoot)!;

        public List<SongData> SongList => manager.Catalogue.SongList;
        public List<SongData> ChartSongList => manager.Catalogue.ChartSongList;
        public List<SongData> LevelSongList => manager.Catalogue.LevelSongList;
        public List<SongData> FavoriteSongList => manager.Catalogue.FavoriteSongList;

        /// <summary>The chart the next run plays.</summary>
        public SongTileData? SongTileData
        {
            get => manager.Catalogue.SongTileData;
            set => manager.Catalogue.SongTileData = value;
        }

        public bool ReadSongList() => manager.Catalogue.ReadSongList();

        public bool LoadSong(SongData? songData, ref SongTileData? songTileData) => manager.Catalogue.LoadSong(songData, ref songTileData);

        public bool LoadSong() => manager.Catalogue.LoadSong();

        public void UpdateFavorite() => manager.Catalogue.UpdateFavorite();
    }
}
