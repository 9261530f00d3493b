using Raylib_cs;

namespace Keyfall.Raylib.Text;

/// <summary>One face rasterized at one pixel size into a texture, for a set of codepoints that grows as new
/// characters turn up (the atlas is then built again with the old and the new ones).</summary>
internal sealed unsafe class GlyphAtlas : IDisposable
{
    private readonly Dictionary<int, Glyph> glyphs = new();
    private Font font;

    /// <summary>The padding raylib puts around every glyph of an atlas it makes from a font file.</summary>
    public const int RaylibPadding = 4;

    public GlyphAtlas(int pixelSize) => PixelSize = pixelSize;

    public int PixelSize { get; }
    public Texture2D Texture => font.Texture;
    public int Padding => font.GlyphPadding;
    public bool IsLoaded => font.GlyphCount > 0 && font.Texture.Id != 0;
    public long LastUsedFrame { get; set; }

    /// <summary>The characters this atlas is built with when it keeps a set of its own (null: every character
    /// its face has seen).</summary>
    public HashSet<int>? Own { get; set; }
    public int GlyphCount => glyphs.Count;

    public bool TryGet(int codepoint, out Glyph glyph) => glyphs.TryGetValue(codepoint, out glyph);

    /// <summary>Rasterizes the codepoints from the font file in memory; false if raylib gave no glyphs.</summary>
    public bool Build(byte* data, int length, bool openType, int[] codepoints, int count)
    {
        var old = font;
        var had = IsLoaded;
        Font built;
        ReadOnlySpan<byte> ext = openType ? ".otf\0"u8 : ".ttf\0"u8;
        fixed (byte* e = ext)
        fixed (int* cps = codepoints)
        {
            built = Raylib_cs.Raylib.LoadFontFromMemory((sbyte*)e, data, length, PixelSize, cps, count);
        }
        var defaultId = Raylib_cs.Raylib.GetFontDefault().Texture.Id;
        if (built.GlyphCount <= 0 || built.Texture.Id == 0 || built.Texture.Id == defaultId)
        {
            return false;
        }
        // Glyphs of the old texture may still sit in the batch: draw them before the texture goes.
        if (had)
        {
            Rlgl.DrawRenderBatchActive();
            Raylib_cs.Raylib.UnloadFont(old);
        }
        font = built;
        Raylib_cs.Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        glyphs.Clear();
        for (var i = 0; i < font.GlyphCount; i++)
        {
            var info = font.Glyphs[i];
            var rec = font.Recs[i];
            glyphs[info.Value] = new Glyph(rec, info.OffsetX, info.OffsetY);
        }
        return true;
    }

    public void Dispose()
    {
        if (!IsLoaded) return;
        Rlgl.DrawRenderBatchActive();
        Raylib_cs.Raylib.UnloadFont(font);
        font = default;
        glyphs.Clear();
    }

    public readonly record struct Glyph(Rectangle Source, int OffsetX, int OffsetY);
}
