using System.Numerics;
using Keyfall.Engine.Core;
using Keyfall.Engine.Logging;
using Keyfall.Engine.Rendering;
using Keyfall.Engine.Scene;
using Keyfall.Engine.Storage;
using Keyfall.Progress;
using Keyfall.Engine.Imaging;

namespace Keyfall.UI.Themes;

/// <summary>
/// A picture of the six play fields side by side, in table order, for comparing the themes at a glance. Each
/// field is built as an engine scene from the theme's own resources (background, particles run for a while,
/// a start tile, single tiles and a long tile being held), drawn headless at the art's full size and shrunk.
/// </summary>
public static class ThemeSheet
{
    public const int Shrink = 3;
    public const int Gap = 16;
    private const int FieldWidthPixels = (int)ThemeArt.FieldWidthPixels;
    private const int FieldHeightPixels = (int)ThemeArt.FieldHeightPixels;
    private const float Column = 1.125f;
    private const float BackgroundDepth = 20f;
    private const float ParticleDepth = 10f;
    private const float TileDepth = 0f;
    private const float FillDepth = -1f;
    private const float ButtonDepth = -2f;

    public static int PanelWidth => FieldWidthPixels / Shrink;
    public static int PanelHeight => FieldHeightPixels / Shrink;

    /// <summary>The sheet; <paramref name="particleSeconds"/> is how long the particles run before the picture.</summary>
    public static RgbaImage Compose(string? assetsPath, float particleSeconds, IReadOnlyList<(ILogSink Sink, LogLevel Min)> logSinks, List<string> problems)
    {
        var themes = ThemeManager.ThemeDataList;
        var sheet = new RgbaImage(themes.Count * PanelWidth + (themes.Count + 1) * Gap, PanelHeight + 2 * Gap);
        sheet.Fill(32, 32, 36);
        var data = DataFolder.CreateTemporary();
        try
        {
            for (var i = 0; i < themes.Count; i++)
            {
                var field = DrawField(themes[i], assetsPath, data, particleSeconds, logSinks, problems);
                sheet.Blit(field.Downscaled(Shrink), Gap + i * (PanelWidth + Gap), Gap);
            }
        }
        finally
        {
            Directory.Delete(data.Root, recursive: true);
        }
        return sheet;
    }

    /// <summary>One theme's play field at full size (1080 x 1920).</summary>
    public static RgbaImage DrawField(ThemeData theme, string? assetsPath, DataFolder data, float particleSeconds,
        IReadOnlyList<(ILogSink Sink, LogLevel Min)> logSinks, List<string> problems)
    {
        using var host = new EngineHost(new EngineOptions
        {
            AssetsPath = assetsPath,
            DataFolder = data,
            CanvasSize = new Vector2(FieldWidthPixels, FieldHeightPixels),
            LogSinks = logSinks.ToList(),
        });
        BuildField(host, theme);
        host.RunFrames((int)MathF.Round(Math.Clamp(particleSeconds, 0f, 120f) / host.Clock.FixedDeltaTime));
        var renderer = new SoftwareRenderer(FieldWidthPixels, FieldHeightPixels);
        host.Renderer = renderer;
        host.Render();
        problems.AddRange(renderer.Unreadable);
        return renderer.Frame;
    }

    private static void BuildField(EngineHost host, ThemeData theme)
    {
        var camera = new GameObject(host, "Main Camera") { Tag = "MainCamera" };
        camera.AddComponent(new Camera { OrthographicSize = ThemeArt.FieldHeight / 2, ClearColor = Color.Black });

        // Layered by depth (farther first), as the play field is: background, particles, tiles, then a held tile's fill and button.
        Piece(host, ThemeArt.LoadBackground(host, theme.BackgroundImagePath), Vector2.Zero,
            new Vector2(ThemeArt.FieldWidth, ThemeArt.FieldHeight), BackgroundDepth);
        var particles = ThemeParticles.Create(host, theme).Transform;
        particles.LocalPosition = particles.LocalPosition with { Z = ParticleDepth };

        var h = theme.singleTileHeight;
        var start = SingleTile(host, theme, ThemePictures.StartTile, 1, -3.2f, h);
        Piece(host, ThemeArt.Load(host, theme.PathOf(ThemePictures.StartSymbol), ThemeArt.PixelsPerUnit),
            new Vector2(start.X, start.Y), null, FillDepth);
        SingleTile(host, theme, ThemePictures.SingleTile, 3, -1.6f, h);
        SingleTile(host, theme, ThemePictures.SingleTile, 2, 0.6f, h);
        SingleTile(host, theme, ThemePictures.SingleTile, 1, 0.6f + h + 0.2f, h);
        LongTile(host, theme, 0, -2.8f, 5.2f, 0.45f);
    }

    /// <summary>A tile picture in column <paramref name="column"/> with its base at <paramref name="bottom"/>; returns its centre.</summary>
    private static Vector2 SingleTile(EngineHost host, ThemeData theme, string picture, int column, float bottom, float height)
    {
        var centre = new Vector2(ColumnCentre(column), bottom + height / 2);
        Piece(host, ThemeArt.LoadTile(host, theme.PathOf(picture)), centre, new Vector2(Column, height), TileDepth);
        return centre;
    }

    /// <summary>A long tile put together bottom to top (tail, stretched body, head), held up to <paramref name="held"/> of its height.</summary>
    private static void LongTile(EngineHost host, ThemeData theme, int column, float bottom, float height, float held)
    {
        var x = ColumnCentre(column);
        var tail = ThemeArt.LoadTile(host, theme.PathOf(ThemePictures.LongTileTail));
        var head = ThemeArt.LoadTile(host, theme.PathOf(ThemePictures.LongTileHead));
        var tailHeight = tail.WorldSize.Y * Column;
        var headHeight = head.WorldSize.Y * Column;
        var bodyHeight = MathF.Max(0f, height - tailHeight - headHeight);
        Piece(host, tail, new Vector2(x, bottom + tailHeight / 2), new Vector2(Column, tailHeight), TileDepth);
        Piece(host, ThemeArt.LoadTile(host, theme.PathOf(ThemePictures.LongTile)),
            new Vector2(x, bottom + tailHeight + bodyHeight / 2), new Vector2(Column, bodyHeight), TileDepth);
        Piece(host, head, new Vector2(x, bottom + tailHeight + bodyHeight + headHeight / 2), new Vector2(Column, headHeight), TileDepth);

        var fillTop = bottom + tailHeight + (height - tailHeight) * held;
        Piece(host, ThemeArt.LoadTile(host, theme.PathOf(ThemePictures.LongTileFill)),
            new Vector2(x, (bottom + tailHeight + fillTop) / 2), new Vector2(Column, fillTop - bottom - tailHeight), FillDepth);
        Piece(host, ThemeArt.LoadTile(host, theme.PathOf(ThemePictures.LongTileButton)),
            new Vector2(x, fillTop), new Vector2(0.45f, 0.45f), ButtonDepth);
    }

    private static float ColumnCentre(int column) => -ThemeArt.FieldWidth / 2 + Column / 2 + column * Column;

    private static void Piece(EngineHost host, Sprite sprite, Vector2 centre, Vector2? size, float depth)
    {
        var obj = new GameObject(host, sprite.Texture.FilePath is { } f ? Path.GetFileNameWithoutExtension(f) : "Piece");
        obj.Transform.LocalPosition = new Vector3(centre, depth);
        obj.AddComponent(new SpriteRenderer { Sprite = sprite, Size = size });
    }
}
