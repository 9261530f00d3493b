using System.Text;
using System.Text.Json;

namespace Keyfall.Gameplay;

/// <summary>
/// The outcome and cost of one run, as the one JSON object "keyfall play --report" writes. Frame times and
/// allocations count the frames of play after the first second of it (the warm-up): the update time of each
/// such frame and the managed bytes allocated on the game thread meanwhile.
/// </summary>
public sealed record PlayReport
{
    public string StoreID { get; init; } = "";

    /// <summary>"win", "lose", "running" (time ran out first) or "aborted" (the run could not start).</summary>
    public string Outcome { get; init; } = "running";

    public int Score { get; init; }
    public int Stars { get; init; }
    public int Coins { get; init; }

    /// <summary>Coins and experience the result added to the profile (0 while the run is still going).</summary>
    public int CoinsEarned { get; init; }
    public int ExperienceEarned { get; init; }
    public int TilesPressed { get; init; }
    public int TilesTotal { get; init; }

    /// <summary>What the run was played with.</summary>
    public PlayInput Input { get; init; } = new(PlayInput.KeyboardAndMouse, [], null, null);
    public double GameTime { get; init; }
    public long Frames { get; init; }
    public double FrameMsMedian { get; init; }
    public double FrameMsMax { get; init; }
    public long AllocatedBytes { get; init; }

    /// <summary>The message the player was shown when the run could not start.</summary>
    public string? Error { get; init; }

    /// <summary>How hard the chart of the run is; absent when there was no chart.</summary>
    public Keyfall.Rules.ChartDifficulty? Difficulty { get; init; }

    /// <summary>The run's timing figures; absent when no run was played.</summary>
    public Keyfall.Practice.RunTiming? Timing { get; init; }

    /// <summary>For a practice run: its options, how often its part was played through again, and the tiles missed without fail.</summary>
    public Keyfall.Practice.PracticeOptions? Practice { get; init; }
    public int Loops { get; init; }
    public int Misses { get; init; }

    /// <summary>For the replay of a run: what the recorded run reached, and whether this run reached the same.</summary>
    public Keyfall.Practice.ReplayResult? Recorded { get; init; }

    public bool? Matches { get; init; }

    /// <summary>CPU time of the whole process (every thread, user and system) when the report was made.</summary>
    public double ProcessCpuMs { get; init; }

    /// <summary>Wall time from the start of the process to the end of the run's first frame.</summary>
    public double StartupMs { get; init; }

    /// <summary>How a recorded outcome reads in a report: a run left before its end is "running", as when time ran out.</summary>
    public static string OutcomeName(Keyfall.Practice.ReplayOutcome outcome) => outcome switch
    {
        Keyfall.Practice.ReplayOutcome.Win => "win",
        Keyfall.Practice.ReplayOutcome.Lose => "lose",
        _ => "running",
    };

    /// <summary>This run ended as <paramref name="recorded"/> did: outcome, score, stars, coins and tiles.</summary>
    public bool Reaches(Keyfall.Practice.ReplayResult recorded) =>
        Outcome == OutcomeName(recorded.Outcome) && Score == recorded.Score && Stars == recorded.Stars
        && Coins == recorded.Coins && TilesPressed == recorded.TilesPressed;

    /// <summary>To a hundredth, without a "-0" for a tiny negative.</summary>
    private static double Rounded(double value)
    {
        var r = Math.Round(value, 2);
        return r == 0 ? 0 : r;
    }

    public string ToJson()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("storeID", StoreID);
            w.WriteString("outcome", Outcome);
            w.WriteNumber("score", Score);
            w.WriteNumber("stars", Stars);
            w.WriteNumber("coins", Coins);
            w.WriteNumber("coinsEarned", CoinsEarned);
            w.WriteNumber("experienceEarned", ExperienceEarned);
            w.WriteNumber("tilesPressed", TilesPressed);
            w.WriteNumber("tilesTotal", TilesTotal);
            w.WriteStartObject("input");
            w.WriteString("source", Input.Source);
            if (Input.MidiDevices.Count > 0)
            {
                w.WriteStartArray("midiDevices");
                foreach (var device in Input.MidiDevices) w.WriteStringValue(device);
                w.WriteEndArray();
            }
            if (Input.ModeName is { } mode) w.WriteString("midiMode", mode);
            if (Input.WrongNotes is { } wrong) w.WriteNumber("wrongNotes", wrong);
            w.WriteEndObject();
            w.WriteNumber("gameTime", Math.Round(GameTime, 3));
            w.WriteNumber("frames", Frames);
            w.WriteNumber("frameMsMedian", Math.Round(FrameMsMedian, 4));
            w.WriteNumber("frameMsMax", Math.Round(FrameMsMax, 4));
            w.WriteNumber("allocatedBytes", AllocatedBytes);
            if (Error != null) w.WriteString("error", Error);
            if (Difficulty is { } d)
            {
                w.WriteStartObject("difficulty");
                w.WriteNumber("level", d.Level);
                w.WriteString("name", d.LevelName);
                w.WriteNumber("peakTilesPerSecond", Math.Round(d.PeakTilesPerSecond, 2));
                w.WriteNumber("tilesPerSecond", Math.Round(d.TilesPerSecond, 2));
                w.WriteNumber("laneChanges", d.LaneChanges);
                w.WriteNumber("longTiles", d.LongTiles);
                w.WriteEndObject();
            }
            if (Timing is { } t)
            {
                w.WriteStartObject("timing");
                w.WriteNumber("presses", t.Presses);
                w.WriteNumber("meanMs", Rounded(t.MeanMs));
                w.WriteNumber("spreadMs", Rounded(t.SpreadMs));
                w.WriteNumber("perfect", t.Perfect);
                w.WriteNumber("good", t.Good);
                w.WriteNumber("early", t.Early);
                w.WriteNumber("late", t.Late);
                if (t.LostAt is { } lost) w.WriteNumber("lostAt", Math.Round(lost, 3));
                w.WriteEndObject();
            }
            if (Practice is { } practice)
            {
                w.WriteStartObject("practice");
                w.WriteNumber("speedPercent", practice.SpeedPercent);
                if (practice.From is { } from) w.WriteNumber("from", Math.Round(from, 3));
                if (practice.To is { } to) w.WriteNumber("to", Math.Round(to, 3));
                w.WriteBoolean("loop", practice.Loop);
                w.WriteBoolean("noFail", practice.NoFail);
                w.WriteNumber("loops", Loops);
                w.WriteNumber("misses", Misses);
                w.WriteEndObject();
            }
            if (Recorded is { } recorded)
            {
                w.WriteStartObject("recorded");
                w.WriteString("outcome", OutcomeName(recorded.Outcome));
                w.WriteNumber("score", recorded.Score);
                w.WriteNumber("stars", recorded.Stars);
                w.WriteNumber("coins", recorded.Coins);
                w.WriteNumber("tilesPressed", recorded.TilesPressed);
                w.WriteEndObject();
            }
            if (Matches is { } matches) w.WriteBoolean("matches", matches);
            w.WriteNumber("processCpuMs", Math.Round(ProcessCpuMs, 1));
            w.WriteNumber("startupMs", Math.Round(StartupMs, 1));
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}
