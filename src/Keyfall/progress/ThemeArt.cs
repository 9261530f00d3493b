using Keyfall.Engine.Core;
using Keyfall.Engine.Rendering;

namespace Keyfall.Progress;

/// <summary>
/// Loads theme pictures at the scale they were drawn for. The play-field art is 240 px per world unit: the
/// 1080 x 1920 background is 4.5 x 8 units. Tile pictures are 270 px (a column) wide and are loaded one unit wide,
/// because a tile is scaled uniformly by its width: at a column width of 1.125 units a single tile is then exactly
/// the theme's tile height tall. A picture missing from a theme is taken from the default theme, with a log line.
/// </summary>
public static class ThemeArt
{
    public const float PixelsPerUnit = 240f;
    public const float FieldWidthPixels = 1080f;
    public const float FieldHeightPixels = 1920f;

    /// <summary>Width of a tile picture in pixels: one column of the field.</summary>
    public const float TilePixelsWide = 270f;

    /// <summary>Tile pictures count as one unit wide at scale 1.</summary>
    public const float TilePixelsPerUnit = TilePixelsWide;

    public static float FieldWidth => FieldWidthPixels / PixelsPerUnit;
    public static float FieldHeight => FieldHeightPixels / PixelsPerUnit;


    /// <summary>The background picture, 4.5 x 8 units.</summary>
    public static Sprite LoadBackground(EngineHost host, string path) => Load(host, path, PixelsPerUnit);

    /// <summary>A tile picture (SingleTile, LongTile and its parts, StartTile, CoinTile, editor tiles), one unit wide.</summary>
    public static Sprite LoadTile(EngineHost host, string path) => Load(host, path, TilePixelsPerUnit);

    /// <summary>The pictures of a theme's play field, tiles and coin, and of the touch ring.</summary>
    private static readonly string[] FieldPictures =
    [
        ThemePictures.BackgroundImage, ThemePictures.SingleTile, ThemePictures.LongTile, ThemePictures.LongTileHead,
        ThemePictures.LongTileTail, ThemePictures.LongTileFill, ThemePictures.LongTileButton, ThemePictures.StartTile,
        ThemePictures.StartSymbol, ThemePictures.CoinTile, ThemePictures.MissFlash, ThemePictures.BackgroundParticle,
    ];

    /// <summary>
    /// Has the renderer read the game screen's pictures of <paramref name="theme"/> on another thread, so that
    /// the screen's first frame only uploads them (the background alone took 50-70 ms to read there). Cheap when
    /// they are read already.
    /// </summary>
    public static void PrefetchField(EngineHost host, ThemeData theme)
    {
        if (host.Renderer is not { } renderer) return;
        foreach (var texture in FieldTextures(host, theme)) renderer.PrefetchTexture(texture);
    }

    /// <summary>Uploads the game screen's pictures of <paramref name="theme"/> now (reading those not read ahead).</summary>
    public static void PrepareField(EngineHost host, ThemeData theme)
    {
        if (host.Renderer is not { } renderer) return;
        foreach (var texture in FieldTextures(host, theme)) renderer.PrepareTexture(texture);
    }

    private static IEnumerable<Texture> FieldTextures(EngineHost host, ThemeData theme)
    {
        foreach (var name in FieldPictures) yield return Load(host, theme.PathOf(name), PixelsPerUnit).Texture;
        yield return Load(host, ThemeManager.Default.PathOf(ThemePictures.ClickEffect), PixelsPerUnit).Texture;
    }

    /// <summary>
    /// The picture at <paramref name="path"/>; if it is missing and lies in a theme folder, the default theme's
    /// picture of the same name; if that is missing too, the engine's visible placeholder.
    /// </summary>
    public static Sprite Load(EngineHost host, string path, float pixelsPerUnit)
    {
        var sprite = host.Resources.LoadSprite(path, pixelsPerUnit);
        if (sprite != null) return sprite;
        var fallback = DefaultThemePath(path);
        if (fallback != null)
        {
            sprite = host.Resources.LoadSprite(fallback, pixelsPerUnit);
            if (sprite != null)
            {
                ReportOnce(host, path, $"theme picture '{path}' is missing; using '{fallback}'");
                return sprite;
            }
        }
        return host.Resources.LoadSpriteOrPlaceholder(path, pixelsPerUnit);
    }

    /// <summary>"Themes/{theme}/{name}" moved to the default theme's folder; null for other paths and for the default theme itself.</summary>
    public static string? DefaultThemePath(string path)
    {
        var prefix = ThemeData.Folder + "/";
        if (!path.StartsWith(prefix, StringComparison.Ordinal)) return null;
        var rest = path.AsSpan(prefix.Length);
        var slash = rest.IndexOf('/');
        if (slash <= 0 || slash == rest.Length - 1) return null;
        var folder = rest[..slash];
        var defaultId = ThemeManager.Default.id;
        // Editor pictures are their own set; the default theme has nothing to stand in for them.
        if (folder.SequenceEqual(defaultId) || folder.SequenceEqual(ThemeManager.EditorFolder)) return null;
        return ThemeData.PathOf(defaultId, rest[(slash + 1)..].ToString());
    }

    internal static void ReportOnce(EngineHost host, string key, string message)
    {
        var reported = host.Services.PerHost<ReportedFallbacks>().Paths;
        lock (reported)
            if (!reported.Add(key)) return;
        host.Logger.Warning(message);
    }

    /// <summary>The missing pictures of this host already reported, so each is reported once.</summary>
    private sealed class ReportedFallbacks
    {
        public readonly HashSet<string> Paths = new(StringComparer.Ordinal);
    }
}
