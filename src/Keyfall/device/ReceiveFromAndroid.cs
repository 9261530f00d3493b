using Keyfall.Engine.Scene;
using Keyfall.Engine.UI;

namespace Keyfall.Device;

/// <summary>
/// Receives the device plugin's answers. The plugin addresses them to the scene object named
/// <see cref="ObjectName"/>; "0" means the storage permission was granted and opens the My-songs popup, or, when
/// the player allowed it from the popup itself, lists the music folders there.
/// </summary>
public sealed class ReceiveFromAndroid : Component
{
    public const string ObjectName = "DeviceReceiver";
    public const string Granted = "0";
    public const string MySongPopup = "MySong";

    public void AndroidCallback(string result)
    {
        if (!string.Equals(result, Granted, StringComparison.Ordinal)) return;
        var screens = Host.GetSystem<ScreenManager>();
        if (screens == null)
        {
            Host.Logger.Info("storage permission granted; there is no screen manager to open the My-songs popup");
            return;
        }
        if (screens.IsOpen(MySongPopup))
        {
            Host.Services.Get<MySongs>(Keyfall.Core.HostServices.CompositionRoot)?.LoadLocalSong();
            return;
        }
        screens.OpenPopup(MySongPopup);
    }
}
