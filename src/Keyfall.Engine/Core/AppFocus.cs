namespace Keyfall.Engine.Core;

/// <summary>
/// Where the app stands on the desktop, as its window reports it: focused or not, minimised or not, the screen
/// locked or not. The app is paused (<see cref="EngineHost.SetApplicationPaused"/>, what a phone does when the
/// app goes to the background) while the window is minimised, while the screen is locked, and while the window is
/// without the focus unless <see cref="KeepRunningWithoutFocus"/>; it resumes when none of these holds any more.
/// Headless nothing reports, so nothing pauses.
/// </summary>
public sealed class AppFocus
{
    private readonly EngineHost host;
    private bool keepRunningWithoutFocus;

    internal AppFocus(EngineHost host) => this.host = host;

    public bool Focused { get; private set; } = true;
    public bool Minimized { get; private set; }
    public bool ScreenLocked { get; private set; }

    /// <summary>
    /// While true (a run is on the screen) the window keeps the screen saver from starting: a player on a MIDI
    /// keyboard or a gamepad gives the desktop no input, and a screen saver mid-song would blank it and pause the run.
    /// </summary>
    public bool KeepScreenAwake { get; set; }

    /// <summary>The player's choice: a window without the focus keeps running (minimised or locked still pause).</summary>
    public bool KeepRunningWithoutFocus
    {
        get => keepRunningWithoutFocus;
        set
        {
            keepRunningWithoutFocus = value;
            Apply();
        }
    }

    /// <summary>The window's state now (called once a frame); pauses or resumes the app when that changes the answer.</summary>
    public void Report(bool focused, bool minimized, bool screenLocked)
    {
        if (focused == Focused && minimized == Minimized && screenLocked == ScreenLocked) return;
        Focused = focused;
        Minimized = minimized;
        ScreenLocked = screenLocked;
        Apply();
    }

    /// <summary>Why the app is paused now ("the window lost the focus"), or null when it is not to be.</summary>
    public string? PauseReason =>
        Minimized ? "the window is minimised"
        : ScreenLocked ? "the screen is locked"
        : !Focused && !keepRunningWithoutFocus ? "the window lost the focus"
        : null;

    private void Apply()
    {
        if (host.IsQuitting) return;
        var reason = PauseReason;
        if ((reason != null) == host.IsPaused) return;
        host.Logger.Info(reason != null ? "app paused: " + reason : "app resumed");
        host.SetApplicationPaused(reason != null);
    }
}
