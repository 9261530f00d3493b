using System.Collections.ObjectModel;
using Keyfall.Engine.Rendering;

namespace Keyfall.Progress;

/// <summary>
/// The fixed table of the six themes, and the resource paths of the theme in use for the play screen and the
/// fixed ones for the chart editor. A theme's number is its index in <see cref="ThemeDataList"/>. The stored theme
/// number is clamped into the table for paths and tile height, so a damaged profile still gets a play field.
/// The play run reads these when it starts, so a change of theme shows from the next run.
/// </summary>
public static class ThemeManager
{
    /// <summary>Index of the theme every player owns, whose pictures stand in for a missing one.</summary>
    public const int DefaultTheme = 0;

    public const string EditorFolder = "Editor";
    public const float SingleTileEditorHeight = 2.38f;

    public static readonly IReadOnlyList<ThemeData> ThemeDataList = new ReadOnlyCollection<ThemeData>(
    [
        new ThemeData("BlackTile", 0, 2.0f, Color.White),
        new ThemeData("NightSky", 10, 1.8f, Color.White),
        new ThemeData("Dawn", 5, 1.5f, Color.White),
        new ThemeData("BlueDawn", 50, 1.8f, Color.White),
        new ThemeData("Neon", 100, 2.0f, Color.White),
        new ThemeData("Winter", 300, 2.0f, Color.White),
    ]);

    public static readonly string SingleTileEditorPath = ThemeData.PathOf(EditorFolder, ThemePictures.SingleTile);
    public static readonly string LongTileEditorPath = ThemeData.PathOf(EditorFolder, ThemePictures.LongTile);
    public static readonly string PlaybackTileEditorPath = ThemeData.PathOf(EditorFolder, "PlaybackTile");

    /// <summary>The same for every theme: the playback tile is invisible and coins keep one look.</summary>
    public const string PlaybackTilePath = "PlaybackTile";
    public const string CoinTilePath = "CoinTile";

    public static ThemeData Default => ThemeDataList[DefaultTheme];

    /// <summary>The theme in use: the profile's theme number (or the one a run is played on) clamped into the table.</summary>
    public static ThemeData Current => Theme(Profile.Instance is { } p ? p.RunThemeId ?? p.ThemeId : DefaultTheme);

    public static string SingleTilePath => Current.SingleTilePath;
    public static string LongTilePath => Current.LongTilePath;
    public static string BackgroundParticlePath => Current.BackgroundParticlePath;
    public static string BackgroundImagePath => Current.BackgroundImagePath;
    public static float SingleTileHeight => Current.singleTileHeight;

    /// <summary>The record label of the theme in use, for the home screen's disk.</summary>
    public static string IconPath => Current.IconPath;

    /// <summary>Clamped into the table: below 0 is the first theme, past the end the last.</summary>
    public static int ClampIndex(int themeId) => Math.Clamp(themeId, 0, ThemeDataList.Count - 1);

    public static ThemeData Theme(int themeId) => ThemeDataList[ClampIndex(themeId)];

    public static bool IsTheme(int themeId) => themeId >= 0 && themeId < ThemeDataList.Count;

    /// <summary>The theme with this folder name, or null (ordinal: resource paths are case-sensitive).</summary>
    public static ThemeData? Find(string id)
    {
        foreach (var theme in ThemeDataList)
            if (theme.id == id) return theme;
        return null;
    }

    /// <summary>Whether some theme not yet owned is affordable now: the shop's dot on the home screen.</summary>
    public static bool HasThemeToUnlock() => Profile.Instance is { } profile && HasThemeToUnlock(profile);

    public static bool HasThemeToUnlock(Profile profile)
    {
        for (var i = 0; i < ThemeDataList.Count; i++)
            if (!profile.OwnedTheme(i) && ThemeDataList[i].price <= profile.Coins) return true;
        return false;
    }
}
