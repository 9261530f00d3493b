using System.Diagnostics;
using Keyfall.Engine.Core;
using Keyfall.Gameplay;
using Keyfall.Practice;
using Keyfall.Tests.Gameplay;
using static Keyfall.Tests.Gameplay.Charts;

namespace Keyfall.Tests.Practice;

/// <summary>Runs on frames that follow the wall clock, as the window's do, replay exactly on the recorded steps.</summary>
public sealed class WindowFramesReplayTests
{
    [Fact]
    public void Frame_locked_steps_are_whole_microseconds_and_real_time_stands_still_within_a_frame()
    {
        using var data = Engine.Storage.DataFolder.CreateTemporary();
        using var host = new EngineHost(new EngineOptions { DataFolder = data, FixedStep = false });
        host.Clock.FrameLocked = true;
        for (var i = 0; i < 5; i++)
        {
            var before = Stopwatch.GetTimestamp();
            Thread.Sleep(3);
            host.Step();
            var step = host.Clock.UnscaledDeltaTime * 1_000_000.0;
            Assert.Equal(Math.Round(step), step, 0.01);
            var now = host.Clock.RealTime;
            Thread.Sleep(2);
            Assert.Equal(now, host.Clock.RealTime);
            Assert.Equal(host.Clock.UnscaledTime, now);
            // Something stamped before the frame began lies that long before the frame's time, in whole microseconds.
            var age = (now - host.Clock.RealTimeOf(before)) * 1_000_000.0;
            Assert.InRange(age, 2_000, 100_000);
            Assert.Equal(Math.Round(age), age, 0.001);
        }
    }

    [Fact]
    public void A_run_on_wall_clock_frames_replays_with_the_same_presses_judged_the_same()
    {
        var chart = Make(Enumerable.Range(0, 30).Select(i => N(0.6f + i * 0.25f)));
        var song = new Keyfall.Song.SongData { id = 950, name = chart.name, storeID = chart.storeID, beat = -1 };
        Ending first;
        Replay replay;
        using (var world = new PlayWorld(chart, song, beforeStart: host =>
        {
            host.Clock.FixedStep = false;
            host.Clock.FrameLocked = true;
            host.InputSource = new AutoPlayer(host, AutoPlayMode.Perfect, host.InputSource);
        }))
        {
            // About three seconds of frames at 60 a second, as a window paces them.
            var next = Stopwatch.GetTimestamp();
            for (var f = 0; f < 200 && !world.Session.Finished; f++)
            {
                next += Stopwatch.Frequency / 60;
                while (Stopwatch.GetTimestamp() < next) Thread.Sleep(1);
                world.Step();
            }
            first = EndingOf(world);
            world.Session.Restore();
            replay = ReplayFile.Read(ReplayFile.Write(RunLauncher.Instance!.LastRun!.Replay!), "window.kfr").Replay!;
        }
        Assert.True(first.Judged.Length >= 3, $"{first.Judged.Length} presses judged");
        Assert.Equal(0, replay.FixedStepSeconds);
        Assert.All(replay.FrameStepsMicros, s => Assert.InRange(s, 1, 100_000));

        using var again = new PlayWorld(chart, song, seed: 1, beforeStart: host => RunLauncher.Instance!.PrepareWatch(replay));
        ReplayInput? playback = null;
        for (var f = 0; f < 1000 && !again.Session.Finished; f++)
        {
            playback ??= RunLauncher.Instance!.Recording?.Playback;
            if (playback is { Finished: true }) break;
            again.Step();
        }
        var second = EndingOf(again);
        Assert.Equal((first.Outcome, first.Score, first.Tiles), (second.Outcome, second.Score, second.Tiles));
        // Every press of the replay is judged as it was in the run: the same windows, errors to the last bits of
        // a double (the two runs count real time from different moments, which rounds a sum differently).
        Assert.Equal(first.Judged.Select(j => (j.SongTime, j.Window)), second.Judged.Select(j => (j.SongTime, j.Window)));
        Assert.All(first.Judged.Zip(second.Judged), p => Assert.Equal(p.First.ErrorSeconds, p.Second.ErrorSeconds, 1e-12));
    }

    private sealed record Ending(string Outcome, int Score, int Tiles, TimingJudgement[] Judged);

    private static Ending EndingOf(PlayWorld world)
    {
        var g = world.Session.Game!;
        return new Ending(world.Session.Outcome, world.Session.Result?.score ?? g.Score, world.Session.TilesPressed, g.Timing.Judgements.ToArray());
    }
}
