using Keyfall.Device;
using Keyfall.Editor;
using Keyfall.Engine.UI;
using Keyfall.Gameplay;
using Keyfall.UI.Calibration;
using Keyfall.UI.Home;
using Keyfall.UI.OwnSongs;
using Keyfall.UI.Popups;
using Keyfall.UI.Results;
using Keyfall.UI.Settings;
using Keyfall.UI.Themes;
using Keyfall.UI.TopBar;

namespace Keyfall.UI;

/// <summary>
/// Registers every view the game opens by name with the screen manager, makes "Home" its home screen and gives
/// the views' buttons their sound.
/// </summary>
public static class ScreenRegistry
{
    /// <param name="instruments">The instruments the home screen's shop offers; by default the song player's.</param>
    public static void Register(ScreenManager screens, Func<IInstrumentPlayer?>? instruments = null)
    {
        screens.HomeScreen = ViewNames.Home;
        ButtonSounds.Install(screens);
        screens.RegisterScreen(ViewNames.Home, () => new HomeScene(instruments));
        screens.RegisterMenu(ViewNames.ProfileUI, () => new ProfileUI());
        screens.RegisterPopup(ViewNames.Settings, () => new SettingsPopup());
        screens.RegisterPopup(ViewNames.Rate, () => new RatePopup());
        screens.RegisterPopup(ViewNames.Confirm, () => new ConfirmPopup());
        screens.RegisterPopup(ViewNames.Languages, () => new LanguagesPopup());
        screens.RegisterPopup(ViewNames.Calibration, () => new CalibrationPopup());
        PlayScreens.Register(screens, () => new InstrumentPanel());
        MySongScene.Register(screens);
        ProgressViews.Register(screens);
        EditorViews.Register(screens);
    }

    /// <summary>The names of <see cref="ViewNames.All"/> the manager knows.</summary>
    public static IEnumerable<string> Registered(ScreenManager screens) => ViewNames.All.Where(screens.IsRegistered);
}
