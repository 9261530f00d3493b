using System.Globalization;
using System.Numerics;
using Keyfall.Core;
using Keyfall.Engine.Rendering;
using Keyfall.Engine.UI;

namespace Keyfall.Services;

/// <summary>The countdown of the forced-interstitial cycle: a ring filling up over the last five seconds with the
/// seconds left in it, near the top of the canvas. Its first child is the ring, its second the label.</summary>
public sealed class ForcedCountdown : Widget
{
    public const string WidgetName = "CountDown";

    private int shown = -1;

    public ForcedCountdown() : base(WidgetName)
    {
        Visible = false;
        this.Anchored(Anchors.TopCenter, new Vector2(0, 220), new Vector2(180, 180));
        Fill = Add(new FillBar { Name = "fill", Method = FillMethod.Radial, FillColor = Color.FromRgb(0xFBBF24), BackgroundColor = new Color(0, 0, 0, 0.55f) });
        Fill.Stretch();
        Text = Add(new Label("", 72) { Name = "text", Bold = true, Align = HorizontalAlign.Center, VerticalAlign = VerticalAlign.Middle, Wrap = false });
        Text.Stretch();
    }

    public FillBar Fill { get; }
    public Label Text { get; }

    public void Show(int seconds, float fill)
    {
        Visible = true;
        Fill.FillAmount = fill;
        if (seconds == shown) return;
        shown = seconds;
        Text.Text = Numbers.Count(seconds);
    }

    public void Hide()
    {
        Visible = false;
        shown = -1;
    }
}
