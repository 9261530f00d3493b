using System.Numerics;
using System.Text.Json;
using Keyfall.Cli;
using Keyfall.Engine.Input;
using Keyfall.Engine.Scene;
using Keyfall.Engine.UI;
using Keyfall.Rules;
using Keyfall.Services;
using Keyfall.Song;
using Keyfall.UI;
using Keyfall.UI.Home;
using Keyfall.UI.Results;
using Keyfall.UI.Settings;

namespace Keyfall.Tests.Screens;

/// <summary>
/// With the house banner showing, the views are fitted above it: a press on a control near the bottom of the
/// canvas reaches the control, never the banner (which would record a banner click).
/// </summary>
public sealed class BannerClearanceTests : IDisposable
{
    private readonly ScreensTestHost t = new();
    private readonly HouseAdvertManager ads;

    public BannerClearanceTests()
    {
        ads = new GameObject(t.Host, HouseAdvertManager.ObjectName).AddComponent<HouseAdvertManager>();
        ads.NotShowOpenAd();
        t.Host.RunFrames(2);
    }

    public void Dispose() => t.Dispose();

    private HouseBanner Banner => ads.Banner!;

    /// <summary>Presses on the lower part of the control, where a finger aiming at its bottom edge lands.</summary>
    private void PressLow(Widget target)
    {
        var r = target.Rect;
        var at = new Vector2(r.Center.X, r.Bottom - r.Height * 0.15f);
        t.Host.Input.Inject(InputEvent.Down(t.Host.Clock.RealTime, at));
        t.Host.RunFrames(1);
        t.Host.Input.Inject(InputEvent.Up(t.Host.Clock.RealTime, at));
        t.Host.RunFrames(1);
    }

    private int BannerClicks() => !File.Exists(t.Data.PathFor(EventLog.FileName)) ? 0 : File.ReadAllLines(t.Data.PathFor(EventLog.FileName))
        .Where(l => l.Length > 0)
        .Select(l => JsonDocument.Parse(l).RootElement)
        .Count(e => e.TryGetProperty("action", out var a) && a.GetString() == "Clicked"
            && e.TryGetProperty("ad_type", out var type) && type.GetString() == "Banner");

    private HomeScene HomeWithBanner()
    {
        var home = t.OpenHome();
        ads.ShowBanner();
        t.Settle(2);
        Assert.True(ads.BannerShowing);
        return home;
    }

    public static TheoryData<string> Controls => new()
    {
        "home tab", "songs tab", "shop tab", "remove ads", "result home", "result replay", "settings last row",
    };

    [Theory]
    [MemberData(nameof(Controls))]
    public void A_press_on_a_control_near_the_bottom_reaches_it_while_the_banner_shows(string control)
    {
        var home = HomeWithBanner();
        Widget target;
        Func<bool> reached;
        switch (control)
        {
            case "home tab":
                target = home.Find("homeTab")!;
                reached = () => home.homeGO.Visible && home.activeHome.Visible;
                break;
            case "songs tab":
                home.OnShopClicked();
                target = home.Find("songsTab")!;
                reached = () => home.songsGO.Visible;
                break;
            case "shop tab":
                target = home.Find("shopTab")!;
                reached = () => home.shopGO.Visible;
                break;
            case "remove ads":
                // The way there is the home tab.
                PressLow(home.Find("homeTab")!);
                t.Settle(2);
                target = home.Find("removeAdsButton")!;
                reached = () => t.Profile.NoAds;
                break;
            case "result home":
            case "result replay":
            {
                t.Screens.OpenScreen(ViewNames.Result, new ResultData(t.Manager.SongList[0], 120, 1, 0));
                t.Settle();
                var result = t.View<ResultScene>(ViewNames.Result);
                ads.ShowBanner();
                t.Settle(2);
                if (control == "result home")
                {
                    target = result.menuButton;
                    reached = () => t.Screens.CurrentScreen is HomeScene;
                }
                else
                {
                    target = result.replayButton;
                    reached = () => t.GameScreen.Opened == 1;
                }
                break;
            }
            default:
            {
                t.Screens.OpenPopup(ViewNames.Settings);
                t.Settle();
                var popup = t.View<SettingsPopup>(ViewNames.Settings);
                ((ScrollView)popup.Find("settingsScroll")!).NormalizedPosition = 0;
                t.Settle(2);
                target = popup.Find("reviewButton")!;
                reached = () => t.Screens.IsOpen(ViewNames.Rate);
                break;
            }
        }
        Assert.True(ads.BannerShowing);
        Assert.False(reached(), "the control was reached before it was pressed");
        PressLow(target);
        t.Settle();
        Assert.True(reached(), $"the press on {control} did not reach it");
        Assert.Equal(0, BannerClicks());
    }

