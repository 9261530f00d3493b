/*
 * Builds the coin popup's card once in OnCreate and fills its texts and balance in OnSet, which
 * relies on the widgets OnCreate assigned. Coins come in by two routes: an exchange button calls
 * RubiesToCoins with its row's diamond amount, and the advert button calls AdsToCoins, which pays
 * inside the callback handed to RewardedAdvert. Both change the shared Profile and then call
 * ShowBalance, because the label holds a formatted copy that does not follow the profile by
 * itself.
 */
using System.Globalization;
using System.Numerics;
using Keyfall.Audio;
using Keyfall.Core;
using Keyfall.Engine.Rendering;
using Keyfall.Engine.UI;
using Keyfall.Progress;
using Keyfall.Services;
using Keyfall.UI.Catalogue;

namespace Keyfall.UI.Results;

/// <summary>
/// The popup "CoinsInfo" (the top bar's coin button): the coin balance, diamonds traded for coins at the fixed
/// rates, and coins for watching an advert.
/// </summary>
public sealed class CoinsInfoPopup : View
{
    public Label coinsText = null!;

    /// <summary>The exchange buttons, one per rate, in the order of the rates.</summary>
    public readonly List<Button> exchangeButtons = new();
    public Button advertButton = null!;

    private Label title = null!;
    private Label exchangeTitle = null!;
    private Button close = null!;

    protected override void OnCreate()
    {
        var theme = Theme;
        var card = Add(new PopupCard(theme.Warm)).Anchored(Anchors.Center, new Vector2(0, 20), new Vector2(860, 1180));
        // The glow is added before the icon and texts because later siblings are drawn over
        // earlier ones.
        card.Add(new Image(theme.Glow) { Color = theme.Warm.WithAlpha(0.3f) }).Anchored(Anchors.TopCenter, new Vector2(0, -180), new Vector2(760, 560), Anchors.TopCenter);
        card.Add(new Icon(IconKind.Coin) { Shadow = true }).Anchored(Anchors.TopCenter, new Vector2(0, 56), new Vector2(150, 150), Anchors.TopCenter);
        title = card.Add(new Label("", 40) { Bold = true, Align = HorizontalAlign.Center, Color = theme.TextDim, Wrap = false });
        title.Row(222, 50, 40, 40);
        coinsText = card.Add(new Label("", 96) { Name = "coinsText", Bold = true, Align = HorizontalAlign.Center, Wrap = false, AutoSize = true, Color = theme.Warm, ShadowColor = new Color(0, 0, 0, 0.4f) });
        coinsText.Row(274, 112, 60, 60);
        exchangeTitle = card.Add(new Label("", 34) { Bold = true, Align = HorizontalAlign.Center, Wrap = false, AutoSize = true });
        exchangeTitle.Row(420, 48, 60, 60);
        // y is the top of the next row: rows are 116 high on a step of 132, which leaves a gap of
        // 16. The advert button sits at a fixed 900, so three rates fit (tops 488, 620 and 752,
        // the last ending at 868), while a fourth would start at 884 and run into it.
        var y = 488f;
        foreach (var (rubies, coins) in CoinExchange.Prices)
        {
            card.Add(new ExchangeRow(rubies, coins)).Row(y, 116, 60, 60);
            // The lambda captures this iteration's rubies, so each button trades its own rate.
            // Only the diamond amount is passed on; the coins shown in the row are not, as the
            // exchange works out the payout from the amount.
            var button = card.Add(new Button("", () => RubiesToCoins(rubies)) { Name = "exchange" + rubies, Color = theme.Warm });
            // The button is a child of the card, not of the row, so its place follows y by hand:
            // 18 above and 18 below its height of 80 centre it in the 116 of the row.
            button.Anchored(Anchors.TopRight, new Vector2(-84, y + 18), new Vector2(230, 80));
            button.Label.FontSize = 32;
            button.Label.Color = Color.FromRgb(0x3B2600);
            exchangeButtons.Add(button);
            y += 132;
        }
        advertButton = card.Add(new Button("", () => AdsToCoins(CoinExchange.AdvertCoins)) { Name = "advert", Color = SongItemView.AdvertColor });
        advertButton.Anchored(Anchors.TopCenter, new Vector2(0, 900), new Vector2(700, 104), Anchors.TopCenter);
        advertButton.Label.FontSize = 34;
        // The left inset of 92 keeps the text clear of the video icon added next.
        advertButton.Label.Stretch(92, 4, 28, 4);
        advertButton.Add(new Icon(IconKind.Video)).Anchored(Anchors.MiddleLeft, new Vector2(34, 0), new Vector2(50, 50));
        close = card.Add(new Button("", Close) { Outlined = true, Color = theme.TextDim, Shadow = false });
        close.Anchored(Anchors.TopCenter, new Vector2(0, 1030), new Vector2(560, 88), Anchors.TopCenter);
        close.Label.FontSize = 36;
    }

