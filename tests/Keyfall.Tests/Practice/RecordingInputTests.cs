/*
 * Feeds scripted key and pointer events through a RecordingInput, polled once a frame, and checks
 * both what reaches the game and what is kept. The replay finished from its recorder then goes
 * through a ReplayInput. Only the Replay links the two halves: it holds lanes as indexes and times
 * as microseconds from the start, so playback can use other keys and another start time.
 */
using System.Numerics;
using Keyfall.Engine.Core;
using Keyfall.Engine.Input;
using Keyfall.Gameplay;
using Keyfall.Practice;

namespace Keyfall.Tests.Practice;

public class RecordingInputTests
{
    [Fact]
    public void Lane_keys_and_the_pointer_are_recorded_by_frame_and_other_keys_pass_through_unrecorded()
    {
        Key[] lanes = [Key.A, Key.S, Key.K, Key.L];
        var script = new ScriptedInput()
            .Add(InputEvent.KeyPress(0.010, Key.S))
            .Add(new InputEvent(InputEventKind.KeyDown, 0.012, Key: Key.S, Repeat: true))
            .Add(InputEvent.KeyPress(0.013, Key.Escape))
            .Add(InputEvent.Down(0.020, new Vector2(100, 200), id: 2))
            .Add(InputEvent.Move(0.030, new Vector2(101, 190), id: 2))
            .Add(InputEvent.KeyRelease(0.031, Key.S))
            .Add(InputEvent.Up(0.040, new Vector2(101, 190), id: 2))
            .Add(InputEvent.KeyPress(0.041, Key.L));
        var clock = new Clock();
        var recording = new RecordingInput(script, clock, lanes, startTime: 0.005);
        var handed = new List<InputEvent>();
        var perFrame = new List<int>();
        for (var f = 1; f <= 3; f++)
        {
            var before = handed.Count;
            // The frame ends, at about 16.7, 33.3 and 50 ms, split the eight scripted events into
            // 3, 3 and 2.
            recording.Poll(handed, f / 60.0);
            perFrame.Add(handed.Count - before);
        }

        // Everything reaches the game as it was, in the frames its times fall in.
        Assert.Equal(new[] { 3, 3, 2 }, perFrame);
        var replay = recording.Recorder.Finish(new Replay());
        Assert.Equal(3, replay.FrameCount);
        Assert.Equal(1f / 60f, replay.FixedStepSeconds);
        // Times count from startTime: S at 0.010 s less 0.005 s gives 5,000, and S has index 1 in
        // lanes. The key repeat and Escape leave no event.
        Assert.Equal(
        [
            new ReplayEvent(0, 5_000, ReplayEventKind.LaneDown, Lane: 1),
            new ReplayEvent(1, 15_000, ReplayEventKind.PointerDown, PointerId: 2, X: 100, Y: 200),
            new ReplayEvent(1, 25_000, ReplayEventKind.PointerMove, PointerId: 2, X: 101, Y: 190),
            new ReplayEvent(1, 26_000, ReplayEventKind.LaneUp, Lane: 1),
            new ReplayEvent(2, 35_000, ReplayEventKind.PointerUp, PointerId: 2, X: 101, Y: 190),
            new ReplayEvent(2, 36_000, ReplayEventKind.LaneDown, Lane: 3),
        ], replay.Events);

        // Played back with other bindings, the lanes press those keys, frame by frame.
        var back = new ReplayInput(replay, LaneKeys.Defaults, startTime: 10);
        var again = new List<InputEvent>();
        // The time passed is 0 in each poll, so what comes out depends on the count of polls: one
        // recorded frame each, stamped from the playback's own start.
        back.Poll(again, 0);
        Assert.Equal([InputEvent.KeyPress(10.005, Key.F)], again);
        back.Poll(again, 0);
        back.Poll(again, 0);
        Assert.Equal(InputEvent.KeyPress(10.036, Key.K), again[^1]);
        Assert.Equal(6, again.Count);
        Assert.True(back.Finished);
    }
}
