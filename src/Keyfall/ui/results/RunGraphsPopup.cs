using System.Numerics;
using Keyfall.Core;
using Keyfall.Engine.UI;
using Keyfall.Gameplay;
using Keyfall.Practice;
using Keyfall.UI.L10n;

namespace Keyfall.UI.Results;

/// <summary>
/// The popup "RunGraphs" from the result screen: the timing of the run that just ended (or of the run given as
/// its data), where in the song it was lost, and the song's best runs over time.
/// </summary>
public sealed class RunGraphsPopup : View
{

    public Label title = null!;
    public RunGraphsView graphs = null!;
    public Button closeButton = null!;

    protected override void OnCreate()
    {
        var theme = Theme;
        var card = Add(new PopupCard(theme.Accent)).Anchored(Anchors.Center, Vector2.Zero, new Vector2(1040, 1700));
        title = card.Add(new Label("", theme.HeadingSize) { Name = "title", Bold = true, Align = HorizontalAlign.Center, Wrap = false, AutoSize = true, MinFontSize = 30 });
        title.Row(44, 80, 60, 60);
        graphs = card.Add(new RunGraphsView { Name = "graphs" });
        graphs.At(30, 150, 980, 1370);
        closeButton = card.Add(new Button("", () => Manager.Close()) { Name = "closeButton", Outlined = true, Color = theme.TextDim, Shadow = false });
        closeButton.Anchored(Anchors.BottomCenter, new Vector2(0, -40), new Vector2(420, 104), Anchors.BottomCenter);
        UiText.OnLanguageChanged(ApplyTexts);
        ApplyTexts();
    }

    protected override void OnSet(object? data)
    {
        var run = data as FinishedRun ?? RunLauncher.Instance?.LastRun;
        graphs.Run = run;
        graphs.History = run == null ? [] : Host.Services.Get<ReplayStore>(HostServices.CompositionRoot)!.History(run.StoreID);
    }

    protected override void OnKeyBack() => Manager.Close();

    private void ApplyTexts()
    {
        title.Text = UiText.Get(TextKeys.GraphsTitle);
        closeButton.Text = UiText.Get(TextKeys.ButtonClose);
        graphs.Relabel();
    }
}
