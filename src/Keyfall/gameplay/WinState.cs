using Keyfall.Core;
using Keyfall.Engine.Scene;

namespace Keyfall.Gameplay;

/// <summary>A song with a backing track was played through: statistics to the profile, the result 1 s later.</summary>
public sealed class WinState : GameStateBase
{
    public const float RoutingDelay = 1.0f;

    public override void Enter(GameObject? owner)
    {
        base.Enter(owner);
        var g = game;
        if (g == null) return;
        g.UpdateProfile();
        g.Host.Scheduler.Schedule(RoutingDelay, () => GameManager.Instance?.OpenResultWin(), owner: g);
        if (RunLauncher.Instance is { } runs) runs.RequestShowRate = g.CanRequestShowRate;
    }
}
