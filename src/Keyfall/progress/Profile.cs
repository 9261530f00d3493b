using System.Globalization;
using Keyfall.Core;
using Keyfall.Engine.Core;
using Keyfall.Song;

namespace Keyfall.Progress;

/// <summary>
/// The player's progress: balances, experience and level, stars, favourites, owned songs and themes, instrument,
/// statistics and one-time flags. Loaded from "user.dat" when the singleton is created; written only at the save
/// moments: app paused, app quit (after clearing <see cref="FirstOpen"/>), <see cref="SaveData"/> when a result is
/// applied, <see cref="NoAds"/> set, and <see cref="HasDailyReward"/> finding a new day. Everything else lives in
/// memory until the next of them. Setting <see cref="Coins"/>, <see cref="Diamonds"/>, <see cref="Exp"/> or a new
/// <see cref="SongData"/> posts its event with the profile as sender.
/// </summary>
public sealed class Profile : Singleton<Profile>, IPlayerSongs
{
    public const string SAVE_NAME = "user.dat";
    public const string LEVEL_DATA_NAME = LevelDatabase.ResourceName;

    /// <summary>The live record; never null after loading.</summary>
    public UserData data = new();

    public LevelDatabase levelDatabase = LevelDatabase.Flat;

    /// <summary>Best stars by song id, in the order songs first got stars; the working copy of data.songStars.</summary>
    public OrderedDictionary<int, int> stars = new();

    private float realLevel;
    private ProfileFile? file;

    public bool Initialized { get; private set; }

    /// <summary>What the player should be told about the stored progress (damaged, restored, reset); null when all was well.</summary>
    public string? LoadNotice { get; private set; }

    /// <summary>Why the last save failed; null after a save that worked.</summary>
    public string? SaveError { get; private set; }

    public SongData? SongData
    {
        get => data.songData;
        set
        {
            if (ReferenceEquals(value, data.songData)) return;
            data.songData = value;
            Post(GameEvent.OnSongChange);
        }
    }

    public bool FirstOpen => data.firstOpen;

    public bool RateShowed
    {
        get => data.rateShowed;
        set => data.rateShowed = value;
    }

    public int ThemeId
    {
        get => data.themeId;
        set => data.themeId = value;
    }

    /// <summary>A theme that one run is played on instead of <see cref="ThemeId"/> (a replay watched on the theme
    /// it was recorded on); never saved, null when none.</summary>
    public int? RunThemeId { get; set; }

    public int Level => (int)MathF.Floor(RealLevel);

    public float RealLevel
    {
        get
        {
            EnsureLoaded();
            realLevel = levelDatabase.Level(data.exp);
            return realLevel;
        }
    }

    public int Exp
    {
        get => data.exp;
        set
        {
            data.exp = Unwrapped(data.exp, value);
            Post(GameEvent.OnLevelChange);
        }
    }

    public int Instrument
    {
        get => data.instrument;
        set => data.instrument = value;
    }

    public bool NoAds
    {
        get => data.noAds;
        set
        {
            data.noAds = value;
            SaveData();
        }
    }

    public int Coins
    {
        get => data.coins;
        set
        {
            data.coins = Unwrapped(data.coins, value);
            Post(GameEvent.OnCoinChange);
        }
    }

    public int Diamonds
    {
        get => data.diamonds;
        set
        {
            data.diamonds = Unwrapped(data.diamonds, value);
            Post(GameEvent.OnDiamonddChange);
        }
    }

    /// <summary>Keeps the larger; a value the file could not hold (infinity, NaN) is ignored.</summary>
    public float BestRate
    {
        get => data.bestRate;
        set
        {
            if (float.IsFinite(value) && value > data.bestRate) data.bestRate = value;
        }
    }

    public int MostTiles
    {
        get => data.mostTiles;
        set
        {
            if (value > data.mostTiles) data.mostTiles = value;
        }
    }

    public int SongsPlayed => data.playedSongs.Count;

    /// <summary>
    /// True once per local calendar day: reading it on a new day takes the day's reward and saves at once, so a
    /// second read the same day is false.
    /// </summary>
    public bool HasDailyReward
    {
        get
        {
            EnsureLoaded();
            var today = TodayText();
            if (data.dailyTime == today) return false;
            data.dailyTime = today;
            SaveData();
            return true;
        }
    }

