using System.Buffers.Binary;
using System.IO.Compression;

namespace Keyfall.Engine.Imaging;

/// <summary>
/// Reads and writes PNG files for the headless picture tools: every colour type at 1 to 8 bits (16-bit samples
/// keep their high byte), palettes with transparency, no interlacing. Written files are RGBA with per-row filters.
/// </summary>
public static class PngCodec
{
    private static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
    private const int MaxSide = 1 << 14;
    private static readonly uint[] CrcTable = BuildCrcTable();

    public static RgbaImage Read(string path) => Decode(File.ReadAllBytes(path));

    /// <summary>The picture in <paramref name="png"/>; <see cref="InvalidDataException"/> when it is not one this reader takes.</summary>
    public static RgbaImage Decode(ReadOnlySpan<byte> png)
    {
        if (png.Length < 8 || !png[..8].SequenceEqual(Signature)) throw new InvalidDataException("not a PNG file");
        int width = 0, height = 0, depth = 0, type = -1;
        byte[]? palette = null, transparency = null;
        using var idat = new MemoryStream();
        var at = 8;
        while (true)
        {
            if (at + 8 > png.Length) throw new InvalidDataException("PNG ends before IEND");
            var length = BinaryPrimitives.ReadInt32BigEndian(png[at..]);
            var kind = png.Slice(at + 4, 4);
            if (length < 0 || at + 12L + length > png.Length) throw new InvalidDataException("PNG chunk runs past the end");
            var data = png.Slice(at + 8, length);
            if (kind.SequenceEqual("IHDR"u8))
            {
                if (length != 13) throw new InvalidDataException("bad IHDR");
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                depth = data[8];
                type = data[9];
                if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide) throw new InvalidDataException("PNG size out of range");
                if (data[10] != 0 || data[11] != 0) throw new InvalidDataException("unknown PNG compression or filter method");
                if (data[12] != 0) throw new InvalidDataException("interlaced PNG files are not read");
                if (!ValidDepth(type, depth)) throw new InvalidDataException($"PNG colour type {type} at {depth} bits is not valid");
            }
            else if (kind.SequenceEqual("PLTE"u8)) palette = data.ToArray();
            else if (kind.SequenceEqual("tRNS"u8)) transparency = data.ToArray();
            else if (kind.SequenceEqual("IDAT"u8)) idat.Write(data);
            else if (kind.SequenceEqual("IEND"u8)) break;
            at += 12 + length;
        }
        if (type < 0) throw new InvalidDataException("PNG has no IHDR");
        if (type == 3 && palette == null) throw new InvalidDataException("palette PNG without PLTE");

