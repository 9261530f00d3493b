using System.Numerics;
using Keyfall.Engine.Rendering;

namespace Keyfall.Practice;

/// <summary>The few shapes the graphs are made of, from the renderer's quads alone, so any renderer can draw them.</summary>
internal static class GraphPen
{
    public static void Rect(IRenderer r, RectF rect, Color color)
    {
        if (rect.Width <= 0 || rect.Height <= 0) return;
        r.DrawQuad(null, default, rect.Center, new Vector2(rect.Width, rect.Height), 0, color);
    }

    public static void Line(IRenderer r, Vector2 a, Vector2 b, float width, Color color)
    {
        var d = b - a;
        var length = d.Length();
        if (length <= 0) return;
        // The renderer turns quads clockwise on a y-down canvas, which is the direction atan2 measures here.
        var degrees = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
        r.DrawQuad(null, default, (a + b) / 2, new Vector2(length + width * 0.5f, width), degrees, color);
    }

    /// <summary>A round-looking dot: a square and the same square turned by 45 degrees.</summary>
    public static void Dot(IRenderer r, Vector2 centre, float radius, Color color)
    {
        var side = radius * 1.7f;
        r.DrawQuad(null, default, centre, new Vector2(side, side), 0, color);
        r.DrawQuad(null, default, centre, new Vector2(side, side), 45, color);
    }

    public static void Text(IRenderer r, string text, float x, float y, float size, Color color) =>
        r.DrawText(text, new Vector2(x, y), size, color);

    /// <summary>Text whose right edge is at <paramref name="right"/>.</summary>
    public static void TextRight(IRenderer r, string text, float right, float y, float size, Color color) =>
        r.DrawText(text, new Vector2(right - r.MeasureText(text, size).X, y), size, color);

    public static void TextCentred(IRenderer r, string text, float centreX, float y, float size, Color color) =>
        r.DrawText(text, new Vector2(centreX - r.MeasureText(text, size).X / 2, y), size, color);
}
