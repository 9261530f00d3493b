using System.Numerics;
using Keyfall.Engine.Rendering;
using Keyfall.Engine.UI;

namespace Keyfall.UI;

/// <summary>Draws <see cref="ScreenGlyph"/> pictures from quads, triangle fans and the theme's round sprites.</summary>
public static class ScreenGlyphShapes
{
    public static void Draw(IRenderer r, UiTheme theme, ScreenGlyph glyph, RectF rect, Color color)
    {
        if (color.A <= 0) return;
        var c = rect.Center;
        var s = MathF.Min(rect.Width, rect.Height) / 2;
        switch (glyph)
        {
            case ScreenGlyph.Home:
                Fan(r, [new(c.X - s * 0.98f, c.Y - s * 0.02f), new(c.X, c.Y - s * 0.92f), new(c.X + s * 0.98f, c.Y - s * 0.02f)], color);
                UiDraw.Panel(r, theme, new RectF(c.X - s * 0.62f, c.Y - s * 0.12f, s * 1.24f, s * 0.98f), color, s * 0.12f);
                break;
            case ScreenGlyph.Songs:
                for (var i = 0; i < 3; i++)
                {
                    var y = c.Y - s * 0.62f + i * s * 0.62f;
                    UiDraw.Sprite(r, theme.Circle, RectF.FromCenter(new Vector2(c.X - s * 0.72f, y), new Vector2(s * 0.3f)), color);
                    UiDraw.Panel(r, theme, new RectF(c.X - s * 0.42f, y - s * 0.11f, s * 1.32f, s * 0.22f), color, s * 0.11f);
                }
                break;
            case ScreenGlyph.Shop:
                UiDraw.Sprite(r, theme.Ring, RectF.FromCenter(new Vector2(c.X, c.Y - s * 0.42f), new Vector2(s * 0.95f)), color);
                UiDraw.Panel(r, theme, new RectF(c.X - s * 0.8f, c.Y - s * 0.38f, s * 1.6f, s * 1.28f), color, s * 0.2f);
                break;
            case ScreenGlyph.Settings:
                for (var i = 0; i < 4; i++)
                    r.DrawQuad(null, default, c, new Vector2(s * 0.36f, s * 1.9f), i * 45f, color);
                UiDraw.Sprite(r, theme.Ring, RectF.FromCenter(c, new Vector2(s * 1.45f)), color);
                UiDraw.Sprite(r, theme.Ring, RectF.FromCenter(c, new Vector2(s * 1.2f)), color);
                break;
            case ScreenGlyph.Close:
                Bar(r, c, s * 1.5f, s * 0.26f, 45, color);
                Bar(r, c, s * 1.5f, s * 0.26f, -45, color);
                break;
            case ScreenGlyph.Plus:
                Bar(r, c, s * 1.4f, s * 0.3f, 0, color);
                Bar(r, c, s * 1.4f, s * 0.3f, 90, color);
                break;
            case ScreenGlyph.Check:
                Bar(r, c + new Vector2(-s * 0.36f, s * 0.2f), s * 0.8f, s * 0.28f, 45, color);
                Bar(r, c + new Vector2(s * 0.2f, -s * 0.05f), s * 1.35f, s * 0.28f, -50, color);
                break;
            case ScreenGlyph.Globe:
                UiDraw.Sprite(r, theme.Ring, RectF.FromCenter(c, new Vector2(s * 1.9f)), color);
                UiDraw.Sprite(r, theme.Ring, RectF.FromCenter(c, new Vector2(s * 0.9f, s * 1.9f)), color);
                Bar(r, c, s * 1.8f, s * 0.16f, 0, color);
                Bar(r, c, s * 1.8f, s * 0.16f, 90, color);
                break;
            case ScreenGlyph.NoAds:
                UiDraw.Sprite(r, theme.Ring, RectF.FromCenter(c, new Vector2(s * 1.9f)), color);
                Bar(r, c, s * 1.7f, s * 0.24f, -45, color);
                break;
            case ScreenGlyph.Folder:
                UiDraw.Panel(r, theme, new RectF(c.X - s * 0.9f, c.Y - s * 0.72f, s * 0.8f, s * 0.5f), color, s * 0.14f);
                UiDraw.Panel(r, theme, new RectF(c.X - s * 0.9f, c.Y - s * 0.5f, s * 1.8f, s * 1.25f), color, s * 0.18f);
                break;
            case ScreenGlyph.Back:
                Bar(r, c + new Vector2(-s * 0.08f, -s * 0.34f), s * 1.05f, s * 0.26f, -45, color);
                Bar(r, c + new Vector2(-s * 0.08f, s * 0.34f), s * 1.05f, s * 0.26f, 45, color);
                break;
            case ScreenGlyph.Forward:
                Bar(r, c + new Vector2(s * 0.08f, -s * 0.34f), s * 1.05f, s * 0.26f, 45, color);
                Bar(r, c + new Vector2(s * 0.08f, s * 0.34f), s * 1.05f, s * 0.26f, -45, color);
                break;
        }
    }

    /// <summary>A bar of <paramref name="length"/> × <paramref name="thickness"/> centred on <paramref name="centre"/>,
    /// turned clockwise by <paramref name="degrees"/>.</summary>
    private static void Bar(IRenderer r, Vector2 centre, float length, float thickness, float degrees, Color color) =>
        r.DrawQuad(null, default, centre, new Vector2(length, thickness), degrees, color);

    private static void Fan(IRenderer r, ReadOnlySpan<Vector2> points, Color color)
    {
        Span<Vector2> uvs = stackalloc Vector2[points.Length];
        uvs.Fill(new Vector2(0.5f, 0.5f));
        r.DrawTriangleFan(null, points, uvs, color);
    }
}
