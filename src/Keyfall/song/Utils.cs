using Keyfall.Song.Midi;

namespace Keyfall.Song;

/// <summary>
/// MIDI to chart conversions and the reshaping of charts. Every operation changes the chart it is given in place;
/// a MIDI file that is rejected, or gives no usable chart, raises <see cref="MidiConversionException"/> and leaves
/// the chart as it was.
/// </summary>
public static class Utils
{
    public const string TwoTrackMessage = "Midi must have 2 tracks. Track 0 for playback, track 1 for tiles. \n";

    /// <summary>Quarter notes per minute until a file's first Set Tempo, as for any Standard MIDI File.</summary>
    public const float DefaultTempo = 120f;

    private const float FitStart = 0.01f;

    /// <summary>
    /// Two-track conversion: track 0 becomes the play track, track 1 the tile track, every note-on (velocity 0 ones
    /// too) one note. <see cref="SongTileData.timePerTile"/> comes in as thousands of ticks and leaves in seconds.
    /// A file with fewer than two tracks is not a failure: the message goes to <paramref name="logs"/>, which the
    /// caller must check before using the chart.
    /// </summary>
    public static void MidiToSongTileData(byte[] bytes, SongTileData songTileData, ref string logs)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentNullException.ThrowIfNull(songTileData);
        var midi = MidiFileReader.Read(bytes);
        songTileData.deltaTicksPerQuarterNote = midi.TicksPerQuarterNote;
        if (midi.Tracks.Count < 2)
        {
            logs += TwoTrackMessage;
            return;
        }

        if (ChartLimits.NoteCountProblem(NoteCount(midi.Tracks[0], endedOnly: false), NoteCount(midi.Tracks[1], endedOnly: false)) is { } tooMany)
            throw new MidiConversionException(tooMany);

