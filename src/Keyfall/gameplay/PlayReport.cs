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

    /// <summary>CPU time of the whole process (every thread, user and system) when the report was made.</summary>
    public double ProcessCpuMs { get; init; }

    /// <summary>Wall time from the start of the process to the end of the run's first frame.</summary>
    public double StartupMs { get; init; }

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
            w.WriteNumber("processCpuMs", Math.Round(ProcessCpuMs, 1));
            w.WriteNumber("startupMs", Math.Round(StartupMs, 1));
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}
