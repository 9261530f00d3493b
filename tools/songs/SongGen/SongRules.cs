namespace SongGen;

/// <summary>What a built-in song must satisfy to play well: its length, an immediate start and reachable tiles.
/// Each problem names the place in the score text to look at.</summary>
public static class SongRules
{
    public const double MinSeconds = 20;
    public const double MaxSeconds = 240;

    // Two tiles closer than this cannot be hit one after the other.
    public const double MinTileStepSeconds = 0.15;

    public static IReadOnlyList<string> Check(Score score)
    {
        var problems = new List<string>();
        string Problem(SourcePosition at, string message) => $"{score.FileName}:{at}: {message}";

        IReadOnlyList<ScoreNote> melody = score.Melody.Notes;
        if (melody.Count < 2)
        {
            problems.Add(Problem(score.FormAt, "the melody needs at least two notes"));
            return problems;
        }

        if (score.DurationSeconds is < MinSeconds or > MaxSeconds)
        {
            problems.Add(Problem(score.FormAt, $"the song lasts {score.DurationSeconds:0.0} s; a song lasts {MinSeconds}-{MaxSeconds} s"));
        }

        if (melody[0].Start != 0)
        {
            problems.Add(Problem(melody[0].At, "the melody must start at the first tick, or the first tile is a long wait"));
        }

        for (int i = 1; i < melody.Count; i++)
        {
            double step = (melody[i].Start - melody[i - 1].Start) * score.SecondsPerTick;
            if (step < MinTileStepSeconds)
            {
                problems.Add(Problem(melody[i].At, $"this melody note starts {step:0.000} s after the one before; tiles need at least {MinTileStepSeconds} s"));
                break;
            }
        }

        return problems;
    }

    public static double ShortestStepSeconds(IReadOnlyList<long> starts, double secondsPerTick)
    {
        long shortest = long.MaxValue;
        for (int i = 1; i < starts.Count; i++)
        {
            shortest = Math.Min(shortest, starts[i] - starts[i - 1]);
        }

        return shortest == long.MaxValue ? double.PositiveInfinity : shortest * secondsPerTick;
    }
}
