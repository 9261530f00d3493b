using Keyfall.UI.L10n;

namespace Keyfall.Tests.Window;

/// <summary>The rule the window walk judges shown texts by: table texts of the language, filled with data.</summary>
public sealed class ShownTextRuleTests
{
    private static readonly StringTable Table = StringTable.Parse(
        "key,English,German\n" +
        "title,Settings,Einstellungen\n" +
        "level,Level {0},Level {0}\n" +
        "info,\"{0} tiles · {1} / {2}\",\"{0} Kacheln · {1} / {2}\"\n" +
        "current,Current offset: {0},Aktueller Versatz: {0}\n" +
        "ms,{0} ms,{0} ms\n" +
        "buy,Buy {0}?,{0} kaufen?\n" +
        "theme,Night Sky,Nachthimmel\n" +
        "note,B,H\n" +
        "octave,{0}{1},{0}{1}\n");

    private static readonly ShownTextRule German = new(Table, SystemLanguage.German, ["Für Elise", "/tmp/keyfall-data"]);

    [Theory]
    [InlineData("Einstellungen", true)]
    [InlineData("Settings", false)]
    [InlineData("Level 12", true)]
    [InlineData("Level Zwölf", false)]
    [InlineData("Level ", false)]
    [InlineData("129 Kacheln · 0:00 / 1:31", true)]
    [InlineData("129 tiles · 0:00 / 1:31", false)]
    [InlineData("Aktueller Versatz: +12 ms", true)]
    [InlineData("Nachthimmel kaufen?", true)]
    [InlineData("Night Sky kaufen?", false)]
    [InlineData("Für Elise", true)]
    [InlineData("Für Elise kaufen?", true)]
    [InlineData("1.300", true)]
    [InlineData("45 %", true)]
    [InlineData("▶", true)]
    [InlineData("×200", true)]
    [InlineData("x200", false)]
    [InlineData("Für Elise\nEinstellungen", true)]
    [InlineData("Für Elise\nSettings", false)]
    [InlineData("/tmp/keyfall-data", true)]
    [InlineData("H4", true)]
    [InlineData("H-1", true)]
    [InlineData("B4", false)]
    [InlineData("Hx4", false)]
    [InlineData("Nachthimmel · Level 12", true)]
    [InlineData("Nachthimmel · Night Sky", false)]
    public void AllowsTableTextsOfTheLanguageFilledWithDataAndNothingElse(string shown, bool allowed) =>
        Assert.Equal(allowed, German.Allows(shown));
}
