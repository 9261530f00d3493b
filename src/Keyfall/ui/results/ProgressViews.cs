using Keyfall.Audio;
using Keyfall.Core;
using Keyfall.Engine.UI;
using Keyfall.Gameplay;
using Keyfall.Progress;
using Keyfall.Song;

namespace Keyfall.UI.Results;

/// <summary>The names of the result and reward views, and their registration with the screen manager.</summary>
public static class ProgressViews
{
    public const string Result = RunLauncher.ResultScreenName;
    public const string LevelUp = "LevelUp";
    public const string LevelInfo = "LevelInfo";
    public const string CoinsInfo = "CoinsInfo";
    public const string DiamondsInfo = "DiamondsInfo";
    public const string DailySpin = "DailySpin";
    public const string Listen = Catalogue.SongItemView.ListenPopupName;

    /// <summary>
    /// Registers the screen "Result" and the popups "LevelUp", "LevelInfo", "CoinsInfo", "DiamondsInfo" and
    /// "DailySpin"; and the preview popup "Listen" when nobody registered it yet, wired to start runs and to play
    /// every song the player may play (free, owned, or anything for administrators).
    /// </summary>
    public static void Register(ScreenManager screens)
    {
        screens.RegisterScreen(Result, () => new ResultScene());
        screens.RegisterPopup(LevelUp, () => new LevelUpPopup());
        screens.RegisterPopup(LevelInfo, () => new LevelInfoPopup());
        screens.RegisterPopup(CoinsInfo, () => new CoinsInfoPopup());
        screens.RegisterPopup(DiamondsInfo, () => new DiamondsInfoPopup());
        screens.RegisterPopup(DailySpin, () => new DailySpinPopup());
        if (!screens.IsRegistered(Listen)) screens.RegisterPopup(Listen, CreateListenPopup);
        screens.RegisterPopup(ViewNames.RunGraphs, () => new RunGraphsPopup());
        screens.RegisterPopup(ViewNames.Practice, () => new Practice.PracticePopup());
    }

    /// <summary>The preview popup with the catalogue's play action.</summary>
    public static ListenPopup CreateListenPopup() => new()
    {
        PlayAction = song =>
        {
            Services.BaseAdsManager.INSTANCE?.HideBanner();
            GameManager.Instance?.Play(song);
        },
        PracticeAction = song => ScreenManager.Instance?.OpenPopup(ViewNames.Practice, song),
        // Free songs belong to everyone: the preview plays whatever a song row would let the player play.
        Owned = id => GameManager.Instance is { } manager && Profile.Instance is { } profile
            && manager.SongList.Find(s => s.id == id) is { } song && SongUnlock.Playable(song, profile, manager.IsAdmin),
    };
}
