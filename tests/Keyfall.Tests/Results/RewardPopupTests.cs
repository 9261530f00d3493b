using Keyfall.Progress;
using Keyfall.Tests.Catalogue;
using Keyfall.UI.Results;

namespace Keyfall.Tests.Results;

public sealed class RewardPopupTests : IDisposable
{
    private readonly CatalogueAssets assets = new();

    public void Dispose() => assets.Dispose();

    private static T Open<T>(CatalogueTestHost t, string name, object? data = null) where T : Keyfall.Engine.UI.View
    {
        ProgressViews.Register(t.Screens);
        t.Screens.OpenPopup(name, data);
        t.Settle(30);
        return t.Screens.GetView<T>(name)!;
    }

    [Fact]
    public void The_daily_spin_pays_the_segment_it_stops_on_once()
    {
        using var t = new CatalogueTestHost(assets);
        var popup = Open<DailySpinPopup>(t, ProgressViews.DailySpin, true);
        var plan = popup.Plan!;
        Assert.True(popup.Spinning);
        Assert.InRange(plan.PayAt - plan.Start, 3.2, 3.8);
        t.Host.RunUntil(() => !popup.Spinning, 600);

        var reward = DailySpin.Segments[plan.Segment(8)];
        Assert.Equal(plan.Segment(8), popup.currentIndex);
        Assert.Equal((reward.PaysDiamonds ? 0 : reward.Coin, reward.PaysDiamonds ? reward.Diamond : 0), (t.Profile.Coins, t.Profile.Diamonds));
        Assert.Equal("×" + reward.Amount.ToString("N0", System.Globalization.CultureInfo.InvariantCulture), popup.rewardAmount.Text);
        Assert.Equal(reward.PaysDiamonds, popup.diamondObject.Visible);
        Assert.True(popup.rewardItemViews[popup.currentIndex].Highlighted);
        Assert.Equal(RewardItemView.HighlightTint, popup.rewardItemViews[popup.currentIndex].ImageTint);

        // Not the app's first run: the popup stays open afterwards.
        t.Profile.data.firstOpen = false;
        t.Settle(400);
        Assert.True(t.Screens.IsOpen(ProgressViews.DailySpin));
        Assert.Equal(reward.Amount, reward.PaysDiamonds ? t.Profile.Diamonds : t.Profile.Coins);
    }

    [Fact]
    public void Closing_the_popup_mid_spin_pays_nothing()
    {
        using var t = new CatalogueTestHost(assets);
        var popup = Open<DailySpinPopup>(t, ProgressViews.DailySpin, true);
        t.Settle(60);
        popup.Close();
        t.Settle(400);
        Assert.Equal((0, 0), (t.Profile.Coins, t.Profile.Diamonds));
        Assert.Equal(-1, popup.currentIndex);
    }

    [Fact]
    public void On_the_first_run_the_popup_closes_itself_after_showing_the_prize()
    {
        using var t = new CatalogueTestHost(assets);
        Assert.True(t.Profile.FirstOpen);
        var popup = Open<DailySpinPopup>(t, ProgressViews.DailySpin, true);
        var closeAt = popup.Plan!.CloseAt;
        t.Host.RunUntil(() => t.Host.Clock.Time > closeAt + 0.5, 1200);
        Assert.False(t.Screens.IsOpen(ProgressViews.DailySpin));
    }

    [Fact]
    public void Spinning_again_takes_an_advert_and_not_while_the_wheel_turns()
    {
        using var t = new CatalogueTestHost(assets);
        var ads = TestAdsManager.Create(t.Host);
        var popup = Open<DailySpinPopup>(t, ProgressViews.DailySpin, false);
        Assert.False(popup.Spinning);
        popup.SpinAgain();
        Assert.Equal(1, ads.Requests);
        ads.Watch();
        t.Settle(2);
        Assert.True(popup.Spinning);
        popup.SpinAgain();
        Assert.Equal(1, ads.Requests);
    }

    [Fact]
    public void The_coin_popup_trades_diamonds_and_pays_for_an_advert()
    {
        using var t = new CatalogueTestHost(assets);
        var ads = TestAdsManager.Create(t.Host);
        t.Profile.Diamonds = 24;
        var popup = Open<CoinsInfoPopup>(t, ProgressViews.CoinsInfo);
        Assert.Equal("0", popup.coinsText.Text);
        popup.RubiesToCoins(25);
        popup.RubiesToCoins(10);
        Assert.Equal((24, 0), (t.Profile.Diamonds, t.Profile.Coins));
        popup.exchangeButtons[0].Click();
        Assert.Equal((19, 100, "100"), (t.Profile.Diamonds, t.Profile.Coins, popup.coinsText.Text));

        popup.AdsToCoins(100);
        ads.Watch();
        t.Settle(2);
        Assert.Equal((200, "200"), (t.Profile.Coins, popup.coinsText.Text));
    }

    [Fact]
    public void The_diamond_popup_pays_five_diamonds_for_an_advert()
    {
        using var t = new CatalogueTestHost(assets);
        var ads = TestAdsManager.Create(t.Host);
        t.Profile.Diamonds = 3;
        var popup = Open<DiamondsInfoPopup>(t, ProgressViews.DiamondsInfo);
        Assert.Equal("3", popup.diamondsText.Text);
        popup.advertButton.Click();
        Assert.Equal(3, t.Profile.Diamonds);
        ads.Watch();
        t.Settle(2);
        Assert.Equal((8, "8"), (t.Profile.Diamonds, popup.diamondsText.Text));
    }

    [Fact]
    public void The_level_popup_shows_the_level_its_progress_and_the_songs_of_the_next_level()
    {
        using var t = new CatalogueTestHost(assets);
        t.Profile.Exp = 150;
        var popup = Open<LevelInfoPopup>(t, ProgressViews.LevelInfo);
        Assert.Equal("2", popup.levelText.Text);
        Assert.Equal(0.5f, popup.expFill.FillAmount, 3);
        Assert.Equal(("Third Light", false), (popup.song1Text.Text, popup.song2Text.Visible));
        Assert.Equal("50 XP to level 3", popup.expText.Text);
    }
}
