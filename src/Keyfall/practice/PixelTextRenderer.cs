using System.Numerics;
using Keyfall.Engine.Rendering;

namespace Keyfall.Practice;

/// <summary>
/// Passes drawing to a renderer that has no fonts (the software renderer of headless pictures) and draws its text
/// in a small built-in 5 x 7 pixel face: capitals, digits and a little punctuation (small letters are drawn as
/// capitals, anything else as a blank). A renderer with real fonts does not need it.
/// </summary>
public sealed class PixelTextRenderer(IRenderer inner) : IRenderer
{
    private const int GlyphWidth = 5;
    private const int GlyphHeight = 7;
    private const int Advance = GlyphWidth + 1;

    private static readonly Dictionary<char, string> Glyphs = BuildGlyphs();

    public void BeginFrame() => inner.BeginFrame();
    public void Clear(Color color) => inner.Clear(color);

    public void DrawQuad(Texture? texture, RectF source, Vector2 center, Vector2 size, float rotationDegrees, Color color) =>
        inner.DrawQuad(texture, source, center, size, rotationDegrees, color);

    public void BeginClip(RectF rect) => inner.BeginClip(rect);
    public void EndClip() => inner.EndClip();
    public void EndFrame() => inner.EndFrame();

    /// <summary>The face is drawn at a whole multiple of its pixels: 8 points of font size per pixel row and a half.</summary>
    public static int Scale(float fontSize) => Math.Max(1, (int)MathF.Round(fontSize / 8f));

    public Vector2 MeasureText(string text, float fontSize)
    {
        var s = Scale(fontSize);
        return new Vector2(Math.Max(0, text.Length * Advance - 1) * s, GlyphHeight * s);
    }

    public void DrawText(string text, Vector2 topLeft, float fontSize, Color color)
    {
        var s = Scale(fontSize);
        var x0 = MathF.Round(topLeft.X);
        var y0 = MathF.Round(topLeft.Y);
        for (var c = 0; c < text.Length; c++)
        {
            if (!Glyphs.TryGetValue(char.ToUpperInvariant(text[c]), out var rows)) continue;
            var gx = x0 + c * Advance * s;
            for (var row = 0; row < GlyphHeight; row++)
            {
                // Each run of lit pixels in a row is one quad.
                var col = 0;
                while (col < GlyphWidth)
                {
                    if (rows[row * GlyphWidth + col] != '#')
                    {
                        col++;
                        continue;
                    }
                    var start = col;
                    while (col < GlyphWidth && rows[row * GlyphWidth + col] == '#') col++;
                    var w = (col - start) * s;
                    inner.DrawQuad(null, default, new Vector2(gx + start * s + w / 2f, y0 + row * s + s / 2f), new Vector2(w, s), 0, color);
                }
            }
        }
    }

    private static Dictionary<char, string> BuildGlyphs()
    {
        // Seven rows of five per glyph, top to bottom.
        string[] table =
        [
            "A .###. #...# #...# ##### #...# #...# #...#",
            "B ####. #...# #...# ####. #...# #...# ####.",
            "C .###. #...# #.... #.... #.... #...# .###.",
            "D ####. #...# #...# #...# #...# #...# ####.",
            "E ##### #.... #.... ####. #.... #.... #####",
            "F ##### #.... #.... ####. #.... #.... #....",
            "G .###. #...# #.... #.### #...# #...# .####",
            "H #...# #...# #...# ##### #...# #...# #...#",
            "I .###. ..#.. ..#.. ..#.. ..#.. ..#.. .###.",
            "J ..### ...#. ...#. ...#. ...#. #..#. .##..",
            "K #...# #..#. #.#.. ##... #.#.. #..#. #...#",
            "L #.... #.... #.... #.... #.... #.... #####",
            "M #...# ##.## #.#.# #.#.# #...# #...# #...#",
            "N #...# #...# ##..# #.#.# #..## #...# #...#",
            "O .###. #...# #...# #...# #...# #...# .###.",
            "P ####. #...# #...# ####. #.... #.... #....",
            "Q .###. #...# #...# #...# #.#.# #..#. .##.#",
            "R ####. #...# #...# ####. #.#.. #..#. #...#",
            "S .#### #.... #.... .###. ....# ....# ####.",
            "T ##### ..#.. ..#.. ..#.. ..#.. ..#.. ..#..",
            "U #...# #...# #...# #...# #...# #...# .###.",
            "V #...# #...# #...# #...# #...# .#.#. ..#..",
            "W #...# #...# #...# #.#.# #.#.# #.#.# .#.#.",
            "X #...# #...# .#.#. ..#.. .#.#. #...# #...#",
            "Y #...# #...# .#.#. ..#.. ..#.. ..#.. ..#..",
            "Z ##### ....# ...#. ..#.. .#... #.... #####",
            "0 .###. #...# #..## #.#.# ##..# #...# .###.",
            "1 ..#.. .##.. ..#.. ..#.. ..#.. ..#.. .###.",
            "2 .###. #...# ....# ...#. ..#.. .#... #####",
            "3 ##### ...#. ..#.. ...#. ....# #...# .###.",
            "4 ...#. ..##. .#.#. #..#. ##### ...#. ...#.",
            "5 ##### #.... ####. ....# ....# #...# .###.",
            "6 ..##. .#... #.... ####. #...# #...# .###.",
            "7 ##### ....# ...#. ..#.. .#... .#... .#...",
            "8 .###. #...# #...# .###. #...# #...# .###.",
            "9 .###. #...# #...# .#### ....# ...#. .##..",
            "+ ..... ..#.. ..#.. ##### ..#.. ..#.. .....",
            "- ..... ..... ..... ##### ..... ..... .....",
            ". ..... ..... ..... ..... ..... .##.. .##..",
            ", ..... ..... ..... ..... .##.. ..#.. .#...",
            ": ..... .##.. .##.. ..... .##.. .##.. .....",
            "< ...#. ..#.. .#... #.... .#... ..#.. ...#.",
            "> .#... ..#.. ...#. ....# ...#. ..#.. .#...",
            "% ##... ##..# ...#. ..#.. .#... #..## ...##",
            "/ ..... ....# ...#. ..#.. .#... #.... .....",
            "( ...#. ..#.. .#... .#... .#... ..#.. ...#.",
            ") .#... ..#.. ...#. ...#. ...#. ..#.. .#...",
            "' ..#.. ..#.. .#... ..... ..... ..... .....",
        ];
        var glyphs = new Dictionary<char, string>();
        foreach (var line in table) glyphs[line[0]] = line[2..].Replace(" ", "", StringComparison.Ordinal);
        glyphs[' '] = new string('.', GlyphWidth * GlyphHeight);
        return glyphs;
    }
}
