using Keyfall.Engine.UI;
using Keyfall.UI.L10n;

namespace Keyfall.Tests.Localization;

public class LocalizationTextTests
{
    private const string Table =
        "key,English,German\n" +
        "title,Settings,Einstellungen\n" +
        "required,Level {0} required,Ab Level {0}\n" +
        "blank,,\n" +
        "coins,{0} coins,{0} Münzen\n";

    [Fact]
    public void ALabelShowsItsTextAndRelabelsOnEveryChange()
    {
        using var t = new LocalizationTestHost(Table, stored: (int)SystemLanguage.English);
        var screens = new ScreenManager(t.Host);
        var label = screens.Root.Add(new LocalizationText("title", "layout"));
        Assert.Equal("Settings", label.Text);

        t.Loc.ChangeLanguage(SystemLanguage.German);
        Assert.Equal("Einstellungen", label.Text);
        Assert.Equal("Einstellungen", label.Value);
    }

    [Fact]
    public void ADetachedLabelStopsListeningAndCatchesUpWhenItReturns()
    {
        using var t = new LocalizationTestHost(Table, stored: (int)SystemLanguage.English);
        var screens = new ScreenManager(t.Host);
        var panel = screens.Root.Add(new Widget("panel"));
        var label = panel.Add(new LocalizationText("title"));
        panel.RemoveFromParent();

        t.Loc.ChangeLanguage(SystemLanguage.German);
        Assert.Equal("Settings", label.Text);

        screens.Root.Add(panel);
        Assert.Equal("Einstellungen", label.Text);
    }

    [Fact]
    public void ALabelBuiltBeforeItJoinsAUiKeepsItsLayoutTextUntilThen()
    {
        using var t = new LocalizationTestHost(Table, stored: (int)SystemLanguage.German);
        var label = new LocalizationText("title", "layout");
        Assert.Equal("layout", label.Text);
        new ScreenManager(t.Host).Root.Add(label);
        Assert.Equal("Einstellungen", label.Text);
    }

    [Fact]
    public void AnEmptyKeyOrAnEmptyTextLeavesTheLayoutText()
    {
        using var t = new LocalizationTestHost(Table, stored: (int)SystemLanguage.German);
        var screens = new ScreenManager(t.Host);
        var noKey = screens.Root.Add(new LocalizationText("", "layout"));
        var blank = screens.Root.Add(new LocalizationText("blank", "layout"));
        t.Loc.ChangeLanguage(SystemLanguage.English);
        Assert.Equal("layout", noKey.Text);
        Assert.Equal("layout", blank.Text);
    }

    [Fact]
    public void PlaceholdersAndKeyChangesApplyAtOnce()
    {
        using var t = new LocalizationTestHost(Table, stored: (int)SystemLanguage.English);
        var screens = new ScreenManager(t.Host);
        var label = screens.Root.Add(new LocalizationText("required"));
        label.SetArgs(5);
        Assert.Equal("Level 5 required", label.Text);
        t.Loc.ChangeLanguage(SystemLanguage.German);
        Assert.Equal("Ab Level 5", label.Text);
        label.Id = "title";
        Assert.Equal("Einstellungen", label.Text);
    }

    /// <summary>Any label and any button takes a key the same way, and a text set as it stands (data) forgets the
    /// key, so a song's name is not overwritten at the next change of language.</summary>
    [Fact]
    public void EveryLabelAndButtonTakesAKeyAndDataTextForgetsIt()
    {
        using var t = new LocalizationTestHost(Table, stored: (int)SystemLanguage.English);
        var screens = new ScreenManager(t.Host);
        var label = screens.Root.Add(new Label { TextKey = "title" });
        var button = screens.Root.Add(new Button { TextKey = "title" });
        var amount = screens.Root.Add(new Label());
        amount.SetTextKey("coins", 1300);
        var song = screens.Root.Add(new Label { TextKey = "title" });
        song.Text = "Für Elise";
        Assert.Equal(("Settings", "Settings", "1,300 coins", "Für Elise"), (label.Text, button.Text, amount.Text, song.Text));

        t.Loc.ChangeLanguage(SystemLanguage.German);
        Assert.Equal(("Einstellungen", "Einstellungen", "1.300 Münzen", "Für Elise", ""), (label.Text, button.Text, amount.Text, song.Text, song.TextKey));
    }
}
