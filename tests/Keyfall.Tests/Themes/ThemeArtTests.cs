using System.Numerics;
using Keyfall.Progress;

namespace Keyfall.Tests.Themes;

public sealed class ThemeArtTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void ATileScaledToAColumnIsTheThemesTileHeightTall(int index)
    {
        using var t = new ThemeTestHost();
        var theme = ThemeManager.ThemeDataList[index];
        var tile = ThemeArt.LoadTile(t.Host, theme.SingleTilePath);
        // A tile's width sets its uniform scale: a quarter of the 4.5-unit field.
        var column = ThemeArt.FieldWidth / 4;
        var drawn = tile.WorldSize * column;
        Assert.Equal(1.125f, drawn.X, 1e-4f);
        Assert.Equal(theme.singleTileHeight, drawn.Y, 1e-4f);
        Assert.Equal(new Vector2(4.5f, 8f), ThemeArt.LoadBackground(t.Host, theme.BackgroundImagePath).WorldSize);
        Assert.False(tile.Texture.IsPlaceholder);
    }

    [Fact]
    public void TheEditorTileIsItsFixedHeightAtTheFieldScale()
    {
        using var t = new ThemeTestHost();
        var editor = ThemeArt.Load(t.Host, ThemeManager.SingleTileEditorPath, ThemeArt.PixelsPerUnit);
        Assert.Equal(ThemeManager.SingleTileEditorHeight, editor.WorldSize.Y, 0.01f);
    }

    [Fact]
    public void AMissingThemePictureIsTheDefaultThemesWithALogLine()
    {
        using var assets = new ThemeAssetFolder().Copy("BlackTile", "SingleTile.png").Copy("Neon", "LongTile.png");
        using var t = new ThemeTestHost(assets.Root);

        var single = ThemeArt.LoadTile(t.Host, "Themes/Neon/SingleTile");
        ThemeArt.LoadTile(t.Host, "Themes/Neon/SingleTile");
        Assert.EndsWith(Path.Combine("Themes", "BlackTile", "SingleTile.png"), single.Texture.FilePath);
        Assert.Equal(1, t.Log.Count(l => l.Contains("'Themes/Neon/SingleTile'") && l.Contains("using 'Themes/BlackTile/SingleTile'")));

        var own = ThemeArt.LoadTile(t.Host, "Themes/Neon/LongTile");
        Assert.EndsWith(Path.Combine("Themes", "Neon", "LongTile.png"), own.Texture.FilePath);

        // Missing everywhere: the visible placeholder, not a crash.
        Assert.True(ThemeArt.LoadTile(t.Host, "Themes/Neon/LongTileHead").Texture.IsPlaceholder);
        Assert.True(ThemeArt.LoadTile(t.Host, "Themes/BlackTile/LongTileHead").Texture.IsPlaceholder);
    }

    [Theory]
    [InlineData("CoinTile", "missing")]
    [InlineData("CoinTile", "unreadable")]
    [InlineData("MissFlash", "missing")]
    [InlineData("MissFlash", "unreadable")]
    public void APictureThatIsMissingOrUnreadableIsTheDefaultThemes(string picture, string fault)
    {
        using var assets = new ThemeAssetFolder().Copy("BlackTile", picture + ".png");
        if (fault == "unreadable") assets.Write($"Themes/Winter/{picture}.png", "not a picture");
        using var t = new ThemeTestHost(assets.Root);
        var sprite = ThemeArt.LoadTile(t.Host, $"Themes/Winter/{picture}");
        Assert.EndsWith(Path.Combine("Themes", "BlackTile", picture + ".png"), sprite.Texture.FilePath);
        Assert.Contains(t.Log.Lines, l => l.Message.Contains($"'Themes/Winter/{picture}'") && l.Message.Contains("using 'Themes/BlackTile/"));
    }

    [Theory]
    [InlineData("Themes/Neon/SingleTile", "Themes/BlackTile/SingleTile")]
    [InlineData("Themes/Winter/BackgroundImage", "Themes/BlackTile/BackgroundImage")]
    [InlineData("Themes/BlackTile/SingleTile", null)]
    [InlineData("Themes/Editor/SingleTile", null)]
    [InlineData("Themes/Neon", null)]
    [InlineData("Themes/Neon/", null)]
    [InlineData("Themes//SingleTile", null)]
    [InlineData("PlaybackTile", null)]
    [InlineData("songs/Themes/Neon/x", null)]
    public void OnlyPicturesOfOtherThemesHaveADefaultStandIn(string path, string? fallback) =>
        Assert.Equal(fallback, ThemeArt.DefaultThemePath(path));
}
