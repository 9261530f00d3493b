using Keyfall.Engine.Core;

namespace Keyfall.Device;

/// <summary>
/// The device services the game calls through <see cref="DeviceBridge"/>: toasts, the storage permission and
/// the list of the device's audio files. Start-up registers which plugin the bridge makes on its first use. An answer to <see cref="RequestPermissions"/> comes later, on the main
/// thread, as <see cref="ReceiveFromAndroid.AndroidCallback"/> with "0" for granted.
/// </summary>
public interface IDevicePlugin
{
    /// <summary>Hands over the running app; the plugin needs it for every later call.</summary>
    void SetActivity(EngineHost activity);

    void Toast(string message);

    /// <summary>Asks for permission to read the player's music files unless it is already granted.</summary>
    void RequestPermissions();

    /// <summary>
    /// One entry per audio file: "title,path,artist,size,media type" (see <see cref="AudioListEntry"/>). A plugin
    /// that looks in the background answers what it has found so far and reports the rest through
    /// <see cref="AudioEntriesFound"/>.
    /// </summary>
    string[] AudioList();

    /// <summary>More entries of the listing <see cref="AudioList"/> started; raised on the main thread.</summary>
    event Action<IReadOnlyList<string>>? AudioEntriesFound;

    /// <summary>How far the listing has got.</summary>
    ScanProgress ListingProgress { get; }
}
