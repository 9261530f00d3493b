namespace Keyfall.Rules;

/// <summary>What a finished run hands the player's statistics.</summary>
public static class RunStatistics
{
    /// <summary>
    /// The best-rate offer: tile heights per second at the final endless speed when frames last 1/60 s (the
    /// warm-up speed is not part of it). Null when the run laid nothing out.
    /// </summary>
    public static float? BestRate(float levelHeight, float totalTime, float endlessSpeed, float frameTime, float tileHeight) =>
        totalTime > 0 && tileHeight > 0 ? levelHeight / totalTime * endlessSpeed * frameTime * 60f / tileHeight : null;
}
