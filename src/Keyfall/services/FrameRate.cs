using Keyfall.Engine.Core;

namespace Keyfall.Services;

/// <summary>
/// The game's target frame rate: 60 frames per second unless the player's frame-rate setting says otherwise.
/// Start-up and the first screen ask the window for it again (as a phone build sets it in both scenes), so the
/// window keeps the cap the settings give even if something else changed it.
/// </summary>
public static class FrameRate
{
    /// <summary>The stored setting of the cap.</summary>
    public const string CapSetting = "frameRateCap";

    public const int DefaultCap = 60;

    /// <summary>The frame-rate setting, else 60 (0: no cap beyond the display's refresh).</summary>
    public static int Target(EngineHost host) =>
        host.GetSystem<IFrameRateDisplay>()?.FrameRateCap ?? Math.Max(0, host.Settings.GetInt(CapSetting, DefaultCap));

    /// <summary>Caps the window (when there is one) at the target; returns the target.</summary>
    public static int Apply(EngineHost host)
    {
        var target = Target(host);
        host.GetSystem<IFrameRateDisplay>()?.ApplyFrameRateCap();
        return target;
    }
}
