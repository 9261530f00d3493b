using System.Numerics;
using System.Text;
using Keyfall.Engine.Logging;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Keyfall.Raylib.Text;

/// <summary>
/// Draws and measures text with a Latin face (regular and bold) and a CJK face for the characters the Latin one
/// lacks, glyph by glyph from atlases cached per face and pixel size. A character not seen before is added to
/// its atlas (rebuilt once for the whole string); after that drawing a string allocates nothing. Characters in
/// no face draw as "?". Without any usable font file it falls back to raylib's built-in font, with a log line.
/// </summary>
internal sealed unsafe class TextRenderer : IDisposable
{
    private readonly FontFace? regular;
    private readonly FontFace? bold;
    private readonly FontFace? cjk;
    private readonly Func<int, FontFace?> regularFaceFor;
    private readonly Func<int, FontFace?> boldFaceFor;
    private readonly Logger log;
    private long frame;

    public TextRenderer(Logger log, string? regularPath, string? boldPath, string? cjkPath)
    {
        this.log = log;
        var latin = LatinPreload();
        regular = Open(log, "Latin", regularPath, latin);
        bold = Open(log, "Latin bold", boldPath, latin);
        cjk = Open(log, "CJK", cjkPath, []);
        if (regular == null && bold != null)
        {
            regular = bold;
            bold = null;
        }
        if (regular == null) log.Warning("no Latin font could be loaded: text uses raylib's built-in font");
        if (regular != null && cjk != null)
        {
            // Same em size as the Latin face; CJK shapes fill their em, so a touch smaller reads as the same size.
            var latinEm = regular.File.Height / (float)regular.File.UnitsPerEm;
            var cjkEm = cjk.File.Height / (float)cjk.File.UnitsPerEm;
            cjk.SizeFactor = cjkEm / latinEm * 0.94f;
        }
        regularFaceFor = cp => FaceFor(cp, false);
        boldFaceFor = cp => FaceFor(cp, true);
    }

    public bool UsingBuiltInFont => Primary(false) == null;

    /// <summary>Glyph atlases rasterized so far, over all faces.</summary>
    public int AtlasBuilds => (regular?.Builds ?? 0) + (bold?.Builds ?? 0) + (cjk?.Builds ?? 0);

    public void NextFrame() => frame++;

    private static FontFace? Open(Logger log, string what, string? path, IEnumerable<int> preload)
    {
        if (path == null)
        {
            log.Warning($"{what} font file not found");
            return null;
        }
        try
        {
            var bytes = File.ReadAllBytes(path);
            var file = FontFile.Parse(bytes);
            return new FontFace(what, bytes, file, preload);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            log.Warning($"{what} font '{path}' could not be read ({e.Message}); using a fallback");
            return null;
        }
    }

    /// <summary>The Latin face for the weight, passing over a face raylib could not rasterize.</summary>
    private FontFace? Primary(bool isBold)
    {
        if (isBold && bold is { Broken: false }) return bold;
        return regular is { Broken: false } ? regular : null;
    }

    private FontFace? FaceFor(int cp, bool isBold)
    {
        var primary = Primary(isBold);
        if (primary != null && primary.Has(cp)) return primary;
        if (cjk is { Broken: false } && cjk.Has(cp)) return cjk;
        return null;
    }

    /// <summary>Advance width in the same units as <paramref name="size"/>.</summary>
    public float Measure(ReadOnlySpan<char> text, float size, bool isBold)
    {
        var primary = Primary(isBold);
        if (primary == null) return MeasureBuiltIn(text, size);
        var width = 0f;
        for (var i = 0; i < text.Length;)
        {
            var cp = Codepoint(text, ref i);
            var face = FaceFor(cp, isBold);
            if (face == null)
            {
                face = primary;
                cp = '?';
            }
            width += face.Advance(cp, size * face.SizeFactor);
        }
        return width;
    }

