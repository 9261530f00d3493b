using System.Numerics;
using Keyfall.Core;
using Keyfall.Engine.UI;
using Keyfall.UI.L10n;
using Keyfall.UI.Results;

namespace Keyfall.UI.Popups;

/// <summary>
/// The popup "Confirm": a yes/no question from <see cref="PopupData"/>. Either answer closes the popup first and
/// then runs its action, if there is one; the back key answers no.
/// </summary>
public sealed class ConfirmPopup : View
{
    public PopupData? popupData;
    public Label title = null!;
    public Label content = null!;
    public Button yesButton = null!;
    public Button noButton = null!;

    protected override void OnCreate()
    {
        var theme = Theme;
        var card = Add(new PopupCard(theme.Accent)).Anchored(Anchors.Center, new Vector2(0, 10), new Vector2(880, 660));
        title = card.Add(new Label("", theme.HeadingSize) { Name = "title", Bold = true, Align = HorizontalAlign.Center, VerticalAlign = VerticalAlign.Middle, Wrap = false, AutoSize = true, MinFontSize = 30 });
        title.Row(64, 80, 60, 60);
        content = card.Add(new Label("", theme.BodySize) { Name = "content", Align = HorizontalAlign.Center, VerticalAlign = VerticalAlign.Middle, Color = theme.TextDim, LineSpacing = 1.3f, AutoSize = true, MinFontSize = 24 });
        content.Row(170, 240, 70, 70);
        noButton = card.Add(new Button("", No) { Name = "noButton", Outlined = true, Color = theme.TextDim, Shadow = false });
        noButton.Anchored(Anchors.BottomCenter, new Vector2(-200, -60), new Vector2(360, 112), Anchors.BottomCenter);
        yesButton = card.Add(new Button("", Yes) { Name = "yesButton", Color = theme.Accent });
        yesButton.Anchored(Anchors.BottomCenter, new Vector2(200, -60), new Vector2(360, 112), Anchors.BottomCenter);
        foreach (var b in new[] { yesButton, noButton }) b.Label.FontSize = 42;
        UiText.OnLanguageChanged(ApplyTexts);
        ApplyTexts();
    }

    protected override void OnSet(object? data)
    {
        popupData = data as PopupData;
        title.Text = popupData?.Title ?? UiText.Get(TextKeys.ConfirmTitle);
        content.Text = popupData?.Content ?? "";
    }

    protected override void OnShow() => Context?.Events.SetFocus(yesButton);

    public void Yes()
    {
        var action = popupData?.yesAction;
        Manager.Close();
        action?.Invoke();
    }

    public void No()
    {
        var action = popupData?.noAction;
        Manager.Close();
        action?.Invoke();
    }

    protected override void OnKeyBack() => No();

    private void ApplyTexts()
    {
        yesButton.Text = UiText.Get(TextKeys.ButtonYes);
        noButton.Text = UiText.Get(TextKeys.ButtonNo);
    }
}
