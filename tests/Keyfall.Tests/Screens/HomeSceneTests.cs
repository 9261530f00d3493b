using Keyfall.Engine.Input;
using Keyfall.Engine.Storage;
using Keyfall.Gameplay;
using Keyfall.Progress;
using Keyfall.Song;
using Keyfall.Tests.Catalogue;
using Keyfall.UI;
using Keyfall.UI.Home;
using Keyfall.UI.Popups;

namespace Keyfall.Tests.Screens;

public sealed class HomeSceneTests
{
    [Fact]
    public void Each_opening_shows_the_songs_section_on_the_level_tab_with_the_top_bar()
    {
        using var t = new ScreensTestHost();
        var home = t.OpenHome();

        Assert.True(home.songsGO.Visible);
        Assert.False(home.homeGO.Visible || home.shopGO.Visible);
        Assert.True(home.activeSong.Visible && home.activeLevelSong.Visible);
        Assert.True(home.levelSong.Visible && !home.chartSong.Visible && !home.favoriteSong.Visible);
        Assert.Same(t.Manager.SongList, HomeScene.songList);
        Assert.True(t.Manager.SongList.Count > 5);
        Assert.Equal(t.Manager.SongList.Count, home.levelSong.ShownCount);
        Assert.True(t.Screens.MenuVisible);
        Assert.Equal(ViewNames.ProfileUI, t.Screens.Menu!.ViewName);
        Assert.Equal(t.Profile.SongData!.name, home.songName.Text);
        Assert.NotNull(home.diskIcon.Sprite);

        home.OnHomeClicked();
        Assert.True(home.homeGO.Visible && home.activeHome.Visible && !home.songsGO.Visible && !home.activeSong.Visible);
        home.OnShopClicked();
        Assert.True(home.shopGO.Visible && home.activeShop.Visible && !home.homeGO.Visible);

        home.OnSongListClicked();
        home.OnChartSongClicked();
        Assert.Same(t.Manager.ChartSongList, HomeScene.songList);
        Assert.True(home.chartSong.Visible && home.activeChartSong.Visible && !home.levelSong.Visible && !home.activeLevelSong.Visible);
        Assert.True(home.chartSongInitialized);
    }

    [Theory]
    [InlineData("result home button", true)]
    [InlineData("result back key", true)]
    [InlineData("go home", false)]
    public void Home_from_the_result_opens_on_the_home_section_and_other_ways_home_on_the_songs(string way, bool homeSection)
    {
        using var t = new ScreensTestHost();
        var home = t.OpenHome();
        t.Screens.OpenScreen(ViewNames.Result, new Keyfall.Rules.ResultData(t.Manager.SongList[0], 40, 0, 0));
        t.Settle();
        var result = t.View<Keyfall.UI.Results.ResultScene>(ViewNames.Result);
        switch (way)
        {
            case "result home button": t.Click(result.menuButton); break;
            case "result back key": t.Press(Key.Escape); break;
            default: t.Screens.GoHome(); break;
        }
        t.Settle();
        Assert.Same(home, t.Screens.CurrentScreen);
        Assert.Equal((homeSection, !homeSection), (home.homeGO.Visible && home.activeHome.Visible, home.songsGO.Visible && home.activeSong.Visible));
        Assert.True(t.Screens.MenuVisible);
    }

    [Fact]
    public void The_favourite_tab_shows_the_favourites_as_they_are_when_it_opens()
    {
        using var t = new ScreensTestHost();
        var home = t.OpenHome();
        var songs = t.Manager.SongList;
        t.Profile.Favorite(songs[3].id, true);
        t.Profile.Favorite(songs[1].id, true);

        home.OnFavoriteSongClicked();
        Assert.Equal([songs[1].id, songs[3].id], home.favoriteSong.List.Select(s => s.id));
        Assert.Same(t.Manager.FavoriteSongList, HomeScene.songList);

        t.Profile.Favorite(songs[1].id, false);
        home.OnLevelSongClicked();
        home.OnFavoriteSongClicked();
        Assert.Equal([songs[3].id], home.favoriteSong.List.Select(s => s.id));
    }

    [Fact]
    public void The_first_run_takes_the_days_reward_without_a_spin_and_a_later_run_spins_only_on_a_new_day()
    {
        using var data = DataFolder.CreateTemporary();
        using (var first = new ScreensTestHost(data))
        {
            first.OpenHome();
            Assert.True(first.Profile.FirstOpen);
            Assert.Equal(Profile.TodayText(), first.Profile.data.dailyTime);
            Assert.Null(first.Screens.TopPopup);
        }

        using (var sameDay = new ScreensTestHost(data))
        {
            sameDay.OpenHome();
            Assert.False(sameDay.Profile.FirstOpen);
            Assert.Null(sameDay.Screens.TopPopup);
            sameDay.Profile.data.dailyTime = "a day before";
        }

        using var nextDay = new ScreensTestHost(data);
        nextDay.OpenHome();
        Assert.Equal(ViewNames.DailySpin, nextDay.Screens.TopPopup?.ViewName);
        Assert.Equal(true, nextDay.Screens.TopPopup!.Data);
    }

