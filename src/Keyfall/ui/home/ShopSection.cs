using System.Numerics;
using Keyfall.Core;
using Keyfall.Engine.Rendering;
using Keyfall.Engine.UI;
using Keyfall.UI.L10n;
using Keyfall.UI.Themes;

namespace Keyfall.UI.Home;

/// <summary>
/// The shop section: the theme cards and, under them, the instrument panel, in one scrolling column. The
/// instrument panel is made the first time the shop opens (it needs the song player's instrument list).
/// </summary>
public sealed class ShopSection : Widget
{
    private const float HeadingHeight = 64;
    private const float Gap = 28;

    private readonly ScrollView scroll;
    private readonly Label themesHeading;
    private InstrumentView? instruments;
    private bool instrumentsTried;

    public ShopSection()
    {
        Name = "shopGO";
        scroll = Add(new ScrollView { Name = "shopScroll" });
        scroll.Stretch();
        var content = scroll.Content;
        themesHeading = content.Add(Heading("themesHeading"));
        themesHeading.Row(Gap, HeadingHeight, 66, 66);
        Themes = content.Add(new ThemeShopPanel());
        Themes.Anchored(Anchors.TopCenter, new Vector2(0, Gap + HeadingHeight + 8), Themes.Size, Anchors.TopCenter);
        scroll.ContentHeight = Gap + HeadingHeight + 8 + Themes.Size.Y + 60;
    }

    public ThemeShopPanel Themes { get; }

    /// <summary>The instrument panel, once made.</summary>
    public InstrumentView? Instruments => instruments;

    private float InstrumentsTop => Gap + HeadingHeight + 8 + Themes.Size.Y + 48;

    /// <summary>Makes the instrument panel on first call and redraws its entries for the profile as it is.</summary>
    public void ShowInstruments(Func<IInstrumentPlayer?> make)
    {
        if (!instrumentsTried)
        {
            instrumentsTried = true;
            if (make() is { } player)
            {
                instruments = scroll.Content.Add(new InstrumentView(player));
                instruments.Anchored(Anchors.TopCenter, new Vector2(0, InstrumentsTop), instruments.Size, Anchors.TopCenter);
                ApplyTexts();
                scroll.ContentHeight = InstrumentsTop + instruments.Size.Y + 80;
            }
        }
        instruments?.Refresh();
    }

    public void ApplyTexts()
    {
        themesHeading.Text = UiText.Get(TextKeys.HomeShopThemes);
        foreach (var card in Themes.Cards)
        {
            card.selectedText.Text = UiText.Get(TextKeys.ThemeSelected);
            card.selectButton.Text = UiText.Get(TextKeys.ButtonSelect);
        }
        // The panel brings its own title; it is given the player's language here.
        if (instruments?.Find("title") is Label title) title.Text = UiText.Get(TextKeys.HomeShopInstruments);
    }

    private static Label Heading(string name) => new("", 48)
    {
        Name = name, Bold = true, Wrap = false, VerticalAlign = VerticalAlign.Middle, ShadowColor = new Color(0, 0, 0, 0.4f),
    };
}
