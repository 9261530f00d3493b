namespace Keyfall.Rules;

/// <summary>What a finished run hands the player's statistics.</summary>
public static class RunStatistics
{
    /// <summary>
    /// The best-rate offer: tile heights per second at the final endless speed (the warm-up speed is not part of
    /// it). The endless speed grows per second of game time, so the figure is the same at any frame rate, as it
    /// was for frames of 1/60 s when both were counted per frame. Null when the run laid nothing out.
    /// </summary>
    public static float? BestRate(float levelHeight, float totalTime, float endlessSpeed, float tileHeight) =>
        totalTime > 0 && tileHeight > 0 ? levelHeight / totalTime * endlessSpeed / tileHeight : null;
}
