using System.Globalization;
using Keyfall.Core;
using Keyfall.Engine.Rendering;

namespace Keyfall.Progress;

/// <summary>
/// How one theme card is drawn for the profile as it is now. The card compares against the stored theme number
/// as it stands (not clamped), so an out-of-table number marks no card as in use. The theme in use need not be
/// owned: a new player's theme 1 shows both "selected" and the buy button.
/// </summary>
public readonly record struct ThemeCardLook(
    int Id,
    ThemeData Theme,
    Color BorderColor,
    string PriceText,
    bool BuyVisible,
    bool SelectVisible,
    bool SelectedVisible,
    string IconPath)
{
    public static readonly Color InUseBorder = new(0.2f, 0.85f, 0.3f);
    public static readonly Color OtherBorder = new(1f, 1f, 1f, 0.5f);

    /// <summary>The card of theme <paramref name="id"/>, which must be in the table.</summary>
    public static ThemeCardLook For(Profile profile, int id)
    {
        if (!ThemeManager.IsTheme(id)) throw new ArgumentOutOfRangeException(nameof(id), id, "no theme with this number");
        var theme = ThemeManager.ThemeDataList[id];
        var owned = profile.OwnedTheme(id);
        var inUse = id == profile.ThemeId;
        return new ThemeCardLook(
            id,
            theme,
            inUse ? InUseBorder : OtherBorder,
            Numbers.Count(theme.price),
            BuyVisible: !owned,
            SelectVisible: owned && !inUse,
            SelectedVisible: inUse,
            theme.IconPath);
    }
}
