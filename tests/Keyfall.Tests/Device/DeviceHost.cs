using Keyfall.Core;
using Keyfall.Device;
using Keyfall.Engine.UI;

namespace Keyfall.Tests.Device;

/// <summary>
/// A headless game with a screen manager that knows "MySong" and "Game" as empty views, a desktop device plugin
/// that looks only in the given folders, and the toasts collected.
/// </summary>
internal sealed class DeviceHost : IDisposable
{
    public DeviceHost(params string[] scanRoots)
    {
        Game = new GameTestHost(assets: Keyfall.Tests.Song.SongTestFiles.AssetsFolder);
        Screens = new ScreenManager(Game.Host);
        Game.Host.AddSystem(Screens);
        Screens.RegisterPopup(ReceiveFromAndroid.MySongPopup, () => new EmptyView());
        Screens.RegisterScreen(MySongPlayer.GameScreen, () => new EmptyView());
        Game.Host.Services.Register<IDevicePlugin>(host =>
        {
            var plugin = DesktopDevicePlugin.Create(host);
            plugin.ScanRoots = () => scanRoots;
            plugin.PermissionAsked += Questions.Add;
            return plugin;
        });
        Manager = GameManager.Instance!;
        Keyfall.Core.Toasts.Instance!.ToastShown += Toasts.Add;
        DeviceBridge.Instance!.InitDevice();
    }

    public GameTestHost Game { get; }
    public ScreenManager Screens { get; }
    public GameManager Manager { get; }
    public List<string> Toasts { get; } = new();
    public List<string> Questions { get; } = new();

    public DesktopDevicePlugin Plugin => (DesktopDevicePlugin)DeviceBridge.Instance!.Plugin!;

    public MySongs Songs => MySongs.Instance!;

    public int OpenPopups(string name) => Screens.Popups.Count(p => p.ViewName == name);

    /// <summary>Frames until the listing is complete (the worker runs meanwhile).</summary>
    public void FinishListing()
    {
        var done = Game.Host.RunUntil(() =>
        {
            if (Songs.LocalSongScan.Done) return true;
            Thread.Sleep(1);
            return false;
        }, 5000);
        Assert.True(done, "the listing did not finish");
    }

    /// <summary>Frames until the conversion under way is settled and the screens have stopped moving.</summary>
    public void FinishPlaying()
    {
        Assert.True(Songs.MySongPlayer.WaitForConversion(TimeSpan.FromSeconds(20)), "the conversion did not finish");
        Game.Host.RunFrames(40);
    }

    public void Dispose() => Game.Dispose();

    private sealed class EmptyView : View
    {
    }
}
