namespace Keyfall.Rules;

/// <summary>The revive offer's countdown: <see cref="GameConstanst.reviveTime"/> seconds of game time; the offer
/// runs out on the first frame past it.</summary>
public static class ReviveCountdown
{
    /// <summary>False once <paramref name="elapsed"/> is past the countdown.</summary>
    public static bool Running(float elapsed) => elapsed <= GameConstanst.reviveTime;

    /// <summary>The ring's fill: 1 at the start, 0 at the end.</summary>
    public static float Fill(float elapsed) => 1f - elapsed / GameConstanst.reviveTime;

    /// <summary>Whole seconds left, rounded up (6 at the start).</summary>
    public static int SecondsLeft(float elapsed) => (int)MathF.Ceiling(GameConstanst.reviveTime - elapsed);
}
