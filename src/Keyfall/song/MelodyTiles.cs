namespace Keyfall.Song;

/// <summary>
/// Tiles from the melody of a file: the highest sounding voice outside the percussion channel (a skyline), thinned
/// so that tiles stand at least one tile duration apart, long notes kept long up to the next tile. A file (or a
/// chosen track or channel) with nothing but drums gives its strongest hits instead. Tile notes are copies, so the
/// accompaniment keeps every note as the file has it.
/// </summary>
internal static class MelodyTiles
{
    /// <summary>Notes that start this close together are one chord, whose highest note carries the melody.</summary>
    public const float ChordWindow = 0.03f;

    /// <summary>The tile duration the thinning never goes below, whatever the caller allows.</summary>
    public const float MinStep = 0.1f;

    /// <summary>A longer tile duration would drop melody notes without making the scroll any slower.</summary>
    public const float MaxStep = 0.35f;

    /// <summary>
    /// The tiles for <paramref name="choice"/> from the notes in time order; <paramref name="step"/> gets the tile
    /// duration: the median step of the voice, or the automatic tile duration if shorter, between
    /// <paramref name="minStep"/> and <see cref="MaxStep"/>. Empty when the choice admits no note.
    /// </summary>
    public static List<Note> Derive(Note[] notes, NoteSource[] sources, TileSource choice, float minStep, float? autoLength, out float step)
    {
        var voice = Voice(notes, sources, choice, percussion: false);
        var drums = voice.Count == 0;
        if (drums) voice = Voice(notes, sources, choice, percussion: true);
        step = 0f;
        if (voice.Count == 0) return [];
        step = Step(voice, Math.Max(minStep, MinStep), autoLength);
        return Thin(voice, step, drums);
    }

    /// <summary>
    /// One note per onset (notes within <see cref="ChordWindow"/> of the first): for melody the highest key, skipped
    /// while a higher melody note still sounds; for drums the strongest hit, the lower key among equals.
    /// </summary>
    private static List<Note> Voice(Note[] notes, NoteSource[] sources, TileSource choice, bool percussion)
    {
        var picks = new List<Note>();
        Note? sounding = null;
        var i = 0;
        while (i < notes.Length)
        {
            if (!Eligible(i))
            {
                i++;
                continue;
            }
            var start = notes[i].time;
            var best = notes[i];
            var j = i + 1;
            for (; j < notes.Length && notes[j].time - start <= ChordWindow; j++)
            {
                if (!Eligible(j)) continue;
                var n = notes[j];
                var better = percussion
                    ? n.velocity > best.velocity || (n.velocity == best.velocity && n.key < best.key)
                    : n.key > best.key || (n.key == best.key && n.length > best.length);
                if (better) best = n;
            }
            i = j;
            if (!percussion && sounding != null && sounding.key > best.key
                && sounding.time + sounding.length > best.time + ChordWindow)
                continue;
            picks.Add(best);
            sounding = best;
        }
        return picks;

        bool Eligible(int k) => sources[k].IsPercussion == percussion && choice.Admits(sources[k]);
    }

    private static float Step(List<Note> voice, float minStep, float? autoLength)
    {
        var median = MaxStep;
        if (voice.Count >= 2)
        {
            var gaps = new float[voice.Count - 1];
            for (var k = 1; k < voice.Count; k++) gaps[k - 1] = voice[k].time - voice[k - 1].time;
            Array.Sort(gaps);
            median = gaps[gaps.Length / 2];
        }
        var step = Math.Min(median, autoLength ?? float.MaxValue);
        return Math.Clamp(step, minStep, Math.Max(minStep, MaxStep));
    }

    /// <summary>
    /// Keeps a note when it starts at least <paramref name="step"/> after the last kept one; a stronger drum hit
    /// that comes too soon takes the place of the last one if it still keeps its distance from the one before.
    /// </summary>
    private static List<Note> Thin(List<Note> voice, float step, bool drums)
    {
        var kept = new List<Note>();
        foreach (var note in voice)
        {
            if (kept.Count == 0 || note.time - kept[^1].time >= step)
                kept.Add(note);
            else if (drums && note.velocity > kept[^1].velocity && (kept.Count < 2 || note.time - kept[^2].time >= step))
                kept[^1] = note;
        }
        var tiles = new List<Note>(kept.Count);
        for (var k = 0; k < kept.Count; k++)
        {
            var tile = kept[k].Clone();
            if (k + 1 < kept.Count) tile.length = Math.Min(tile.length, kept[k + 1].time - tile.time);
            tiles.Add(tile);
        }
        return tiles;
    }
}
