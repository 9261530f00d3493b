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
}
