using System.Numerics;
using Keyfall.Core;
using Keyfall.Engine.Rendering;
using Keyfall.Engine.UI;

namespace Keyfall.UI.Catalogue;

/// <summary>A row of the chart list: the first three places wear a gold, silver or bronze medal, the rest their number.</summary>
public sealed class ChartSongItemView : SongItemView
{
    public static readonly Color GoldMedal = Color.FromRgb(0xFBBF24);
    public static readonly Color SilverMedal = Color.FromRgb(0xCBD5E1);
    public static readonly Color BronzeMedal = Color.FromRgb(0xD08A4E);

    /// <summary>First, second and third place, and the plate of every other place.</summary>
    public readonly Widget[] chartObjectArray = new Widget[4];

    public ChartSongItemView()
    {
        Name = "ChartSongItem";
        Color[] metals = [GoldMedal, SilverMedal, BronzeMedal];
        for (var i = 0; i < 3; i++)
        {
            chartObjectArray[i] = indexBadge.Insert(1, new Medal(metals[i], Numbers.Count(i + 1)) { Name = "medal" + i });
            chartObjectArray[i].Stretch();
        }
        chartObjectArray[3] = indexPlate;
    }

    public override void RefreshView()
    {
        base.RefreshView();
        for (var i = 0; i < 3; i++) chartObjectArray[i].Visible = _index == i;
        chartObjectArray[3].Visible = _index > 2;
        indexText.Visible = _index > 2;
    }

    /// <summary>A medal on its ribbon with the place number struck in.</summary>
    private sealed class Medal : Widget
    {
        private readonly Color metal;

        public Medal(Color metal, string place)
        {
            this.metal = metal;
            Add(new Label(place, 44)
            {
                Bold = true, Align = HorizontalAlign.Center, VerticalAlign = VerticalAlign.Middle, Wrap = false,
                Color = UiDraw.Darken(metal, 0.62f),
            }).Stretch(0, 0, 0, 6);
        }

        protected override void OnDraw(UiContext ctx, IRenderer r, float alpha)
        {
            var rect = Rect;
            var c = rect.Center;
            var d = MathF.Min(rect.Width, rect.Height);
            var ribbon = UiDraw.Fade(Color.FromRgb(0x8B5CF6), alpha);
            Span<Vector2> left = [c + new Vector2(-d * 0.2f, d * 0.3f), c + new Vector2(-d * 0.34f, d * 0.2f), c + new Vector2(-d * 0.06f, d * 0.2f), c + new Vector2(-d * 0.12f, d * 0.55f), c + new Vector2(-d * 0.3f, d * 0.5f), c + new Vector2(-d * 0.34f, d * 0.2f)];
            Span<Vector2> right = [c + new Vector2(d * 0.2f, d * 0.3f), c + new Vector2(d * 0.34f, d * 0.2f), c + new Vector2(d * 0.06f, d * 0.2f), c + new Vector2(d * 0.12f, d * 0.55f), c + new Vector2(d * 0.3f, d * 0.5f), c + new Vector2(d * 0.34f, d * 0.2f)];
            Span<Vector2> uv = [new(0.5f), new(0.5f), new(0.5f), new(0.5f), new(0.5f), new(0.5f)];
            r.DrawTriangleFan(null, left, uv, ribbon);
            r.DrawTriangleFan(null, right, uv, ribbon);
            var disc = RectF.FromCenter(c - new Vector2(0, d * 0.04f), new Vector2(d * 0.86f));
            if (ctx.Theme.Glow is { } glow) UiDraw.Sprite(r, glow, RectF.FromCenter(c, new Vector2(d * 1.6f)), UiDraw.Fade(metal with { A = 0.28f }, alpha));
            UiDraw.Sprite(r, ctx.Theme.Circle, disc, UiDraw.Fade(UiDraw.Darken(metal, 0.22f), alpha));
            var face = RectF.FromCenter(disc.Center - new Vector2(0, d * 0.03f), new Vector2(d * 0.74f));
            UiDraw.Sprite(r, ctx.Theme.Circle, face, UiDraw.Fade(metal, alpha));
        }
    }
}
