using Keyfall.Progress;
using Keyfall.Song;

namespace Keyfall.Core;

/// <summary>Catalogue reading and chart loading.</summary>
public sealed partial class GameManager
{
    private SongLoader? loader;

    /// <summary>Language whose catalogue table is read; English until localization chooses another.</summary>
    public Func<string> CurrentLanguage { get; set; } = () => SongCatalog.FallbackLanguage;

    public SongLoader Loader => loader ??= new SongLoader(Host.Resources.LoadText, Host.DataFolder.Root, Host.Logger, Host.DataFolder.Writes);

    /// <summary>Reads the catalogue of the current language; false (logged) when there is none.</summary>
    public bool ReadSongList()
    {
        InitLocalization();
        try
        {
            var catalog = SongCatalog.Load(Host.Resources.LoadText, CurrentLanguage());
            foreach (var e in catalog.RowErrors) Host.Logger.Warning($"song catalogue line {e.Line}: {e.Message}");
            SongList = catalog.SongList;
            ChartSongList = catalog.ChartSongList;
            LevelSongList = catalog.LevelSongList;
            UpdateFavorite();
            return true;
        }
        catch (SongLoadException e)
        {
            Host.Logger.Error(e.Message);
            return false;
        }
    }

    /// <summary>
    /// Loads the chart of a song (the lowest-level song when null) into <paramref name="songTileData"/>; on failure
    /// it logs, returns false and leaves the variable as it was.
    /// </summary>
    public bool LoadSong(SongData? songData, ref SongTileData? songTileData)
    {
        songData ??= LevelSongList.FirstOrDefault();
        if (songData == null)
        {
            Host.Logger.Error("no song to load: the catalogue is empty");
            return false;
        }
        try
        {
            var chart = Loader.LoadSong(songData);
            if (chart.speedModifier <= 0) chart.speedModifier = 1;
            songTileData = chart;
            return true;
        }
        catch (SongLoadException e)
        {
            Host.Logger.Error(e.Message);
            return false;
        }
    }

    /// <summary>Loads the chart of the profile's current song (the first catalogue song when there is none) as the current chart.</summary>
    public bool LoadSong()
    {
        var profile = Profile.Instance;
        if (profile == null) return false;
        if (profile.SongData == null)
        {
            if (SongList.Count == 0)
            {
                Host.Logger.Error("no current song and the catalogue is empty");
                return false;
            }
            profile.SongData = SongList[0];
        }
        var chart = SongTileData;
        if (!LoadSong(profile.SongData, ref chart)) return false;
        SongTileData = chart;
        return true;
    }

    /// <summary>Rebuilds <see cref="FavoriteSongList"/>: the catalogue songs the profile marks, in catalogue order.</summary>
    public void UpdateFavorite()
    {
        var favorites = Profile.Instance?.FavoriteSongs;
        FavoriteSongList = favorites == null ? new List<SongData>() : SongList.Where(s => favorites.Contains(s.id)).ToList();
    }
}
