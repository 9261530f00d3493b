using System.Buffers.Binary;
using System.IO.Compression;
using Keyfall.Engine.Resources;
using Keyfall.Tests.Song;
using Keyfall.Engine.Imaging;

namespace Keyfall.Tests.Themes;

public sealed class PngCodecTests
{
    [Fact]
    public void WrittenPicturesReadBackExactly()
    {
        var rng = new Random(7);
        var image = new RgbaImage(37, 11);
        rng.NextBytes(image.Pixels);
        // Smooth rows too, so every row filter gets chosen somewhere.
        for (var i = 0; i < 37 * 4 * 5; i++) image.Pixels[i] = (byte)(i / 3);
        var back = PngCodec.Decode(PngCodec.Encode(image));
        Assert.Equal((37, 11), (back.Width, back.Height));
        Assert.Equal(image.Pixels, back.Pixels);
    }

    [Fact]
    public void EveryShippedThemePictureReads()
    {
        var files = Directory.GetFiles(Path.Combine(SongTestFiles.AssetsFolder, "Themes"), "*.png", SearchOption.AllDirectories);
        Assert.NotEmpty(files);
        foreach (var file in files)
        {
            var image = PngCodec.Read(file);
            Assert.True(PngInfo.TryReadSize(file, out var w, out var h));
            Assert.Equal((w, h), (image.Width, image.Height));
        }
        // A palette picture with transparency: clear in the corner, solid in the middle.
        var particle = PngCodec.Read(Path.Combine(SongTestFiles.AssetsFolder, "Themes", "NightSky", "BackgroundParticle.png"));
        Assert.Equal(0, particle.Pixels[3]);
        Assert.True(particle.Pixels[(32 * 64 + 32) * 4 + 3] > 128);
    }

    [Theory]
    [InlineData(0, 1, new byte[] { 0b1010_0000 }, new byte[] { 255, 255, 255, 255, 0, 0, 0, 255, 255, 255, 255, 255 })]
    [InlineData(0, 4, new byte[] { 0xF0, 0x50 }, new byte[] { 255, 255, 255, 255, 0, 0, 0, 255, 85, 85, 85, 255 })]
    [InlineData(2, 16, new byte[] { 0xFF, 0, 0, 1, 0x80, 0, 0, 0, 0, 0, 0x10, 0, 0, 0, 0, 0, 0, 0 }, new byte[] { 255, 0, 128, 255, 0, 0, 16, 255, 0, 0, 0, 255 })]
    [InlineData(4, 8, new byte[] { 10, 20, 30, 40, 50, 60 }, new byte[] { 10, 10, 10, 20, 30, 30, 30, 40, 50, 50, 50, 60 })]
    [InlineData(3, 2, new byte[] { 0b0001_1000 }, new byte[] { 1, 2, 3, 0, 4, 5, 6, 128, 7, 8, 9, 255 })]
    public void ColourTypesAndDepthsExpandToRgba(int type, int depth, byte[] row, byte[] rgba)
    {
        var png = Build(3, 1, type, depth, [row], filter: 0,
            palette: type == 3 ? [1, 2, 3, 4, 5, 6, 7, 8, 9] : null, transparency: type == 3 ? [0, 128] : null);
        Assert.Equal(rgba, PngCodec.Decode(png).Pixels);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void EachRowFilterIsUndone(int filter)
    {
        // Two rows of RGB, filtered by hand with the given filter.
        byte[][] rows = [[10, 20, 30, 40, 60, 80], [15, 25, 35, 50, 70, 90]];
        var filtered = rows.Select((r, y) => FilterRow(filter, r, y == 0 ? new byte[6] : rows[y - 1], 3)).ToArray();
        var image = PngCodec.Decode(Build(2, 2, 2, 8, filtered, filter));
        Assert.Equal([10, 20, 30, 255, 40, 60, 80, 255, 15, 25, 35, 255, 50, 70, 90, 255], image.Pixels);
    }

    [Fact]
    public void DamagedOrUnsupportedFilesAreRefused()
    {
        var good = Build(2, 2, 2, 8, [new byte[6], new byte[6]], 0);
        Assert.Throws<InvalidDataException>(() => PngCodec.Decode("GIF89a........"u8));
        Assert.Throws<InvalidDataException>(() => PngCodec.Decode(good.AsSpan(0, good.Length - 20)));
        var interlaced = (byte[])good.Clone();
        interlaced[28] = 1;
        Assert.Throws<InvalidDataException>(() => PngCodec.Decode(interlaced));
        var badType = (byte[])good.Clone();
        badType[25] = 5;
        Assert.Throws<InvalidDataException>(() => PngCodec.Decode(badType));
        Assert.Throws<InvalidDataException>(() => PngCodec.Decode(Build(2, 2, 2, 8, [new byte[6]], 0)));
        Assert.Throws<InvalidDataException>(() => PngCodec.Decode(Build(1, 1, 3, 8, [[5]], 0, palette: [1, 2, 3])));
    }

    private static byte[] FilterRow(int filter, byte[] row, byte[] up, int bpp)
    {
        var o = new byte[row.Length];
        for (var i = 0; i < row.Length; i++)
        {
            int left = i >= bpp ? row[i - bpp] : 0, upLeft = i >= bpp ? up[i - bpp] : 0;
            int p = left + up[i] - upLeft, pa = Math.Abs(p - left), pb = Math.Abs(p - up[i]), pc = Math.Abs(p - upLeft);
            var paeth = pa <= pb && pa <= pc ? left : pb <= pc ? up[i] : upLeft;
            o[i] = (byte)(row[i] - filter switch { 1 => left, 2 => up[i], 3 => (left + up[i]) / 2, _ => paeth });
        }
        return o;
    }

    /// <summary>A PNG from rows already filtered with <paramref name="filter"/>.</summary>
    private static byte[] Build(int width, int height, int type, int depth, byte[][] rows, int filter, byte[]? palette = null, byte[]? transparency = null)
    {
        using var raw = new MemoryStream();
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
            foreach (var row in rows)
            {
                z.WriteByte((byte)filter);
                z.Write(row);
            }
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = (byte)depth;
        header[9] = (byte)type;
        Chunk(png, "IHDR", header);
        if (palette != null) Chunk(png, "PLTE", palette);
        if (transparency != null) Chunk(png, "tRNS", transparency);
        Chunk(png, "IDAT", raw.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    // The reader does not check CRCs, so zeros stand in for them.
    private static void Chunk(Stream s, string kind, byte[] data)
    {
        var length = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        s.Write(length);
        s.Write(System.Text.Encoding.ASCII.GetBytes(kind));
        s.Write(data);
        s.Write(new byte[4]);
    }
}
