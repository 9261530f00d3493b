/*
 * Shows the diamond balance and pays diamonds for a rewarded advert. OnCreate builds the widgets,
 * and OnSet then writes their texts and the current balance. A click runs OnAdsToDiamondsClicked,
 * which hands RewardedAdvert a callback to GetDiamonds; that adds to the shared Profile and
 * refreshes the label.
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

/// <summary>The popup "DiamondsInfo" (the top bar's diamond button): the diamond balance and diamonds for an advert.</summary>
public sealed class DiamondsInfoPopup : View
{
    public Label diamondsText = null!;
    public Button advertButton = null!;

    private Label title = null!;
    private Button close = null!;

    protected override void OnCreate()
    {
        var theme = Theme;
        var card = Add(new PopupCard(theme.Secondary)).Anchored(Anchors.Center, new Vector2(0, 20), new Vector2(860, 800));
        card.Add(new Image(theme.Glow) { Color = theme.Secondary.WithAlpha(0.3f) }).Anchored(Anchors.TopCenter, new Vector2(0, -180), new Vector2(760, 560), Anchors.TopCenter);
        card.Add(new Icon(IconKind.Diamond) { Shadow = true }).Anchored(Anchors.TopCenter, new Vector2(0, 60), new Vector2(160, 160), Anchors.TopCenter);
        title = card.Add(new Label("", 40) { Bold = true, Align = HorizontalAlign.Center, Color = theme.TextDim, Wrap = false });
        title.Row(236, 50, 40, 40);
        diamondsText = card.Add(new Label("", 96) { Name = "diamondsText", Bold = true, Align = HorizontalAlign.Center, Wrap = false, AutoSize = true, Color = theme.Secondary, ShadowColor = new Color(0, 0, 0, 0.4f) });
        diamondsText.Row(288, 112, 60, 60);
        advertButton = card.Add(new Button("", OnAdsToDiamondsClicked) { Name = "advert", Color = SongItemView.AdvertColor });
        advertButton.Anchored(Anchors.TopCenter, new Vector2(0, 470), new Vector2(700, 104), Anchors.TopCenter);
        advertButton.Label.FontSize = 34;
        // The left inset of 92 keeps the text clear of the video icon at the button's left edge.
        advertButton.Label.Stretch(92, 4, 28, 4);
        advertButton.Add(new Icon(IconKind.Video)).Anchored(Anchors.MiddleLeft, new Vector2(34, 0), new Vector2(50, 50));
        close = card.Add(new Button("", Close) { Outlined = true, Color = theme.TextDim, Shadow = false });
        close.Anchored(Anchors.TopCenter, new Vector2(0, 630), new Vector2(560, 88), Anchors.TopCenter);
        close.Label.FontSize = 36;
    }

    protected override void OnSet(object? data)
    {
        title.Text = CatalogueText.Get(CatalogueText.Diamonds);
        // Formats the same constant that a click later pays, so the offer and the payout agree.
        advertButton.Text = CatalogueText.Format(CatalogueText.DiamondsVideo, CoinExchange.AdvertDiamonds);
        close.Text = CatalogueText.Get(CatalogueText.Close);
        ShowBalance();
    }

    /// <summary>
    /// Nothing is paid here: the diamonds wait in the callback until RewardedAdvert runs it.
    /// </summary>
    public void OnAdsToDiamondsClicked() =>
        RewardedAdvert.Show(BaseAdsManager.RewardType.GetDiamond, () => GetDiamonds(CoinExchange.AdvertDiamonds));

    /// <summary>
    /// Pays at once, with no advert of its own, so a caller must have earned the amount first.
    /// Without a profile it leaves silently: no diamonds, no sound and no change to the label.
    /// </summary>
    public void GetDiamonds(int amount)
    {
        if (Profile.Instance is not { } profile) return;
        profile.Diamonds = profile.Diamonds + amount;
        SoundManager.Instance?.PlaySFX(SoundEffects.Reward);
        ShowBalance();
    }

    /// <summary>
    /// The label is only a copy of the balance, so this has to follow each change made here; a
    /// missing profile reads as 0.
    /// </summary>
    private void ShowBalance() => diamondsText.Text = Numbers.Count(Profile.Instance?.Diamonds ?? 0);
}