    /// <summary>Callers add a run's tiles themselves.</summary>
    public int TotalTiles
    {
        get => data.totalTiles;
        set => data.totalTiles = Unwrapped(data.totalTiles, value);
    }

    public List<int> FavoriteSongs => data.favoriteSongs;

    IReadOnlyCollection<int> IPlayerSongs.FavoriteSongs => data.favoriteSongs;

    /// <summary>The text a day is stored as: the local date at midnight in the locale's general date-and-time form.</summary>
    public static string TodayText() => DateTime.Today.ToString("G", CultureInfo.CurrentCulture);

    /// <summary>A run of the song started; each song counts once.</summary>
    public void PlaySong(int id)
    {
        if (!data.playedSongs.Contains(id)) data.playedSongs.Add(id);
    }

    /// <summary>A bought song; callers buy only songs not yet owned.</summary>
    public void Collect(int songID) => data.owneds.Add(songID);

    public bool Owned(int songID) => data.owneds.Contains(songID);

    public void Favorite(int songID, bool add)
    {
        var has = data.favoriteSongs.Contains(songID);
        if (add && !has) data.favoriteSongs.Add(songID);
        else if (!add && has) data.favoriteSongs.Remove(songID);
    }

    public bool IsFavorite(int songID) => data.favoriteSongs.Contains(songID);

    public int GetStars(int songID) => stars.TryGetValue(songID, out var s) ? s : 0;

    /// <summary>Stars never go down; a run earns 0 to 3.</summary>
    public void SetStars(int songID, int value)
    {
        value = Math.Clamp(value, 0, 3);
        if (!stars.TryGetValue(songID, out var old)) stars.Add(songID, value);
        else if (value > old) stars[songID] = value;
    }

    public bool OwnedTheme(int id) => data.ownedThemes.Contains(id);

    public void AddTheme(int id) => data.ownedThemes.Add(id);

    /// <summary>
    /// Writes "user.dat" now. A failure is logged, kept in <see cref="SaveError"/> and shown to the player by the
    /// data folder's writes; the game goes on and the next save moment tries again.
    /// </summary>
    public bool SaveData()
    {
        EnsureLoaded();
        data.songStars = stars.Select(kv => new SongStars(kv.Key, kv.Value)).ToList();
        SaveError = file!.Save(data)?.Reason;
        return SaveError == null;
    }

    /// <summary>Development use: deletes the stored profile (and its backup) of the current host; the running profile is unchanged.</summary>
    public static void ClearUserData() =>
        new ProfileFile(EngineHost.Current.DataFolder.PathFor(SAVE_NAME)).Delete();

    protected override void Awake() => EnsureLoaded();

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) SaveData();
    }

    protected override void OnApplicationQuit()
    {
        data.firstOpen = false;
        SaveData();
    }

    private void EnsureLoaded()
    {
        if (Initialized) return;
        file = new ProfileFile(Host.DataFolder.PathFor(SAVE_NAME), Host.DataFolder.Writes);
        var loaded = file.Load(Host.Logger, repair: true);
        // A first start has no file yet: worth a line in the log, not an error on a new player's terminal.
        if (loaded.NothingStored) Host.Logger.Info("Cannot load game data!");
        data = loaded.Data;
        LoadNotice = loaded.Notice;
        levelDatabase = LevelDatabase.Load(Host.Resources, Host.Logger);
        stars = new OrderedDictionary<int, int>(data.songStars.Count);
        foreach (var s in data.songStars) stars.TryAdd(s.id, s.stars);
        Initialized = true;
    }

    /// <summary>
    /// Balances change by read-modify-write (Coins = Coins + gain). One such change moves an int by at most 2^31 − 1,
    /// so a bigger jump is a sum that wrapped around: it stops at the end of the range instead of turning a rich
    /// player's balance negative.
    /// </summary>
    private static int Unwrapped(int old, int value)
    {
        var delta = (long)value - old;
        if (delta < int.MinValue) return int.MaxValue;
        if (delta > int.MaxValue) return int.MinValue;
        return value;
    }

    private void Post(GameEvent e)
    {
        // Nobody can be listening before the bus exists, and it answers null once the app quits.
        if (Host.IsQuitting || Host.Services.Find<EventManager>() is not { } bus) return;
        bus.PostNotification(e, this);
    }
}
