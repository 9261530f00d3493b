using Keyfall.Core;
using Keyfall.Engine.UI;

namespace Keyfall.Gameplay;

/// <summary>The views of a play run, for the screen manager: the game screen and the revive offer.</summary>
public static class PlayScreens
{
    /// <param name="instruments">Makes the game screen's instrument choice; without it the screen shows none.</param>
    public static void Register(ScreenManager screens, Func<IInstrumentPanel>? instruments = null)
    {
        screens.RegisterScreen(RunLauncher.GameScreenName, () => new GameplayScene(instruments));
        screens.RegisterPopup(RunLauncher.ReviveScreenName, () => new RevivePopup());
    }

    /// <summary>Registers the views unless the manager knows them already.</summary>
    public static void EnsureRegistered(ScreenManager screens, Func<IInstrumentPanel>? instruments = null)
    {
        if (!screens.IsRegistered(RunLauncher.GameScreenName)) Register(screens, instruments);
    }
}