    protected override void OnSet(object? data)
    {
        title.Text = CatalogueText.Get(CatalogueText.Coins);
        exchangeTitle.Text = CatalogueText.Get(CatalogueText.Exchange);
        foreach (var b in exchangeButtons) b.Text = CatalogueText.Get(CatalogueText.ExchangeButton);
        // The promised amount and the amount paid on a click both come from
        // CoinExchange.AdvertCoins, so they cannot drift apart.
        advertButton.Text = CatalogueText.Format(CatalogueText.CoinsVideo, CoinExchange.AdvertCoins);
        close.Text = CatalogueText.Get(CatalogueText.Close);
        ShowBalance();
    }

    /// <summary>Trades diamonds for coins at the table's rate; an amount not in the table or not affordable does nothing.</summary>
    public void RubiesToCoins(int rubies)
    {
        // Without a profile the exchange is not attempted, and the balance is redrawn only when
        // the exchange reports success.
        if (Profile.Instance is { } profile && CoinExchange.RubiesToCoins(profile, rubies)) ShowBalance();
    }

    /// <summary>Coins for a rewarded advert watched to its end.</summary>
    public void AdsToCoins(int coins) => RewardedAdvert.Show(BaseAdsManager.RewardType.GetMoney, () =>
    {
        // The profile is looked up when the callback runs, not when the button is pressed. If
        // there is none by then, no coins are added and no sound plays.
        if (Profile.Instance is not { } profile) return;
        profile.Coins = profile.Coins + coins;
        SoundManager.Instance?.PlaySFX(SoundEffects.Reward);
        ShowBalance();
    });

    /// <summary>
    /// Reads the balance afresh on each call and shows 0 when there is no profile. Call it after
    /// any change of coins made here.
    /// </summary>
    private void ShowBalance() => coinsText.Text = Numbers.Count(Profile.Instance?.Coins ?? 0);

    /// <summary>One rate: "◆ 25 → coin 600".</summary>
    private sealed class ExchangeRow : Widget
    {
        /// <summary>
        /// The offsets are fixed for a row 116 high: icons of 56 at 30 leave 30 below. The contents
        /// end at 470, just left of the exchange button, which begins at 486 in the row's own
        /// coordinates (860 − 84 − 230 − 60).
        /// </summary>
        public ExchangeRow(int rubies, int coins)
        {
            Add(new Icon(IconKind.Diamond) { Shadow = true }).At(30, 30, 56, 56);
            Add(new Label(Numbers.Count(rubies), 40) { Bold = true, Wrap = false, VerticalAlign = VerticalAlign.Middle }).At(98, 0, 100, 116);
            Add(new Label("→", 40) { Bold = true, Wrap = false, VerticalAlign = VerticalAlign.Middle, Color = Color.FromRgb(0x7D83A8) }).At(196, 0, 60, 116);
            Add(new Icon(IconKind.Coin) { Shadow = true }).At(262, 30, 56, 56);
            Add(new Label(Numbers.Count(coins), 40) { Bold = true, Wrap = false, VerticalAlign = VerticalAlign.Middle, Color = IconShapes.Gold }).At(330, 0, 140, 116);
        }

        protected override void OnDraw(UiContext ctx, IRenderer r, float alpha)
        {
            var theme = ctx.Theme;
            // Rect is in drawn units, so the corner radius of 30 is scaled by WorldScale to keep
            // its proportion to the row.
            UiDraw.Panel(r, theme, Rect, UiDraw.Fade(theme.SurfaceRaised, alpha), 30 * WorldScale.Y);
        }
    }
}
