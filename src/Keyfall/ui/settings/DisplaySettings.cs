using Keyfall.Engine.Core;
using Keyfall.Services;

namespace Keyfall.UI.Settings;

/// <summary>
/// Fullscreen and the frame-rate cap, kept in the settings and applied to the window at once (when there is one;
/// headless runs only keep them). F11 toggles fullscreen in the window too; the stored value follows it.
/// </summary>
public sealed class DisplaySettings : IFrameRateDisplay
{
    public const string FullscreenSetting = "fullscreen";
    public const string FrameRateCapSetting = FrameRate.CapSetting;
    public const int DefaultFrameRateCap = FrameRate.DefaultCap;

    /// <summary>The caps the settings offer, lowest first; 0 (no cap) last.</summary>
    public static readonly IReadOnlyList<int> FrameRateCaps = [30, 60, 90, 120, 144, 165, 240, 0];

    private readonly EngineHost host;

    private DisplaySettings(EngineHost host, IWindowDisplay? window)
    {
        this.host = host;
        Window = window;
    }

    public IWindowDisplay? Window { get; }

    /// <summary>The host's display settings; with none installed (no window), the stored values alone. Nothing is
    /// installed here: this may be called while the host walks its systems.</summary>
    public static DisplaySettings For(EngineHost host) => host.GetSystem<DisplaySettings>() ?? new DisplaySettings(host, null);

    /// <summary>Adds the display settings for a window and gives it the stored fullscreen and cap.</summary>
    public static DisplaySettings Install(EngineHost host, IWindowDisplay? window)
    {
        if (host.GetSystem<DisplaySettings>() != null) throw new InvalidOperationException("the host already has display settings");
        var system = new DisplaySettings(host, window);
        host.AddSystem(system);
        if (window != null)
        {
            window.FrameRateCap = system.FrameRateCap;
            if (system.Fullscreen != window.Fullscreen) window.Fullscreen = system.Fullscreen;
        }
        return system;
    }

    public bool Fullscreen
    {
        get => host.Settings.GetInt(FullscreenSetting, 0) == 1;
        set
        {
            host.Settings.SetInt(FullscreenSetting, value ? 1 : 0);
            if (Window != null && Window.Fullscreen != value) Window.Fullscreen = value;
        }
    }

    /// <summary>The stored cap; a number that is no cap of the list reads as the default.</summary>
    public int FrameRateCap
    {
        get
        {
            var cap = host.Settings.GetInt(FrameRateCapSetting, DefaultFrameRateCap);
            return FrameRateCaps.Contains(cap) ? cap : DefaultFrameRateCap;
        }
        set
        {
            if (!FrameRateCaps.Contains(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "not a frame-rate cap the settings offer");
            host.Settings.SetInt(FrameRateCapSetting, value);
            if (Window != null) Window.FrameRateCap = value;
        }
    }

    public void ApplyFrameRateCap()
    {
        var cap = FrameRateCap;
        if (Window != null && Window.FrameRateCap != cap) Window.FrameRateCap = cap;
    }

    void IEngineSystem.EarlyUpdate(EngineHost host)
    {
        // F11 switches the window itself; keep the setting in step.
        if (Window != null && Window.Fullscreen != Fullscreen) host.Settings.SetInt(FullscreenSetting, Window.Fullscreen ? 1 : 0);
    }
}
