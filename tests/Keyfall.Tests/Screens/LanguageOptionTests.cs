using Keyfall.Cli;
using Keyfall.Core;
using Keyfall.UI;
using Keyfall.UI.L10n;
using Keyfall.UI.Settings;
using Texts = Keyfall.UI.L10n.Localization;

namespace Keyfall.Tests.Screens;

/// <summary>
/// --lang with each name and code the help offers: the game shows that language's texts, and the settings'
/// language button names the language the texts are in, never a raw key.
/// </summary>
public sealed class LanguageOptionTests
{
    /// <summary>The "Name code" pairs of the option's help, as the player reads them.</summary>
    public static TheoryData<string, string> Offered()
    {
        var help = GameCommand.Lang.Description!;
        var data = new TheoryData<string, string>();
        foreach (var pair in help[(help.IndexOf(':') + 1)..].Split(',', StringSplitOptions.TrimEntries))
        {
            var parts = pair.Split(' ');
            data.Add(parts[0], parts[1]);
        }
        return data;
    }

    [Fact]
    public void The_help_offers_every_language_of_the_string_table()
    {
        using var t = new ScreensTestHost();
        Assert.Equal(Texts.Instance!.LanguageList.Select(LanguageNames.Name), Offered().Select(row => (string)row[0]));
    }

    [Theory]
    [MemberData(nameof(Offered))]
    public void Each_language_of_the_help_by_name_and_by_code_shows_its_texts_and_its_own_name(string name, string code)
    {
        Assert.True(GameCommand.TryParseLanguage(name, out var byName), name);
        Assert.True(GameCommand.TryParseLanguage(code, out var byCode), code);
        Assert.Equal(byName, byCode);
        using var t = new ScreensTestHost(language: byCode);
        var texts = Texts.Instance!;
        Assert.Equal(byCode, texts.TextLanguage);
        Assert.True(texts.Data.TryGet(TextKeys.Language(byCode), byCode, out var ownName), name);
        Assert.Equal(ownName, LanguageButton(t));
    }

    [Fact]
    public void A_language_the_game_has_no_texts_for_shows_english_and_the_button_says_english()
    {
        Assert.True(GameCommand.TryParseLanguage("th", out var thai));
        using var t = new ScreensTestHost(language: thai);
        Assert.Equal(SystemLanguage.English, Texts.Instance!.TextLanguage);
        Assert.Equal(UiText.Get(TextKeys.Language(SystemLanguage.English)), LanguageButton(t));
        Assert.Equal("English", LanguageButton(t));
    }

    private static string LanguageButton(ScreensTestHost t)
    {
        t.OpenHome();
        t.Screens.OpenPopup(ViewNames.Settings);
        t.Settle();
        return t.View<SettingsPopup>(ViewNames.Settings).panel.languageButton.Text;
    }
}
