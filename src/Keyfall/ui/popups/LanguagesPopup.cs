using System.Numerics;
using Keyfall.Core;
using Keyfall.Engine.Rendering;
using Keyfall.Engine.UI;
using Keyfall.UI.L10n;
using Keyfall.UI.Results;

namespace Keyfall.UI.Popups;

/// <summary>
/// The popup "Languages": one entry per language of the string table, the current one switched on. Choosing
/// another changes the language at once; every label on screen relabels itself.
/// </summary>
public sealed class LanguagesPopup : View
{
    public readonly List<LanguageItemView> languageItemViews = new();
    public LanguageItemView? languageItemView;

    private Label title = null!;
    private Button closeButton = null!;

    protected override void OnCreate()
    {
        var theme = Theme;
        var l10n = Localization.Instance!;
        var languages = l10n.LanguageList;
        var listHeight = MathF.Min(1180, languages.Count * (LanguageItemView.RowHeight + 14) + 10);
        var card = Add(new PopupCard(theme.Accent)).Anchored(Anchors.Center, new Vector2(0, 10), new Vector2(860, listHeight + 380));
        card.Add(new GlyphIcon(ScreenGlyph.Globe, theme.AccentBright)).Anchored(Anchors.TopCenter, new Vector2(0, 50), new Vector2(84, 84), Anchors.TopCenter);
        card.Add(new CloseButton(Close).InCorner());
        title = card.Add(new Label("", theme.HeadingSize) { Name = "title", Bold = true, Align = HorizontalAlign.Center, Wrap = false, AutoSize = true, MinFontSize = 30 });
        title.Row(148, 72, 110, 110);
        var list = card.Add(new ScrollView { Name = "languageList" });
        list.Row(244, listHeight, 50, 50);
        var y = 4f;
        foreach (var language in languages)
        {
            var item = list.Content.Add(new LanguageItemView(language));
            item.Row(y, LanguageItemView.RowHeight, 10, 10);
            var toggle = item.toggle;
            toggle.ValueChanged += _ => OnSelectLanguage(toggle);
            languageItemViews.Add(item);
            y += LanguageItemView.RowHeight + 14;
        }
        list.ContentHeight = y;
        closeButton = card.Add(new Button("", Close) { Name = "doneButton", Outlined = true, Color = theme.TextDim, Shadow = false });
        closeButton.Anchored(Anchors.BottomCenter, new Vector2(0, -44), new Vector2(560, 88), Anchors.BottomCenter);
        closeButton.Label.FontSize = 36;
        UiText.OnLanguageChanged(ApplyTexts);
        ApplyTexts();
        ShowCurrent();
    }

    protected override void OnSet(object? data) => ShowCurrent();

    protected override void OnShow()
    {
        if (languageItemView != null) Context?.Events.SetFocus(languageItemView.toggle);
    }

    /// <summary>A toggle was switched: when it is on, its language becomes the player's.</summary>
    public void OnSelectLanguage(Toggle toggle)
    {
        var entry = languageItemViews.Find(v => v.toggle == toggle);
        if (!toggle.IsOn)
        {
            // The chosen language cannot be switched off; choosing another one replaces it.
            if (entry != null && entry == languageItemView) toggle.SetIsOnWithoutNotify(true);
            return;
        }
        if (entry == null) return;
        languageItemView = entry;
        foreach (var other in languageItemViews)
            if (other != entry) other.toggle.SetIsOnWithoutNotify(false);
        Localization.Instance?.ChangeLanguage(entry.lang);
    }

    /// <summary>Switches on the entry of the current language (the first such entry) and off the others.</summary>
    private void ShowCurrent()
    {
        var current = Localization.Instance?.Language;
        languageItemView = null;
        foreach (var item in languageItemViews)
        {
            var on = languageItemView == null && item.lang == current;
            if (on) languageItemView = item;
            item.toggle.SetIsOnWithoutNotify(on);
        }
    }

    private void ApplyTexts()
    {
        title.Text = UiText.Get(TextKeys.SettingsLanguage);
        closeButton.Text = UiText.Get(TextKeys.ButtonClose);
        foreach (var item in languageItemViews) item.ApplyTexts();
    }
}
