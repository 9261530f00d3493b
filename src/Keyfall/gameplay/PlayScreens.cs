using Keyfall.Core;
using Keyfall.Engine.UI;

namespace Keyfall.Gameplay;

/// <summary>The views of a play run, for the screen manager: the game screen and the revive offer.</summary>
public static class PlayScreens
{
    public static void Register(ScreenManager screens)
    {
        screens.RegisterScreen(RunLauncher.GameScreenName, () => new GameplayScene());
        screens.RegisterPopup(RunLauncher.ReviveScreenName, () => new RevivePopup());
    }

    /// <summary>Registers the views unless the manager knows them already.</summary>
    public static void EnsureRegistered(ScreenManager screens)
    {
        if (!screens.IsRegistered(RunLauncher.GameScreenName)) Register(screens);
    }
}
