using Keyfall.Audio;
using Keyfall.Core;
using Keyfall.Engine.Scene;

namespace Keyfall.Gameplay;

/// <summary>A tile was missed: statistics to the profile, the field slides back to show it, a low note and the
/// losing effect sound, and 1.5 s later the result routing offers a revive or the result.</summary>
public sealed class LoseState : GameStateBase
{
    public const float SlideDistance = 3.5f;
    public const float SlideTime = 1.0f;
    public const float RoutingDelay = 1.5f;
    public const int LoseKey = 35;

    public override void Enter(GameObject? owner)
    {
        base.Enter(owner);
        var g = game;
        if (g == null) return;
        g.UpdateProfile();
        if (g.ScrollTransform is { } scroll)
            g.Host.Tweens.LocalMoveY(scroll, scroll.LocalPosition.Y - SlideDistance, SlideTime);
        SongPlayer.Instance?.PlayNote(LoseKey, 1.0f);
        SoundManager.Instance?.PlaySFX(SoundEffects.Lose);
        if (RunLauncher.Instance is { } runs) runs.RequestShowRate = g.CanRequestShowRate;
        g.Host.Scheduler.Schedule(RoutingDelay, () => GameManager.Instance?.OpenResultLose(), owner: g);
    }
}
