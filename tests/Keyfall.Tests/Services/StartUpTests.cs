using Keyfall.Engine.Scene;
using Keyfall.Services;
using Keyfall.Song;

namespace Keyfall.Tests.Services;

public class StartUpTests
{
    private static double SwitchTime(ServicesWorld w)
    {
        w.RunUntil(() => w.Host.Scene.Name == StartUp.MainSceneName, maxSeconds: 20);
        return w.Host.Clock.UnscaledTime;
    }

    [Fact]
    public void A_quick_load_still_waits_for_the_bar_and_then_opens_the_home_screen_in_the_main_scene()
    {
        using var w = new ServicesWorld(adverts: false);
        var init = w.StartUp();
        var bar = w.Host.Find(LoadingProgress.ObjectName)!.GetComponent<LoadingProgress>()!;
        w.RunSeconds(1);
        Assert.True(init.load!.WorkDone == 1f && init.load.progress == MainSceneLoad.HeldProgress);
        Assert.Equal(StartUp.LoadingSceneName, w.Host.Scene.Name);
        w.RunSeconds(1.5);
        Assert.InRange(bar.fill!.FillAmount, 0.6f, 0.8f);

        var at = SwitchTime(w);
        Assert.InRange(at, 4.5, 4.6);
        Assert.True(init.IsDestroyed && bar.IsDestroyed);
        Assert.Null(w.Screens.Root.Find("loading-scene"));
        w.RunSeconds(0.5);
        Assert.Equal("Home", w.Screens.CurrentScreen?.ViewName);
        // The long-lived services came along.
        Assert.NotNull(BaseAdsManager.INSTANCE);
        Assert.NotNull(DebugManager.Instance);
        Assert.NotNull(TavoGAManager.Instance);
        Assert.NotNull(ThreadedCallbackManager.Instance);
    }

    [Fact]
    public void Without_the_bar_the_forced_entry_timer_switches_at_five_seconds()
    {
        using var w = new ServicesWorld(adverts: false);
        w.StartUp();
        w.Host.RunFrames(2);
        GameObject.Destroy(w.Host.Find(LoadingProgress.ObjectName)!);
        Assert.InRange(SwitchTime(w), 5.0, 5.06);
    }

    [Fact]
    public void A_load_slower_than_the_bar_switches_as_soon_as_its_work_is_done_and_the_bar_shows_only_the_work_done()
    {
        using var w = new ServicesWorld(adverts: false);
        var init = w.StartUp();
        init.load = new MainSceneLoad(w.Host, null,
        [
            ("quick", () => true),
            ("slow", () => w.Host.Clock.Time >= 7),
        ]);
        var bar = w.Host.Find(LoadingProgress.ObjectName)!.GetComponent<LoadingProgress>()!;
        w.RunSeconds(6);
        Assert.True(init.isNext);
        Assert.Equal(0.5f, bar.fill!.FillAmount);
        Assert.Equal("LOADING...50%", bar.num!.Text);
        Assert.InRange(SwitchTime(w), 7.0, 7.1);
    }

    [Fact]
    public void The_app_open_advert_at_launch_holds_the_loading_screen_where_it_is_until_it_closes()
    {
        using var w = new ServicesWorld();
        w.StartUp();
        var bar = w.Host.Find(LoadingProgress.ObjectName)!.GetComponent<LoadingProgress>()!;
        w.RunUntil(() => w.Ads.FullScreenCard != null, maxSeconds: 1);
        var held = bar.fill!.FillAmount;
        var label = bar.num!.Text;
        w.RunSeconds(3);
        Assert.Equal(StartUp.LoadingSceneName, w.Host.Scene.Name);
        Assert.Equal((held, label), (bar.fill.FillAmount, bar.num.Text));
        Assert.Equal(0f, w.Host.Clock.TimeScale);

        w.Ads.FullScreenCard!.Close();
        Assert.Equal(1f, w.Host.Clock.TimeScale);
        var closedAt = w.Host.Clock.UnscaledTime;
        Assert.InRange(SwitchTime(w) - closedAt, 4.3, 4.6);
        Assert.Contains("Show Interstitial OpenApp", w.AdEvents());
    }

    [Fact]
    public void The_game_starts_through_the_loading_scene_into_the_real_home_screen()
    {
        using var w = new ServicesWorld(adverts: false, assets: Keyfall.Tests.Song.SongTestFiles.AssetsFolder);
        Keyfall.UI.ScreenRegistry.Register(w.Screens);
        w.StartUp();
        w.RunUntil(() => w.Host.Scene.Name == StartUp.MainSceneName, maxSeconds: 6);
        w.RunUntil(() => w.Screens.CurrentScreen?.ViewName == "Home" && !w.Screens.IsBusy, maxSeconds: 2);
        Assert.NotEmpty(Keyfall.Core.GameManager.Instance!.SongList);
        Assert.Equal(0, w.Log.Count(m => m.StartsWith("start-up:", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(0, 60)]
    [InlineData(120, 120)]
    public void Start_up_caps_the_window_at_the_frame_rate_setting(int stored, int cap)
    {
        using var w = new ServicesWorld(adverts: false);
        if (stored > 0) w.Host.Settings.SetInt(Keyfall.UI.Settings.DisplaySettings.FrameRateCapSetting, stored);
        var window = new FakeWindow();
        Keyfall.UI.Settings.DisplaySettings.Install(w.Host, window);
        window.FrameRateCap = 30;
        var init = w.StartUp();
        Assert.Equal((cap, cap), (window.FrameRateCap, init.targetFrameRate));
        window.FrameRateCap = 30;
        w.RunUntil(() => w.Screens.CurrentScreen?.ViewName == "Home" && !w.Screens.IsBusy, maxSeconds: 6);
        Assert.Equal(cap, window.FrameRateCap);
    }

    private sealed class FakeWindow : Keyfall.UI.Settings.IWindowDisplay
    {
        public bool Fullscreen { get; set; }
        public int FrameRateCap { get; set; }
    }

    [Theory]
    [InlineData(0f, "LOADING...0%")]
    [InlineData(0.3f, "LOADING...30%")]
    [InlineData(0.304f, "LOADING...30%")]
    [InlineData(0.996f, "LOADING...100%")]
    [InlineData(1f, "LOADING...100%")]
    public void The_label_shows_the_whole_per_cent(float fill, string label)
    {
        using var t = new GameTestHost();
        Keyfall.UI.L10n.Localization.Instance!.ChangeLanguage(Keyfall.UI.L10n.SystemLanguage.English);
        Assert.Equal(label, LoadingProgress.LabelFor(fill));
    }

    [Fact]
    public void The_bar_and_the_forced_entry_timer_both_call_LoadNext_and_only_the_first_call_counts()
    {
        using var w = new ServicesWorld();
        var init = w.StartUp();
        w.Host.RunFrames(1);
        w.Ads.FullScreenCard?.Close();
        init.LoadNext();
        init.LoadNext();
        Assert.True(init.isNext);
        Assert.False(w.Ads.canOpenAd);
        Assert.True(w.Ads.appopened);
        // One frame for each of the load steps (the first frame above only showed the loading screen), then the switch.
        w.Host.RunFrames(Keyfall.Cli.GameLoading.Steps.Length + 1);
        Assert.Equal(StartUp.MainSceneName, w.Host.Scene.Name);
        // The app-open advert that loads after the hand-over is not shown at launch.
        Assert.Null(w.Ads.FullScreenCard);
    }
}
