using Keyfall.Core;
using Keyfall.Device;
using Keyfall.Engine.Scene;
using Keyfall.Gameplay;
using Keyfall.Services;
using Keyfall.UI.L10n;
using Keyfall.UI.Settings;
using Keyfall.UI;

namespace Keyfall.Cli;

/// <summary>
/// What the game needs before its first screen: the sound (at the stored volumes), the MIDI keyboards, the window's display settings,
/// the tile templates, the language and every view registered by name. Then either the loading scene, which brings
/// up the long-lived services and the player's data and opens the home screen (<see cref="Launch"/>), or, for a
/// look at one view, the callback queue, the advert provider and the device side at once (<see cref="Prepare"/>).
/// </summary>
internal static class GameStart
{
    /// <summary>The game as the player starts it: through the loading scene to the home screen.</summary>
    public static GameInit Launch(WindowRun.Session session, SystemLanguage? language)
    {
        Common(session, language);
        return GameLoading.Begin(session.Host);
    }

    /// <summary>Everything up at once, so a view can be opened straight away.</summary>
    public static void Prepare(WindowRun.Session session, SystemLanguage? language)
    {
        var host = session.Host;
        Common(session, language);
        ThreadedCallbackManager.Ensure(host);
        BaseAdsManager.Ensure(host);
        DeviceBridge.Instance!.InitDevice();
    }

    /// <summary>
    /// Around one run of the play command: every view registered, so the run ends on the result screen as in the
    /// game. With <paramref name="menus"/> (a player's run in the window, which goes on from the result screen
    /// into the game) also what the menus need: the stored volumes, the display settings, the device side.
    /// </summary>
    public static void AroundRun(WindowRun.Session session, bool menus)
    {
        var host = session.Host;
        TileTemplates.EnsureRegistered(host);
        ScreenRegistry.Register(session.Screens);
        if (!menus) return;
        AudioVolumes.Apply(host);
        DisplaySettings.Install(host, session.Window is { } window ? new RaylibDisplay(window) : null);
        ThreadedCallbackManager.Ensure(host);
        BaseAdsManager.Ensure(host);
        DeviceBridge.Instance!.InitDevice();
    }

    private static void Common(WindowRun.Session session, SystemLanguage? language)
    {
        var host = session.Host;
        SessionAudio.Connect(session);
        SessionMidi.Connect(session);
        AudioVolumes.Apply(host);
        DisplaySettings.Install(host, session.Window is { } window ? new RaylibDisplay(window) : null);
        TileTemplates.EnsureRegistered(host);
        if (language is { } lang) Localization.Instance!.ChangeLanguage(lang);
        ScreenRegistry.Register(session.Screens);
    }
}
