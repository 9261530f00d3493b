using Keyfall.Engine.Input;
using Keyfall.Engine.UI;

namespace Keyfall.Engine.Tests.UI;

public class ScreenManagerTests
{
    private static (UiHarness Ui, TestView Home, TestView Popup) Setup()
    {
        var ui = new UiHarness();
        var home = new TestView();
        var popup = new TestView();
        ui.Screens.RegisterScreen("Home", () => home);
        ui.Screens.RegisterPopup("Settings", () => popup);
        return (ui, home, popup);
    }

    [Fact]
    public void Opening_a_screen_calls_its_hooks_in_order_and_runs_on_active_after_show()
    {
        var (ui, home, _) = Setup();
        using var _ui = ui;
        var active = 0;
        ui.Screens.OpenScreen("Home", "data", onActive: () => { active++; home.Calls.Add("active"); });
        Assert.True(ui.Screens.IsBusy);
        Assert.Equal(["create", "set:data", "enable"], home.Calls);
        ui.Seconds(0.5);
        Assert.Equal(["create", "set:data", "enable", "show", "focus+", "active"], home.Calls);
        Assert.False(ui.Screens.IsBusy);
        Assert.Same(home, ui.Screens.CurrentScreen);
        Assert.Equal(1f, home.Alpha);
    }

    [Fact]
    public void A_popup_covers_the_screen_and_closing_it_gives_focus_back_without_showing_the_screen_again()
    {
        var (ui, home, popup) = Setup();
        using var _ui = ui;
        ui.Screens.OpenScreen("Home");
        ui.Seconds(0.5);
        home.Calls.Clear();
        var inactive = 0;
        ui.Screens.OpenPopup("Settings", 7, onInactive: () => inactive++);
        ui.Seconds(0.5);
        Assert.Equal(["focus-"], home.Calls);
        Assert.Equal(["create", "set:7", "enable", "show", "focus+"], popup.Calls);
        Assert.Same(popup, ui.Screens.TopView);

        var completed = false;
        ui.Screens.Close(onComplete: () => completed = true);
        ui.Seconds(0.5);
        Assert.True(completed);
        Assert.Equal(1, inactive);
        Assert.Equal(["create", "set:7", "enable", "show", "focus+", "focus-", "hide", "disable"], popup.Calls);
        Assert.Equal(["focus-", "focus+"], home.Calls);
        Assert.Empty(ui.Screens.Popups);
    }

    [Fact]
    public void A_popup_already_open_is_not_opened_again_only_warned_about()
    {
        var (ui, _, popup) = Setup();
        using var _ui = ui;
        ui.Screens.OpenScreen("Home");
        ui.Screens.OpenPopup("Settings");
        ui.Screens.OpenPopup("Settings");
        ui.Seconds(1);
        Assert.Single(ui.Screens.Popups);
        Assert.Single(popup.Calls, "show");
        Assert.Equal(1, ui.Log.Count(l => l.Contains("popup 'Settings' is already open")));
    }

    [Fact]
    public void Requests_made_while_busy_wait_their_turn_in_order()
    {
        var (ui, _, _) = Setup();
        using var _ui = ui;
        var second = new TestView();
        ui.Screens.RegisterPopup("Confirm", () => second);
        var order = new List<string>();
        ui.Screens.OpenScreen("Home", onActive: () => order.Add("home"));
        ui.Screens.OpenPopup("Settings", onActive: () => order.Add("settings"));
        ui.Screens.OpenPopup("Confirm", onActive: () => order.Add("confirm"));
        ui.Screens.Close(onComplete: () => order.Add("closed"));
        Assert.Equal(3, ui.Screens.PendingRequests);
        ui.Seconds(2);
        Assert.Equal(["home", "settings", "confirm", "closed"], order);
        Assert.Equal("Settings", ui.Screens.TopPopup!.ViewName);
    }

