using Keyfall.Rules;

namespace Keyfall.Gameplay;

/// <summary>Scene layers of the play field: which camera draws what, and what the tap ray can find.</summary>
public static class PlayLayers
{
    /// <summary>Divider lines and other field decoration, drawn by the scrolling camera.</summary>
    public const int Field = 0;

    /// <summary>Note tiles, coins and the start tile: the only layer the tap ray looks at.</summary>
    public const int Tiles = GameConstanst.TileLayer;

    /// <summary>Invisible playback tiles: no camera draws them and the tap ray never finds them.</summary>
    public const int Playback = 9;

    /// <summary>Background picture and particles, drawn by the camera that does not scroll.</summary>
    public const int Background = 10;

    /// <summary>Touch effects, drawn over the field.</summary>
    public const int Effects = 11;

    /// <summary>Hold areas of long tiles: pointer events only, nothing drawn, not tappable.</summary>
    public const int HoldArea = 12;

    public const int ScrollingCameraMask = (1 << Field) | (1 << Tiles) | (1 << HoldArea);
    public const int BackgroundCameraMask = 1 << Background;
    public const int EffectsCameraMask = 1 << Effects;
}