    [Fact]
    public void No_clickable_part_of_any_view_lies_under_the_banner_and_the_banner_still_takes_its_own_presses()
    {
        var misses = new List<string>();
        foreach (var name in ScreenRegistry.Registered(t.Screens).Where(n => n != ViewNames.Game))
        {
            while (t.Screens.TopPopup != null) t.Screens.Close(immediate: true);
            ScreenLook.Open(t.Screens, name);
            t.Settle();
            ads.ShowBanner();
            t.Settle(2);
            Assert.True(ads.BannerShowing, name);
            var view = (Widget?)t.Screens.GetView(name) ?? t.Screens.Menu!;
            foreach (var widget in Clickable(view))
            {
                // The lowest row of the part of it that shows (scrolled lists are cut by their viewport).
                var r = Visible(widget);
                if (r.Width <= 4 || r.Height <= 4) continue;
                foreach (var x in new[] { r.X + 2, r.Center.X, r.Right - 2 })
                    if (t.Screens.Root.HitTest(new Vector2(x, r.Bottom - 2)) == Banner)
                        misses.Add($"{name}: {widget.Name} ({widget.GetType().Name}) at x {x:0}");
            }
        }
        Assert.Empty(misses);

        // The room kept above it is the placeholder's, and the banner answers presses on itself.
        var canvas = t.Host.CanvasSize;
        Assert.Equal(HouseBanner.PlaceholderSize(canvas.X).Y, t.Screens.ReservedBottom);
        t.Click(Banner);
        Assert.Equal(1, BannerClicks());

        // Gone, it gives the room back.
        ads.HideBanner();
        t.Settle(2);
        Assert.Equal(0, t.Screens.ReservedBottom);
        Assert.Equal(canvas.Y, t.Screens.CurrentScreen!.Rect.Height, 1);
    }

    [Fact]
    public void A_run_however_it_was_started_takes_the_banner_away_and_the_end_of_the_run_brings_it_back()
    {
        HouseAdvertManager? runAds = null;
        using var w = new Keyfall.Tests.Gameplay.PlayWorld(Keyfall.Tests.Gameplay.Charts.Steady(4), beforeStart: host =>
        {
            // As after playing from My songs: the banner was up when the game screen opened.
            host.AddSystem(new ScreenManager(host));
            runAds = (HouseAdvertManager)BaseAdsManager.Ensure(host)!;
            runAds.NotShowOpenAd();
            host.RunFrames(2);
            runAds.ShowBanner();
            Assert.True(runAds.BannerShowing);
        });
        Assert.False(runAds!.BannerShowing);
        Assert.Equal(0, w.Session.Screens.ReservedBottom);
        w.Game.Lose();
        Assert.True(w.RunUntil(() => runAds.BannerShowing, 300));
    }

    private static IEnumerable<Widget> Clickable(Widget root)
    {
        if (!root.Visible) yield break;
        if (root.RaycastTarget && root.BlocksRaycasts && root.InteractableInHierarchy) yield return root;
        foreach (var child in root.Children)
            foreach (var w in Clickable(child))
                yield return w;
    }

    /// <summary>The widget's rectangle cut by every ancestor that clips its children.</summary>
    private static Engine.Rendering.RectF Visible(Widget widget)
    {
        var r = widget.Rect;
        for (var p = widget.Parent; p != null; p = p.Parent)
        {
            if (!p.ClipsChildren) continue;
            var c = p.Rect;
            var x = MathF.Max(r.X, c.X);
            var y = MathF.Max(r.Y, c.Y);
            r = new Engine.Rendering.RectF(x, y, MathF.Max(0, MathF.Min(r.Right, c.Right) - x), MathF.Max(0, MathF.Min(r.Bottom, c.Bottom) - y));
        }
        return r;
    }
}