    [Fact]
    public void An_unknown_name_logs_and_opens_nothing()
    {
        var (ui, _, _) = Setup();
        using var _ui = ui;
        ui.Screens.OpenScreen("Nowhere");
        ui.Screens.OpenPopup("Nothing");
        ui.Frames(2);
        Assert.Null(ui.Screens.CurrentScreen);
        Assert.False(ui.Screens.IsBusy);
        Assert.Equal(1, ui.Log.Count(l => l.Contains("unknown view 'Nowhere'")));
        Assert.Equal(1, ui.Log.Count(l => l.Contains("unknown view 'Nothing'")));
    }

    [Fact]
    public void Closing_immediately_finishes_within_the_call()
    {
        var (ui, _, popup) = Setup();
        using var _ui = ui;
        ui.Screens.OpenScreen("Home");
        ui.Screens.OpenPopup("Settings");
        ui.Seconds(1);
        var done = false;
        ui.Screens.Close(immediate: true, onComplete: () => done = true);
        Assert.True(done);
        Assert.False(popup.Visible);
        Assert.False(ui.Screens.IsBusy);
    }

    [Fact]
    public void Close_with_no_popup_goes_back_one_screen_and_go_home_forgets_the_way_back()
    {
        var (ui, home, _) = Setup();
        using var _ui = ui;
        var game = new TestView();
        var result = new TestView();
        ui.Screens.RegisterScreen("Game", () => game);
        ui.Screens.RegisterScreen("Result", () => result);
        ui.Screens.OpenScreen("Home", "h");
        ui.Screens.OpenScreen("Game");
        ui.Screens.OpenScreen("Result", "score");
        ui.Seconds(1.5);
        Assert.Equal(["Home", "Game"], ui.Screens.History.Select(h => h.Name));
        Assert.False(home.Visible);

        ui.Screens.Close();
        ui.Seconds(0.5);
        Assert.Same(game, ui.Screens.CurrentScreen);
        Assert.Contains("reenable", game.Calls);

        ui.Screens.GoHome();
        ui.Seconds(0.5);
        Assert.Same(home, ui.Screens.CurrentScreen);
        Assert.Empty(ui.Screens.History);
        Assert.Equal("set:null", home.Calls.Last(c => c.StartsWith("set:")));
    }

    [Fact]
    public void Escape_calls_the_top_views_back_hook_which_closes_it_by_default()
    {
        var (ui, home, popup) = Setup();
        using var _ui = ui;
        var backs = 0;
        home.KeyBack = () => backs++;
        ui.Screens.OpenScreen("Home");
        ui.Screens.OpenPopup("Settings");
        ui.Seconds(1);
        ui.Key(Key.Escape);
        Assert.Contains("back", popup.Calls);
        ui.Seconds(0.5);
        Assert.Empty(ui.Screens.Popups);
        ui.Key(Key.Escape);
        Assert.Equal(1, backs);
        Assert.Same(home, ui.Screens.CurrentScreen);
    }


