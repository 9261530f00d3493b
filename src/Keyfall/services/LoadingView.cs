using System.Numerics;
using Keyfall.Core;
using Keyfall.Engine.Rendering;
using Keyfall.Engine.UI;

namespace Keyfall.Services;

/// <summary>
/// What the loading scene shows: the game's name over the theme background and, near the bottom, the progress
/// widget, whose first child is the bar and second child the label.
/// </summary>
public sealed class LoadingView : Widget
{
    public LoadingView() : base("loading-scene")
    {
        RaycastTarget = true;
        this.Stretch();
        Add(new Label("", 150) { TextKey = TextKeys.AppName, Bold = true, Align = HorizontalAlign.Center, Wrap = false, ShadowColor = new Color(0, 0, 0, 0.5f) })
            .Anchored(Anchors.Center, new Vector2(0, -200), new Vector2(1000, 200));
        Add(new Label("", 40) { TextKey = TextKeys.LoadingHint, Align = HorizontalAlign.Center, Color = Color.FromRgb(0xA3A8C8), Wrap = false, AutoSize = true, MinFontSize = 26 })
            .Anchored(Anchors.Center, new Vector2(0, -50), new Vector2(1000, 60));

        Progress = Add(new Widget("progress"));
        Progress.Anchored(Anchors.BottomCenter, new Vector2(0, -260), new Vector2(760, 120));
        Bar = Progress.Add(new FillBar { Name = "fill", FillColor = Color.FromRgb(0x8B5CF6), BackgroundColor = Color.FromRgb(0x2E3250) });
        Bar.Row(70, 36);
        Text = Progress.Add(new Label(Numbers.Percent(0), 40) { Name = "num", Align = HorizontalAlign.Center, Wrap = false });
        Text.Row(0, 56);
    }

    /// <summary>The progress widget: the bar is its first child, the label its second.</summary>
    public Widget Progress { get; }
    public FillBar Bar { get; }
    public Label Text { get; }

    protected override void OnDraw(UiContext ctx, IRenderer r, float alpha) =>
        UiDraw.Rect(r, Rect, UiDraw.Fade(ctx.Theme.Background, alpha));
}
