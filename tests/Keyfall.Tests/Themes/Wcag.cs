using Keyfall.Engine.Imaging;
using Keyfall.Engine.Rendering;
using Keyfall.UI.Themes;

namespace Keyfall.Tests.Themes;

/// <summary>Relative luminance and contrast ratio as WCAG defines them, for colours and the pixels of pictures.</summary>
public static class Wcag
{
    private static readonly double[] Linear = BuildLinear();

    /// <summary>Relative luminance of an sRGB colour given as bytes.</summary>
    public static double Luminance(byte r, byte g, byte b) => 0.2126 * Linear[r] + 0.7152 * Linear[g] + 0.0722 * Linear[b];

    public static double Luminance(Color c) => Luminance(Byte(c.R), Byte(c.G), Byte(c.B));

    public static double Contrast(double a, double b) => (Math.Max(a, b) + 0.05) / (Math.Min(a, b) + 0.05);

    public static double Contrast(Color a, Color b) => Contrast(Luminance(a), Luminance(b));

    /// <summary>The median luminance of the fully opaque pixels: the colour a tile or mark reads as.</summary>
    public static double MedianOpaque(RgbaImage image)
    {
        var values = new List<double>();
        var p = image.Pixels;
        for (var i = 0; i < p.Length; i += 4)
            if (p[i + 3] == 255) values.Add(Luminance(p[i], p[i + 1], p[i + 2]));
        Assert.NotEmpty(values);
        values.Sort();
        return values[values.Count / 2];
    }

    /// <summary>The median luminance of <paramref name="top"/> drawn over <paramref name="under"/> (same width; rows
    /// past the end of <paramref name="under"/> repeat its last), over the pixels <paramref name="top"/> mostly covers.</summary>
    public static double MedianOver(RgbaImage top, RgbaImage under)
    {
        Assert.Equal(top.Width, under.Width);
        var values = new List<double>();
        var t = top.Pixels;
        var u = under.Pixels;
        for (var y = 0; y < top.Height; y++)
        for (var x = 0; x < top.Width; x++)
        {
            var i = (y * top.Width + x) * 4;
            var j = (Math.Min(y, under.Height - 1) * under.Width + x) * 4;
            var a = t[i + 3] / 255.0;
            if (a < 0.5 || u[j + 3] < 255) continue;
            // PNG colours are straight (not premultiplied); the renderer blends in sRGB values.
            values.Add(Luminance(Blend(t[i], u[j], a), Blend(t[i + 1], u[j + 1], a), Blend(t[i + 2], u[j + 2], a)));
        }
        Assert.NotEmpty(values);
        values.Sort();
        return values[values.Count / 2];
    }

    private static byte Blend(byte top, byte under, double a) => (byte)Math.Clamp((int)Math.Round(top * a + under * (1 - a)), 0, 255);

    /// <summary>Mean luminance of each <paramref name="size"/>-pixel square of the picture (partial squares at the
    /// edges left out), with the square's top-left corner.</summary>
    public static IEnumerable<(int X, int Y, double Luminance)> Patches(RgbaImage image, int size)
    {
        var p = image.Pixels;
        for (var y = 0; y + size <= image.Height; y += size)
        for (var x = 0; x + size <= image.Width; x += size)
        {
            var sum = 0.0;
            for (var yy = y; yy < y + size; yy++)
            for (var xx = x; xx < x + size; xx++)
            {
                var i = (yy * image.Width + xx) * 4;
                sum += Luminance(p[i], p[i + 1], p[i + 2]);
            }
            yield return (x, y, sum / (size * size));
        }
    }

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private static double[] BuildLinear()
    {
        var table = new double[256];
        for (var i = 0; i < 256; i++)
        {
            var c = i / 255.0;
            table[i] = c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
        }
        return table;
    }
}
