using Keyfall.Core;
using Keyfall.Engine.Core;

namespace Keyfall.Song;

/// <summary>
/// The song catalogue and the current chart: the catalogue of the player's language read into its lists, the
/// favourites among them, and the chart the next run plays. Charts come from the built-in resources, overridden by
/// saved song files (<see cref="Loader"/>). The player's side (current song, favourites) comes through
/// <see cref="IPlayerSongs"/>, the language through <see cref="IPlayerLanguage"/>.
/// </summary>
public sealed class SongCatalogue
{
    private readonly EngineHost host;
    private SongLoader? loader;

    public SongCatalogue(EngineHost host) => this.host = host;

    /// <summary>The catalogue of the current host.</summary>
    public static SongCatalogue? Instance => HostServices.Get<SongCatalogue>();

    public List<SongData> SongList { get; private set; } = new();
    public List<SongData> ChartSongList { get; private set; } = new();
    public List<SongData> LevelSongList { get; private set; } = new();
    public List<SongData> FavoriteSongList { get; private set; } = new();

    /// <summary>The song list of the catalogue tab on show; rows that bind by position read it.</summary>
    public List<SongData> CurrentSongList { get; set; } = new();

    /// <summary>The chart the next run plays.</summary>
    public SongTileData? SongTileData { get; set; }

    public SongLoader Loader => loader ??= new SongLoader(host.Resources.LoadText, host.DataFolder.Root, host.Logger, host.DataFolder.Writes);

    private IPlayerSongs? Player => host.Services.Get<IPlayerSongs>(HostServices.CompositionRoot);

    /// <summary>Reads the catalogue of the current language (English until localization says otherwise); false
    /// (logged) when there is none.</summary>
    public bool ReadSongList()
    {
        var language = host.Services.Get<IPlayerLanguage>(HostServices.CompositionRoot)?.LanguageName ?? SongCatalog.FallbackLanguage;
        try
        {
            var catalog = SongCatalog.Load(host.Resources.LoadText, language);
            foreach (var e in catalog.RowErrors) host.Logger.Warning($"song catalogue line {e.Line}: {e.Message}");
            SongList = catalog.SongList;
            ChartSongList = catalog.ChartSongList;
            LevelSongList = catalog.LevelSongList;
            UpdateFavorite();
            return true;
        }
        catch (SongLoadException e)
        {
            host.Logger.Error(e.Message);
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
            host.Logger.Error("no song to load: the catalogue is empty");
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
            host.Logger.Error(e.Message);
            return false;
        }
    }

    /// <summary>Loads the chart of the player's current song (the first catalogue song when there is none) as the current chart.</summary>
    public bool LoadSong()
    {
        var player = Player;
        if (player == null) return false;
        // A profile saved before any song was chosen holds an empty record, which is no song either.
        if (player.SongData is not { storeID.Length: > 0 })
        {
            if (SongList.Count == 0)
            {
                host.Logger.Error("no current song and the catalogue is empty");
                return false;
            }
            player.SongData = SongList[0];
        }
        var chart = SongTileData;
        if (!LoadSong(player.SongData, ref chart)) return false;
        SongTileData = chart;
        return true;
    }

    /// <summary>Rebuilds <see cref="FavoriteSongList"/>: the catalogue songs the player marks, in catalogue order.</summary>
    public void UpdateFavorite()
    {
        var favorites = Player?.FavoriteSongs;
        FavoriteSongList = favorites == null ? new List<SongData>() : SongList.Where(s => favorites.Contains(s.id)).ToList();
    }

    /// <summary>True for a record of the catalogue's own lists (not a copy, not one of the player's files).</summary>
    public bool IsCatalogueRecord(SongData song) =>
        SongList.Contains(song) || ChartSongList.Contains(song) || LevelSongList.Contains(song) || FavoriteSongList.Contains(song);
}