        var channels = type switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        var bitsPerPixel = channels * depth;
        var stride = (width * bitsPerPixel + 7) / 8;
        var bpp = Math.Max(1, bitsPerPixel / 8);
        var raw = Inflate(idat, checked((stride + 1) * height));
        var image = new RgbaImage(width, height);
        var previous = new byte[stride];
        var row = new byte[stride];
        for (var y = 0; y < height; y++)
        {
            var line = raw.AsSpan(y * (stride + 1), stride + 1);
            line[1..].CopyTo(row);
            Unfilter(line[0], row, previous, bpp);
            ExpandRow(row, y, image, type, depth, palette, transparency);
            (previous, row) = (row, previous);
        }
        return image;
    }

    public static void Write(string path, RgbaImage image) => File.WriteAllBytes(path, Encode(image));

    public static byte[] Encode(RgbaImage image)
    {
        var stride = image.Width * 4;
        using var filtered = new MemoryStream();
        using (var z = new ZLibStream(filtered, CompressionLevel.Optimal, leaveOpen: true))
        {
            var previous = new byte[stride];
            var candidate = new byte[stride];
            var best = new byte[stride];
            for (var y = 0; y < image.Height; y++)
            {
                var row = image.Pixels.AsSpan(y * stride, stride);
                // The usual choice: the filter whose output has the smallest sum of magnitudes.
                var bestType = 0;
                var bestScore = long.MaxValue;
                for (var f = 0; f < 5; f++)
                {
                    Filter(f, row, previous, candidate, 4);
                    long score = 0;
                    foreach (var b in candidate) score += b < 128 ? b : 256 - b;
                    if (score < bestScore)
                    {
                        (bestScore, bestType) = (score, f);
                        candidate.CopyTo(best, 0);
                    }
                }
                z.WriteByte((byte)bestType);
                z.Write(best);
                row.CopyTo(previous);
            }
        }
        using var output = new MemoryStream();
        output.Write(Signature);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, image.Width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], image.Height);
        header[8] = 8;
        header[9] = 6;
        WriteChunk(output, "IHDR"u8, header);
        WriteChunk(output, "IDAT"u8, filtered.GetBuffer().AsSpan(0, (int)filtered.Length));
        WriteChunk(output, "IEND"u8, []);
        return output.ToArray();
    }

    private static bool ValidDepth(int type, int depth) => type switch
    {
        0 => depth is 1 or 2 or 4 or 8 or 16,
        3 => depth is 1 or 2 or 4 or 8,
        2 or 4 or 6 => depth is 8 or 16,
        _ => false,
    };

    private static byte[] Inflate(MemoryStream compressed, int expected)
    {
        compressed.Position = 0;
        var raw = new byte[expected];
        using var z = new ZLibStream(compressed, CompressionMode.Decompress);
        try
        {
            var read = z.ReadAtLeast(raw, expected, throwOnEndOfStream: false);
            if (read < expected) throw new InvalidDataException("PNG image data is short");
        }
        catch (InvalidDataException e) when (e.Message != "PNG image data is short")
        {
            throw new InvalidDataException("PNG image data is damaged: " + e.Message);
        }
        return raw;
    }

    private static void Unfilter(byte type, Span<byte> row, ReadOnlySpan<byte> up, int bpp)
    {
        switch (type)
        {
            case 0: break;
            case 1:
                for (var i = bpp; i < row.Length; i++) row[i] += row[i - bpp];
                break;
            case 2:
                for (var i = 0; i < row.Length; i++) row[i] += up[i];
                break;
            case 3:
                for (var i = 0; i < row.Length; i++) row[i] += (byte)(((i >= bpp ? row[i - bpp] : 0) + up[i]) >> 1);
                break;
            case 4:
                for (var i = 0; i < row.Length; i++)
                    row[i] += Paeth(i >= bpp ? row[i - bpp] : (byte)0, up[i], i >= bpp ? up[i - bpp] : (byte)0);
                break;
            default: throw new InvalidDataException($"unknown PNG row filter {type}");
        }
    }

    private static void Filter(int type, ReadOnlySpan<byte> row, ReadOnlySpan<byte> up, Span<byte> output, int bpp)
    {
        for (var i = 0; i < row.Length; i++)
        {
            var left = i >= bpp ? row[i - bpp] : (byte)0;
            var upLeft = i >= bpp ? up[i - bpp] : (byte)0;
            output[i] = type switch
            {
                0 => row[i],
                1 => (byte)(row[i] - left),
                2 => (byte)(row[i] - up[i]),
                3 => (byte)(row[i] - ((left + up[i]) >> 1)),
                _ => (byte)(row[i] - Paeth(left, up[i], upLeft)),
            };
        }
    }

    private static byte Paeth(byte a, byte b, byte c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static void ExpandRow(ReadOnlySpan<byte> row, int y, RgbaImage image, int type, int depth, byte[]? palette, byte[]? transparency)
    {
        var o = y * image.Width * 4;
        var px = image.Pixels;
        for (var x = 0; x < image.Width; x++, o += 4)
        {
            byte r, g, b, a = 255;
            switch (type)
            {
                case 0:
                {
                    var v = Sample(row, x, depth);
                    r = g = b = Scale(v, depth);
                    if (transparency is { Length: >= 2 } && v == Key(transparency, 0, depth)) a = 0;
                    break;
                }
                case 2:
                {
                    int vr = Sample(row, 3 * x, depth), vg = Sample(row, 3 * x + 1, depth), vb = Sample(row, 3 * x + 2, depth);
                    (r, g, b) = (Scale(vr, depth), Scale(vg, depth), Scale(vb, depth));
                    if (transparency is { Length: >= 6 } && vr == Key(transparency, 0, depth)
                        && vg == Key(transparency, 1, depth) && vb == Key(transparency, 2, depth)) a = 0;
                    break;
                }
                case 3:
                {
                    var index = Sample(row, x, depth);
                    if (3 * index + 2 >= palette!.Length) throw new InvalidDataException("PNG palette index out of range");
                    (r, g, b) = (palette[3 * index], palette[3 * index + 1], palette[3 * index + 2]);
                    if (transparency != null && index < transparency.Length) a = transparency[index];
                    break;
                }
                case 4:
                    r = g = b = Scale(Sample(row, 2 * x, depth), depth);
                    a = Scale(Sample(row, 2 * x + 1, depth), depth);
                    break;
                default:
                    (r, g, b, a) = (Scale(Sample(row, 4 * x, depth), depth), Scale(Sample(row, 4 * x + 1, depth), depth),
                        Scale(Sample(row, 4 * x + 2, depth), depth), Scale(Sample(row, 4 * x + 3, depth), depth));
                    break;
            }
            (px[o], px[o + 1], px[o + 2], px[o + 3]) = (r, g, b, a);
        }
    }

    /// <summary>Sample number <paramref name="i"/> of a row at the given bit depth.</summary>
    private static int Sample(ReadOnlySpan<byte> row, int i, int depth) => depth switch
    {
        8 => row[i],
        16 => (row[2 * i] << 8) | row[2 * i + 1],
        _ => (row[i * depth / 8] >> (8 - depth - i * depth % 8)) & ((1 << depth) - 1),
    };

    private static byte Scale(int v, int depth) => depth switch
    {
        8 => (byte)v,
        16 => (byte)(v >> 8),
        _ => (byte)(v * 255 / ((1 << depth) - 1)),
    };

    private static int Key(byte[] trns, int i, int depth)
    {
        var v = (trns[2 * i] << 8) | trns[2 * i + 1];
        return depth == 16 ? v : v & ((1 << depth) - 1);
    }

    private static void WriteChunk(Stream output, ReadOnlySpan<byte> kind, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        output.Write(kind);
        output.Write(data);
        var crc = Crc(Crc(0xFFFFFFFFu, kind), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        output.Write(word);
    }

    private static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
