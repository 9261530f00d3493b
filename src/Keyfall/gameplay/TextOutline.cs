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

    public static void Draw(IRenderer r, ReadOnlySpan<char> text, Vector2 topLeft, float size, Color fill, Color outline, float width, bool bold)
    {
        if (width > 0 && outline.A > 0)
        {
            foreach (var d in Ring) r.DrawText(text, topLeft + d * width, size, outline, bold);
            // An inner ring fills what the outer one leaves between the glyph and its band on thin strokes.
            for (var i = 0; i < Ring.Length; i += 2) r.DrawText(text, topLeft + Ring[i] * (width * 0.5f), size, outline, bold);
        }
        r.DrawText(text, topLeft, size, fill, bold);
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
