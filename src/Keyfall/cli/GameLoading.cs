using Keyfall.Core;
using Keyfall.Device;
using Keyfall.Engine.Core;
using Keyfall.Gameplay;
using Keyfall.Progress;
using Keyfall.Services;
using Keyfall.UI.L10n;

namespace Keyfall.Cli;

/// <summary>
/// The game's start through the loading scene: while the bar fills, the main scene loads the player's profile
/// ("user.dat"), the texts, then the game manager, whose start-up reads the catalogue, loads the current chart and
/// prepares the song player (piano samples decoded in parallel, SoundFonts written out), and what the game screen
/// would otherwise make in its first frame (the theme's play-field pictures, the coin sound). The main scene connects
/// the device side before the home screen opens.
/// </summary>
public static class GameLoading
{
    public static GameInit Begin(EngineHost host) => StartUp.Begin(host, Steps, ConnectDevice);

    public static (string Name, Func<bool> Run)[] Steps =>
    [
        ("profile", MainSceneLoad.Once(() => _ = Profile.Instance)),
        // The theme is known with the profile: its play-field pictures are read on other threads meanwhile.
        ("play field (coin sound; pictures being read)", MainSceneLoad.Once(() => PlayPreload.Begin(EngineHost.Current))),
        ("texts", MainSceneLoad.Once(() => _ = Localization.Instance?.Language)),
        ("catalogue, chart and song player", MainSceneLoad.Once(() => _ = GameManager.Instance)),
        ("play field's pictures and the game screen", MainSceneLoad.Once(() => PlayPreload.Finish(EngineHost.Current))),
    ];

    private static void ConnectDevice(EngineHost host) => host.Services.Get<DeviceBridge>(HostServices.CompositionRoot)?.InitDevice();
}
