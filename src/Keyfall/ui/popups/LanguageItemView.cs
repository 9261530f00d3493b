using System.Numerics;
using Keyfall.Core;
using Keyfall.Engine.Rendering;
using Keyfall.Engine.UI;
using Keyfall.UI.L10n;

namespace Keyfall.UI.Popups;

/// <summary>
/// One entry of the languages popup: the language's own name on a row that is one big toggle, with a check mark
/// and an accent outline while it is the chosen one.
/// </summary>
public sealed class LanguageItemView : Widget
{
    public const float RowHeight = 104;

    public readonly Toggle toggle;
    public readonly SystemLanguage lang;
    private readonly Label nameText;

    public LanguageItemView(SystemLanguage lang)
    {
        this.lang = lang;
        Name = "language" + LanguageNames.Name(lang);
        toggle = Add(new RowToggle { Name = "toggle" });
        toggle.Stretch();
        nameText = toggle.Add(new Label("", 40) { Name = "nameText", Bold = true, Wrap = false, VerticalAlign = VerticalAlign.Middle, AutoSize = true, MinFontSize = 24 });
        nameText.Stretch(40, 0, 120, 0);
        var check = toggle.Add(new GlyphIcon(ScreenGlyph.Check, Color.FromRgb(0x34D399)) { Name = "check" });
        check.Anchored(Anchors.MiddleRight, new Vector2(-40, 0), new Vector2(48, 48));
        toggle.OnGraphic = check;
    }

    /// <summary>The language's name as it calls itself (the same in every language).</summary>
    public void ApplyTexts() => nameText.Text = UiText.Get(TextKeys.Language(lang));

    /// <summary>The whole row switches; its look shows on and off.</summary>
    private sealed class RowToggle : Toggle
    {
        public RowToggle() => DrawSwitch = false;

        protected override void OnDraw(UiContext ctx, IRenderer r, float alpha)
        {
            var theme = ctx.Theme;
            var radius = Rect.Height / 2;
            var fill = IsOn ? UiDraw.Darken(theme.Accent, 0.55f) : theme.SurfaceRaised;
            if (IsHovered) fill = UiDraw.Lighten(fill, 0.06f);
            UiDraw.Panel(r, theme, Rect, UiDraw.Fade(fill, alpha), radius);
            if (IsOn) UiDraw.PanelOutline(r, theme, Rect, UiDraw.Fade(theme.Accent, alpha), radius);
        }
    }
}
