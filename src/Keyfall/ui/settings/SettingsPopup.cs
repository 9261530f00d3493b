using System.Numerics;
using Keyfall.Core;
using Keyfall.Engine.UI;
using Keyfall.UI.L10n;
using Keyfall.UI.Popups;
using Keyfall.UI.Results;

namespace Keyfall.UI.Settings;

/// <summary>
/// The popup "Settings": the <see cref="SettingsPanel"/> in a scrolling card with a title and a close button.
/// The panel is filled from the profile and the settings each time the popup opens. The back key first stops a
/// lane key that waits for its key, then closes.
/// </summary>
public sealed class SettingsPopup : View
{
    public SettingsPanel panel = null!;
    private Label title = null!;
    private ScrollView scroll = null!;

    protected override void OnCreate()
    {
        var theme = Theme;
        var card = Add(new PopupCard(theme.Accent)).Anchored(Anchors.Center, Vector2.Zero, new Vector2(1000, 1760));
        card.Add(new GlyphIcon(ScreenGlyph.Settings, theme.AccentBright)).Anchored(Anchors.TopLeft, new Vector2(50, 46), new Vector2(64, 64));
        title = card.Add(new Label("", theme.HeadingSize) { Name = "title", Bold = true, Wrap = false, VerticalAlign = VerticalAlign.Middle, AutoSize = true, MinFontSize = 30 });
        title.Row(34, 88, 136, 140);
        card.Add(new CloseButton(Close).InCorner());
        scroll = card.Add(new ScrollView { Name = "settingsScroll" });
        scroll.Stretch(26, 144, 26, 30);
        panel = scroll.Content.Add(new SettingsPanel(name => Manager.OpenPopup(name)));
        panel.Anchored(Anchors.TopCenter, new Vector2(0, 6), panel.Size, Anchors.TopCenter);
        scroll.ContentHeight = panel.Size.Y + 40;
        UiText.OnLanguageChanged(ApplyTexts);
        ApplyTexts();
    }

    protected override void OnSet(object? data) => panel.UpdateUI();

    /// <summary>A popup opened from here (languages, calibration) may have changed what the panel shows.</summary>
    protected override void OnFocusGained() => panel.UpdateUI();

    protected override void OnKeyBack()
    {
        if (!panel.CancelKeyWait()) Close();
    }

    private void ApplyTexts()
    {
        title.Text = UiText.Get(TextKeys.SettingsTitle);
        panel.ApplyTexts();
    }
}
