using System.Numerics;
using Keyfall.Core;
using Keyfall.Device;
using Keyfall.Engine.Rendering;
using Keyfall.Engine.Tweening;
using Keyfall.Engine.UI;
using Keyfall.Gameplay;
using Keyfall.Progress;
using Keyfall.Services;
using Keyfall.Song;
using Keyfall.UI.Catalogue;
using Keyfall.UI.L10n;
using Keyfall.UI.Popups;
using Keyfall.UI.Themes;
using Keyfall.UI.TopBar;

namespace Keyfall.UI.Home;

/// <summary>
/// The screen "Home": three sections under the top bar (home with the turning record and the play button, the
/// song lists, the theme and instrument shop) chosen on the bottom bar. Each opening shows the songs section on
/// its level tab, or the <see cref="HomeSection"/> given as data (<see cref="OnSet"/>); once it has opened (<see cref="OnShow"/>) it hands the lists their songs,
/// loads the top bar, offers the daily spin on a new day, redraws the theme cards, puts the theme's label on the
/// record and, once per profile, asks for a rating. Closing a popup over it runs none of that again.
/// </summary>
public sealed class HomeScene : View
{
    /// <summary>Seconds for one turn of the record (it turns backwards, forever).</summary>
    public const float DiskTurnSeconds = 10f;

    /// <summary>Diamonds the free-diamonds advert gives.</summary>
    public const int AdvertDiamonds = 20;

    public const string NoAcceptLog = ConfirmStorageQuestion.NoAcceptLog;

    public SongListView levelSong = null!;
    public SongListView chartSong = null!;
    public SongListView favoriteSong = null!;
    public Widget activeLevelSong = null!;
    public Widget activeChartSong = null!;
    public Widget activeFavoriteSong = null!;

    public Widget homeGO = null!;
    public Widget songsGO = null!;
    public Widget shopGO = null!;
    public Widget activeHome = null!;
    public Widget activeSong = null!;
    public Widget activeShop = null!;

    public SpinningDisk disk = null!;
    public Image diskIcon = null!;
    public Label songName = null!;
    public Widget notifyShop = null!;
    public IReadOnlyList<ThemeItemView> themeItemViews = [];

    public bool levelSongInitialized;
    public bool chartSongInitialized;
    public bool favoriteSongInitialized;

    private readonly Func<IInstrumentPlayer?> makeInstruments;
    private HomeMainSection main = null!;
    private SongsSection songs = null!;
    private ShopSection shop = null!;
    private HomeTabBar tabs = null!;
    private Button settingsButton = null!;
    private string? diskIconPath;

    /// <param name="instruments">The song player's instruments for the shop (made when the shop first opens);
    /// null answers leave the instrument panel out.</param>
    public HomeScene(Func<IInstrumentPlayer?>? instruments = null)
    {
        makeInstruments = instruments ?? (() => Audio.SongPlayer.Instance is { } player ? new SongPlayerInstruments(player) : null);
    }

    /// <summary>The songs of the catalogue tab on show; song rows that bind by position read it.</summary>
    public static List<SongData> songList => SongCatalogue.Instance?.CurrentSongList ?? [];

    protected override void OnCreate()
    {
        var theme = Theme;
        Add(new Image { Color = theme.Background, RaycastTarget = true }).Stretch();
        Add(new Image(theme.Glow) { Color = theme.Accent.WithAlpha(0.26f) }).At(-420, -380, 1200, 1200);
        Add(new Image(theme.Glow) { Color = theme.Secondary.WithAlpha(0.12f) }).At(420, 1000, 1100, 1100);

        var area = Add(new Widget("sections"));
        area.Stretch(0, ProfileUI.Height, 0, HomeTabBar.Height);
        main = area.Add(new HomeMainSection(this));
        main.Stretch();
        homeGO = main;
        disk = main.Disk;
        diskIcon = disk.Label;
        songName = main.SongName;

        songs = area.Add(new SongsSection(this));
        songs.Stretch();
        songsGO = songs;
        levelSong = songs.LevelList;
        chartSong = songs.ChartList;
        favoriteSong = songs.FavoriteList;
        activeLevelSong = songs.LevelTab.Marker;
        activeChartSong = songs.ChartTab.Marker;
        activeFavoriteSong = songs.FavoriteTab.Marker;

        shop = area.Add(new ShopSection());
        shop.Stretch();
        shopGO = shop;
        themeItemViews = shop.Themes.Cards;

        tabs = Add(new HomeTabBar(OnHomeClicked, OnSongListClicked, OnShopClicked));
        activeHome = tabs.Home.Marker;
        activeSong = tabs.Songs.Marker;
        activeShop = tabs.Shop.Marker;
        notifyShop = tabs.Shop.Dot;

        settingsButton = Add(new Button("", OnSettingsClicked) { Name = "settingsButton", Color = theme.SurfaceRaised });
        settingsButton.Anchored(Anchors.TopRight, new Vector2(-32, ProfileUI.Top), new Vector2(104, 104));
        settingsButton.Add(new GlyphIcon(ScreenGlyph.Settings, theme.TextDim)).Stretch(26, 26, 26, 26);

        Host.Tweens.Value(0, -360, DiskTurnSeconds, v => disk.Rotation = v, disk).SetEase(Ease.Linear).SetLoops(-1);
        UiText.OnLanguageChanged(OnLanguageChanged);
        ApplyTexts();
    }

