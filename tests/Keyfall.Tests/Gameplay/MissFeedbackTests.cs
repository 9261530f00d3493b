/*
 * Plays a chart until a tile is missed, then checks the red marker and the shake that MissFeedback
 * shows. MissAndWatch does the shared work: it starts the world, runs to the miss and records one
 * second of frames as Sample values. The tests compare those samples with the constants of
 * MissFeedback, or go on from the lost run to revive it. A world can be watched this way only
 * while its run is still to be lost, so MissAndWatch comes before Revive.
 */
using Keyfall.Engine.Rendering;
using Keyfall.Gameplay;
using static Keyfall.Tests.Gameplay.Charts;

namespace Keyfall.Tests.Gameplay;

/// <summary>A miss is shown plainly: a red tile where the missed one was, flashing, and a short shake of the field.</summary>
public sealed class MissFeedbackTests
{
    /// <summary>
    /// Since counts seconds of unscaled time from the miss, the same clock that ends the watch.
    /// </summary>
    private sealed record Sample(double Since, float Alpha, float Shake, float CameraX, float BackgroundX);

    /// <summary>Plays <paramref name="world"/> without a tap until the miss; returns the missed tile's bounds one
    /// frame before and what the feedback showed for a second after it, frame by frame.</summary>
    private static (RectF Missed, List<Sample> Samples) MissAndWatch(PlayWorld world)
    {
        var g = world.Game;
        world.Start();
        RectF missed = default;
        Assert.True(world.RunUntil(() =>
        {
            if (!g.IsPlaying) return true;
            // Overwritten on each playing frame. The frame that ends play returns before this
            // line, so the bounds kept are those of the last frame still in play.
            if (world.NextUnpressed() is { } lowest) missed = lowest.boxCollider!.WorldBounds;
            return false;
        }, 1200));
        var feedback = g.GetComponent<MissFeedback>()!;
        var marker = feedback.marker!;
        var from = world.Host.Clock.UnscaledTime;
        var samples = new List<Sample>();
        while (world.Host.Clock.UnscaledTime - from < 1.0)
        {
            Assert.True(feedback.Showing && marker.Enabled);
            samples.Add(new Sample(world.Host.Clock.UnscaledTime - from, marker.Color.A, feedback.ShakeOffset,
                g.camera!.Transform.LocalPosition.X, g.staticCamera!.Transform.Position.X));
            world.Step();
        }
        return (missed, samples);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AMissedTileTurnsRedWhereItWasAndTheFieldShakesUnlessSwitchedOff(bool effects)
    {
        using var world = new PlayWorld(Steady(20), beforeStart: h => MissEffects.Set(h.Settings, effects));
        var (missed, samples) = MissAndWatch(world);

        var marker = world.Game.GetComponent<MissFeedback>()!.marker!;
        var red = marker.WorldBounds;
        Assert.Equal((missed.X, missed.Width, missed.Height), (red.X, red.Width, red.Height));
        // The recorded bounds are from before the miss, so the marker may lie up to 0.5 lower, but
        // never higher.
        Assert.InRange(red.Y, missed.Y - 0.5f, missed.Y);
        Assert.True(marker.Color.R == 1f && marker.Color.G < 0.3f && marker.Color.B < 0.3f, "the marker is red");

        var flashing = samples.Where(s => s.Since < MissFeedback.FlashStep * MissFeedback.FlashSteps).ToList();
        var shaking = samples.Where(s => s.Since < MissFeedback.ShakeTime).ToList();
        // The extra 0.05 s past the longer effect keeps frames on the boundary out of the check.
        var after = samples.Where(s => s.Since > Math.Max(MissFeedback.ShakeTime, MissFeedback.FlashStep * MissFeedback.FlashSteps) + 0.05).ToList();
        if (effects)
        {
            Assert.Contains(flashing, s => s.Alpha >= 0.99f);
            Assert.Contains(flashing, s => s.Alpha <= 0.4f);
            Assert.True(shaking.Max(s => MathF.Abs(s.Shake)) > 0.03f, "the field shakes");
            // Field camera and background camera must carry the same offset, or the two would
            // slide against each other.
            Assert.All(shaking, s => Assert.Equal((s.Shake, s.Shake), (s.CameraX, s.BackgroundX)));
        }
        else
        {
            Assert.All(samples, s => Assert.Equal(MissFeedback.HeldAlpha, s.Alpha));
            Assert.All(samples, s => Assert.Equal((0f, 0f), (s.CameraX, s.BackgroundX)));
        }
        // Either way the red tile then stays, and the field is back where it was.
        Assert.All(after, s => Assert.Equal((MissFeedback.HeldAlpha, 0f, 0f), (s.Alpha, s.CameraX, s.BackgroundX)));
    }

    [Fact]
    public void TheRedTileGoesOnceARevivedRunMovesAgain()
    {
        using var world = new PlayWorld(Steady(30));
        var g = world.Game;
        MissAndWatch(world);
        // Reviving alone leaves the marker up, even after five frames. It goes only when the run
        // is started again and a frame has passed.
        g.Revive();
        world.Step(5);
        Assert.True(g.GetComponent<MissFeedback>()!.Showing);
        world.Start();
        world.Step();
        Assert.False(g.GetComponent<MissFeedback>()!.Showing);
        Assert.False(g.GetComponent<MissFeedback>()!.marker!.Enabled);
    }
}
