using System.Globalization;

namespace Keyfall.Song;

/// <summary>
/// What a chart may hold to be played: a run, its conversion and its cache stay within memory a desktop has,
/// and every time is one the play field can lay out. Charts outside them are refused with a line naming the
/// field: own songs and their caches, song files, downloaded charts and what the chart command writes.
/// </summary>
public static class ChartLimits
{
    /// <summary>Notes of one track; real songs have a few thousand, piano rolls of every note tens of thousands.</summary>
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
        if (NoteCountProblem(play?.Count ?? 0, tiles?.Count ?? 0) is { } count) return count;
        if (!(chart.timePerTile >= MinTimePerTile && chart.timePerTile <= MaxTimePerTile))
            return $"timePerTile {Number(chart.timePerTile)} is outside {Number(MinTimePerTile)} to {Number(MaxTimePerTile)} s";
        return NoteProblem(play, "playTrack") ?? NoteProblem(tiles, "tileTrack");
    }

    /// <summary>
    /// Why a chart of this many accompaniment and tile notes is refused; null when it may be made. Conversions ask
    /// this before they make a single note, so a file of millions of notes costs no more than its reading.
    /// </summary>
    public static string? NoteCountProblem(long playNotes, long tileNotes)
    {
        if (playNotes > MaxNotes) return $"too many notes: {Number(playNotes)}, the limit is {Number(MaxNotes)}";
        if (tileNotes > MaxNotes) return $"too many tiles: {Number(tileNotes)}, the limit is {Number(MaxNotes)}";
        return null;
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

    private static string Number(long value) => value.ToString(CultureInfo.InvariantCulture);
}
