using Keyfall.Raylib.Text;
using Keyfall.Tests.Song;

namespace Keyfall.Tests.Window;

public class FontFileTests
{
    private static FontFile Shipped(string name) => FontFile.Parse(File.ReadAllBytes(Path.Combine(SongTestFiles.AssetsFolder, "fonts", name)));

    [Fact]
    public void The_shipped_fonts_cover_latin_and_chinese_japanese_korean_ui_text()
    {
        var latin = Shipped("DejaVuSans.ttf");
        var cjk = Shipped("NotoSansCJKsc-Regular-Subset.otf");
        foreach (var c in "Keyfall Für Élise ★♪") Assert.True(latin.Has(c), $"Latin font lacks U+{(int)c:X4}");
        foreach (var c in "さくらカタカナ茉莉花故郷赤とんぼ아리랑고향의봄。、") Assert.True(cjk.Has(c), $"CJK font lacks U+{(int)c:X4}");
        Assert.False(latin.Has('日'));
        Assert.True(cjk.IsCff);
        Assert.True(latin.Advance('W') > latin.Advance('i'));
        Assert.InRange(cjk.CharacterCount, 10000, 20000);
    }

    [Fact]
    public void Every_character_of_the_shipped_texts_is_in_a_shipped_font()
    {
        // The list the localization generator writes: every non-Latin character of the string table and the catalogues.
        FontFile[] fonts = [Shipped("DejaVuSans.ttf"), Shipped("NotoSansCJKsc-Regular-Subset.otf")];
        var listed = File.ReadAllText(Path.Combine(SongTestFiles.RepoRoot, "tools", "l10n", "cjk-chars.txt"));
        var missing = listed.Where(c => !char.IsWhiteSpace(c) && !fonts.Any(f => f.Has(c))).Distinct().ToList();
        Assert.True(missing.Count == 0, "no shipped font draws " + string.Join(" ", missing.Select(c => $"{c} U+{(int)c:X4}")));
    }

    [Fact]
    public void A_broken_or_collection_font_is_refused_with_invalid_data()
    {
        var good = File.ReadAllBytes(Path.Combine(SongTestFiles.AssetsFolder, "fonts", "DejaVuSans.ttf"));
        Assert.Throws<InvalidDataException>(() => FontFile.Parse(good.AsSpan(0, 200)));
        Assert.Throws<InvalidDataException>(() => FontFile.Parse("ttcf\0\u0001\0\0\0\0\0\u0001"u8.ToArray()));
        Assert.Throws<InvalidDataException>(() => FontFile.Parse(new byte[64]));
        Assert.Throws<InvalidDataException>(() => FontFile.Parse([]));
    }
}
