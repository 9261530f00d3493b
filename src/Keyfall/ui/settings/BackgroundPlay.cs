using Keyfall.Engine.Core;

namespace Keyfall.UI.Settings;

/// <summary>
/// The player's choice whether the game goes on while its window is without the focus (a run played with music
/// in another window's way, say). Off by default: the app pauses when the focus goes. Minimising the window or
/// locking the screen pauses it either way.
/// </summary>
public static class BackgroundPlay
{
    public const string Setting = "keepPlayingUnfocused";

    public static bool KeepPlaying(EngineHost host) => host.Settings.GetInt(Setting, 0) == 1;

    public static void SetKeepPlaying(EngineHost host, bool on)
    {
        host.Settings.SetInt(Setting, on ? 1 : 0);
        host.Focus.KeepRunningWithoutFocus = on;
    }

    /// <summary>Gives the host the stored choice (at start).</summary>
    public static void Apply(EngineHost host) => host.Focus.KeepRunningWithoutFocus = KeepPlaying(host);
}
