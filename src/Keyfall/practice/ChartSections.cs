using Keyfall.Song;

namespace Keyfall.Practice;

/// <summary>
/// A chart cut into parts to practise, for the practice minimap: parts of about ten seconds, each starting at a
/// tile, the last one running to the song's end; and how many tiles fall in each of a number of equal stretches
/// of the song, to draw its density.
/// </summary>
public static class ChartSections
{
    public const float PartSeconds = 10f;

    public static IReadOnlyList<ChartSection> Of(IReadOnlyList<Note> tiles, float partSeconds = PartSeconds)
    {
        var times = tiles.Where(n => n != null && float.IsFinite(n.time)).Select(n => n.time).Order().ToArray();
        var parts = new List<ChartSection>();
        var i = 0;
        while (i < times.Length)
        {
            var start = times[i];
            var j = i + 1;
            while (j < times.Length && times[j] < start + partSeconds) j++;
            // A last part much shorter than the others joins the one before.
            if (j < times.Length && times.Length - j < 3) j = times.Length;
            var end = j < times.Length ? times[j] : times[^1] + 1f;
            parts.Add(new ChartSection(parts.Count, start, end, j - i));
            i = j;
        }
        return parts;
    }

    /// <summary>The practice options' part for parts <paramref name="first"/> to <paramref name="last"/>: from the
    /// first one's start to just before the part after the last one (to the song's end for the last part).</summary>
    public static (float From, float? To) Range(IReadOnlyList<ChartSection> parts, int first, int last)
    {
        var from = parts[first].Start;
        float? to = last + 1 < parts.Count ? parts[last + 1].Start - 0.001f : null;
        return (from, to);
    }

    /// <summary>Tiles in each of <paramref name="bins"/> equal stretches of <paramref name="length"/> seconds.</summary>
    public static int[] Density(IReadOnlyList<Note> tiles, float length, int bins)
    {
        var counts = new int[Math.Max(1, bins)];
        if (!(length > 0)) return counts;
        foreach (var n in tiles)
        {
            if (n == null || !float.IsFinite(n.time)) continue;
            var b = (int)(n.time / length * counts.Length);
            counts[Math.Clamp(b, 0, counts.Length - 1)]++;
        }
        return counts;
    }
}
