using Keyfall.Core;
using Keyfall.Progress;
using Keyfall.Song;
using Keyfall.UI;
using Keyfall.UI.TopBar;

namespace Keyfall.Tests.Screens;

public sealed class ProfileUITests
{
    [Fact]
    public void The_bar_fills_itself_when_shown_and_follows_the_balances_through_the_event_bus()
    {
        using var t = new ScreensTestHost();
        t.Profile.levelDatabase = new LevelDatabase([0, 100, 200, 300, 400]);
        t.Profile.Exp = 150;
        t.Profile.Coins = 1234;
        t.Profile.Diamonds = 7;
        t.OpenHome();
        var bar = t.View<ProfileUI>(ViewNames.ProfileUI);
        Assert.Equal(("1,234", "7"), (bar.coinText.Text, bar.rubyText.Text));
        var real = t.Profile.RealLevel;
        Assert.Equal(((int)MathF.Floor(real)).ToString(), bar.levelText.Text);
        Assert.Equal(real - MathF.Floor(real), bar.levelFill.FillAmount, 4);

        // Buying a song with coins: the coin text follows at once.
        var song = t.Manager.SongList.First(s => s.price > 0);
        t.Profile.Coins = song.price + 5;
        Assert.Equal(SongPurchase.Bought, SongUnlock.BuyWithCoins(t.Profile, song));
        Assert.Equal("5", bar.coinText.Text);
        t.Profile.Diamonds = 3;
        Assert.Equal("3", bar.rubyText.Text);
    }

    [Fact]
    public void A_hidden_bar_drops_the_three_events_from_the_bus_and_takes_them_back_when_shown()
    {
        using var t = new ScreensTestHost();
        t.OpenHome();
        var bus = EventManager.Instance!;
        Assert.True(bus.Listeners.ContainsKey(GameEvent.OnCoinChange));

        t.Screens.OpenScreen(ViewNames.Game);
        t.Settle();
        Assert.False(t.Screens.MenuVisible);
        Assert.False(bus.Listeners.ContainsKey(GameEvent.OnCoinChange));
        Assert.False(bus.Listeners.ContainsKey(GameEvent.OnLevelChange));
        Assert.False(bus.Listeners.ContainsKey(GameEvent.OnDiamonddChange));
        t.Profile.Coins = 50;

        t.Screens.OpenScreen(ViewNames.Home);
        t.Settle();
        Assert.Equal("50", t.View<ProfileUI>(ViewNames.ProfileUI).coinText.Text);
    }

    [Theory]
    [InlineData("levelButton", ViewNames.LevelInfo)]
    [InlineData("coinsButton", ViewNames.CoinsInfo)]
    [InlineData("diamondsButton", ViewNames.DiamondsInfo)]
    public void Each_badge_opens_its_popup(string button, string popup)
    {
        using var t = new ScreensTestHost();
        t.OpenHome();
        ((Keyfall.Engine.UI.Button)t.View<ProfileUI>(ViewNames.ProfileUI).Find(button)!).Click();
        t.Settle();
        Assert.Equal(popup, t.Screens.TopPopup?.ViewName);
    }
}
