using Keyfall.Core;
using Keyfall.Engine.Core;
using Keyfall.Engine.Storage;
using Keyfall.Engine.UI;
using Keyfall.UI.L10n;

namespace Keyfall.UI;

/// <summary>
/// Tells the player about saving, in toasts: once, when the first screen shows, that this run keeps no progress
/// (the data folder cannot be written); when a save fails (again at most once a minute while saves keep failing);
/// and when saving works again. The settings show the same state (<see cref="Settings.SettingsPanel"/>).
/// </summary>
public sealed class SaveNotices : IEngineSystem
{
    /// <summary>While saves keep failing, a failure is toasted again only after this much time.</summary>
    public const double RepeatSeconds = 60;

    private readonly ScreenManager screens;
    private readonly DataWrites writes;
    private bool toldRefusal;
    private bool failing;
    private int failuresSeen;
    private double lastToast = double.NegativeInfinity;

    private SaveNotices(ScreenManager screens, DataWrites writes)
    {
        this.screens = screens;
        this.writes = writes;
    }

    /// <summary>Watches the host's data folder for the run; once per host.</summary>
    public static void Attach(EngineHost host, ScreenManager screens)
    {
        if (host.GetSystem<SaveNotices>() != null) return;
        host.AddSystem(new SaveNotices(screens, host.DataFolder.Writes));
    }

    void IEngineSystem.Update(EngineHost host)
    {
        if (writes.Refused != null)
        {
            if (toldRefusal || screens.CurrentScreen == null) return;
            toldRefusal = true;
            screens.Toast(UiText.Get(TextKeys.ToastProgressNotKept));
            return;
        }
        var now = host.Clock.UnscaledTime;
        var count = writes.FailureCount;
        if (count > failuresSeen)
        {
            failuresSeen = count;
            if (!failing || now - lastToast >= RepeatSeconds)
            {
                lastToast = now;
                screens.Toast(UiText.Get(TextKeys.ToastSaveFailed));
            }
            failing = true;
        }
        else if (failing && writes.Failing == null)
        {
            failing = false;
            screens.Toast(UiText.Get(TextKeys.ToastSavedAgain));
        }
    }
}