    [Theory]
    [InlineData(1, true, false)]
    [InlineData(2, true, false)]
    [InlineData(3, false, false)]
    [InlineData(3, true, true)]
    public void The_rating_popup_needs_three_songs_played_and_a_run_asking_for_it(int songsPlayed, bool requested, bool opens)
    {
        using var t = new ScreensTestHost();
        for (var id = 1; id <= songsPlayed; id++) t.Profile.PlaySong(id);
        // The manager's start-up clears the request; a run that asks for the popup comes after it.
        _ = t.Manager;
        RunLauncher.Instance!.RequestShowRate = requested;
        t.OpenHome();
        Assert.Equal(opens, t.Screens.IsOpen(ViewNames.Rate));
        Assert.Equal(opens, t.Profile.RateShowed);
    }

    [Fact]
    public void The_rating_popup_is_offered_once_per_profile_and_stays_in_the_settings()
    {
        using var t = new ScreensTestHost();
        for (var id = 1; id <= 3; id++) t.Profile.PlaySong(id);
        _ = t.Manager;
        RunLauncher.Instance!.RequestShowRate = true;
        t.OpenHome();
        Assert.True(t.Screens.IsOpen(ViewNames.Rate));
        t.Screens.Close();
        t.Settle();

        RunLauncher.Instance!.RequestShowRate = true;
        t.Screens.OpenScreen(ViewNames.Result);
        t.Settle();
        t.Screens.OpenScreen(ViewNames.Home);
        t.Settle();
        Assert.False(t.Screens.IsOpen(ViewNames.Rate));

        t.View<HomeScene>(ViewNames.Home).OnSettingsClicked();
        t.Settle();
        t.View<Keyfall.UI.Settings.SettingsPopup>(ViewNames.Settings).panel.OnReviewClicked();
        t.Settle();
        Assert.Equal(ViewNames.Rate, t.Screens.TopPopup?.ViewName);
    }

    [Fact]
    public void Closing_a_popup_over_home_repeats_none_of_its_opening_work_but_coming_back_does()
    {
        using var t = new ScreensTestHost();
        var home = t.OpenHome();
        Assert.Equal(1, t.Profile.ThemeId);
        Assert.True(home.themeItemViews[1].selectedText.Parent!.Visible);

        home.OnSettingsClicked();
        t.Settle();
        t.Profile.ThemeId = 4;
        t.Profile.data.dailyTime = "a day before";
        t.Profile.data.firstOpen = false;
        t.Screens.Close();
        t.Settle();
        Assert.Null(t.Screens.TopPopup);
        Assert.True(home.themeItemViews[1].selectedText.Parent!.Visible);
        Assert.Equal("a day before", t.Profile.data.dailyTime);

        t.Screens.OpenScreen(ViewNames.Result);
        t.Settle();
        t.Screens.OpenScreen(ViewNames.Home);
        t.Settle();
        Assert.True(home.themeItemViews[4].selectedText.Parent!.Visible);
        Assert.False(home.themeItemViews[1].selectedText.Parent!.Visible);
        Assert.Equal(ViewNames.DailySpin, t.Screens.TopPopup?.ViewName);
    }

    [Fact]
    public void Play_opens_the_game_behind_the_loading_overlay_and_lifts_it_once_the_game_is_there()
    {
        using var t = new ScreensTestHost();
        var ads = TestAdsManager.Create(t.Host);
        var home = t.OpenHome();
        home.OnPlayClicked();
        Assert.Equal(1, t.Screens.LoadingCount);
        Assert.Equal(1, ads.BannerHides);
        t.Settle();
        Assert.Equal(ViewNames.Game, t.Screens.CurrentScreen?.ViewName);
        Assert.Equal(1, t.GameScreen.Opened);
        Assert.Equal(0, t.Screens.LoadingCount);
        Assert.False(t.Screens.MenuVisible);
    }

    [Fact]
    public void The_free_diamonds_advert_pays_twenty_diamonds_once_watched_and_nothing_otherwise()
    {
        using var t = new ScreensTestHost();
        var ads = TestAdsManager.Create(t.Host);
        var home = t.OpenHome();
        home.AdsToDiamonds();
        t.Settle(5);
        Assert.Equal(0, t.Profile.Diamonds);
        ads.Watch();
        t.Settle(2);
        Assert.Equal(HomeScene.AdvertDiamonds, t.Profile.Diamonds);
        Assert.Equal("20", t.View<Keyfall.UI.TopBar.ProfileUI>(ViewNames.ProfileUI).rubyText.Text);

        ads.Ready = false;
        home.AdsToDiamonds();
        t.Settle(2);
        Assert.Equal("No video available right now", t.Toasts.Last());
    }

    [Fact]
    public void Removing_ads_sets_the_flag_saves_it_and_the_card_says_so()
    {
        using var data = DataFolder.CreateTemporary();
        using (var t = new ScreensTestHost(data))
        {
            var home = t.OpenHome();
            home.OnHomeClicked();
            var card = home.homeGO.Find("removeAdsButton") as Keyfall.Engine.UI.Button;
            Assert.True(card!.Interactable);
            card.Click();
            Assert.True(t.Profile.NoAds);
            Assert.False(card.Interactable);
            Assert.Equal("Ads removed", card.Text);
        }
        var saved = new ProfileFile(data.PathFor(Profile.SAVE_NAME)).Load(new Keyfall.Engine.Logging.Logger(), repair: false);
        Assert.True(saved.Data.noAds);
    }

