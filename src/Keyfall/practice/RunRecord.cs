using System.Globalization;

namespace Keyfall.Practice;

/// <summary>One normal run of a song in its history: when, the score, the stars and how it ended.</summary>
public readonly record struct RunRecord(DateTimeOffset RecordedAt, int Score, int Stars, ReplayOutcome Outcome)
{
    public static RunRecord Of(Replay replay) => new(replay.RecordedAt, replay.Result.Score, replay.Result.Stars, replay.Result.Outcome);

    /// <summary>"unix-milliseconds score stars outcome", one line of a history file.</summary>
    public string ToLine() => string.Create(CultureInfo.InvariantCulture, $"{RecordedAt.ToUnixTimeMilliseconds()} {Score} {Stars} {(int)Outcome}");

    public static bool TryParse(string line, out RunRecord record)
    {
        record = default;
        var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != 4) return false;
        if (!long.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var ms)
            || !int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var score)
            || !int.TryParse(parts[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out var stars)
            || !int.TryParse(parts[3], NumberStyles.Integer, CultureInfo.InvariantCulture, out var outcome))
            return false;
        if (ms < -62_135_596_800_000L || ms > 253_402_300_799_999L || score < 0 || stars is < 0 or > 3 || !Enum.IsDefined((ReplayOutcome)outcome)) return false;
        record = new RunRecord(DateTimeOffset.FromUnixTimeMilliseconds(ms), score, stars, (ReplayOutcome)outcome);
        return true;
    }
}
