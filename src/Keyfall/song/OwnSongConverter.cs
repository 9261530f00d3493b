using Keyfall.Song.Midi;

namespace Keyfall.Song;

/// <summary>
/// Turns one of the player's own MIDI files into a chart. The file is read strictly, and tolerantly (with each
/// mend counted) when the strict reading refuses it. Every ended note is accompaniment. The tiles come from the
/// automatic conversion, unless it leaves fewer than one tile per <see cref="SecondsPerTile"/> seconds of music:
/// then from the melody (<see cref="MelodyTiles"/>), so a file with notes never gives an empty tile track. A
/// choice of melody, track or channel takes the tiles from there directly.
/// </summary>
public static class OwnSongConverter
{
    public const float SecondsPerTile = 4f;

    /// <summary>The chart, or <see cref="MidiConversionException"/> with the one-line reason the file cannot play.</summary>
    public static OwnSongChart Convert(ReadOnlySpan<byte> bytes, string title, float minLength, TileSource choice)
    {
        var mends = new MidiMends();
        MidiFileContent midi;
        MidiConversionException? refused = null;
        try
        {
            midi = MidiFileReader.Read(bytes);
        }
        catch (MidiConversionException e)
        {
            refused = e;
            midi = MidiFileReader.ReadTolerant(bytes, mends);
        }

        // Counted before any note is made, so a file of millions of notes costs no more than its reading.
        var ended = Utils.NoteCount(midi.Tracks, endedOnly: true);
        // Nothing to play in what the mending saved: what the strict reading found wrong says more.
        if (ended == 0) throw refused ?? new MidiConversionException("no notes to play: the file holds no note with an end");
        if (ChartLimits.NoteCountProblem(ended, 0) is { } tooMany) throw new MidiConversionException(tooMany);
        var found = new List<Note>((int)ended);
        var foundSources = new List<NoteSource>((int)ended);
        var tempo = Utils.AppendEndedNotes(midi, found, foundSources);
        var order = Utils.TimeOrderOf(found);
        var notes = new Note[order.Length];
        var sources = new NoteSource[order.Length];
        for (var i = 0; i < order.Length; i++)
        {
            notes[i] = found[order[i]];
            sources[i] = foundSources[order[i]];
        }

        var chart = new SongTileData
        {
            name = title,
            tempo = tempo,
            deltaTicksPerQuarterNote = midi.TicksPerQuarterNote,
            speedModifier = 1f,
        };
        chart.playTrack.notes.AddRange(notes);
        var parts = SongPart.Of(midi, foundSources);
        var artist = SongPart.ArtistOf(midi);
        OwnSongChart Made(TileSource from, bool fallback) =>
            Checked(new OwnSongChart(chart, mends, from, fallback) { Parts = parts, Artist = artist });
        var autoLength = Utils.ShortestNoteOfAtLeast(notes, minLength);

        List<Note>? autoTiles = null;
        float[]? autoLengths = null;
        if (choice.Kind == TileSourceKind.Auto && autoLength is { } tileLength)
        {
            // The fix shortens accompaniment notes it turns into tiles; the melody must not inherit those cuts.
            var lengths = Lengths(notes);
            chart.timePerTile = tileLength;
            Utils.FixSongTileData(chart, fixFull: true, canDual: false);
            if (!TooFewTiles(chart.tileTrack.notes.Count, notes)) return Made(choice, false);
            autoTiles = [.. chart.tileTrack.notes];
            autoLengths = Lengths(notes);
            SetLengths(notes, lengths);
            chart.tileTrack.notes.Clear();
        }

        var source = choice.Kind == TileSourceKind.Auto ? TileSource.Melody : choice;
        var melody = MelodyTiles.Derive(notes, sources, source, minLength, autoLength, out var step);
        if (melody.Count == 0) throw new MidiConversionException($"no notes to play in {source}");
        if (autoTiles != null && autoTiles.Count >= melody.Count)
        {
            SetLengths(notes, autoLengths!);
            chart.tileTrack.notes.AddRange(autoTiles);
            return Made(choice, false);
        }
        chart.timePerTile = step;
        chart.tileTrack.notes.AddRange(melody);
        return Made(source, choice.Kind == TileSourceKind.Auto);
    }

    /// <summary>Fewer tiles than one per <see cref="SecondsPerTile"/> seconds from the first note to the last end, or none.</summary>
    internal static bool TooFewTiles(int tiles, IReadOnlyList<Note> notes)
    {
        if (tiles == 0) return true;
        var end = 0f;
        foreach (var n in notes) end = MathF.Max(end, n.time + n.length);
        return tiles * SecondsPerTile < end - notes[0].time;
    }

    private static OwnSongChart Checked(OwnSongChart result)
    {
        if (ChartLimits.Problem(result.Chart) is { } problem) throw new MidiConversionException(problem);
        return result;
    }

    private static float[] Lengths(Note[] notes)
    {
        var lengths = new float[notes.Length];
        for (var i = 0; i < notes.Length; i++) lengths[i] = notes[i].length;
        return lengths;
    }

    private static void SetLengths(Note[] notes, float[] lengths)
    {
        for (var i = 0; i < notes.Length; i++) notes[i].length = lengths[i];
    }
}
