using Keyfall.Song;

namespace Keyfall.Gameplay;

/// <summary>
/// A chart made ready for a run: both tracks in time order (ties keep their chart order), notes whose time or
/// length is not a number dropped (a negative length counts as 0). Notes stay the chart's own records. A chart with
/// a melody but no accompaniment lets the melody sound by itself; one with no melody cannot be played.
/// </summary>
public sealed class PlayChart
{
    public const string NoSongToast = "No song is loaded";
    public const string NoTilesToast = "This song has no tiles to play";

    private PlayChart(Note[] tiles, Note[] playback, float totalTime)
    {
        TileNotes = tiles;
        PlayNotes = playback;
        TotalTime = totalTime;
    }

    public Note[] TileNotes { get; }
    public Note[] PlayNotes { get; }

    /// <summary>Length of one pass: the end of the last accompaniment note, or of the last tile if that ends later.</summary>
    public float TotalTime { get; }

    /// <summary>The prepared chart, or null with the reason to tell the player.</summary>
    public static PlayChart? From(SongTileData? chart, out string? problem)
    {
        problem = null;
        if (chart == null)
        {
            problem = NoSongToast;
            return null;
        }
        var tiles = Sorted(chart.tileTrack?.notes);
        var play = Sorted(chart.playTrack?.notes);
        if (tiles.Length == 0)
        {
            problem = NoTilesToast;
            return null;
        }
        if (play.Length == 0) play = tiles;
        var total = End(play[^1]);
        // A tile track that runs past the accompaniment would lay its last tiles over the coins and the next pass.
        var tileEnd = 0f;
        foreach (var n in tiles) tileEnd = MathF.Max(tileEnd, End(n));
        total = MathF.Max(total, tileEnd);
        if (!(total > 0)) total = MathF.Max(chart.timePerTile, 0.2f);
        return new PlayChart(tiles, play, total);
    }

    private static float End(Note n) => n.time + MathF.Max(0f, n.length);

    private static Note[] Sorted(List<Note>? notes)
    {
        if (notes == null || notes.Count == 0) return [];
        var kept = new List<Note>(notes.Count);
        foreach (var n in notes)
        {
            if (n == null || !float.IsFinite(n.time) || !float.IsFinite(n.length)) continue;
            kept.Add(n);
        }
        var items = kept.ToArray();
        // Charts come sorted as a rule; the sort below is compiled only when first needed, in the game screen's first frame.
        var sorted = true;
        for (var i = 1; i < items.Length && sorted; i++) sorted = items[i - 1].time <= items[i].time;
        if (sorted) return items;
        var keys = new (float Time, int Order)[items.Length];
        for (var i = 0; i < items.Length; i++) keys[i] = (items[i].time, i);
        Array.Sort(keys, items);
        return items;
    }
}
