using Keyfall.Engine.Imaging;
using Keyfall.Engine.Rendering;
using Keyfall.Progress;
using Keyfall.Tests.Song;
using Keyfall.UI.Themes;

namespace Keyfall.Tests.Themes;

/// <summary>
/// Every theme reads at a glance, measured on the shipped pictures: each tile against every patch of the field it
/// falls through, and the parts drawn on a tile against the tile.
/// </summary>
public sealed class ThemeContrastTests
{
    /// <summary>Side of the background squares a tile is compared with: a tile's edge meets the field this close.</summary>
    private const int PatchSize = 30;

    private const double TileContrast = 3.0;

    public static TheoryData<string> Themes => new(ThemeManager.ThemeDataList.Select(t => t.id));

    private static RgbaImage Picture(string theme, string name) =>
        PngCodec.Read(Path.Combine(SongTestFiles.AssetsFolder, ThemeData.Folder, theme, name + ".png"));

    [Theory]
    [InlineData(0xFFFFFF, 0x000000, 21.0)]
    [InlineData(0x777777, 0xFFFFFF, 4.48)]
    [InlineData(0x3366CC, 0x3366CC, 1.0)]
    [InlineData(0xFF0000, 0x000000, 5.25)]
    public void ContrastIsTheWcagRatio(int a, int b, double expected) =>
        Assert.Equal(expected, Wcag.Contrast(Color.FromRgb(a), Color.FromRgb(b)), 2);

    [Theory]
    [MemberData(nameof(Themes))]
    public void EveryTileStandsOutFromEveryPatchOfItsField(string theme)
    {
        var patches = Wcag.Patches(Picture(theme, ThemePictures.BackgroundImage), PatchSize).ToList();
        string[] tiles = [ThemePictures.SingleTile, ThemePictures.LongTile, ThemePictures.LongTileHead, ThemePictures.LongTileTail, ThemePictures.CoinTile];
        var weak = new List<string>();
        foreach (var name in tiles)
        {
            var tile = Wcag.MedianOpaque(Picture(theme, name));
            var worst = patches.MinBy(p => Wcag.Contrast(tile, p.Luminance));
            var ratio = Wcag.Contrast(tile, worst.Luminance);
            if (ratio < TileContrast) weak.Add($"{name} is {ratio:0.00}:1 against the patch at ({worst.X}, {worst.Y})");
        }
        Assert.Empty(weak);
    }

    [Theory]
    [MemberData(nameof(Themes))]
    public void TheHeldPartAndThePlayMarkStandOutFromTheirTile(string theme)
    {
        var body = Picture(theme, ThemePictures.LongTile);
        var held = Wcag.MedianOver(Picture(theme, ThemePictures.LongTileFill), body);
        var unheld = Wcag.MedianOpaque(body);
        var tile = Wcag.MedianOpaque(Picture(theme, ThemePictures.SingleTile));
        var mark = Wcag.MedianOpaque(Picture(theme, ThemePictures.StartSymbol));
        Assert.True(Wcag.Contrast(unheld, held) >= TileContrast, $"held part {Wcag.Contrast(unheld, held):0.00}:1");
        Assert.True(Wcag.Contrast(tile, mark) >= TileContrast, $"play mark {Wcag.Contrast(tile, mark):0.00}:1");
    }

    [Theory]
    [MemberData(nameof(Themes))]
    public void TheStartTileIsOpaqueUnderItsPlayMark(string theme)
    {
        // The start tile is the single tile with the mark drawn over its middle: nothing may show through there.
        var tile = Picture(theme, ThemePictures.SingleTile);
        var mark = Picture(theme, ThemePictures.StartSymbol);
        var x0 = (tile.Width - mark.Width) / 2;
        var y0 = (tile.Height - mark.Height) / 2;
        for (var y = y0; y < y0 + mark.Height; y++)
        for (var x = x0; x < x0 + mark.Width; x++)
            Assert.True(tile.Pixels[(y * tile.Width + x) * 4 + 3] == 255, $"pixel ({x}, {y}) of the tile is not opaque");
    }
}
