namespace Keyfall.Rules;

/// <summary>Where a revived run starts again: the start tile 1.6 tile heights below the oldest tile still alive,
/// and the field moved so that the start tile stands at the bottom of the view.</summary>
public static class RevivePlacement
{
    public const float StartTileGap = 1.6f;

    /// <param name="oldestTileY">y of the oldest live tile; without one the start tile stays where it is.</param>
    public static float StartTileY(float? oldestTileY, float startTileY, float tileHeight) =>
        (oldestTileY ?? startTileY + StartTileGap * tileHeight) - StartTileGap * tileHeight;

    /// <summary>Centre of the view that puts <paramref name="startTileY"/> at its bottom edge.</summary>
    public static float ViewCentreY(float startTileY, float orthographicSize) => startTileY + orthographicSize;
}
