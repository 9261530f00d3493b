using Keyfall.Core;
using Keyfall.Engine.Core;
using Keyfall.Engine.Scene;

namespace Keyfall.Device;

/// <summary>
/// The bridge to the device: toasts, the storage permission and the device's audio list. The plugin is made on
/// its first use (start-up registers which one, <see cref="IDevicePlugin"/>); once connected
/// (<see cref="InitDevice"/>), every toast goes to the device and files dropped onto the window are taken.
/// </summary>
public sealed class DeviceBridge
{
    private readonly EngineHost host;
    private IDevicePlugin? plugin;
    private bool deviceReady;

    public DeviceBridge(EngineHost host) => this.host = host;

    /// <summary>The bridge of the current host.</summary>
    public static DeviceBridge? Instance => HostServices.Get<DeviceBridge>();

    /// <summary>True once the device plugin exists and has the app; it never goes back to false.</summary>
    public bool PluginReady { get; private set; }

    /// <summary>The device plugin, null until its first use.</summary>
    public IDevicePlugin? Plugin => plugin;

    /// <summary>Whether Keyfall may read the player's music folders (the stored answer to the question).</summary>
    public bool StoragePermissionGranted => StoragePermission.IsGranted(host.Settings);

    /// <summary>
    /// Connects the device side once: toasts (those waiting too) go to the device from now on, and files dropped
    /// onto the window are taken. Start-up calls it when the screen manager exists; every device call makes sure
    /// of it. The plugin itself is still made on its first use.
    /// </summary>
    public void InitDevice()
    {
        if (deviceReady) return;
        deviceReady = true;
        var toasts = host.Services.Get<Toasts>(HostServices.CompositionRoot)!;
        toasts.ToastShown += ToastOnDevice;
        host.Services.Get<MySongPlayer>(HostServices.CompositionRoot);
        while (toasts.TryTakePending(out var message)) ToastOnDevice(message);
    }

    public void RequestPermissions()
    {
        InitDevice();
        InitPlugin();
        plugin!.RequestPermissions();
    }

    /// <summary>The device's audio list. Every listing asks for the permission again first.</summary>
    public string[] AudioList()
    {
        InitDevice();
        InitPlugin();
        plugin!.RequestPermissions();
        host.Logger.Info("AudioList");
        return plugin.AudioList();
    }

    private void InitPlugin()
    {
        if (PluginReady) return;
        plugin = host.Services.Get<IDevicePlugin>(HostServices.CompositionRoot)!;
        plugin.SetActivity(host);
        EnsureReceiver();
        PluginReady = true;
    }

    /// <summary>The device's answers are addressed to an object by name; it lives for the whole run.</summary>
    private void EnsureReceiver()
    {
        if (host.Find(ReceiveFromAndroid.ObjectName)?.GetComponent<ReceiveFromAndroid>() != null) return;
        var obj = new GameObject(host, ReceiveFromAndroid.ObjectName);
        host.DontDestroyOnLoad(obj);
        obj.AddComponent<ReceiveFromAndroid>();
    }

    private void ToastOnDevice(string message)
    {
        InitPlugin();
        plugin!.Toast(message);
    }
}
