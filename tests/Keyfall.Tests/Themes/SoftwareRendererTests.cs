using System.Numerics;
using Keyfall.Engine.Rendering;
using Keyfall.Engine.Imaging;

namespace Keyfall.Tests.Themes;

public sealed class SoftwareRendererTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "keyfall-raster-" + Guid.NewGuid().ToString("N"));

    public SoftwareRendererTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void APlainQuadCoversExactlyItsPixelsAndBlendsByAlpha()
    {
        var r = new SoftwareRenderer(8, 8);
        r.BeginFrame();
        r.DrawQuad(null, default, new Vector2(4, 4), new Vector2(4, 2), 0, new Color(1, 0, 0));
        r.DrawQuad(null, default, new Vector2(2, 4), new Vector2(2, 2), 0, new Color(0, 0, 1, 0.5f));
        var f = r.Frame;
        Assert.Equal(Rgba(255, 0, 0), Pixel(f, 5, 3));
        Assert.Equal(Rgba(0, 0, 0), Pixel(f, 6, 3));
        Assert.Equal(Rgba(0, 0, 0), Pixel(f, 4, 2));
        // Half blue over red, and half blue over black.
        Assert.Equal(Rgba(128, 0, 128), Pixel(f, 2, 3));
        Assert.Equal(Rgba(0, 0, 128), Pixel(f, 1, 3));
    }

    [Fact]
    public void TexturesAreTurnedClockwiseFlippedAndClipped()
    {
        // A 2 x 1 texture: red on the left, green on the right.
        var texture = Texture(2, 1, [255, 0, 0, 255, 0, 255, 0, 255]);
        var r = new SoftwareRenderer(4, 4);
        r.BeginFrame();
        r.DrawQuad(texture, new RectF(0, 0, 2, 1), new Vector2(2, 2), new Vector2(4, 2), 90, Color.White);
        var f = r.Frame;
        // Turned a quarter clockwise, the left (red) end points up.
        Assert.Equal(Rgba(255, 0, 0), Pixel(f, 2, 0));
        Assert.Equal(Rgba(0, 255, 0), Pixel(f, 2, 3));
        Assert.Equal(Rgba(0, 0, 0), Pixel(f, 0, 0));

        r.BeginFrame();
        r.BeginClip(new RectF(0, 0, 2, 4));
        r.DrawQuad(texture, new RectF(2, 0, -2, 1), new Vector2(2, 2), new Vector2(4, 4), 0, Color.White);
        r.EndClip();
        f = r.Frame;
        Assert.Equal(Rgba(0, 255, 0), Pixel(f, 0, 1));
        Assert.Equal(Rgba(0, 0, 0), Pixel(f, 3, 1));
    }

    [Fact]
    public void AShrunkTextureAveragesInsteadOfPickingTexels()
    {
        // Black and white stripes one texel wide, drawn at an eighth of their size: an even grey, not stripes.
        var pixels = new byte[64 * 64 * 4];
        for (var i = 0; i < 64 * 64; i++)
        {
            var v = (byte)((i % 64) % 2 == 0 ? 255 : 0);
            (pixels[4 * i], pixels[4 * i + 1], pixels[4 * i + 2], pixels[4 * i + 3]) = (v, v, v, 255);
        }
        var r = new SoftwareRenderer(8, 8);
        r.BeginFrame();
        r.DrawQuad(Texture(64, 64, pixels), new RectF(0, 0, 64, 64), new Vector2(4, 4), new Vector2(8, 8), 0, Color.White);
        var f = r.Frame;
        for (var x = 0; x < 8; x++) Assert.InRange((int)f.Pixels[(3 * 8 + x) * 4], 118, 138);
    }

    [Fact]
    public void AnUnreadableTextureDrawsMagentaAndIsReported()
    {
        var path = Path.Combine(folder, "broken.png");
        File.WriteAllText(path, "not a picture");
        var r = new SoftwareRenderer(2, 2);
        r.BeginFrame();
        r.DrawQuad(new Texture(path, 2, 2), new RectF(0, 0, 2, 2), new Vector2(1, 1), new Vector2(2, 2), 0, Color.White);
        Assert.Equal(Rgba(255, 0, 255), Pixel(r.Frame, 0, 0));
        Assert.Contains(path, Assert.Single(r.Unreadable));
    }

    private Texture Texture(int w, int h, byte[] rgba)
    {
        var path = Path.Combine(folder, Guid.NewGuid().ToString("N") + ".png");
        PngCodec.Write(path, new RgbaImage(w, h, rgba));
        return new Texture(path, w, h);
    }

    private static byte[] Rgba(byte r, byte g, byte b) => [r, g, b, 255];

    private static byte[] Pixel(RgbaImage image, int x, int y) => image.Pixels.AsSpan((y * image.Width + x) * 4, 4).ToArray();
}
