using Keyfall.Editor;
using Keyfall.Engine.Input;
using Keyfall.Engine.UI;
using Keyfall.UI;
using Keyfall.UI.Home;

namespace Keyfall.Tests.Screens;

public sealed class NavigationTests
{
    [Fact]
    public void Every_view_name_of_the_game_is_registered_with_its_kind()
    {
        using var t = new ScreensTestHost();
        Assert.Equal(ViewNames.All, ScreenRegistry.Registered(t.Screens));
        Assert.Equal(ViewNames.Home, t.Screens.HomeScreen);
        Assert.Equal(ViewKind.Screen, ViewNames.KindOf(ViewNames.SongEditor));
        Assert.Equal(ViewKind.Menu, ViewNames.KindOf(ViewNames.ProfileUI));
        Assert.Equal(ViewKind.Popup, ViewNames.KindOf(ViewNames.MySong));
    }

    [Fact]
    public void The_keyboard_reaches_the_tabs_the_top_bar_and_the_settings_and_enter_and_escape_open_and_close()
    {
        using var t = new ScreensTestHost();
        t.OpenHome();
        var reached = new HashSet<string>();
        for (var i = 0; i < 60; i++)
        {
            t.Press(Key.Tab);
            if (t.Screens.Context.Events.Focused is { } focused) reached.Add(focused.Name);
        }
        foreach (var name in new[] { "settingsButton", "homeTab", "songsTab", "shopTab", "levelButton", "coinsButton", "diamondsButton", "levelTab", "chartTab", "favoriteTab", "searchField", "playButton" })
            Assert.Contains(name, reached);

        while (t.Screens.Context.Events.Focused?.Name != "settingsButton") t.Press(Key.Tab);
        t.Press(Key.Enter);
        t.Settle();
        Assert.Equal(ViewNames.Settings, t.Screens.TopPopup?.ViewName);
        // Focus stays inside the popup while it is open.
        for (var i = 0; i < 30; i++)
        {
            t.Press(Key.Tab);
            Assert.True(t.Screens.Context.Events.Focused?.IsSelfOrAncestor(t.Screens.TopPopup!) ?? true);
        }
        t.Press(Key.Escape);
        t.Settle();
        Assert.Null(t.Screens.TopPopup);
    }

    [Fact]
    public void The_arrows_move_along_the_bottom_bar_and_enter_switches_the_section()
    {
        using var t = new ScreensTestHost();
        var home = t.OpenHome();
        t.Screens.Context.Events.SetFocus(home.Find("songsTab"), showRing: true);
        t.Press(Key.Right);
        Assert.Equal("shopTab", t.Screens.Context.Events.Focused?.Name);
        t.Press(Key.Enter);
        Assert.True(home.shopGO.Visible);
        t.Press(Key.Left);
        t.Press(Key.Left);
        Assert.Equal("homeTab", t.Screens.Context.Events.Focused?.Name);
        t.Press(Key.Space);
        Assert.True(home.homeGO.Visible);
    }

    [Fact]
    public void The_hidden_panel_over_the_current_song_opens_the_admin_screen_with_the_code()
    {
        using var t = new ScreensTestHost();
        var home = t.OpenHome();
        home.OnHomeClicked();
        var panel = (AdminPanel)home.homeGO.Find("adminPanel")!;
        var digits = AdminAccessCode.DefaultCode.ToString();
        for (var position = 0; position < digits.Length; position++)
            for (var n = 0; n < Math.Max(1, digits[position] - '0'); n++)
                panel.Input(position);
        t.Settle();
        Assert.Equal(ViewNames.Admin, t.Screens.CurrentScreen?.ViewName);
    }

    [Fact]
    public void The_loading_scene_hands_over_to_the_home_screen_with_its_top_bar()
    {
        using var t = new ScreensTestHost();
        Keyfall.Services.AdvertSettings.SetHouseAdverts(t.Host, false);
        Keyfall.Cli.GameLoading.Begin(t.Host);
        Assert.True(t.Host.RunUntil(() => t.Screens.CurrentScreen is HomeScene { HasViewFocus: true }, 60 * 8));
        Assert.Equal(Keyfall.Services.StartUp.MainSceneName, t.Host.Scene.Name);
        Assert.True(t.Screens.MenuVisible);
        Assert.True(t.View<HomeScene>(ViewNames.Home).levelSong.ShownCount > 0);
    }

    [Fact]
    public void The_mouse_opens_the_settings_closes_them_and_changes_section()
    {
        using var t = new ScreensTestHost();
        var home = t.OpenHome();
        t.Click(home.Find("settingsButton")!);
        t.Settle();
        Assert.Equal(ViewNames.Settings, t.Screens.TopPopup?.ViewName);
        t.Click(t.Screens.TopPopup!.Find("closeButton")!);
        t.Settle();
        Assert.Null(t.Screens.TopPopup);
        t.Click(home.Find("shopTab")!);
        Assert.True(home.shopGO.Visible);
        t.Click(t.View<Keyfall.UI.TopBar.ProfileUI>(ViewNames.ProfileUI).coinsButton);
        t.Settle();
        Assert.Equal(ViewNames.CoinsInfo, t.Screens.TopPopup?.ViewName);
    }
}
