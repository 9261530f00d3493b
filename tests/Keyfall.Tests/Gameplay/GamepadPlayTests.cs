/*
 * Plays runs with gamepad button events that are put into the input queue with their own
 * timestamps, then looks at which tiles were pressed and how the score moved. The layout goes into
 * the settings before the run starts, because the game takes it from there. A test reads the time
 * of the next frame, queues presses and releases relative to it, and steps the world so that they
 * are handled. The last two tests need no run: one reads the layout setting back, the other sends
 * the Start button to an open screen.
 */
using Keyfall.Engine.Input;
using Keyfall.Gameplay;
using Keyfall.Tests.Screens;
using Keyfall.UI;
using static Keyfall.Tests.Gameplay.Charts;

namespace Keyfall.Tests.Gameplay;

/// <summary>Gamepads through the input queue: button events with their timestamps, as the window's tracker makes them.</summary>
public sealed class GamepadPlayTests
{
    /// <summary>
    /// Each row pairs a layout and a lane with the button written out by hand, so a change to the
    /// game's own table fails here. The Shoulders layout has rows for its outer lanes, 0 and 3.
    /// </summary>
    public static TheoryData<GamepadLayout, int, GamepadButton> LaneButtons => new()
    {
        { GamepadLayout.FaceButtons, 0, GamepadButton.West },
        { GamepadLayout.FaceButtons, 1, GamepadButton.South },
        { GamepadLayout.FaceButtons, 2, GamepadButton.North },
        { GamepadLayout.FaceButtons, 3, GamepadButton.East },
        { GamepadLayout.BothThumbs, 0, GamepadButton.DPadLeft },
        { GamepadLayout.BothThumbs, 1, GamepadButton.DPadRight },
        { GamepadLayout.BothThumbs, 2, GamepadButton.West },
        { GamepadLayout.BothThumbs, 3, GamepadButton.East },
        { GamepadLayout.Shoulders, 0, GamepadButton.LeftTrigger },
        { GamepadLayout.Shoulders, 3, GamepadButton.RightTrigger },
    };

    [Theory]
    [MemberData(nameof(LaneButtons))]
    public void A_lane_button_plays_the_lowest_tile_of_its_lane_and_letting_go_credits_it(GamepadLayout layout, int lane, GamepadButton button)
    {
        Assert.Equal(button, GamepadLanes.Buttons(layout)[lane]);
        // Automatic play keeps the run going; the tile tried here is above the line, where it has not reached yet.
        using var w = new PlayWorld(Steady(40, step: 0.3f), admin: true, beforeStart: h => GamepadLanes.SetLayout(h.Settings, layout));
        Assert.Equal(layout, w.Game.Gamepads!.Layout);
        w.Start();
        TileObject? tile = null;
        // Waits for a tile well over the line, more than 0.5 above it, so that automatic play has
        // not pressed it yet, but still within the camera's bounds. The tile is looked up again on
        // every check, as the lowest one changes while the field moves.
        Assert.True(w.RunUntil(() => (tile = LowestInLane(w, lane)) != null && tile.Transform.Position.Y > w.Game.PlaybackPositionY + 0.5f
            && tile.Transform.Position.Y < w.Game.camera!.WorldBounds.Bottom, 600));
        // Another pad's button of another lane first: it plays its own lane, not this one.
        var other = GamepadLanes.Buttons(layout)[(lane + 1) % 4];
        var t = w.NextFrameTime;
        // The neighbour lane wraps round: for lane 3 it is (3 + 1) % 4 = 0.
        w.Input.Add(InputEvent.ButtonPress(t, other, pad: 2)).Add(InputEvent.ButtonRelease(t + 0.05, other, pad: 2));
        w.Step(1);
        Assert.False(tile!.Pressed);
        // Read after the other pad's press, so that points from before this moment do not count
        // for the tile under test.
        var score = w.Game.Score;
        // The step has moved the clock on, so the old time would stamp this press in a frame
        // already played.
        t = w.NextFrameTime;
        w.Input.Add(InputEvent.ButtonPress(t, button, pad: 0)).Add(InputEvent.ButtonRelease(t + 0.1, button, pad: 0));
        w.Step(1);
        Assert.True(tile.Pressed);
        // The release is stamped 0.1 s after the press, so it takes more steps until it is handled
        // and the tile credited.
        w.Step(8);
        Assert.True(w.Game.Score > score);
    }

    /// <summary>
    /// Scans the queue for the tile with the smallest Y that is active, not yet pressed and in the
    /// given lane. It returns null when there is none, which the caller takes as "not yet" and
    /// tries again after the next step.
    /// </summary>
    private static TileObject? LowestInLane(PlayWorld w, int lane)
    {
        TileObject? best = null;
        for (var i = 0; i < w.Game.queue.Count; i++)
        {
            var t = w.Game.queue[i];
            if (t.Pressed || !t.GameObject.ActiveSelf || w.Game.LaneOf(t) != lane) continue;
            if (best == null || t.Transform.Position.Y < best.Transform.Position.Y) best = t;
        }
        return best;
    }

    [Fact]
    public void Buttons_that_are_no_lane_of_the_layout_press_nothing()
    {
        using var w = new PlayWorld(Steady(10));
        w.Start();
        var tile = w.RunToNextTileAtLine();
        var t = w.NextFrameTime;
        // All four presses share one timestamp and so reach the game together, while a tile is at
        // the line and could be pressed.
        foreach (var b in (GamepadButton[])[GamepadButton.DPadUp, GamepadButton.LeftShoulder, GamepadButton.Select, GamepadButton.LeftStick])
            w.Input.Add(InputEvent.ButtonPress(t, b)).Add(InputEvent.ButtonRelease(t + 0.02, b));
        w.Step(3);
        Assert.False(tile.Pressed);
        // The one tile counted is the start tile; none of the four buttons added to it.
        Assert.Equal(1, w.Game.totalTiles);
    }

    [Fact]
    public void A_layout_stored_that_is_no_layout_reads_as_the_face_buttons()
    {
        using var t = new GameTestHost();
        t.Host.Settings.SetInt(GamepadLanes.LayoutSetting, 17);
        Assert.Equal(GamepadLayout.FaceButtons, GamepadLanes.Layout(t.Host.Settings));
        GamepadLanes.SetLayout(t.Host.Settings, GamepadLayout.Shoulders);
        Assert.Equal(GamepadLayout.Shoulders, GamepadLanes.Layout(t.Host.Settings));
        // A button without a lane in the layout gives -1. South is lane 1 of the face buttons, so
        // the answer depends on the layout asked about.
        Assert.Equal(-1, GamepadLanes.LaneOf(GamepadLayout.Shoulders, GamepadButton.South));
    }

    [Fact]
    public void The_start_button_goes_back_as_Escape_does()
    {
        using var t = new ScreensTestHost();
        t.OpenHome().OnSettingsClicked();
        t.Settle();
        Assert.True(t.Screens.IsOpen(ViewNames.Settings));
        // Sent from pad 1 and stamped with the host's real time, since there is no run here to
        // give a next frame time.
        t.Host.Input.Inject(InputEvent.ButtonPress(t.Host.Clock.RealTime, GamepadButton.Start, pad: 1));
        t.Settle();
        Assert.False(t.Screens.IsOpen(ViewNames.Settings));
    }
}