    protected override void OnSet(object? data)
    {
        EnsureCatalogue();
        Manager.ShowMenu();
        songs.LoadSort();
        ShowSection(songsGO);
        OnLevelSongClicked();
        MarkSection(activeSong);
        RefreshShopDot();
        // Asked for another section (the result screen's home button asks for the home section): that one shows.
        if (data is HomeSection.Home) OnHomeClicked();
        else if (data is HomeSection.Shop) OnShopClicked();
    }

    protected override void OnShow()
    {
        Init();
        Manager.LoadMenu(ViewNames.ProfileUI);
        var profile = Profile.Instance;
        // Reading HasDailyReward takes the day's reward, so it is read even on the first run.
        if (profile != null && profile.HasDailyReward && !profile.FirstOpen) OpenDailySpin(true);
        for (var i = 0; i < themeItemViews.Count; i++) themeItemViews[i].Set(i);
        ShowDiskIcon();
        // The next screen is most likely the game's: its pictures are read now, while the player chooses.
        ThemeArt.PrefetchField(Host, ThemeManager.Current);
        if (profile != null && profile.SongsPlayed > 2 && !profile.RateShowed && RunLauncher.Instance is { RequestShowRate: true })
        {
            profile.RateShowed = true;
            Manager.OpenPopup(ViewNames.Rate);
        }
    }

    protected override void OnHide()
    {
        songs.StorePositions();
        Manager.HideMenu();
    }

    /// <summary>Back from the home or shop section goes to the song lists; on the lists it does nothing.</summary>
    protected override void OnKeyBack()
    {
        if (!songsGO.Visible) OnSongListClicked();
    }

    /// <summary>Shows the current song's name and gives the three lists their songs.</summary>
    public void Init()
    {
        var manager = GameManager.Instance;
        var profile = Profile.Instance;
        if (profile?.SongData is { } song) songName.Text = song.name;
        if (manager == null) return;
        levelSong.Init(manager.SongList);
        chartSong.Init(manager.ChartSongList);
        favoriteSong.Init(manager.FavoriteSongList);
    }

    public void OpenDailySpin(bool spin) => Manager.OpenPopup(ViewNames.DailySpin, spin);

    // ----- sections -----

    public void OnHomeClicked()
    {
        Manager.ShowMenu();
        ShowSection(homeGO);
        MarkSection(activeHome);
        RefreshShopDot();
    }

    public void OnSongListClicked()
    {
        Manager.ShowMenu();
        ShowSection(songsGO);
        OnLevelSongClicked();
        MarkSection(activeSong);
        RefreshShopDot();
    }

    public void OnShopClicked()
    {
        ShowSection(shopGO);
        MarkSection(activeShop);
        shop.ShowInstruments(makeInstruments);
        RefreshShopDot();
    }

    // ----- catalogue tabs -----

    public void OnLevelSongClicked()
    {
        var manager = GameManager.Instance;
        if (manager == null) return;
        SongCatalogue.Instance!.CurrentSongList = manager.SongList;
        levelSong.Init(manager.SongList);
        songs.Show(levelSong);
        levelSongInitialized = true;
    }

    public void OnChartSongClicked()
    {
        var manager = GameManager.Instance;
        if (manager == null) return;
        SongCatalogue.Instance!.CurrentSongList = manager.ChartSongList;
        chartSong.Init(manager.ChartSongList);
        songs.Show(chartSong);
        chartSongInitialized = true;
    }

