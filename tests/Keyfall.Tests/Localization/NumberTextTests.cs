using Keyfall.Core;
using Keyfall.Tests.Screens;
using Keyfall.UI;
using Keyfall.UI.L10n;
using Keyfall.UI.Results;
using Keyfall.UI.Settings;
using Keyfall.UI.TopBar;
using Texts = Keyfall.UI.L10n.Localization;

namespace Keyfall.Tests.Localization;

/// <summary>Numbers as each language writes them, the same in every view that shows one.</summary>
public sealed class NumberTextTests
{
    // Narrow and plain no-break spaces, as French and Russian group thousands.
    private const string Nnbsp = "\u202F";
    private const string Nbsp = "\u00A0";

    [Theory]
    [InlineData(SystemLanguage.English, "1,300", "1,234,567", "+200", "-12", "45%", "6.5")]
    [InlineData(SystemLanguage.German, "1.300", "1.234.567", "+200", "-12", "45 %", "6,5")]
    [InlineData(SystemLanguage.French, "1" + Nnbsp + "300", "1" + Nnbsp + "234" + Nnbsp + "567", "+200", "-12", "45 %", "6,5")]
    [InlineData(SystemLanguage.Spanish, "1.300", "1.234.567", "+200", "-12", "45 %", "6,5")]
    [InlineData(SystemLanguage.Portuguese, "1.300", "1.234.567", "+200", "-12", "45%", "6,5")]
    [InlineData(SystemLanguage.Russian, "1" + Nbsp + "300", "1" + Nbsp + "234" + Nbsp + "567", "+200", "-12", "45 %", "6,5")]
    [InlineData(SystemLanguage.Japanese, "1,300", "1,234,567", "+200", "-12", "45%", "6.5")]
    [InlineData(SystemLanguage.Korean, "1,300", "1,234,567", "+200", "-12", "45%", "6.5")]
    [InlineData(SystemLanguage.ChineseSimplified, "1,300", "1,234,567", "+200", "-12", "45%", "6.5")]
    [InlineData(SystemLanguage.Vietnamese, "1.300", "1.234.567", "+200", "-12", "45%", "6,5")]
    public void EachLanguageWritesCountsGainsPercentagesAndDecimalsItsOwnWay(
        SystemLanguage language, string count, string large, string gain, string loss, string percent, string decimals)
    {
        using var t = new GameTestHost();
        Texts.Instance!.ChangeLanguage(language);
        Assert.Equal(
            (count, large, gain, loss, "0", percent, decimals),
            (Numbers.Count(1300), Numbers.Count(1234567), Numbers.Signed(200), Numbers.Signed(-12), Numbers.Signed(0), Numbers.Percent(0.45), Numbers.Decimal(6.5, 1)));
        // A whole number in a text's placeholder is written the same way.
        Assert.Contains(count, PlayerText.Format(TextKeys.CommonLevelNumber, 1300), StringComparison.Ordinal);
    }

    [Fact]
    public void WithoutAPlayerLanguageNumbersAreWrittenInvariantly() =>
        Assert.Equal(("1,300", "+5"), (Numbers.Count(1300, System.Globalization.CultureInfo.InvariantCulture), Numbers.Signed(5, System.Globalization.CultureInfo.InvariantCulture)));

    /// <summary>The top bar, the coin popup, the diamond popup and the settings' statistics show one balance
    /// alike, and follow a change of language.</summary>
    [Fact]
    public void EveryViewWritesABalanceAsTheTopBarDoes()
    {
        using var t = new ScreensTestHost();
        t.Profile.Coins = 1300;
        t.Profile.Diamonds = 2750;
        t.OpenHome();
        foreach (var language in ShippedTextsLocalizationTests.RequiredLanguages)
        {
            Texts.Instance!.ChangeLanguage(language);
            var bar = t.View<ProfileUI>(ViewNames.ProfileUI);
            t.Profile.Coins = 1300;
            t.Profile.Diamonds = 2750;
            var coins = Numbers.Count(1300);
            var diamonds = Numbers.Count(2750);
            Assert.Equal((coins, diamonds), (bar.coinText.Text, bar.rubyText.Text));

            t.Screens.OpenPopup(ViewNames.CoinsInfo);
            t.Settle();
            Assert.Equal(coins, t.View<CoinsInfoPopup>(ViewNames.CoinsInfo).coinsText.Text);
            t.Screens.Close(immediate: true);

            t.Screens.OpenPopup(ViewNames.DiamondsInfo);
            t.Settle();
            Assert.Equal(diamonds, t.View<DiamondsInfoPopup>(ViewNames.DiamondsInfo).diamondsText.Text);
            t.Screens.Close(immediate: true);

            t.Screens.OpenPopup(ViewNames.Settings);
            t.Settle();
            var panel = t.View<SettingsPopup>(ViewNames.Settings).panel;
            Assert.Equal((coins, diamonds), (panel.coinsText.Text, panel.rubiesText.Text));
            t.Screens.Close(immediate: true);
            t.Settle();
        }
    }
}
