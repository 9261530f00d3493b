using Keyfall.Cli;
using Keyfall.UI;
using Keyfall.UI.L10n;

namespace Keyfall.Tests.Screens;

/// <summary>How the command line names languages and views: plain functions, run with the parallel tests.</summary>
public sealed class GameCommandParsingTests
{
    [Theory]
    [InlineData("Japanese", SystemLanguage.Japanese)]
    [InlineData("japanese", SystemLanguage.Japanese)]
    [InlineData("ja", SystemLanguage.Japanese)]
    [InlineData("zh-Hans", SystemLanguage.ChineseSimplified)]
    [InlineData("ZH-hans", SystemLanguage.ChineseSimplified)]
    [InlineData("zh", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-Hant", SystemLanguage.ChineseTraditional)]
    [InlineData("zh_TW.UTF-8", SystemLanguage.ChineseTraditional)]
    [InlineData("pt-BR", SystemLanguage.Portuguese)]
    [InlineData("nb", SystemLanguage.Norwegian)]
    [InlineData("ChineseSimplified", SystemLanguage.ChineseSimplified)]
    [InlineData("Chinese", SystemLanguage.Chinese)]
    [InlineData(" German ", SystemLanguage.German)]
    public void A_language_is_named_by_its_name_in_any_case_or_its_code(string text, SystemLanguage language)
    {
        Assert.True(GameCommand.TryParseLanguage(text, out var parsed));
        Assert.Equal(language, parsed);
    }

    [Theory]
    [InlineData("Klingon")]
    [InlineData("Unknown")]
    [InlineData("42")]
    [InlineData("")]
    [InlineData("C")]
    [InlineData("POSIX")]
    [InlineData("xx-YY")]
    public void Anything_else_is_no_language(string text) => Assert.False(GameCommand.TryParseLanguage(text, out _));

    [Theory]
    [InlineData("home", ViewNames.Home)]
    [InlineData("SETTINGS", ViewNames.Settings)]
    [InlineData("profileui", ViewNames.ProfileUI)]
    [InlineData("Nope", null)]
    public void View_names_are_found_in_any_case(string text, string? name) => Assert.Equal(name, ViewNames.Find(text));
}
