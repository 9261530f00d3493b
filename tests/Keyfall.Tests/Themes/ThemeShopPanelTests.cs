using Keyfall.Progress;
using Keyfall.Tests.Screens;
using Keyfall.UI.Popups;
using Keyfall.UI.Themes;

namespace Keyfall.Tests.Themes;

public sealed class ThemeShopPanelTests
{
    private static ThemeShopPanel Opened()
    {
        var panel = new ThemeShopPanel();
        panel.SetAll();
        return panel;
    }

    [Fact]
    public void ANewPlayersShopShowsNightSkyInUseAndForSale()
    {
        using var t = new ThemeTestHost();
        var cards = Opened().Cards;
        Assert.Equal(6, cards.Count);
        Assert.Equal(Enumerable.Range(0, 6), cards.Select(c => c.id));

        var nightSky = cards[1];
        Assert.Equal((true, true, false), (nightSky.selectedText.Parent!.Visible, nightSky.buyButton.Visible, nightSky.selectButton.Visible));
        Assert.Equal("10", nightSky.priceText.Text);
        Assert.Equal(ThemeCardLook.InUseBorder, nightSky.border.Color);
        Assert.EndsWith(Path.Combine("Themes", "NightSky", "Icon.png"), nightSky.icon.Sprite!.Texture.FilePath);
        Assert.EndsWith(Path.Combine("Themes", "NightSky", "Preview.png"), nightSky.preview.Sprite!.Texture.FilePath);

        var classic = cards[0];
        Assert.Equal((false, false, true), (classic.selectedText.Parent!.Visible, classic.buyButton.Visible, classic.selectButton.Visible));
        Assert.Equal(ThemeCardLook.OtherBorder, classic.border.Color);
    }

    /// <summary>The home screen's shop, opened, with the player holding <paramref name="coins"/>.</summary>
    private static (ScreensTestHost Host, IReadOnlyList<ThemeItemView> Cards) Shop(int coins)
    {
        var t = new ScreensTestHost();
        t.Profile.Coins = coins;
        var home = t.OpenHome();
        home.OnShopClicked();
        t.Settle();
        return (t, home.themeItemViews);
    }

    [Fact]
    public void BuyingOnACardAsksFirstThenRedrawsEveryCard()
    {
        var (t, cards) = Shop(coins: 5);
        using var _ = t;
        cards[2].buyButton.Click();
        t.Settle();

        // Nothing is spent before the player says yes; the question names the theme, its price and the balance.
        var confirm = Assert.IsType<ConfirmPopup>(t.Screens.TopPopup);
        Assert.Equal(("Buy Sakura Dawn?", "This theme costs 5 coins. You have 5."), (confirm.title.Text, confirm.content.Text));
        Assert.Equal((5, 1), (t.Profile.Coins, t.Profile.ThemeId));

        confirm.yesButton.Click();
        t.Settle();
        Assert.Null(t.Screens.TopPopup);
        Assert.Equal((0, 2), (t.Profile.Coins, t.Profile.ThemeId));
        Assert.Equal((true, false, false), (cards[2].selectedText.Parent!.Visible, cards[2].buyButton.Visible, cards[2].selectButton.Visible));
        Assert.Equal((false, true), (cards[1].selectedText.Parent!.Visible, cards[1].buyButton.Visible));
        Assert.Equal(ThemeCardLook.OtherBorder, cards[1].border.Color);
        Assert.Equal(ThemeCardLook.InUseBorder, cards[2].border.Color);
        Assert.True(cards[0].selectButton.Visible);
    }

    [Theory]
    [InlineData("no")]
    [InlineData("back key")]
    public void SayingNoToTheQuestionSpendsNothing(string answer)
    {
        var (t, cards) = Shop(coins: 120);
        using var _ = t;
        cards[4].buyButton.Click();
        t.Settle();
        var confirm = Assert.IsType<ConfirmPopup>(t.Screens.TopPopup);
        if (answer == "no") confirm.noButton.Click();
        else t.Press(Keyfall.Engine.Input.Key.Escape);
        t.Settle();
        Assert.Null(t.Screens.TopPopup);
        Assert.Equal((120, 1, false), (t.Profile.Coins, t.Profile.ThemeId, t.Profile.OwnedTheme(4)));
        Assert.True(cards[4].buyButton.Visible);
    }

    [Fact]
    public void CoinsSpentWhileTheQuestionWasOpenAreCheckedAgainAtYes()
    {
        var (t, cards) = Shop(coins: 50);
        using var _ = t;
        cards[3].buyButton.Click();
        t.Settle();
        t.Profile.Coins = 49;
        Assert.IsType<ConfirmPopup>(t.Screens.TopPopup).yesButton.Click();
        t.Settle();
        Assert.Equal("You do not have enough money!", Assert.Single(t.Toasts));
        Assert.Equal((49, 1, false), (t.Profile.Coins, t.Profile.ThemeId, t.Profile.OwnedTheme(3)));
    }

    [Fact]
    public void TooFewCoinsLeaveTheCardsAsTheyWere()
    {
        using var t = new ThemeTestHost();
        t.Profile.Coins = 299;
        var cards = Opened().Cards;
        cards[5].buyButton.Click();
        Assert.Equal("You do not have enough money!", Assert.Single(t.Toasts));
        Assert.Equal((299, 1), (t.Profile.Coins, t.Profile.ThemeId));
        Assert.True(cards[5].buyButton.Visible);
        Assert.True(cards[1].selectedText.Parent!.Visible);
    }

    [Fact]
    public void SelectingAnOwnedThemeMovesTheSelection()
    {
        using var t = new ThemeTestHost();
        var cards = Opened().Cards;
        cards[0].selectButton.Click();
        Assert.Equal(0, t.Profile.ThemeId);
        Assert.Equal((true, false), (cards[0].selectedText.Parent!.Visible, cards[0].selectButton.Visible));
        Assert.Equal((false, true), (cards[1].selectedText.Parent!.Visible, cards[1].buyButton.Visible));
    }
}
