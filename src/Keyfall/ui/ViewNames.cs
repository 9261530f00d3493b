using Keyfall.Engine.UI;

namespace Keyfall.UI;

/// <summary>The name of every screen, popup and menu the game opens, as the screen manager registers them.</summary>
public static class ViewNames
{
    public const string Home = "Home";
    public const string Game = "Game";
    public const string Result = "Result";
    public const string Admin = "Admin";
    public const string SongEditor = "SongEditor";
    public const string ProfileUI = "ProfileUI";
    public const string Revive = "Revive";
    public const string LevelUp = "LevelUp";
    public const string LevelInfo = "LevelInfo";
    public const string CoinsInfo = "CoinsInfo";
    public const string DiamondsInfo = "DiamondsInfo";
    public const string DailySpin = "DailySpin";
    public const string Rate = "Rate";
    public const string Settings = "Settings";
    public const string Languages = "Languages";
    public const string Listen = "Listen";
    public const string Confirm = "Confirm";
    public const string MySong = "MySong";

    /// <summary>Where the tiles of one of the player's own songs come from (opened from its My-songs row).</summary>
    public const string MySongTiles = "MySongTiles";

    /// <summary>The tap-along popup that measures the audio/visual offset (opened from the settings).</summary>
    public const string Calibration = "Calibration";

    /// <summary>The practice options of a song (opened from its preview).</summary>
    public const string Practice = "Practice";

    /// <summary>The timing graphs of the run that ended (opened from the result screen).</summary>
    public const string RunGraphs = "RunGraphs";

    /// <summary>What kind of view a name is: the five screens, the one menu, and popups for the rest.</summary>
    public static ViewKind KindOf(string name) => name switch
    {
        Home or Game or Result or Admin or SongEditor => ViewKind.Screen,
        ProfileUI => ViewKind.Menu,
        _ => ViewKind.Popup,
    };

    /// <summary>The name of <see cref="All"/> that matches <paramref name="text"/> in any case, or null.</summary>
    public static string? Find(string? text) =>
        text == null ? null : All.FirstOrDefault(n => string.Equals(n, text.Trim(), StringComparison.OrdinalIgnoreCase));

    /// <summary>Every name above, screens first.</summary>
    public static readonly IReadOnlyList<string> All =
    [
        Home, Game, Result, Admin, SongEditor, ProfileUI, Revive, LevelUp, LevelInfo, CoinsInfo, DiamondsInfo,
        DailySpin, Rate, Settings, Languages, Listen, Confirm, MySong, MySongTiles, Calibration, Practice, RunGraphs,
    ];
}
