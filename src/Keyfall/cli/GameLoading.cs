using Keyfall.Core;
using Keyfall.Device;
using Keyfall.Engine.Core;
using Keyfall.Progress;
using Keyfall.Services;
using Keyfall.UI.L10n;

namespace Keyfall.Cli;

/// <summary>
/// The game's start through the loading scene: while the bar fills, the main scene loads the player's profile
/// ("user.dat"), the texts, then the game manager, whose start-up reads the catalogue, loads the current chart and
/// prepares the song player (piano samples decoded in parallel, SoundFonts written out). The main scene connects
/// the device side before the home screen opens.
/// </summary>
public static class GameLoading
{
    public static GameInit Begin(EngineHost host) => StartUp.Begin(host, Steps, ConnectDevice);

    public static (string Name, Func<bool> Run)[] Steps =>
    [
        ("profile", MainSceneLoad.Once(() => _ = Profile.Instance)),
        ("texts", MainSceneLoad.Once(() => _ = Localization.Instance?.Language)),
        ("catalogue, chart and song player", MainSceneLoad.Once(() => _ = GameManager.Instance)),
    ];

    private static void ConnectDevice(EngineHost host) => host.Services.Get<DeviceBridge>(HostServices.CompositionRoot)?.InitDevice();
}
