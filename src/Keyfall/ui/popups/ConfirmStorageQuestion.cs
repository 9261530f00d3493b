using Keyfall.Core;
using Keyfall.Device;
using Keyfall.Engine.Core;
using Keyfall.Engine.UI;
using Keyfall.UI.L10n;

namespace Keyfall.UI.Popups;

/// <summary>
/// The storage question as the popup "Confirm": "Need permission", yes allows Keyfall to look through the music
/// folders, no (or the back key, or the popup going away unanswered) refuses and writes "No accept" to the log.
/// With no screens to ask on, the answer is no at once.
/// </summary>
public sealed class ConfirmStorageQuestion : IStorageQuestion
{
    public const string NoAcceptLog = "No accept";

    private readonly EngineHost host;

    public ConfirmStorageQuestion(EngineHost host) => this.host = host;

    public void Ask(string question, Action<bool> answer)
    {
        ArgumentNullException.ThrowIfNull(answer);
        var screens = host.GetSystem<ScreenManager>();
        if (screens == null || !screens.IsRegistered(ViewNames.Confirm) || screens.IsOpen(ViewNames.Confirm))
        {
            host.Logger.Info("storage permission: there is no screen to ask the player on now");
            answer(false);
            return;
        }
        var answered = false;
        void Answer(bool granted)
        {
            if (answered) return;
            answered = true;
            if (!granted) host.Logger.Info(NoAcceptLog);
            answer(granted);
        }
        var text = question == StoragePermission.Question ? UiText.Get(TextKeys.PermissionMusicFolders) : question;
        screens.OpenPopup(ViewNames.Confirm, new PopupData(UiText.Get(TextKeys.PermissionTitle), text,
            () => Answer(true), () => Answer(false)), onInactive: () => Answer(false));
    }
}
