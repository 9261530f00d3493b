namespace Keyfall.Engine.Imaging;

/// <summary>A picture in memory: 8-bit RGBA, straight alpha, rows top to bottom.</summary>
public sealed class RgbaImage
{
    public RgbaImage(int width, int height, byte[]? pixels = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "an image needs a size");
        Width = width;
        Height = height;
        Pixels = pixels ?? new byte[checked(width * height * 4)];
        if (Pixels.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match the size", nameof(pixels));
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }

    public void Fill(byte r, byte g, byte b, byte a = 255)
    {
        for (var i = 0; i < Pixels.Length; i += 4)
        {
            Pixels[i] = r;
            Pixels[i + 1] = g;
            Pixels[i + 2] = b;
            Pixels[i + 3] = a;
        }
    }

    /// <summary>Averages each factor x factor block (a box filter), weighting colour by alpha.</summary>
    public RgbaImage Downscaled(int factor)
    {
        if (factor <= 1) return this;
        var w = Math.Max(1, Width / factor);
        var h = Math.Max(1, Height / factor);
        var result = new RgbaImage(w, h);
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            long r = 0, g = 0, b = 0, a = 0, n = 0;
            for (var sy = y * factor; sy < Math.Min(Height, (y + 1) * factor); sy++)
            for (var sx = x * factor; sx < Math.Min(Width, (x + 1) * factor); sx++)
            {
                var i = (sy * Width + sx) * 4;
                int alpha = Pixels[i + 3];
                r += Pixels[i] * alpha;
                g += Pixels[i + 1] * alpha;
                b += Pixels[i + 2] * alpha;
                a += alpha;
                n++;
            }
            var o = (y * w + x) * 4;
            if (a > 0)
            {
                result.Pixels[o] = (byte)((r + a / 2) / a);
                result.Pixels[o + 1] = (byte)((g + a / 2) / a);
                result.Pixels[o + 2] = (byte)((b + a / 2) / a);
            }
            result.Pixels[o + 3] = (byte)((a + n / 2) / n);
        }
        return result;
    }

    /// <summary>Copies <paramref name="source"/> with its top-left corner at (x, y), cut to this image.</summary>
    public void Blit(RgbaImage source, int x, int y)
    {
        for (var sy = 0; sy < source.Height; sy++)
        {
            var ty = y + sy;
            if (ty < 0 || ty >= Height) continue;
            var from = Math.Max(0, -x);
            var to = Math.Min(source.Width, Width - x);
            if (to <= from) return;
            Array.Copy(source.Pixels, (sy * source.Width + from) * 4, Pixels, (ty * Width + x + from) * 4, (to - from) * 4);
        }
    }
}
