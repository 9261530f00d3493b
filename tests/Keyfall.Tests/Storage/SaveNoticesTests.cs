/*
 * Drives the real home and settings screens in a test host over a temporary folder, making saves
 * fail through the file system rather than a mock. One test breaks and repairs saving midway; the
 * other starts on a data path that is a file, so no save can succeed. Both check the toast and the
 * settings panel's state and detail texts. SaveNotices is attached to the host before the home
 * screen opens, and the settings are reached from there.
 */
using Keyfall.Core;
using Keyfall.Engine.Storage;
using Keyfall.Tests.Screens;
using Keyfall.UI;
using Keyfall.UI.Home;
using Keyfall.UI.L10n;
using Keyfall.UI.Settings;

namespace Keyfall.Tests.Storage;

/// <summary>
/// What the player is told about saving, on the home screen and in the settings. A save is made to fail by a
/// non-empty folder where the profile's backup goes (no rename lands on it); removing it lets the next save work.
/// Before, a failing save only set a field nobody showed.
/// </summary>
public sealed class SaveNoticesTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("keyfall-notices-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>
    /// Needs the home screen already open, since the click goes through its view; the popup is
    /// looked up only after the host has settled.
    /// </summary>
    private static SettingsPanel OpenSettings(ScreensTestHost t)
    {
        t.View<HomeScene>(ViewNames.Home).OnSettingsClicked();
        t.Settle();
        return t.View<SettingsPopup>(ViewNames.Settings).panel;
    }

    private static ScreensTestHost Home(DataFolder data)
    {
        var t = new ScreensTestHost(data);
        SaveNotices.Attach(t.Host, t.Screens);
        t.OpenHome();
        return t;
    }

    [Fact]
    public void A_failing_save_is_toasted_and_marked_in_the_settings_until_a_save_works_again()
    {
        using var t = Home(new DataFolder(root));
        var settings = OpenSettings(t);
        Assert.Equal(UiText.Get(TextKeys.SettingsSavingWorks), settings.savingState.Text);
        Assert.Equal($"Saved in {root}", settings.savingDetail.Text);

        // This save succeeds, so the failure that follows hits a folder where saving has worked.
        t.Profile.Coins = 10;
        Assert.True(t.Profile.SaveData());
        var blocked = Path.Combine(root, "user.dat.bak");
        File.Delete(blocked);
        Directory.CreateDirectory(Path.Combine(blocked, "in-the-way"));
        t.Profile.Coins = 20;
        Assert.False(t.Profile.SaveData());
        t.Settle(1);
        Assert.Equal(UiText.Get(TextKeys.ToastSaveFailed), t.Screens.ToastText);
        // A marker text: if the next failure raised a toast, it would replace this one.
        t.Screens.Toast("something else");
        // The next save moment tries again; a second failure so soon is not toasted again.
        Assert.False(t.Profile.SaveData());
        t.Settle(1);
        Assert.Equal("something else", t.Screens.ToastText);

        // The panel stayed open through the failure, so it is refreshed before its texts are read.
        settings.UpdateUI();
        Assert.Equal(UiText.Get(TextKeys.SettingsSavingFails), settings.savingState.Text);
        Assert.Equal($"cannot write {Path.Combine(root, "user.dat")}: is a directory", settings.savingDetail.Text);

        Directory.Delete(blocked, recursive: true);
        Assert.True(t.Profile.SaveData());
        t.Settle(1);
        Assert.Equal(UiText.Get(TextKeys.ToastSavedAgain), t.Screens.ToastText);
        settings.UpdateUI();
        Assert.Equal(UiText.Get(TextKeys.SettingsSavingWorks), settings.savingState.Text);
        // Coins were set to 20 before the failed saves and not since, so the value outlived both
        // failures in memory.
        Assert.Equal("20", JsonCoins(File.ReadAllText(Path.Combine(root, "user.dat"))));
    }

    [Fact]
    public void A_run_that_cannot_save_at_all_says_so_once_when_the_first_screen_shows_in_the_players_language()
    {
        var file = Path.Combine(root, "a-file");
        File.WriteAllText(file, "");
        var data = new DataFolder(file);
        using var t = new ScreensTestHost(data, SystemLanguage.German);
        SaveNotices.Attach(t.Host, t.Screens);
        // With no screen open yet the toast must stay empty; the notice waits for OpenHome.
        t.Settle(5);
        Assert.Equal("", t.Screens.ToastText);
        t.OpenHome();
        Assert.Equal("Der Fortschritt wird nicht gespeichert: Das Spiel kann nicht in seinen Datenordner schreiben.", t.Screens.ToastText);
        t.Screens.Toast("later");
        Assert.False(t.Profile.SaveData());
        t.Settle(5);
        Assert.Equal("later", t.Screens.ToastText);
        var settings = OpenSettings(t);
        Assert.Equal("In dieser Sitzung aus", settings.savingState.Text);
        // Only the sentence is translated; the reason after the colon stays English.
        Assert.Equal($"{file} kann nicht geschrieben werden: a file, not a folder", settings.savingDetail.Text);
        Assert.Equal("", File.ReadAllText(file));
    }

    private static string JsonCoins(string json)
    {
        // GetRawText returns the JSON token as written, so the number 20 compares as "20".
        using var doc = System.Text.Json.JsonDocument.Parse(json);
        return doc.RootElement.GetProperty("coins").GetRawText();
    }
}