    [Fact]
    public void My_songs_asks_first_and_a_yes_opens_the_list_while_a_no_only_logs()
    {
        using var t = new ScreensTestHost();
        // The list would look through this machine's music folders; here there are none.
        t.Host.Services.Register<Keyfall.Device.IDevicePlugin>(host =>
        {
            var plugin = Keyfall.Device.DesktopDevicePlugin.Create(host);
            plugin.ScanRoots = () => [];
            return plugin;
        });
        var home = t.OpenHome();
        home.OpenMySong();
        t.Settle();
        var confirm = t.View<ConfirmPopup>(ViewNames.Confirm);
        Assert.Equal(ViewNames.Confirm, t.Screens.TopPopup?.ViewName);
        Assert.Equal("Need permission", confirm.title.Text);

        confirm.No();
        t.Settle();
        Assert.Null(t.Screens.TopPopup);
        Assert.Equal(1, t.Log.Count(m => m == HomeScene.NoAcceptLog));
        Assert.False(Keyfall.Device.DeviceBridge.Instance!.StoragePermissionGranted);

        home.OpenMySong();
        t.Settle();
        confirm.Yes();
        t.Settle();
        Assert.True(Keyfall.Device.DeviceBridge.Instance!.StoragePermissionGranted);
        Assert.Equal(ViewNames.MySong, t.Screens.TopPopup?.ViewName);
        // The player answered our question: the device is not asked a second time.
        Assert.Equal(0, t.Log.Count(m => m.Contains("nothing can ask the player")));

        // Once allowed, the list opens straight away, from the button, as often as the player likes, and no
        // answer to the listing's own request tries to open it a second time.
        for (var i = 0; i < 3; i++)
        {
            t.Screens.Close();
            t.Settle();
            home.OnHomeClicked();
            t.Settle(2);
            t.Click(home.homeGO.Find("mySongsButton")!);
            t.Settle();
            Assert.Equal(ViewNames.MySong, t.Screens.TopPopup?.ViewName);
        }
        Assert.Equal(0, t.Log.Count(m => m.Contains("is already open")));
    }

    [Fact]
    public void A_permission_question_that_goes_away_unanswered_is_a_no_and_the_next_tap_asks_again()
    {
        using var t = new ScreensTestHost();
        t.Host.Services.Register<Keyfall.Device.IDevicePlugin>(host =>
        {
            var plugin = Keyfall.Device.DesktopDevicePlugin.Create(host);
            plugin.ScanRoots = () => [];
            return plugin;
        });
        var home = t.OpenHome();
        home.OpenMySong();
        t.Settle();
        Assert.Equal(ViewNames.Confirm, t.Screens.TopPopup?.ViewName);

        // Another screen opens over the question (a file opened from the file manager starts a run, say).
        t.Screens.OpenScreen(ViewNames.Game);
        t.Settle();
        Assert.Null(t.Screens.TopPopup);
        var plugin = (Keyfall.Device.DesktopDevicePlugin)Keyfall.Device.DeviceBridge.Instance!.Plugin!;
        Assert.False(plugin.PermissionQuestionOpen);
        Assert.Equal(1, t.Log.Count(m => m == HomeScene.NoAcceptLog));

        t.Screens.OpenScreen(ViewNames.Home);
        t.Settle();
        home.OpenMySong();
        t.Settle();
        Assert.Equal(ViewNames.Confirm, t.Screens.TopPopup?.ViewName);
    }

    [Fact]
    public void Escape_brings_the_home_and_shop_sections_back_to_the_songs_and_closes_popups_first()
    {
        using var t = new ScreensTestHost();
        var home = t.OpenHome();
        home.OnShopClicked();
        home.OnSettingsClicked();
        t.Settle();
        t.Press(Key.Escape);
        t.Settle();
        Assert.Null(t.Screens.TopPopup);
        Assert.True(home.shopGO.Visible);
        t.Press(Key.Escape);
        t.Settle();
        Assert.True(home.songsGO.Visible && home.activeSong.Visible);
        t.Press(Key.Escape);
        t.Settle();
        Assert.Equal(ViewNames.Home, t.Screens.CurrentScreen?.ViewName);
    }

    [Fact]
    public void An_unknown_view_name_logs_and_opens_nothing()
    {
        using var t = new ScreensTestHost();
        t.OpenHome();
        t.Screens.OpenPopup("NoSuchPopup");
        t.Screens.OpenScreen("NoSuchScreen");
        t.Settle();
        Assert.Null(t.Screens.TopPopup);
        Assert.Equal(ViewNames.Home, t.Screens.CurrentScreen?.ViewName);
        Assert.Equal(2, t.Log.Count(m => m.Contains("unknown view 'NoSuch")));
    }
}