        var tempo = DefaultTempo;
        AppendNotes(midi.Tracks[0], midi.TicksPerQuarterNote, ref tempo, endedOnly: false, songTileData.playTrack.notes);
        AppendNotes(midi.Tracks[1], midi.TicksPerQuarterNote, ref tempo, endedOnly: false, songTileData.tileTrack.notes);
        songTileData.tempo = tempo;
        songTileData.timePerTile = songTileData.timePerTile * 60f * 1000f / (tempo * midi.TicksPerQuarterNote);
    }

    /// <summary>
    /// Automatic conversion for any file: every ended note of every track goes to the play track (sorted by time),
    /// the shortest note of at least <paramref name="minLength"/> seconds sets the tile duration, and the full fix
    /// derives the tile track. Fails when no note is long enough.
    /// </summary>
    public static void MidiToSongTileDataAuto(byte[] bytes, SongTileData songTileData, float minLength, ref string logs)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentNullException.ThrowIfNull(songTileData);
        var midi = MidiFileReader.Read(bytes);
        if (ChartLimits.NoteCountProblem(NoteCount(midi.Tracks, endedOnly: true), 0) is { } tooMany)
            throw new MidiConversionException(tooMany);

        var tempo = DefaultTempo;
        var notes = new List<Note>(songTileData.playTrack.notes);
        foreach (var track in midi.Tracks)
            AppendNotes(track, midi.TicksPerQuarterNote, ref tempo, endedOnly: true, notes);
        var sorted = InTimeOrder(notes);

        var tileLength = ShortestNoteOfAtLeast(sorted, minLength)
            ?? throw new MidiConversionException(NoLongNoteMessage(minLength));

        songTileData.deltaTicksPerQuarterNote = midi.TicksPerQuarterNote;
        songTileData.tempo = tempo;
        songTileData.playTrack.notes.Clear();
        songTileData.playTrack.notes.AddRange(sorted);
        songTileData.timePerTile = tileLength;
        FixSongTileData(songTileData, fixFull: true, canDual: false);
    }

    internal static string NoLongNoteMessage(float minLength) =>
        $"no note is at least {minLength.ToString(System.Globalization.CultureInfo.InvariantCulture)} s long";

    /// <summary>The notes a conversion would make of these tracks: every note-on, or only those with an end.</summary>
    internal static long NoteCount(IEnumerable<MidiTrackContent> tracks, bool endedOnly)
    {
        long count = 0;
        foreach (var track in tracks) count += NoteCount(track, endedOnly);
        return count;
    }

    internal static long NoteCount(MidiTrackContent track, bool endedOnly)
    {
        long count = 0;
        foreach (ref readonly var e in track.Span)
            if (e.Kind == MidiEventKind.NoteOn && (e.HasEnd || !endedOnly)) count++;
        return count;
    }

    /// <summary>The shortest note length of at least <paramref name="minLength"/> seconds: the automatic tile duration.</summary>
    internal static float? ShortestNoteOfAtLeast(IReadOnlyList<Note> notes, float minLength)
    {
        var found = false;
        var tileLength = 0f;
        foreach (var note in notes)
        {
            if (note.length >= minLength && (!found || note.length < tileLength))
            {
                tileLength = note.length;
                found = true;
            }
        }
        return found ? tileLength : null;
    }

    /// <summary>
    /// Derives a clean tile track: at most one tile per start time, tiles at least one tile duration apart, the
    /// latest start time never a tile. The tile notes are the source's own records, so a length cut here shows in
    /// the source track too.
    /// </summary>
    public static void FixSongTileData(SongTileData songTileData, bool fixFull, bool canDual)
    {
        ArgumentNullException.ThrowIfNull(songTileData);
        var source = fixFull ? songTileData.playTrack.notes : songTileData.tileTrack.notes;
        var timePerTile = songTileData.timePerTile;

        // Notes in time order, source order kept among equal times: each run of one time is a group.
        var notes = InTimeOrder(source);
        var groupStarts = new List<int>();
        for (var i = 0; i < notes.Length; i++)
            if (i == 0 || notes[i].time != notes[i - 1].time) groupStarts.Add(i);
        groupStarts.Add(notes.Length);
        var groupCount = groupStarts.Count - 1;

        // A group holding a note exactly one tile long is reduced to that note.
        var exact = new Note?[groupCount];
        for (var k = 0; k < groupCount; k++)
        {
            for (var i = groupStarts[k]; i < groupStarts[k + 1]; i++)
            {
                if (notes[i].length - timePerTile == 0.0f)
                {
                    exact[k] = notes[i];
                    break;
                }
            }
        }
        Note FirstOf(int k) => exact[k] ?? notes[groupStarts[k]];

        var result = new List<Note>(Math.Max(groupCount - 1, 0));
        for (var k = 0; k + 1 < groupCount; k++)
        {
            var time = notes[groupStarts[k]].time;
            var gap = notes[groupStarts[k + 1]].time - time;
            var pick = exact[k] is { } only
                ? (only.length <= gap ? only : null)
                : FitNote(notes.AsSpan(groupStarts[k], groupStarts[k + 1] - groupStarts[k]), gap);
            if (gap >= timePerTile)
            {
                if (pick != null)
                {
                    result.Add(pick);
                }
                else
                {
                    var first = FirstOf(k);
                    first.length = gap;
                    result.Add(first);
                }
            }
            else if (canDual && gap < 0.9f * timePerTile && time < 1.3f * timePerTile)
            {
                var next = FirstOf(k + 1);
                var dual = FirstOf(k).Clone();
                dual.absoluteTime = next.absoluteTime;
                dual.time = next.time;
                dual.length = next.length;
                result.Add(dual);
            }
        }

        songTileData.tileTrack.notes.Clear();
        songTileData.tileTrack.notes.AddRange(result);
    }

    /// <summary>
    /// The highest note that fits in <paramref name="length"/> seconds; among equal keys the shortest, then the
    /// earliest. None when no note fits.
    /// </summary>
    internal static Note? FitNote(List<Note> notes, float length) =>
        FitNote(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(notes), length);

    private static Note? FitNote(ReadOnlySpan<Note> notes, float length)
    {
        Note? best = null;
        foreach (var note in notes)
        {
            if (!(note.length <= length)) continue;
            if (best == null || note.key > best.key || (note.key == best.key && note.length < best.length))
                best = note;
        }
        return best;
    }

    /// <summary>
    /// Moves the chart so that its first play note starts at 0.01 s (ticks move by the offset in milliseconds).
    /// A note that stands in both tracks moves once. The move never takes a note below 0.01 s: a chart whose
    /// melody starts before its first play note (or whose play track is not in time order) moves only until its
    /// earliest note is there. Fails on an empty play track without changing the chart.
    /// </summary>
    public static void FitSongTileData(SongTileData songTileData)
    {
        ArgumentNullException.ThrowIfNull(songTileData);
        if (songTileData.playTrack.notes.Count == 0)
            throw new InvalidOperationException("cannot fit a chart whose play track is empty");
        var firstTime = songTileData.playTrack.notes[0].time;
        if (!(firstTime > FitStart)) return;
        foreach (var note in songTileData.playTrack.notes.Concat(songTileData.tileTrack.notes))
            if (note.time < firstTime) firstTime = note.time;
        if (!(firstTime > FitStart)) return;

        var offset = firstTime - FitStart;
        var tickOffset = (long)Math.Round(offset * 1000f, MidpointRounding.ToEven);
        var moved = new HashSet<Note>(ReferenceEqualityComparer.Instance);
        foreach (var note in songTileData.playTrack.notes.Concat(songTileData.tileTrack.notes))
        {
            if (!moved.Add(note)) continue;
            note.time -= offset;
            note.absoluteTime -= tickOffset;
        }
    }

    /// <summary>The endless column sequence of <paramref name="state"/>: see <see cref="ColumnSequenceState.Generate"/>.</summary>
    public static IEnumerable<int> Generate(ColumnSequenceState state, int min, int max)
    {
        ArgumentNullException.ThrowIfNull(state);
        return state.Generate(min, max);
    }

    private static void AppendNotes(MidiTrackContent track, int ticksPerQuarterNote, ref float tempo, bool endedOnly,
        List<Note> into)
    {
        foreach (ref readonly var e in track.Span)
        {
            if (e.Kind == MidiEventKind.SetTempo)
            {
                tempo = (float)(60_000_000.0 / e.MicrosecondsPerQuarterNote);
                continue;
            }
            if (endedOnly && !e.HasEnd) continue;
            // The tempo in force now stands for the whole offset from the song start; the product is done in
            // 64 bits for lengths too, so a huge length cannot wrap negative.
            var divisor = tempo * ticksPerQuarterNote;
            var time = (float)(e.Tick * 60) / divisor;
            var length = e.HasEnd ? (float)(e.LengthTicks * 60) / divisor : 0f;
            into.Add(new Note(NoteNames.For(e.Channel, e.Key), e.Tick, time, e.Key, length, e.Velocity));
        }
    }

    /// <summary>
    /// Every ended note of every track, in reading order, with where each came from; returns the tempo in force at
    /// the end. Times follow the time formula, or for an SMPTE division the file's own clock (Set Tempo does not
    /// apply to it).
    /// </summary>
    internal static float AppendEndedNotes(MidiFileContent midi, List<Note> into, List<NoteSource> sources)
    {
        var tempo = midi.IsSmpte ? midi.SmpteTempo : DefaultTempo;
        for (var t = 0; t < midi.Tracks.Count; t++)
        {
            if (midi.IsSmpte)
            {
                foreach (ref readonly var e in midi.Tracks[t].Span)
                {
                    if (e.Kind != MidiEventKind.NoteOn || !e.HasEnd) continue;
                    var time = (float)(e.Tick / midi.TicksPerSecond);
                    var length = (float)(e.LengthTicks / midi.TicksPerSecond);
                    into.Add(new Note(NoteNames.For(e.Channel, e.Key), e.Tick, time, e.Key, length, e.Velocity));
                }
            }
            else
            {
                AppendNotes(midi.Tracks[t], midi.TicksPerQuarterNote, ref tempo, endedOnly: true, into);
            }
            // One note was appended per ended note-on, in event order.
            foreach (ref readonly var e in midi.Tracks[t].Span)
                if (e.Kind == MidiEventKind.NoteOn && e.HasEnd) sources.Add(new NoteSource(t, e.Channel));
        }
        return tempo;
    }

    /// <summary>
    /// The order that sorts <paramref name="notes"/> by time, equal times keeping their list order: the indexes of
    /// the notes, earliest first.
    /// </summary>
    internal static int[] TimeOrderOf(IReadOnlyList<Note> notes)
    {
        var keys = new TimeOrder[notes.Count];
        var order = new int[notes.Count];
        for (var i = 0; i < keys.Length; i++)
        {
            keys[i] = new TimeOrder(notes[i].time, i);
            order[i] = i;
        }
        Array.Sort(keys, order);
        return order;
    }

    /// <summary>The notes ordered by time; equal times keep their list order.</summary>
    private static Note[] InTimeOrder(List<Note> notes)
    {
        var items = notes.ToArray();
        var sorted = true;
        for (var i = 1; i < items.Length && sorted; i++) sorted = items[i - 1].time.CompareTo(items[i].time) <= 0;
        if (sorted) return items;
        var keys = new TimeOrder[items.Length];
        for (var i = 0; i < items.Length; i++) keys[i] = new TimeOrder(items[i].time, i);
        Array.Sort(keys, items);
        return items;
    }

    /// <summary>Sort key that keeps reading order among equal times.</summary>
    private readonly record struct TimeOrder(float Time, int Sequence) : IComparable<TimeOrder>
    {
        public int CompareTo(TimeOrder other)
        {
            var byTime = Time.CompareTo(other.Time);
            return byTime != 0 ? byTime : Sequence.CompareTo(other.Sequence);
        }
    }
}
