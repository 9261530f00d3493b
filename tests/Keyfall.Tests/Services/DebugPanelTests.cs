using Keyfall.Engine.Input;
using Keyfall.Engine.Rendering;
using Keyfall.Engine.Scene;
using Keyfall.Services;

namespace Keyfall.Tests.Services;

public class DebugPanelTests
{
    /// <param name="developmentBuild">The kind of build the panel believes it is in (the test's own build may be
    /// either).</param>
    private static (DebugManager Debug, FPS Fps) Build(ServicesWorld w, bool developmentBuild = false)
    {
        var fps = FPS.Create(w.Host);
        var debug = DebugManager.Create(w.Host);
        debug.developmentBuild = developmentBuild;
        w.AdsAfterLaunch();
        return (debug, fps);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void The_debug_button_shows_in_a_development_build_only(bool developmentBuild, bool shown)
    {
        using var w = new ServicesWorld();
        var (debug, _) = Build(w, developmentBuild);
        w.Host.RunFrames(1);
        Assert.Equal(shown, debug.button!.Visible);
    }

    [Fact]
    public void F3_opens_the_panel_with_each_value_against_its_references()
    {
        using var w = new ServicesWorld();
        var (debug, _) = Build(w, developmentBuild: true);
        Assert.False(debug.PanelShowing);
        w.Host.Input.Inject(InputEvent.KeyPress(w.Host.Clock.RealTime, Key.F3));
        w.Host.RunFrames(1);
        Assert.True(debug.PanelShowing);
        var p = debug.debugPanel!;
        // Remote defaults in force: idle 20 and interstitial 15 match neither reference, forced 60 matches both.
        Assert.Equal(("20", "-", "-"), (p.afkab.Text, p.afkremote.Text, p.afkdefault.Text));
        Assert.Equal(("15", "-", "-"), (p.interab.Text, p.interremote.Text, p.interdefault.Text));
        Assert.Equal(("-", "60", "-"), (p.fab.Text, p.fremote.Text, p.fdefault.Text));
        Assert.Equal(20f, debug.AfkAB);
        Assert.Equal("House", p.AdsProvider.Text);

        w.Host.Input.Inject(InputEvent.KeyPress(w.Host.Clock.RealTime, Key.F3));
        w.Host.RunFrames(1);
        Assert.False(debug.PanelShowing);
    }

    [Fact]
    public void A_release_build_has_no_way_into_the_panel()
    {
        using var w = new ServicesWorld();
        var (debug, _) = Build(w, developmentBuild: false);
        w.Host.RunFrames(1);
        w.Host.Input.Inject(InputEvent.KeyPress(w.Host.Clock.RealTime, Key.F3));
        w.Host.RunFrames(2);
        Assert.False(debug.PanelShowing);
        Assert.False(debug.button!.Visible);
    }

    [Fact]
    public void The_forced_ads_button_starts_the_cycle_and_stops_it_before_any_interstitial()
    {
        using var w = new ServicesWorld();
        var (debug, _) = Build(w, developmentBuild: true);
        debug.onClickDebugPanel();
        w.Host.RunFrames(1);
        var forced = debug.debugPanel!.ForcedButton;
        Assert.Equal(DebugManager.ForcedStartText, forced.Text);
        w.Click(forced);
        Assert.True(w.Ads.crunning);
        Assert.Equal(DebugManager.ForcedStopText, forced.Text);

        // Into the countdown, then stopped: the countdown goes, and no interstitial comes when the time is up.
        w.RunSeconds(BaseAdsManager.FORCE_ADS - 3);
        var countdown = w.Ads.ForceInter!.Countdown!;
        Assert.True(countdown.Visible);
        w.Click(forced);
        Assert.False(w.Ads.crunning);
        Assert.False(countdown.Visible);
        Assert.Equal(DebugManager.ForcedStartText, forced.Text);
        Assert.Equal(0f, debug.forceTime);
        w.RunSeconds(10);
        Assert.Null(w.Ads.FullScreenCard);
        Assert.False(w.Ads.crunning);
    }

    [Fact]
    public void The_banner_history_keeps_the_last_three_intervals_oldest_first_and_the_timers_run_on_game_time()
    {
        using var w = new ServicesWorld();
        var (debug, _) = Build(w);
        foreach (var seconds in new[] { 1.0, 2.0, 3.0, 4.0, 5.0 })
        {
            debug.bannertime = 0;
            w.RunSeconds(seconds);
            debug.setBannerTime();
        }
        w.Host.RunFrames(1);
        Assert.Equal("3.0__4.0__5.0__", debug.BannerHistoryText);
        Assert.Equal(3, debug.timeQueue.Count);

        debug.setInterTime();
        w.Host.Clock.TimeScale = 0;
        w.RunSeconds(2);
        Assert.Equal(0f, debug.interTime);
        w.Host.Clock.TimeScale = 1;
        w.RunSeconds(2);
        Assert.InRange(debug.interTime, 1.98f, 2.02f);
    }

    [Fact]
    public void The_frame_rate_reads_15_until_the_first_second_is_up_then_the_average()
    {
        using var w = new ServicesWorld();
        var (debug, fps) = Build(w);
        w.RunSeconds(0.5);
        Assert.Equal("FPS:15.00", fps.Text);
        w.RunSeconds(1);
        Assert.Equal("FPS:60.00", fps.Text);
        Assert.False(fps.Showing);
        debug.onClickFps();
        w.Host.RunFrames(1);
        Assert.Equal("FPS:60.00", fps.fpsText!.Text);
    }

    [Fact]
    public void The_reward_test_flashes_the_reward_label_and_a_reward_arriving_after_the_panel_has_gone_does_nothing()
    {
        using var w = new ServicesWorld();
        var (debug, _) = Build(w);
        debug.showReward();
        Assert.Equal("Test", w.Ads.GetGAPlacementByRewardType());
        w.WatchRewardedCard();
        Assert.Equal(Color.FromRgb(0xFBBF24), debug.debugPanel!.reward.Color);
        w.Ads.Card!.Close();
        w.RunSeconds(2.1);
        Assert.Equal(Color.White, debug.debugPanel.reward.Color);

        debug.showReward();
        GameObject.Destroy(debug.GameObject);
        w.Host.RunFrames(1);
        w.WatchRewardedCard();
        w.Host.RunFrames(2);
        Assert.True(debug.IsDestroyed);
        Assert.Equal(0, w.Warnings("main-thread callback failed"));
    }
}
