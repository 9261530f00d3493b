using System.Globalization;
using System.Numerics;
using Keyfall.Core;
using Keyfall.Engine.Core;
using Keyfall.Engine.Rendering;
using Keyfall.Engine.UI;
using Keyfall.Progress;
using Keyfall.UI.L10n;
using Keyfall.UI.Popups;

namespace Keyfall.UI.Themes;

/// <summary>
/// One theme card of the shop: the theme's play field and record label in a frame that is green for the theme
/// in use, a "Selected" ribbon, and a buy button with the price or a select button. <see cref="Set"/> draws it
/// for a theme; buying or selecting redraws every card under the same parent. Coins are spent only after the
/// player says yes in the popup "Confirm", which names the theme, its price and the balance.
/// </summary>
public sealed class ThemeItemView : Widget
{
    public const float CardWidth = 300;
    public const float CardHeight = 640;
    public const string SelectedText = "Selected";
    public const string SelectText = "Select";
    private const float Frame = 8;
    private const float Radius = 30;

    public readonly Image border;
    public readonly Image preview;
    public readonly Image icon;
    public readonly Label priceText;
    public readonly Label selectedText;
    public readonly Button buyButton;
    public readonly Button selectButton;

    /// <summary>The theme number shown; −1 before the first <see cref="Set"/>.</summary>
    public int id = -1;
    public ThemeData? themeData;

    public ThemeItemView()
    {
        Name = "ThemeItem";
        Size = new Vector2(CardWidth, CardHeight);
        RaycastTarget = true;
        border = Add(Image.Panel(ThemeCardLook.OtherBorder, Radius)).Stretch();
        border.Name = "border";
        var previewHeight = (CardWidth - 2 * Frame) * ThemeArt.FieldHeightPixels / ThemeArt.FieldWidthPixels;
        preview = Add(new Image { Name = "preview", PreserveAspect = true }).At(Frame, Frame, CardWidth - 2 * Frame, previewHeight);

        var ribbon = Add(Image.Panel(new Color(0.08f, 0.09f, 0.16f, 0.82f), 26)).At(CardWidth / 2 - 110, 24, 220, 52);
        ribbon.Name = "selectedRibbon";
        selectedText = ribbon.Add(new Label(SelectedText, 30)
        {
            Name = "selectedText", Bold = true, Align = HorizontalAlign.Center, VerticalAlign = VerticalAlign.Middle, Wrap = false, AutoSize = true,
        }).Stretch(10, 0, 10, 0);

        var bottom = Frame + previewHeight;
        var rowHeight = CardHeight - bottom;
        icon = Add(new Image { Name = "icon", PreserveAspect = true }).At(14, bottom + (rowHeight - 96) / 2, 96, 96);
        buyButton = Add(new Button("", Buy) { Name = "buyButton", Color = Color.FromRgb(0xF59E0B) }).At(122, bottom + (rowHeight - 72) / 2, 164, 72);
        priceText = buyButton.Label;
        selectButton = Add(new Button(SelectText, Select) { Name = "selectButton" }).At(122, bottom + (rowHeight - 72) / 2, 164, 72);
    }

    /// <summary>Draws the card for theme <paramref name="id"/> as the profile stands now.</summary>
    public void Set(int id)
    {
        var profile = Profile.Instance;
        if (profile == null || !ThemeManager.IsTheme(id)) return;
        var look = ThemeCardLook.For(profile, id);
        if (this.id != id || themeData == null)
        {
            var host = Context?.Host ?? EngineHost.Current;
            icon.Sprite = ThemeArt.Load(host, look.IconPath, ThemeArt.PixelsPerUnit);
            preview.Sprite = ThemeArt.Load(host, look.Theme.PathOf(ThemePictures.Preview), ThemeArt.PixelsPerUnit);
        }
        this.id = id;
        themeData = look.Theme;
        border.Color = look.BorderColor;
        priceText.Text = look.PriceText;
        buyButton.Visible = look.BuyVisible;
        selectButton.Visible = look.SelectVisible;
        selectedText.Parent!.Visible = look.SelectedVisible;
    }

    public void Refresh() => Set(id);

    /// <summary>Asks before spending: a theme the player cannot afford gets the toast at once, one already owned
    /// is put in use, and any other opens the confirmation; its yes buys the theme.</summary>
    public void Buy()
    {
        var profile = Profile.Instance;
        if (profile == null || !ThemeManager.IsTheme(id)) return;
        var theme = ThemeManager.ThemeDataList[id];
        if (profile.OwnedTheme(id) || profile.Coins < theme.price)
        {
            Purchase();
            return;
        }
        var screens = Context?.Host.GetSystem<ScreenManager>() ?? ScreenManager.Instance;
        if (screens == null || !screens.IsRegistered(ViewNames.Confirm))
        {
            (Context?.Host ?? EngineHost.Current).Logger.Warning($"theme {theme.id}: no confirmation to ask through; nothing bought");
            return;
        }
        var bought = id;
        screens.OpenPopup(ViewNames.Confirm, new PopupData(
            UiText.Format(TextKeys.ThemeBuyTitle, UiText.Get(TextKeys.Theme(theme.id))),
            UiText.Format(TextKeys.ThemeBuyContent, Amount(theme.price), Amount(profile.Coins)),
            () => { if (id == bought) Purchase(); }));
    }

    /// <summary>A number of coins as the top bar writes it in the player's language ("1,250").</summary>
    private static string Amount(int coins) => Numbers.Count(coins);

    private void Purchase()
    {
        if (Profile.Instance is not { } profile) return;
        if (ThemeShop.Buy(profile, id) == ThemePurchase.NotEnoughMoney) return;
        RefreshSiblings();
    }

    public void Select()
    {
        var profile = Profile.Instance;
        if (profile == null || id < 0) return;
        ThemeShop.Select(profile, id);
        RefreshSiblings();
    }

    private void RefreshSiblings()
    {
        if (Parent == null)
        {
            Refresh();
            return;
        }
        foreach (var child in Parent.Children)
            if (child is ThemeItemView card && card.id >= 0) card.Refresh();
    }
}
