using Keyfall.Practice;

namespace Keyfall.Tests.Practice;

/// <summary>Small replays for the tests: one with a bit of everything, and a dense three-minute run.</summary>
public static class ReplayFiles
{
    public static Replay Varied() => new()
    {
        StoreID = "für_elise·2",
        SongId = -7,
        ChartHash = 0xF00D_CAFE_1234_5678,
        Seed = -123456,
        RecordedAt = DateTimeOffset.FromUnixTimeMilliseconds(1_790_000_000_123),
        Settings = new ReplaySettings { AudioOffsetMs = -42, SpeedPercent = 75, SectionStart = 12.5f, SectionEnd = 40f, Loop = true, NoFail = true, Theme = 4, Admin = true, Practice = true,
            Midi = new ReplayMidi(Piano: true, ExactKey: true, LaneKeys: [48, 50, 52, 127]) },
        Result = new ReplayResult(ReplayOutcome.Win, 1234, 3, 9, 400),
        FrameCount = 5,
        FixedStepSeconds = 0,
        FrameStepsMicros = [16667, 16666, 33000, 16667, 1],
        Events =
        [
            new ReplayEvent(0, 1_000, ReplayEventKind.LaneDown, Lane: 3),
            new ReplayEvent(0, 900, ReplayEventKind.PointerDown, PointerId: 31, X: 540.25f, Y: -3.5f),
            new ReplayEvent(2, 40_000, ReplayEventKind.PointerMove, PointerId: 31, X: 541f, Y: 1919.75f),
            new ReplayEvent(2, 41_000, ReplayEventKind.PointerUp, PointerId: 31, X: 541f, Y: 1919.75f),
            new ReplayEvent(3, 50_000, ReplayEventKind.MidiNoteOn, Note: 127, Velocity: 1),
            new ReplayEvent(3, 49_000, ReplayEventKind.PadLaneDown, Lane: 3),
            new ReplayEvent(3, 60_000, ReplayEventKind.PadLaneUp, Lane: 0),
            new ReplayEvent(4, 70_000, ReplayEventKind.MidiNoteOff, Note: 0, Velocity: 64),
            new ReplayEvent(4, 80_000, ReplayEventKind.LaneUp, Lane: 3),
        ],
        Nudges = [new TrackNudge(1, -3), new TrackNudge(4, 70_000)],
    };

    /// <summary>
    /// Three minutes of dense play at 60 frames a second: 7 presses a second spread over the four lanes, every
    /// third one held for half a second, each with its release, at timestamps that are not on frame boundaries.
    /// </summary>
    public static Replay DenseThreeMinutes(bool wallClockFrames)
    {
        const double seconds = 180;
        const float step = 1f / 60f;
        // A second more at the end, for the last release.
        var frames = (long)((seconds + 1) * 60);
        var random = new Random(5);
        var recorder = new ReplayRecorder(startTime: 1000.0, fixedStepSeconds: wallClockFrames ? 0 : step);
        var presses = new List<(double At, int Lane, bool Down)>();
        for (var i = 0; i < seconds * 7; i++)
        {
            var at = 1000.0 + (i + random.NextDouble() * 0.3) / 7.0;
            var lane = random.Next(4);
            presses.Add((at, lane, true));
            presses.Add((at + (i % 3 == 0 ? 0.5 : 0.06), lane, false));
        }
        presses.Sort((a, b) => a.At.CompareTo(b.At));
        var next = 0;
        for (var f = 0; f < frames; f++)
        {
            // A window's frames jitter around 1/60 s.
            recorder.BeginFrame(wallClockFrames ? step + (float)((random.NextDouble() - 0.5) * 0.002) : step);
            var frameEnd = 1000.0 + (f + 1) * (double)step;
            while (next < presses.Count && presses[next].At <= frameEnd)
            {
                var p = presses[next++];
                recorder.Lane(p.At, p.Lane, p.Down);
            }
        }
        return recorder.Finish(new Replay
        {
            StoreID = "turkish_march", SongId = 12, ChartHash = 1, Seed = 99,
            RecordedAt = DateTimeOffset.FromUnixTimeMilliseconds(1_790_000_000_000),
            Result = new ReplayResult(ReplayOutcome.Win, 1500, 3, 10, 1260),
        });
    }
}
