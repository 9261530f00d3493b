namespace Keyfall.Progress;

/// <summary>
/// The resource names inside a theme folder. The tile templates are registered under the same paths as the
/// pictures they show (SingleTile, LongTile), and the particle template under the path of its settings.
/// </summary>
public static class ThemePictures
{
    public const string SingleTile = "SingleTile";

    /// <summary>Long-tile body, stretched to any height between the tail and the head.</summary>
    public const string LongTile = "LongTile";
    public const string LongTileHead = "LongTileHead";
    public const string LongTileTail = "LongTileTail";

    /// <summary>The part that grows while the tile is held; stretched vertically.</summary>
    public const string LongTileFill = "LongTileFill";

    /// <summary>Round marker riding on the top edge of the fill.</summary>
    public const string LongTileButton = "LongTileButton";
    public const string StartTile = "StartTile";

    /// <summary>The play mark alone, for the start tile's child that hides once pressed.</summary>
    public const string StartSymbol = "StartSymbol";
    public const string CoinTile = "CoinTile";
    public const string EditorTile = "EditorTile";

    /// <summary>The tile's outline filled white, nine-sliced and tinted red over a missed tile.</summary>
    public const string MissFlash = "MissFlash";
    public const string BackgroundImage = "BackgroundImage";

    /// <summary>Both the particle sprite (PNG) and the emitter settings (JSON) of the background.</summary>
    public const string BackgroundParticle = "BackgroundParticle";
    public const string Icon = "Icon";

    /// <summary>A shop picture of the whole play field.</summary>
    public const string Preview = "Preview";

    /// <summary>White touch ring, only in the default theme; tinted by the effect.</summary>
    public const string ClickEffect = "ClickEffect";
}
