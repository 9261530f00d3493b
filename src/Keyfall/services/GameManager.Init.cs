using Keyfall.Audio;
using Keyfall.Progress;

namespace Keyfall.Core;

/// <summary>
/// The manager's start-up, run once when it is created: the catalogue (localization first, then the favourites
/// from the profile), the current song's chart, the song player, and the rating request cleared. Messages of the
/// song player and what the profile has to say about the stored progress become toasts.
/// </summary>
public sealed partial class GameManager
{
    private bool initialized;

    public bool Initialized => initialized;

    public void Init()
    {
        if (initialized) return;
        initialized = true;
        ReadSongList();
        LoadSong();
        var player = SongPlayer.Instance;
        if (player != null)
        {
            player.ToastRequested += Toast;
            player.Init();
        }
        RequestShowRate = false;
        if (HostServices.Find<Profile>()?.LoadNotice is { Length: > 0 } notice) Toast(notice);
    }

    // The other parts of the class leave Awake free; localization uses the constructor.
    protected override void Awake() => Init();
}
