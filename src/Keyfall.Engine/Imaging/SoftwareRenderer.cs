using System.Numerics;
using Keyfall.Engine.Rendering;

namespace Keyfall.Engine.Imaging;

/// <summary>
/// Draws the engine's quads into an image in memory, so a scene can be pictured without a window: textured and
/// plain quads with rotation, flips, tint and alpha blending, and clipping. Textures are read from their PNG files
/// once, kept premultiplied, and sampled bilinearly from the box-filtered mip level that suits the drawn size.
/// It draws no text.
/// </summary>
public sealed class SoftwareRenderer : IRenderer
{
    private readonly Dictionary<string, MipLevel[]?> textures = new(StringComparer.Ordinal);
    private readonly Stack<RectF> clips = new();
    private readonly float[] frame;

    public SoftwareRenderer(int width, int height)
    {
        Width = width;
        Height = height;
        frame = new float[checked(width * height * 4)];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>The picture drawn so far.</summary>
    public RgbaImage Frame
    {
        get
        {
            var image = new RgbaImage(Width, Height);
            var px = image.Pixels;
            for (var i = 0; i < frame.Length; i += 4)
            {
                var a = frame[i + 3];
                var inv = a > 0 ? 1f / a : 0f;
                px[i] = ToByte(frame[i] * inv);
                px[i + 1] = ToByte(frame[i + 1] * inv);
                px[i + 2] = ToByte(frame[i + 2] * inv);
                px[i + 3] = ToByte(a);
            }
            return image;
        }
    }

    /// <summary>Texture files that could not be read (drawn magenta).</summary>
    public List<string> Unreadable { get; } = new();

    public void BeginFrame() => Clear(Color.Black);

    public void Clear(Color color)
    {
        for (var i = 0; i < frame.Length; i += 4)
        {
            frame[i] = color.R * color.A;
            frame[i + 1] = color.G * color.A;
            frame[i + 2] = color.B * color.A;
            frame[i + 3] = color.A;
        }
    }

    public void DrawQuad(Texture? texture, RectF source, Vector2 center, Vector2 size, float rotationDegrees, Color color)
    {
        var width = MathF.Abs(size.X);
        var height = MathF.Abs(size.Y);
        if (width == 0 || height == 0 || color.A <= 0) return;
        var mips = texture == null ? null : Load(texture);
        if (texture != null && mips == null) color = Color.Magenta.WithAlpha(color.A);

        var (sin, cos) = MathF.SinCos(rotationDegrees * MathF.PI / 180f);
        var extentX = MathF.Abs(width / 2 * cos) + MathF.Abs(height / 2 * sin);
        var extentY = MathF.Abs(width / 2 * sin) + MathF.Abs(height / 2 * cos);
        var bounds = Bounds();
        var x0 = (int)MathF.Max(bounds.X, MathF.Floor(center.X - extentX));
        var x1 = (int)MathF.Min(bounds.Right, MathF.Ceiling(center.X + extentX));
        var y0 = (int)MathF.Max(bounds.Y, MathF.Floor(center.Y - extentY));
        var y1 = (int)MathF.Min(bounds.Bottom, MathF.Ceiling(center.Y + extentY));
        if (x0 >= x1 || y0 >= y1) return;

        // Tint, premultiplied.
        float tr = color.R * color.A, tg = color.G * color.A, tb = color.B * color.A, ta = color.A;
        MipLevel? mip = null;
        float scale = 1f;
        if (mips != null)
        {
            var texelsPerPixel = MathF.Max(MathF.Abs(source.Width) / width, MathF.Abs(source.Height) / height);
            var level = 0;
            while (level + 1 < mips.Length && texelsPerPixel >= 2f)
            {
                level++;
                texelsPerPixel /= 2f;
            }
            mip = mips[level];
            scale = 1f / (1 << level);
        }

        // Screen pixel to quad coordinates 0..1 (the clockwise turn on a y-down screen undone), stepped per pixel.
        var du = cos / width;
        var dv = -sin / height;
        for (var y = y0; y < y1; y++)
        {
            var dx = x0 + 0.5f - center.X;
            var dy = y + 0.5f - center.Y;
            var u = (dx * cos + dy * sin) / width + 0.5f;
            var v = (-dx * sin + dy * cos) / height + 0.5f;
            var o = (y * Width + x0) * 4;
            for (var x = x0; x < x1; x++, u += du, v += dv, o += 4)
            {
                if (u < 0 || u >= 1 || v < 0 || v >= 1) continue;
                float r = tr, g = tg, b = tb, a = ta;
                if (mip != null)
                {
                    mip.Sample((source.X + u * source.Width) * scale, (source.Y + v * source.Height) * scale, out var sr, out var sg, out var sb, out var sa);
                    (r, g, b, a) = (sr * tr, sg * tg, sb * tb, sa * ta);
                }
                if (a <= 0) continue;
                var keep = 1f - MathF.Min(1f, a);
                frame[o] = r + frame[o] * keep;
                frame[o + 1] = g + frame[o + 1] * keep;
                frame[o + 2] = b + frame[o + 2] * keep;
                frame[o + 3] = a + frame[o + 3] * keep;
            }
        }
    }

    public void DrawText(string text, Vector2 topLeft, float fontSize, Color color) { }

    public Vector2 MeasureText(string text, float fontSize) => NullRenderer.ApproxMeasure(text, fontSize);

    public void BeginClip(RectF rect) => clips.Push(rect);

    public void EndClip()
    {
        if (clips.Count > 0) clips.Pop();
    }

    public void EndFrame() { }

    private RectF Bounds()
    {
        if (clips.Count == 0) return new RectF(0, 0, Width, Height);
        var c = clips.Peek();
        var left = MathF.Max(0, c.X);
        var top = MathF.Max(0, c.Y);
        return new RectF(left, top, MathF.Max(0, MathF.Min(Width, c.Right) - left), MathF.Max(0, MathF.Min(Height, c.Bottom) - top));
    }

    private MipLevel[]? Load(Texture texture)
    {
        if (texture.FilePath == null) return null;
        if (textures.TryGetValue(texture.FilePath, out var cached)) return cached;
        MipLevel[]? mips = null;
        try
        {
            var levels = new List<MipLevel> { MipLevel.From(PngCodec.Read(texture.FilePath)) };
            while (levels[^1].Width > 1 && levels[^1].Height > 1) levels.Add(levels[^1].Half());
            mips = levels.ToArray();
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Unreadable.Add(texture.FilePath + ": " + e.Message);
        }
        textures[texture.FilePath] = mips;
        return mips;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    /// <summary>One level of a texture, premultiplied RGBA floats 0..1.</summary>
    private sealed class MipLevel(int width, int height, float[] texels)
    {
        public int Width { get; } = width;
        public int Height { get; } = height;

        public static MipLevel From(RgbaImage image)
        {
            var t = new float[image.Pixels.Length];
            var px = image.Pixels;
            for (var i = 0; i < t.Length; i += 4)
            {
                var a = px[i + 3] / 255f;
                t[i] = px[i] / 255f * a;
                t[i + 1] = px[i + 1] / 255f * a;
                t[i + 2] = px[i + 2] / 255f * a;
                t[i + 3] = a;
            }
            return new MipLevel(image.Width, image.Height, t);
        }

        public MipLevel Half()
        {
            int w = Math.Max(1, Width / 2), h = Math.Max(1, Height / 2);
            var t = new float[w * h * 4];
            for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            for (var c = 0; c < 4; c++)
            {
                var sx = Math.Min(2 * x + 1, Width - 1);
                var sy = Math.Min(2 * y + 1, Height - 1);
                t[(y * w + x) * 4 + c] = (At(2 * x, 2 * y, c) + At(sx, 2 * y, c) + At(2 * x, sy, c) + At(sx, sy, c)) / 4;
            }
            return new MipLevel(w, h, t);
        }

        public void Sample(float x, float y, out float r, out float g, out float b, out float a)
        {
            x -= 0.5f;
            y -= 0.5f;
            var ix = (int)MathF.Floor(x);
            var iy = (int)MathF.Floor(y);
            var fx = x - ix;
            var fy = y - iy;
            var x0 = Math.Clamp(ix, 0, Width - 1);
            var x1 = Math.Clamp(ix + 1, 0, Width - 1);
            var row0 = Math.Clamp(iy, 0, Height - 1) * Width;
            var row1 = Math.Clamp(iy + 1, 0, Height - 1) * Width;
            int i00 = (row0 + x0) * 4, i10 = (row0 + x1) * 4, i01 = (row1 + x0) * 4, i11 = (row1 + x1) * 4;
            float w00 = (1 - fx) * (1 - fy), w10 = fx * (1 - fy), w01 = (1 - fx) * fy, w11 = fx * fy;
            r = texels[i00] * w00 + texels[i10] * w10 + texels[i01] * w01 + texels[i11] * w11;
            g = texels[i00 + 1] * w00 + texels[i10 + 1] * w10 + texels[i01 + 1] * w01 + texels[i11 + 1] * w11;
            b = texels[i00 + 2] * w00 + texels[i10 + 2] * w10 + texels[i01 + 2] * w01 + texels[i11 + 2] * w11;
            a = texels[i00 + 3] * w00 + texels[i10 + 3] * w10 + texels[i01 + 3] * w01 + texels[i11 + 3] * w11;
        }

        private float At(int x, int y, int c) => texels[(y * Width + x) * 4 + c];
    }
}
