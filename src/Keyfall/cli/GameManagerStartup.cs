using Keyfall.Audio;
using Keyfall.Core;
using Keyfall.Gameplay;
using Keyfall.Progress;
using Keyfall.Song;

namespace Keyfall.Cli;

/// <summary>
/// What <see cref="GameManager.Init"/> does, once, when the manager is made: the catalogue (localization first,
/// then the favourites from the profile), the current song's chart, the song player, and the rating request
/// cleared. Messages of the song player and what the profile has to say about the stored progress become toasts.
/// </summary>
public static class GameManagerStartup
{
    public static void Run(GameManager manager)
    {
        var catalogue = manager.Host.Services.Get<SongCatalogue>(HostServices.CompositionRoot)!;
        catalogue.ReadSongList();
        catalogue.LoadSong();
        var player = SongPlayer.Instance;
        if (player != null)
        {
            player.ToastRequested += GameManager.Toast;
            player.Init();
        }
        RunLauncher.Instance!.RequestShowRate = false;
        if (HostServices.Find<Profile>()?.LoadNotice is { Length: > 0 } notice) GameManager.Toast(notice);
    }
}
