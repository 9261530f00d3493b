using System.Numerics;
using Keyfall.Core;
using Keyfall.Engine.Rendering;
using Keyfall.Engine.UI;
using Keyfall.UI.L10n;

namespace Keyfall.UI.Home;

/// <summary>The home screen's bottom bar: the home, songs and shop tabs on a raised strip.</summary>
public sealed class HomeTabBar : Widget
{
    public const float Height = 176;

    public HomeTabBar(Action onHome, Action onSongs, Action onShop)
    {
        Name = "tabBar";
        RaycastTarget = true;
        AnchorMin = new Vector2(0, 1);
        AnchorMax = new Vector2(1, 1);
        Pivot = new Vector2(0.5f, 1);
        Size = new Vector2(0, Height);
        Home = Tab(new GlyphIcon(ScreenGlyph.Home), onHome, 0, "homeTab");
        Songs = Tab(new GlyphIcon(ScreenGlyph.Songs), onSongs, 1, "songsTab");
        Shop = Tab(new GlyphIcon(ScreenGlyph.Shop), onShop, 2, "shopTab");
    }

    public SectionTab Home { get; }
    public SectionTab Songs { get; }
    public SectionTab Shop { get; }

    public void ApplyTexts()
    {
        Home.Text = UiText.Get(TextKeys.HomeTabHome);
        Songs.Text = UiText.Get(TextKeys.HomeTabSongs);
        Shop.Text = UiText.Get(TextKeys.HomeTabShop);
    }

    private SectionTab Tab(Widget picture, Action onClick, int index, string name)
    {
        var tab = Add(new SectionTab(picture, onClick) { Name = name });
        tab.AnchorMin = new Vector2(index / 3f, 0);
        tab.AnchorMax = new Vector2((index + 1) / 3f, 0);
        tab.Pivot = new Vector2(0.5f, 0);
        tab.Position = new Vector2(0, 10);
        tab.Size = new Vector2(-24, 150);
        return tab;
    }

    protected override void OnDraw(UiContext ctx, IRenderer r, float alpha)
    {
        var theme = ctx.Theme;
        var s = WorldScale.Y;
        UiDraw.Sprite(r, theme.Fade, new RectF(Rect.X, Rect.Y - 60 * s, Rect.Width, 60 * s), UiDraw.Fade(new Color(0, 0, 0, 0.5f), alpha), 180);
        UiDraw.Rect(r, Rect, UiDraw.Fade(theme.Surface, alpha * 0.97f));
        UiDraw.Rect(r, new RectF(Rect.X, Rect.Y, Rect.Width, 2 * s), UiDraw.Fade(theme.Outline, alpha * 0.7f));
    }
}