    /// <summary>Draws one line at a window position; <paramref name="size"/> in window pixels, <paramref name="dpi"/>
    /// physical pixels per window pixel. With <paramref name="scale"/> the line is that much bigger, drawn from the
    /// glyphs of <paramref name="size"/>.</summary>
    public void Draw(ReadOnlySpan<char> text, Vector2 topLeft, float size, float dpi, RlColor tint, bool isBold, float scale = 1f)
    {
        var primary = Primary(isBold);
        if (primary == null)
        {
            DrawBuiltIn(text, topLeft, size, tint);
            return;
        }
        var faceFor = isBold ? boldFaceFor : regularFaceFor;
        var atlasSize = size;
        size *= scale;
        var baseline = topLeft.Y + size * primary.AscentFraction;
        var pen = topLeft.X;
        for (var i = 0; i < text.Length;)
        {
            var cp = Codepoint(text, ref i);
            var face = FaceFor(cp, isBold);
            if (face == null)
            {
                face = primary;
                cp = '?';
            }
            var faceSize = size * face.SizeFactor;
            var advance = face.Advance(cp, faceSize);
            if (cp is ' ' or '\u00A0' or '\u3000' or '\t')
            {
                pen += advance;
                continue;
            }
            var bucket = Bucket(atlasSize * face.SizeFactor * dpi);
            var atlas = face.Atlas(bucket, frame);
            if (atlas == null)
            {
                if (face.Broken) log.Warning($"{face.Name} font could not be rasterized; using a fallback");
                pen += advance;
                continue;
            }
            if (!atlas.TryGet(cp, out var g))
            {
                if (!face.IsUnrenderable(cp)) face.AddMissing(atlas, text, faceFor);
                if (!atlas.TryGet(cp, out g))
                {
                    pen += advance;
                    continue;
                }
            }
            var k = faceSize / bucket;
            var pad = atlas.Padding;
            var x0 = Snap(pen, dpi);
            var y0 = Snap(baseline - faceSize * face.AscentFraction, dpi);
            var src = new Rectangle(g.Source.X - pad, g.Source.Y - pad, g.Source.Width + 2 * pad, g.Source.Height + 2 * pad);
            var dst = new Rectangle(x0 + (g.OffsetX - pad) * k, y0 + (g.OffsetY - pad) * k, src.Width * k, src.Height * k);
            Raylib_cs.Raylib.DrawTexturePro(atlas.Texture, src, dst, Vector2.Zero, 0, tint);
            pen += advance;
        }
    }

    /// <summary>Makes the atlases for drawing these characters at this size hold them now.</summary>
    public void Prepare(ReadOnlySpan<char> text, float size, float dpi, bool isBold)
    {
        if (Primary(isBold) == null) return;
        var faceFor = isBold ? boldFaceFor : regularFaceFor;
        for (var i = 0; i < text.Length;)
        {
            var cp = Codepoint(text, ref i);
            if (faceFor(cp) is not { } face || face.IsUnrenderable(cp)) continue;
            var atlas = face.Atlas(Bucket(size * face.SizeFactor * dpi), frame);
            if (atlas != null && !atlas.TryGet(cp, out _)) face.AddMissing(atlas, text, faceFor);
        }
    }

    /// <summary>Pixel sizes atlases are made at: exact while small, coarser steps for big text.</summary>
    internal static int Bucket(float px)
    {
        px = MathF.Max(6, px);
        if (px <= 40) return (int)MathF.Round(px);
        if (px <= 80) return (int)MathF.Round(px / 2) * 2;
        if (px <= 160) return (int)MathF.Round(px / 4) * 4;
        return Math.Min(256, (int)MathF.Round(px / 8) * 8);
    }

    private static float Snap(float v, float dpi) => MathF.Round(v * dpi) / dpi;

    internal static int Codepoint(ReadOnlySpan<char> s, ref int i)
    {
        var c = s[i++];
        if (char.IsHighSurrogate(c) && i < s.Length && char.IsLowSurrogate(s[i])) return char.ConvertToUtf32(c, s[i++]);
        return c;
    }

    private static IEnumerable<int> LatinPreload()
    {
        for (var c = 32; c < 127; c++) yield return c;
        for (var c = 0xA0; c < 0x180; c++) yield return c;
        foreach (var c in "–—‘’‚“”„•…‰€™←↑→↓★☆♪♫♥❤✓✔✕✖●○▶◀▲▼⚙·×÷") yield return c;
    }

    // raylib's built-in font: a last resort when no font file could be read.
    private static float MeasureBuiltIn(ReadOnlySpan<char> text, float size)
    {
        Span<byte> utf8 = stackalloc byte[1024];
        var n = Utf8(text, utf8);
        var font = Raylib_cs.Raylib.GetFontDefault();
        // Spacing follows every character, so widths of the parts add up to the width of the whole.
        fixed (byte* p = utf8) return n == 0 ? 0 : Raylib_cs.Raylib.MeasureTextEx(font, (sbyte*)p, size, size / 10).X + size / 10;
    }

    private static void DrawBuiltIn(ReadOnlySpan<char> text, Vector2 at, float size, RlColor tint)
    {
        Span<byte> utf8 = stackalloc byte[1024];
        Utf8(text, utf8);
        var font = Raylib_cs.Raylib.GetFontDefault();
        fixed (byte* p = utf8) Raylib_cs.Raylib.DrawTextEx(font, (sbyte*)p, at, size, size / 10, tint);
    }

    private static int Utf8(ReadOnlySpan<char> text, Span<byte> into)
    {
        var max = into.Length - 1;
        var n = Encoding.UTF8.GetByteCount(text) <= max ? Encoding.UTF8.GetBytes(text, into) : Encoding.UTF8.GetBytes(text[..(max / 4)], into);
        into[n] = 0;
        return n;
    }

    public void Dispose()
    {
        regular?.Dispose();
        bold?.Dispose();
        cjk?.Dispose();
    }
}
