using System.Globalization;

namespace Keyfall.Song;

/// <summary>
/// What a chart made from or cached for one of the player's own files may hold: a run and its cache stay
/// within memory a desktop has, and every time is one the play field can lay out.
/// </summary>
public static class ChartLimits
{
    /// <summary>Accompaniment notes; real songs have a few thousand, piano rolls of every note tens of thousands.</summary>
    public const int MaxNotes = 500_000;

    /// <summary>The latest a note may end, in seconds (four hours).</summary>
    public const float MaxSeconds = 4 * 3600f;

    public const float MinTimePerTile = 0.01f;
    public const float MaxTimePerTile = 60f;

    /// <summary>Why the chart is outside the limits, naming the field; null when it is within them.</summary>
    public static string? Problem(SongTileData chart)
    {
        ArgumentNullException.ThrowIfNull(chart);
        var play = chart.playTrack?.notes;
        var tiles = chart.tileTrack?.notes;
        var count = (play?.Count ?? 0) + (tiles?.Count ?? 0);
        if (count > 2 * MaxNotes || (play?.Count ?? 0) > MaxNotes)
            return $"too many notes: {Number(play?.Count ?? 0)}, the limit is {Number(MaxNotes)}";
        if (!(chart.timePerTile >= MinTimePerTile && chart.timePerTile <= MaxTimePerTile))
            return $"timePerTile {Number(chart.timePerTile)} is outside {Number(MinTimePerTile)} to {Number(MaxTimePerTile)} s";
        return NoteProblem(play, "playTrack") ?? NoteProblem(tiles, "tileTrack");
    }

    private static string? NoteProblem(List<Note>? notes, string track)
    {
        if (notes == null) return null;
        foreach (var n in notes)
        {
            if (n == null) return $"{track}: a note is missing";
            if (!(float.IsFinite(n.time) && n.time >= 0)) return $"{track}: a note's time is {Number(n.time)}";
            if (!(float.IsFinite(n.length) && n.length >= 0)) return $"{track}: a note's length is {Number(n.length)}";
            if (n.time + n.length > MaxSeconds)
                return $"the song is too long: a note of {track} ends at {Number(MathF.Round(n.time + n.length))} s, the limit is {Number(MaxSeconds)} s";
        }
        return null;
    }

    private static string Number(float value) => value.ToString("G6", CultureInfo.InvariantCulture);

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);
}