    public void OnFavoriteSongClicked()
    {
        var manager = GameManager.Instance;
        if (manager == null) return;
        manager.UpdateFavorite();
        SongCatalogue.Instance!.CurrentSongList = manager.FavoriteSongList;
        favoriteSong.Init(manager.FavoriteSongList);
        songs.Show(favoriteSong);
        favoriteSongInitialized = true;
    }

    // ----- buttons -----

    public void OnSettingsClicked() => Manager.OpenPopup(ViewNames.Settings);

    /// <summary>Plays the current song with the chart already loaded, behind the loading overlay.</summary>
    public void OnPlayClicked()
    {
        BaseAdsManager.INSTANCE?.HideBanner();
        if (!Manager.IsRegistered(ViewNames.Game))
        {
            Host.Logger.Warning($"play: there is no screen \"{ViewNames.Game}\" to open");
            return;
        }
        Manager.ShowLoading(alpha: 0.5f, timeout: 0, onComplete: null, delay: 0.5f);
        Manager.OpenScreen(ViewNames.Game, null, onActive: Manager.HideLoading);
    }

    public void OpenAdmin() => Manager.OpenScreen(ViewNames.Admin);

    /// <summary>
    /// The player's own MIDI files: the list when Keyfall may look through the music folders, else the device's
    /// storage question first (on the desktop the "Need permission" question, <see cref="ConfirmStorageQuestion"/>),
    /// whose yes opens the list.
    /// </summary>
    public void OpenMySong()
    {
        var manager = GameManager.Instance;
        if (manager == null) return;
        if (DeviceBridge.Instance is { StoragePermissionGranted: true })
        {
            Manager.OpenPopup(ViewNames.MySong);
            return;
        }
        manager.RequestPermissions();
    }

    public void OnNoAds()
    {
        if (Profile.Instance is not { } profile) return;
        profile.NoAds = true;
        BaseAdsManager.INSTANCE?.HideBanner();
        main.ShowNoAds(true);
    }

    /// <summary>A rewarded advert for <see cref="AdvertDiamonds"/> diamonds.</summary>
    public void AdsToDiamonds() =>
        RewardedAdvert.Show(BaseAdsManager.RewardType.GetDiamond, () =>
        {
            if (Profile.Instance is not { } profile) return;
            profile.Diamonds = profile.Diamonds + AdvertDiamonds;
            Audio.SoundManager.Instance?.PlaySFX(Audio.SoundEffects.Reward);
        });

    // ----- helpers -----

    /// <summary>The catalogue and the current chart, read when the game manager has not read them yet.</summary>
    private static void EnsureCatalogue()
    {
        var manager = GameManager.Instance;
        if (manager == null) return;
        if (manager.SongList.Count == 0) manager.ReadSongList();
        if (manager.SongTileData == null) manager.LoadSong();
    }

    private void ShowSection(Widget section)
    {
        if (section != songsGO && songsGO.Visible) songs.StorePositions();
        homeGO.Visible = section == homeGO;
        songsGO.Visible = section == songsGO;
        shopGO.Visible = section == shopGO;
        if (section == homeGO) main.ShowNoAds(Profile.Instance?.NoAds ?? false);
    }

    private void MarkSection(Widget marker)
    {
        activeHome.Visible = marker == activeHome;
        activeSong.Visible = marker == activeSong;
        activeShop.Visible = marker == activeShop;
    }

    private void RefreshShopDot() => notifyShop.Visible = ThemeManager.HasThemeToUnlock();

    private void ShowDiskIcon()
    {
        var path = ThemeManager.IconPath;
        if (path == diskIconPath && diskIcon.Sprite != null) return;
        diskIconPath = path;
        diskIcon.Sprite = ThemeArt.Load(Host, path, ThemeArt.PixelsPerUnit);
    }

    private void ApplyTexts()
    {
        main.ApplyTexts();
        songs.ApplyTexts();
        shop.ApplyTexts();
        tabs.ApplyTexts();
    }

    /// <summary>The catalogue is read in the player's language, so a new language reads it again.</summary>
    private void OnLanguageChanged()
    {
        ApplyTexts();
        var manager = GameManager.Instance;
        var profile = Profile.Instance;
        if (manager == null || manager.SongList.Count == 0) return;
        var old = manager.SongList;
        if (!manager.ReadSongList()) return;
        if (profile?.SongData is { } current && old.Contains(current) && manager.SongList.Find(s => s.id == current.id) is { } renamed)
            profile.SongData = renamed;
        Init();
        if (chartSong.Visible) OnChartSongClicked();
        else if (favoriteSong.Visible) OnFavoriteSongClicked();
        else OnLevelSongClicked();
    }
}