    [Fact]
    public void A_gamepads_start_button_is_the_back_key_and_its_other_buttons_are_not()
    {
        var (ui, home, popup) = Setup();
        using var _ui = ui;
        ui.Screens.OpenScreen("Home");
        ui.Screens.OpenPopup("Settings");
        ui.Seconds(1);
        void Press(GamepadButton button, int pad)
        {
            ui.Host.Input.Inject(InputEvent.ButtonPress(ui.Host.Clock.RealTime, button, pad));
            ui.Frames(1);
            ui.Host.Input.Inject(InputEvent.ButtonRelease(ui.Host.Clock.RealTime, button, pad));
            ui.Frames(1);
        }
        foreach (var other in (GamepadButton[])[GamepadButton.South, GamepadButton.Select, GamepadButton.Guide, GamepadButton.DPadLeft]) Press(other, 0);
        Assert.DoesNotContain("back", popup.Calls);
        // Any of the pads: the second one here.
        Press(GamepadButton.Start, 1);
        Assert.Contains("back", popup.Calls);
        ui.Seconds(0.5);
        Assert.Empty(ui.Screens.Popups);
        Assert.Same(home, ui.Screens.CurrentScreen);
    }
    [Fact]
    public void The_menu_loads_once_and_follows_show_and_hide()
    {
        var (ui, _, _) = Setup();
        using var _ui = ui;
        var made = 0;
        var bar = new TestView();
        ui.Screens.RegisterMenu("ProfileUI", () => { made++; return bar; });
        ui.Screens.ShowMenu();
        ui.Screens.LoadMenu("ProfileUI");
        ui.Screens.LoadMenu("ProfileUI");
        ui.Seconds(0.5);
        Assert.Equal(1, made);
        Assert.True(ui.Screens.MenuVisible);
        Assert.Equal(["create", "set:null", "enable", "show", "focus+"], bar.Calls);
        ui.Screens.HideMenu();
        ui.Seconds(0.5);
        Assert.False(bar.Visible);
        Assert.Contains("hide", bar.Calls);
        Assert.Equal("disable", bar.Calls[^1]);
    }

    [Fact]
    public void Each_hide_undoes_one_show_of_the_loading_overlay_and_a_time_out_ends_its_own()
    {
        using var ui = new UiHarness();
        var completed = new List<string>();
        ui.Screens.ShowLoading(0.5f, delay: 0.5f, onComplete: () => completed.Add("a"));
        ui.Screens.ShowLoading(0.8f, onComplete: () => completed.Add("b"));
        ui.Frames(2);
        Assert.True(ui.Screens.LoadingActive);
        Assert.True(ui.Screens.LoadingShowing);
        ui.Screens.HideLoading();
        ui.Frames(2);
        Assert.Equal(["b"], completed);
        Assert.True(ui.Screens.LoadingActive);
        Assert.False(ui.Screens.LoadingShowing);
        ui.Seconds(0.6);
        Assert.True(ui.Screens.LoadingShowing);
        ui.Screens.HideLoading();
        ui.Screens.HideLoading();
        Assert.Equal(["b", "a"], completed);

        ui.Screens.ShowLoading(0.5f, timeout: 1f, onComplete: () => completed.Add("timeout"));
        ui.Seconds(1.2);
        Assert.False(ui.Screens.LoadingActive);
        Assert.Equal("timeout", completed[^1]);
        Assert.Equal(1, ui.Log.Count(l => l.Contains("loading overlay timed out")));
    }

    [Fact]
    public void A_toast_shows_for_about_two_seconds_and_a_new_one_replaces_it()
    {
        using var ui = new UiHarness();
        ui.Screens.Toast("Out of coins");
        ui.Seconds(1);
        Assert.True(ui.Screens.ToastShowing);
        ui.Screens.Toast("Thank you!");
        Assert.Equal("Thank you!", ui.Screens.ToastText);
        ui.Seconds(2.1);
        Assert.True(ui.Screens.ToastShowing);
        ui.Seconds(0.5);
        Assert.False(ui.Screens.ToastShowing);
    }

    [Fact]
    public void A_hook_that_throws_is_logged_and_the_manager_carries_on()
    {
        var (ui, _, _) = Setup();
        using var _ui = ui;
        ui.Screens.RegisterPopup("Broken", () => new ThrowingView());
        ui.Screens.OpenScreen("Home");
        ui.Screens.OpenPopup("Broken");
        ui.Screens.OpenPopup("Settings");
        ui.Seconds(1.5);
        Assert.Equal(2, ui.Screens.Popups.Count);
        Assert.Equal(1, ui.Log.Count(l => l.Contains("view 'Broken' OnShow failed")));
    }

    private sealed class ThrowingView : View
    {
        protected override void OnShow() => throw new InvalidOperationException("boom");
    }
}
