using Keyfall.Engine.Input;
using Keyfall.Gameplay;
using Keyfall.Practice;
using Keyfall.Tests.Gameplay;
using static Keyfall.Tests.Gameplay.Charts;

namespace Keyfall.Tests.Practice;

/// <summary>Presses in a real run are judged by their own timestamps against the moment their tile reached the tap point.</summary>
public class JudgementInPlayTests
{
    public static TheoryData<string, double, TimingWindow, string> Presses() => new()
    {
        { "key", -0.100, TimingWindow.Early, "Early -100 ms" },
        { "key", -0.050, TimingWindow.Good, "Early -50 ms" },
        { "key", -0.012, TimingWindow.Perfect, "Perfect -12 ms" },
        { "key", 0.0, TimingWindow.Perfect, "Perfect 0 ms" },
        { "key", 0.029, TimingWindow.Perfect, "Perfect +29 ms" },
        { "key", 0.064, TimingWindow.Good, "Late +64 ms" },
        { "mouse", -0.045, TimingWindow.Good, "Early -45 ms" },
        { "mouse", 0.020, TimingWindow.Perfect, "Perfect +20 ms" },
        { "mouse", 0.090, TimingWindow.Late, "Late +90 ms" },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void A_press_off_the_moment_its_tile_arrives_is_judged_by_that_much_and_shown(string device, double offset, TimingWindow window, string shown)
    {
        // The first tile comes after the warm-up, so the field moves steadily by then.
        using var world = new PlayWorld(Make(Enumerable.Range(0, 10).Select(i => N(6f + i * 0.6f))));
        world.Start();
        var g = world.Game;
        world.RunUntil(() => g.finshedWarmUp, 600);
        var tile = NextAbove(world, 1.5f);
        var now = world.Host.Clock.RealTime;
        var reach = now + (tile.Transform.Position.Y - g.TapPointYAt(now)) / g.FieldVelocity;
        var at = reach + offset;
        if (device == "key") world.Input.Key(at, g.LaneKeyBindings[g.LaneOf(tile)]);
        else
        {
            world.RunUntil(() => world.NextFrameTime >= at - 0.02, 600);
            world.Input.Tap(at, world.ScreenOf(tile));
        }
        world.RunUntil(() => tile.Pressed, 600);

        var judged = Assert.Single(g.Timing.Judgements.ToArray());
        Assert.Equal(offset * 1000, judged.ErrorMs, 0.5);
        Assert.Equal(window, judged.Window);
        Assert.Equal(g.SongTimeOf(tile), judged.SongTime);
        Assert.Equal(shown, world.Screen.ShownJudgement);
        Assert.Equal(GraphColors.Of(window), world.Screen.judgementText.LineColor);
        // Gone within 0.3 s of showing, and the press counted as any other.
        world.Step(19);
        Assert.Equal("", world.Screen.ShownJudgement);
        world.Step(20);
        Assert.Equal(1, g.Score);
    }

    [Fact]
    public void With_an_audio_offset_a_press_is_judged_against_the_field_as_drawn()
    {
        // The view is drawn 80 ms behind the field: a press when the field itself reaches the line is 80 ms early.
        using var world = new PlayWorld(Make(Enumerable.Range(0, 10).Select(i => N(6f + i * 0.6f))),
            beforeStart: host => AudioVisualOffset.Set(host.Settings, 80));
        world.Start();
        var g = world.Game;
        world.RunUntil(() => g.finshedWarmUp, 600);
        var tile = NextAbove(world, 1.5f);
        var now = world.Host.Clock.RealTime;
        var fieldLine = g.PlaybackPositionY;
        world.Input.Key(now + (tile.Transform.Position.Y - fieldLine) / g.FieldVelocity, g.LaneKeyBindings[g.LaneOf(tile)]);
        world.RunUntil(() => tile.Pressed, 600);
        Assert.Equal(-80, Assert.Single(g.Timing.Judgements.ToArray()).ErrorMs, 0.5);
    }

    [Fact]
    public void A_perfect_run_judges_every_note_tile_once_and_nothing_else()
    {
        // Singles, a long tile and coins after the pass; the start tile and coins are pressed but not judged.
        using var world = new PlayWorld(Make([N(0.5f), N(1.0f), N(1.5f, 1.2f), N(3.2f), N(3.6f)]), autoPlay: AutoPlayMode.Perfect);
        world.RunUntil(() => world.Game.CoinsEraned >= 3, 60 * 30);
        var g = world.Game;
        var judged = g.Timing.Judgements.ToArray();
        Assert.Equal(g.totalTiles - 1, g.Timing.Count);
        Assert.True(g.Timing.Count >= 5);
        Assert.All(judged, j => Assert.InRange(j.ErrorMs, -1, 1));
        Assert.Equal(g.Timing.Count, g.Timing.CountOf(TimingWindow.Perfect));
        Assert.Equal([0.5, 1.0, 1.5, 3.2, 3.6], judged.Take(5).Select(j => Math.Round(j.SongTime, 3)));
    }

    [Fact]
    public void With_the_judgement_switched_off_presses_are_judged_but_nothing_is_shown()
    {
        using var world = new PlayWorld(Steady(10), beforeStart: host => JudgementDisplay.Set(host.Settings, false));
        world.Start();
        var tile = world.RunToNextTileAtLine();
        world.PressLane(world.Game.LaneOf(tile));
        world.Step(2);
        Assert.Equal(1, world.Game.Timing.Count);
        Assert.Equal("", world.Screen.ShownJudgement);
    }

    [Fact]
    public void The_loss_is_placed_at_the_song_time_of_the_tile_that_was_missed()
    {
        using var world = new PlayWorld(Steady(10));
        world.Start();
        var tile = world.RunToNextTileAtLine();
        world.PressLane(world.Game.LaneOf(tile));
        Assert.Null(world.Game.LossSongTime);
        world.RunUntil(() => !world.Game.IsPlaying, 60 * 20);
        // The first tile was played; the second was missed.
        Assert.Equal(1.0, world.Game.LossSongTime!.Value, 3);
    }

    private static TileObject NextAbove(PlayWorld world, float units)
    {
        var g = world.Game;
        return Enumerable.Range(0, g.queue.Count).Select(i => g.queue[i])
            .Where(t => !t.Pressed && t.Transform.Position.Y > g.PlaybackPositionY + units)
            .OrderBy(t => t.Transform.Position.Y).First();
    }
}
