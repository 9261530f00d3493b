using Keyfall.Audio;
using Keyfall.Core;
using Keyfall.Device;
using Keyfall.Engine.Core;
using Keyfall.Engine.UI;
using Keyfall.Gameplay;
using Keyfall.Practice;
using Keyfall.Progress;
using Keyfall.Services;
using Keyfall.Song;
using Keyfall.UI.L10n;
using Keyfall.UI.Popups;

namespace Keyfall.Cli;

/// <summary>
/// The composition root: every long-lived service of the game registered in a host, in the order start-up
/// brings them up. Nothing is made here; each service is made the first time something asks for it (the loading
/// scene asks for the first group, the home screen's first show for the profile and the game manager, the device
/// side waits for its first use). Commands, the window and tests build their hosts through this, and a test may
/// register a fake over one of these before anything uses it.
/// </summary>
public static class GameServices
{
    public static void Register(EngineHost host)
    {
        var services = host.Services;
        // The loading scene: the analytics SDK and its log, the main-thread queue, the advert manager, the
        // in-house analytics and the debug panel.
        services.Register(EventLog.Create);
        services.Register(h => new AnalyticsSdk(h));
        services.Register(h => new TavoSDKInit(h));
        services.Register(ThreadedCallbackManager.Create);
        services.Register<BaseAdsManager>(HouseAdvertManager.Create);
        services.Register(TavoGAManager.Create);
        services.Register(DebugManager.Create);

        // The main scene: the event bus, then what the home screen's first show brings up: the profile, then the
        // game manager (localization, the catalogue, the current chart, the song player).
        services.RegisterComponent<LoggerW>();
        services.RegisterComponent<EventManager>();
        services.Register(h => new Toasts(h));
        services.RegisterComponent<Profile>();
        services.Register<IPlayerSongs>(_ => Profile.Instance!);
        services.RegisterComponent<GameManager>(manager =>
        {
            manager.UseStartup(GameManagerStartup.Run);
            manager.Init();
        });
        services.RegisterComponent<Localization>();
        services.Register<IPlayerLanguage>(_ => Localization.Instance!);
        services.Register<ITextSource>(_ => Localization.Instance!);
        services.Register(h => new SongCatalogue(h));
        services.RegisterComponent<SongPlayer>();
        services.RegisterComponent<SoundManager>();
        services.RegisterComponent<UserSettings>();
        services.Register(h => new RunLauncher(h));
        services.Register(h => new MidiKeyboard(h));
        services.Register(h => new ResultApplier(h));
        services.Register(h => new ReplayStore(h.DataFolder, h.Logger));
        services.Register(h => new SongDifficulties(h));

        // The device side, made on its first use.
        services.Register(h => new DeviceBridge(h));
        services.Register<IDevicePlugin>(DesktopDevicePlugin.Create);
        services.Register<IStorageQuestion>(h => new ConfirmStorageQuestion(h));
        services.Register(h => new MySongs(h));
        services.RegisterComponent<MySongPlayer>();
        services.RegisterComponent<MySongPreparation>();
    }
}
