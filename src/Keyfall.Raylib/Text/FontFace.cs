using System.Runtime.InteropServices;

namespace Keyfall.Raylib.Text;

/// <summary>
/// A font file kept in native memory with its parsed metrics and the atlases made from it, one per pixel size.
/// Every codepoint ever drawn with the face is remembered, so an atlas for a new size of ordinary text starts with
/// all of them. Large sizes (headings, the score, messages) show few distinct characters and cost the most to
/// rasterize: their atlases start with printable ASCII and take other characters as they come.
/// </summary>
internal sealed unsafe class FontFace : IDisposable
{
    private const int MaxAtlases = 32;

    /// <summary>Pixel sizes above this make atlases of their own characters only.</summary>
    public const int LargeSize = 40;

    private readonly Dictionary<int, GlyphAtlas> atlases = new();
    private readonly HashSet<int> seen = new();
    private readonly HashSet<int> unrenderable = new();
    private readonly List<int> added = new();
    private readonly List<int> scratch = new();
    private byte* data;
    private readonly int length;

    public FontFace(string name, byte[] bytes, FontFile file, IEnumerable<int> preload)
    {
        Name = name;
        File = file;
        length = bytes.Length;
        data = (byte*)NativeMemory.Alloc((nuint)bytes.Length);
        bytes.CopyTo(new Span<byte>(data, bytes.Length));
        foreach (var cp in preload)
            if (file.Has(cp)) seen.Add(cp);
    }

    public string Name { get; }
    public FontFile File { get; }

    /// <summary>This face's font size for one of the primary face, so both have the same em size.</summary>
    public float SizeFactor { get; set; } = 1f;

    /// <summary>Ascender as a fraction of the face's pixel height (the baseline within its line box).</summary>
    public float AscentFraction => File.Ascender / (float)File.Height;

    public bool Broken { get; private set; }

    /// <summary>Atlases rasterized so far, new ones and those built again for new characters.</summary>
    public int Builds { get; private set; }

    public bool Has(int codepoint) => File.Has(codepoint);

    /// <summary>Advance in pixels for a face pixel height.</summary>
    public float Advance(int codepoint, float pixelHeight) => File.Advance(codepoint) * pixelHeight / File.Height;

    /// <summary>The atlas for a pixel size, built on first use.</summary>
    public GlyphAtlas? Atlas(int pixelSize, long frame)
    {
        if (Broken) return null;
        if (!atlases.TryGetValue(pixelSize, out var atlas))
        {
            if (atlases.Count >= MaxAtlases) EvictOldest();
            atlas = new GlyphAtlas(pixelSize);
            atlases[pixelSize] = atlas;
            if (pixelSize > LargeSize)
            {
                atlas.Own = new HashSet<int>();
                for (var cp = 32; cp < 127; cp++)
                    if (File.Has(cp)) atlas.Own.Add(cp);
            }
            if ((atlas.Own ?? seen).Count > 0 && !Rebuild(atlas)) return null;
        }
        atlas.LastUsedFrame = frame;
        return atlas;
    }

    /// <summary>A codepoint the face maps but raylib gave no glyph for: never asked for again.</summary>
    public bool IsUnrenderable(int codepoint) => unrenderable.Contains(codepoint);

    /// <summary>Adds every codepoint of the text this face should draw but the atlas lacks, then rebuilds it once.</summary>
    public bool AddMissing(GlyphAtlas atlas, ReadOnlySpan<char> text, Func<int, FontFace?> faceFor)
    {
        added.Clear();
        for (var i = 0; i < text.Length;)
        {
            var cp = TextRenderer.Codepoint(text, ref i);
            if (atlas.TryGet(cp, out _) || unrenderable.Contains(cp) || faceFor(cp) != this) continue;
            seen.Add(cp);
            atlas.Own?.Add(cp);
            added.Add(cp);
        }
        if (added.Count == 0 || !Rebuild(atlas)) return false;
        foreach (var cp in added)
            if (!atlas.TryGet(cp, out _)) unrenderable.Add(cp);
        return true;
    }

    private bool Rebuild(GlyphAtlas atlas)
    {
        scratch.Clear();
        scratch.AddRange(atlas.Own ?? seen);
        PadForRaylib(atlas.PixelSize);
        var cps = scratch.ToArray();
        Builds++;
        if (atlas.Build(data, length, File.IsCff, cps, cps.Length)) return true;
        Broken = true;
        return false;
    }

    /// <summary>
    /// raylib sizes an atlas image from the summed width of its glyphs and copies every glyph in without
    /// checking the image's bounds: one space at 44 px got a 64 × 32 image, and writing its 44 rows overran the
    /// heap. A set whose glyphs are too narrow in all is padded with more of the face's characters until the
    /// image is sure to hold a row of full height (raylib makes it at least the square root of the width times
    /// the padded size, times 1.2, and may halve its height).
    /// </summary>
    private void PadForRaylib(int pixelSize)
    {
        var row = pixelSize + 2 * GlyphAtlas.RaylibPadding;
        var needed = 8f * row;
        var width = 0f;
        foreach (var cp in scratch) width += Advance(cp, pixelSize) + 2 * GlyphAtlas.RaylibPadding;
        if (width >= needed) return;
        var have = new HashSet<int>(scratch);
        foreach (var cp in File.Codepoints)
        {
            if (width >= needed) break;
            var advance = Advance(cp, pixelSize);
            if (advance < pixelSize / 4f || !have.Add(cp)) continue;
            scratch.Add(cp);
            width += advance + 2 * GlyphAtlas.RaylibPadding;
        }
    }

    private void EvictOldest()
    {
        var oldest = -1;
        var when = long.MaxValue;
        foreach (var (size, atlas) in atlases)
            if (atlas.LastUsedFrame < when)
            {
                when = atlas.LastUsedFrame;
                oldest = size;
            }
        if (oldest < 0) return;
        atlases[oldest].Dispose();
        atlases.Remove(oldest);
    }

    public void Dispose()
    {
        foreach (var atlas in atlases.Values) atlas.Dispose();
        atlases.Clear();
        if (data != null)
        {
            NativeMemory.Free(data);
            data = null;
        }
    }
}
