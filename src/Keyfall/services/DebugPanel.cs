using System.Numerics;
using Keyfall.Engine.Rendering;
using Keyfall.Engine.UI;

namespace Keyfall.Services;

/// <summary>
/// The debug panel's widgets: the advert timers, the pacing values in force next to their remote and default
/// references, the advert provider, the frame rate and the test buttons. <see cref="DebugManager"/> fills it.
/// </summary>
public sealed class DebugPanel : Widget
{
    private const float RowHeight = 46;
    private const float Font = 30;

    public DebugPanel(Action close, Action toggleFps, Action showReward, Action forcedCycle) : base("debug-panel")
    {
        RaycastTarget = true;
        Visible = false;
        this.Anchored(Anchors.TopCenter, new Vector2(0, 40), new Vector2(1000, 820));
        Add(new Label("Debug", 44) { Bold = true }).Row(24, 60, 36, 36);
        AdsProvider = Value(24, 560, "-");
        AdsProvider.Align = HorizontalAlign.Right;
        AdsProvider.Size = new Vector2(400, 60);

        var y = 110f;
        Inter_time = Timer(ref y, "Since interstitial");
        Banner_time = Timer(ref y, "Since banner");
        Banner_hist = Timer(ref y, "Banner intervals");
        Afk_time = Timer(ref y, "Idle limit");
        F_time = Timer(ref y, "Forced cycle");
        Fps = Timer(ref y, "Frame rate");

        y += 16;
        Heading(y, "in force", 360);
        Heading(y, "remote", 560);
        Heading(y, "default", 760);
        y += RowHeight;
        (afkab, afkremote, afkdefault) = Values(ref y, "Idle (AFK_ADS)");
        (fab, fremote, fdefault) = Values(ref y, "Forced (FORCE_ADS)");
        (interab, interremote, interdefault) = Values(ref y, "Interstitial (INTER_ADS)");

        y += 24;
        reward = Add(new Label("Reward", Font) { Bold = true, Color = Color.White });
        reward.Row(y, RowHeight, 36, 36);
        y += RowHeight + 16;
        RewardButton = ButtonAt(y, 0, "Reward test", showReward);
        ForcedButton = ButtonAt(y, 1, DebugManager.ForcedStartText, forcedCycle);
        FpsButton = ButtonAt(y, 2, "FPS", toggleFps);
        CloseButton = ButtonAt(y, 3, "Close", close);
    }

    public Label AdsProvider { get; }
    public Label Inter_time { get; }
    public Label Banner_time { get; }
    public Label Banner_hist { get; }
    public Label Afk_time { get; }
    public Label F_time { get; }
    public Label Fps { get; }
    public Label afkab { get; }
    public Label fab { get; }
    public Label interab { get; }
    public Label afkremote { get; }
    public Label fremote { get; }
    public Label interremote { get; }
    public Label afkdefault { get; }
    public Label fdefault { get; }
    public Label interdefault { get; }
    public Label reward { get; }
    public Button RewardButton { get; }
    public Button ForcedButton { get; }
    public Button FpsButton { get; }
    public Button CloseButton { get; }

    protected override bool OnPointerDown(in PointerEventData e) => true;

    protected override void OnDraw(UiContext ctx, IRenderer r, float alpha) =>
        UiDraw.Panel(r, ctx.Theme, Rect, UiDraw.Fade(new Color(0.03f, 0.03f, 0.08f, 0.92f), alpha), 28 * WorldScale.Y);

    private Label Timer(ref float y, string name)
    {
        Add(new Label(name, Font) { Color = Color.FromRgb(0xA3A8C8), Wrap = false }).Row(y, RowHeight, 36, 500);
        var value = Value(y, 520, "0.0");
        y += RowHeight;
        return value;
    }

    private (Label Ab, Label Remote, Label Default) Values(ref float y, string name)
    {
        Add(new Label(name, Font) { Color = Color.FromRgb(0xA3A8C8), Wrap = false, AutoSize = true, MinFontSize = 20 }).At(36, y, 320, RowHeight);
        var values = (Value(y, 360, "-"), Value(y, 560, "-"), Value(y, 760, "-"));
        y += RowHeight;
        return values;
    }

    private void Heading(float y, string text, float x) =>
        Add(new Label(text, 26) { Color = Color.FromRgb(0x22D3EE), Wrap = false }).At(x, y, 190, RowHeight);

    private Label Value(float y, float x, string text) => Add(new Label(text, Font) { Wrap = false }).At(x, y, 440, RowHeight);

    private Button ButtonAt(float y, int column, string text, Action onClick)
    {
        var button = Add(new Button(text, onClick) { Color = Color.FromRgb(0x2E3250) });
        button.At(36 + column * 236, y, 220, 90);
        button.Label.FontSize = 28;
        return button;
    }
}
