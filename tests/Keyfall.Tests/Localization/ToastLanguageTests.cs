using Keyfall.Core;
using Keyfall.UI.L10n;

namespace Keyfall.Tests.Localization;

public class ToastLanguageTests
{
    [Fact]
    public void A_toast_raised_in_english_reaches_the_player_in_their_language()
    {
        using var t = new GameTestHost();
        var shown = new List<string>();
        Toasts.Instance!.ToastShown += shown.Add;
        Keyfall.UI.L10n.Localization.Instance!.ChangeLanguage(SystemLanguage.German);
        GameManager.Toast("Out of coins");
        GameManager.Toast("/home/player/Music");
        Assert.Equal(Keyfall.UI.L10n.Localization.Instance.FromEnglish("Out of coins"), shown[0]);
        Assert.NotEqual("Out of coins", shown[0]);
        Assert.Equal("/home/player/Music", shown[1]);
    }

    /// <summary>A toast with values is raised in English too: its text is translated, then filled, numbers as
    /// the language writes them.</summary>
    [Fact]
    public void A_toast_with_values_is_translated_before_it_is_filled()
    {
        using var t = new GameTestHost();
        var shown = new List<string>();
        Toasts.Instance!.ToastShown += shown.Add;
        Keyfall.UI.L10n.Localization.Instance!.ChangeLanguage(SystemLanguage.German);
        GameManager.Toast(Keyfall.Device.MySongPlayer.CannotPlayToast, "bad", PlayerText.Get(TextKeys.MySongsReasonNotMidi));
        GameManager.Toast("{0} is not available", 1300);
        Assert.Equal(["bad kann nicht gespielt werden. Keine gültige MIDI-Datei", "1.300 ist nicht verfügbar"], shown);
    }
}
