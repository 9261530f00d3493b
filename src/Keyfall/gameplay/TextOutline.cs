using System.Numerics;
using Keyfall.Engine.Rendering;

namespace Keyfall.Gameplay;

/// <summary>
/// One line of text with a solid outline around every glyph, so it reads on any background: light or dark
/// field, or a tile passing behind it. The outline is the text drawn again at offsets on two rings around it.
/// </summary>
public static class TextOutline
{
    /// <summary>Directions on the outer ring: enough that the copies join into one band around thick strokes.</summary>
    public const int Directions = 16;

    /// <summary>Outline width as a share of the font size.</summary>
    public const float DefaultWidth = 0.07f;

    public static readonly Color DefaultColor = Color.FromRgb(0x0B0C1C);

    private static readonly Vector2[] Ring = BuildRing();

    /// <summary>The directions the outline is drawn in, unit length.</summary>
    public static ReadOnlySpan<Vector2> Offsets => Ring;

    public static void Draw(IRenderer r, ReadOnlySpan<char> text, Vector2 topLeft, float size, Color fill, Color outline, float width, bool bold) =>
        Draw(r, text, topLeft, size, 1f, fill, outline, width, bold);

    /// <summary>The line <paramref name="scale"/> times as big as <paramref name="size"/> (and the outline width)
    /// make it, drawn from the glyphs of <paramref name="size"/>, for text whose size is animated.</summary>
    public static void Draw(IRenderer r, ReadOnlySpan<char> text, Vector2 topLeft, float size, float scale, Color fill, Color outline, float width, bool bold)
    {
        if (width > 0 && outline.A > 0)
        {
            foreach (var d in Ring) r.DrawTextScaled(text, topLeft + d * width, size, scale, outline, bold);
            // An inner ring fills what the outer one leaves between the glyph and its band on thin strokes.
            for (var i = 0; i < Ring.Length; i += 2) r.DrawTextScaled(text, topLeft + Ring[i] * (width * 0.5f), size, scale, outline, bold);
        }
        r.DrawTextScaled(text, topLeft, size, scale, fill, bold);
    }

    private static Vector2[] BuildRing()
    {
        var ring = new Vector2[Directions];
        for (var i = 0; i < ring.Length; i++)
        {
            var (sin, cos) = MathF.SinCos(2 * MathF.PI * i / Directions);
            ring[i] = new Vector2(cos, sin);
        }
        return ring;
    }
}
