using Keyfall.Core;
using Keyfall.Engine.UI;
using Keyfall.Gameplay;
using Keyfall.Progress;
using Keyfall.Rules;
using Keyfall.Song;
using Keyfall.UI;
using Keyfall.UI.L10n;
using Keyfall.UI.Popups;

namespace Keyfall.Cli;

/// <summary>
/// Opens one view by name for looking at it (--screen): a screen by itself, a popup over the screen it belongs on
/// (the revive offer over a run, the others over the home screen), the top bar with the home screen. Views that
/// need data get what the game would give them: the current song, a sample result, the storage question.
/// </summary>
internal static class ScreenLook
{
    public static void Open(ScreenManager screens, string name)
    {
        EnsureChart();
        // The day's spin would cover the view being looked at.
        _ = Profile.Instance?.HasDailyReward;
        switch (ViewNames.KindOf(name))
        {
            case ViewKind.Screen:
                screens.OpenScreen(name, ScreenData(name));
                break;
            case ViewKind.Menu:
                screens.OpenScreen(ViewNames.Home);
                break;
            default:
                screens.OpenScreen(name == ViewNames.Revive ? ViewNames.Game : ViewNames.Home);
                screens.OpenPopup(name, PopupData(name));
                break;
        }
    }

    private static void EnsureChart()
    {
        var manager = GameManager.Instance!;
        if (manager.SongList.Count == 0) manager.ReadSongList();
        if (manager.SongTileData == null) manager.LoadSong();
    }

    private static SongData? CurrentSong => Profile.Instance?.SongData ?? GameManager.Instance?.SongList.FirstOrDefault();

    private static object? ScreenData(string name) => name switch
    {
        ViewNames.Result => new ResultData(CurrentSong, 486, 2, 9),
        ViewNames.SongEditor => GameManager.Instance?.SongTileData,
        _ => null,
    };

    private static object? PopupData(string name) => name switch
    {
        ViewNames.DailySpin => true,
        ViewNames.Listen => CurrentSong,
        ViewNames.Practice => CurrentSong,
        ViewNames.Confirm => new PopupData(UiText.Get(TextKeys.PermissionTitle), UiText.Get(TextKeys.PermissionMusicFolders)),
        _ => null,
    };
}
