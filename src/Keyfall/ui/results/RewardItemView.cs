using System.Globalization;
using System.Numerics;
using Keyfall.Core;
using Keyfall.Engine.Rendering;
using Keyfall.Engine.UI;
using Keyfall.Progress;
using Keyfall.UI.Catalogue;

namespace Keyfall.UI.Results;

/// <summary>
/// One segment of the daily wheel: a slice of the wheel (its image), and the coins or diamonds it pays with their
/// icon, kept upright while the wheel turns. It lies over the whole wheel and draws its slice at
/// <see cref="Index"/> × 45° clockwise from the top, less the wheel's angle.
/// </summary>
public sealed class RewardItemView : Widget
{
    public static readonly Color HighlightTint = Color.FromRgb(0xFDE047);

    public int coin;
    public int diamond;

    private readonly Icon icon;
    private readonly Label amount;
    private readonly Color baseColor;
    private float glow;

    public RewardItemView(int index, int count, DailySpinReward reward)
    {
        Index = index;
        Count = count;
        coin = reward.Coin;
        diamond = reward.Diamond;
        var paysDiamonds = reward.PaysDiamonds;
        baseColor = paysDiamonds ? Color.FromRgb(0x0E7490) : index % 2 == 0 ? Color.FromRgb(0x7C3AED) : Color.FromRgb(0x5B21B6);
        icon = Add(new Icon(paysDiamonds ? IconKind.Diamond : IconKind.Coin) { Shadow = true });
        icon.AnchorMin = icon.AnchorMax = Vector2.Zero;
        icon.Pivot = Anchors.Center;
        icon.Size = new Vector2(64, 64);
        amount = Add(new Label(Numbers.Count(reward.Amount), 40)
        {
            Bold = true, Align = HorizontalAlign.Center, VerticalAlign = VerticalAlign.Middle, Wrap = false, ShadowColor = new Color(0, 0, 0, 0.45f),
        });
        amount.AnchorMin = amount.AnchorMax = Vector2.Zero;
        amount.Pivot = Anchors.Center;
        amount.Size = new Vector2(130, 50);
    }

    public int Index { get; }
    public int Count { get; }

    /// <summary>The wheel's angle (counter-clockwise degrees); set by the wheel each frame.</summary>
    public float WheelAngle
    {
        get => wheelAngle;
        set
        {
            if (wheelAngle == value) return;
            wheelAngle = value;
            InvalidateLayout();
        }
    }

    private float wheelAngle;

    public bool Highlighted { get; private set; }

    /// <summary>The tint of the segment's image: yellow while highlighted, white otherwise.</summary>
    public Color ImageTint => Highlighted ? HighlightTint : Color.White;

    public DailySpinReward Reward => new(coin, diamond);

    public void SetHighLight(bool value) => Highlighted = value;

    /// <summary>Clockwise degrees from the top of the segment's middle, as drawn now.</summary>
    public float ScreenAngle => Index * 360f / Count - WheelAngle;

    protected override void OnLayout()
    {
        // Icon and amount sit along the slice's middle, upright whatever the wheel's angle.
        var s = WorldScale.Y <= 0 ? 1 : WorldScale.Y;
        var half = new Vector2(Rect.Width, Rect.Height) / s / 2;
        var (sin, cos) = MathF.SinCos(ScreenAngle * MathF.PI / 180f);
        var dir = new Vector2(sin, -cos);
        icon.Position = half + dir * half.X * 0.72f;
        amount.Position = half + dir * half.X * 0.47f;
    }

    protected override void OnUpdate(UiContext ctx, float dt)
    {
        glow = Smoothing.Approach(glow, Highlighted ? 1 : 0, 12f, dt);
        // Dark on the lit yellow slice, white on the others.
        amount.Color = Color.Lerp(Color.White, Color.FromRgb(0x3B2600), glow);
        amount.ShadowColor = new Color(0, 0, 0, 0.45f * (1 - glow));
    }

    protected override void OnDraw(UiContext ctx, IRenderer r, float alpha)
    {
        var rect = Rect;
        var centre = rect.Center;
        var radius = MathF.Min(rect.Width, rect.Height) / 2;
        var step = 360f / Count;
        var from = (ScreenAngle - step / 2) * MathF.PI / 180f;
        var to = (ScreenAngle + step / 2) * MathF.PI / 180f;
        const int arc = 12;
        Span<Vector2> points = stackalloc Vector2[arc + 2];
        Span<Vector2> uvs = stackalloc Vector2[arc + 2];
        points[0] = centre;
        for (var i = 0; i <= arc; i++)
        {
            var a = from + (to - from) * i / arc;
            var (sin, cos) = MathF.SinCos(a);
            points[i + 1] = centre + new Vector2(sin, -cos) * radius;
        }
        uvs.Fill(new Vector2(0.5f, 0.5f));
        var color = Color.Lerp(baseColor, HighlightTint, 0.92f * glow);
        r.DrawTriangleFan(null, points, uvs, UiDraw.Fade(color, alpha));
    }
}
