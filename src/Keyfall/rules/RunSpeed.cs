namespace Keyfall.Rules;

/// <summary>
/// How fast a run scrolls, beside the chart's own rate: the warm-up factor (<c>Speed</c>) climbs from where the
/// play state starts it to the target, the chart's <c>speedModifier</c>, and stops there; in endless mode the
/// endless factor grows without end. Both change per second of game time, so a run scrolls the same at any
/// frame rate (the endless step is the one the game made each frame at 60 frames a second).
/// </summary>
public static class RunSpeed
{
    /// <summary>Warm-up factor gained per second.</summary>
    public const float WarmUpRate = 0.15f;

    /// <summary>Endless factor gained per frame at 60 frames a second.</summary>
    public const float EndlessStepAt60Fps = 0.00008f;

    /// <summary>Endless factor gained per second of game time.</summary>
    public const float EndlessRate = EndlessStepAt60Fps * 60f;

    /// <summary>
    /// The warm-up factor after <paramref name="dt"/> seconds: up by <see cref="WarmUpRate"/> a second until it
    /// reaches <paramref name="target"/>, never past it. A factor already at or above the target stays.
    /// </summary>
    public static float WarmUp(float speed, float target, float dt) =>
        speed < target ? MathF.Min(speed + WarmUpRate * dt, target) : speed;

    /// <summary>The endless factor after <paramref name="dt"/> seconds of endless play.</summary>
    public static float Endless(float endlessSpeed, float dt) => endlessSpeed + EndlessRate * dt;
}
