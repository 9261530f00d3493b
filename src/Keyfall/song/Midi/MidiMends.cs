using System.Globalization;

namespace Keyfall.Song.Midi;

/// <summary>
/// What the tolerant reading had to mend in a file the strict reading refuses, counted so the player can be told
/// in one line ("3 unended notes, SMPTE 25 fps").
/// </summary>
public sealed class MidiMends
{
    public int UnendedNotes { get; internal set; }
    public int OrphanNoteEnds { get; internal set; }

    /// <summary>Frames per second of an SMPTE time division (29 stands for 29.97), 0 for ticks per quarter note.</summary>
    public int SmpteFramesPerSecond { get; internal set; }

    public int TracksCutShort { get; internal set; }
    public int ChunksPastEnd { get; internal set; }
    public int MissingTracks { get; internal set; }
    public int EscapesSkipped { get; internal set; }
    public int UnknownChunksSkipped { get; internal set; }
    public int MiscasedTrackTags { get; internal set; }
    public int BadTempos { get; internal set; }
    public int TracksWithDataAfterEnd { get; internal set; }
    public bool LongHeader { get; internal set; }

    public bool Any => Counted().Count > 0;

    /// <summary>
    /// Each kind of mend made, with its count, in the order of <see cref="Describe"/>: "unendedNotes",
    /// "orphanNoteEnds", "smpte" (its count is the frames per second, 29 for 29.97), "chunksPastEnd",
    /// "tracksCutShort", "missingTracks", "escapesSkipped", "unknownChunksSkipped", "miscasedTrackTags",
    /// "badTempos", "tracksWithDataAfterEnd", "longHeader" (count 1).
    /// </summary>
    public IReadOnlyList<(string Kind, int Count)> Counted()
    {
        var items = new List<(string, int)>();
        void Add(string kind, int n)
        {
            if (n > 0) items.Add((kind, n));
        }
        Add("unendedNotes", UnendedNotes);
        Add("orphanNoteEnds", OrphanNoteEnds);
        Add("smpte", SmpteFramesPerSecond);
        Add("chunksPastEnd", ChunksPastEnd);
        Add("tracksCutShort", TracksCutShort);
        Add("missingTracks", MissingTracks);
        Add("escapesSkipped", EscapesSkipped);
        Add("unknownChunksSkipped", UnknownChunksSkipped);
        Add("miscasedTrackTags", MiscasedTrackTags);
        Add("badTempos", BadTempos);
        Add("tracksWithDataAfterEnd", TracksWithDataAfterEnd);
        Add("longHeader", LongHeader ? 1 : 0);
        return items;
    }

    /// <summary>The frame rate of an SMPTE division as people write it: "25", or "29.97" for the drop-frame rate.</summary>
    public static string SmpteRate(int framesPerSecond) =>
        framesPerSecond == 29 ? "29.97" : framesPerSecond.ToString(CultureInfo.InvariantCulture);

    /// <summary>The mends in one line without the "mended: " lead, or "" when nothing was mended.</summary>
    public string Describe()
    {
        var parts = new List<string>();
        Count(parts, UnendedNotes, "unended note", "unended notes");
        Count(parts, OrphanNoteEnds, "note end without a start", "note ends without a start");
        if (SmpteFramesPerSecond > 0) parts.Add("SMPTE " + SmpteRate(SmpteFramesPerSecond) + " fps");
        Count(parts, ChunksPastEnd, "chunk running past the end of the file", "chunks running past the end of the file");
        Count(parts, TracksCutShort, "track cut short", "tracks cut short");
        Count(parts, MissingTracks, "declared track missing", "declared tracks missing");
        Count(parts, EscapesSkipped, "F7 escape skipped", "F7 escapes skipped");
        Count(parts, UnknownChunksSkipped, "unknown chunk skipped", "unknown chunks skipped");
        Count(parts, MiscasedTrackTags, "wrongly cased track tag", "wrongly cased track tags");
        Count(parts, BadTempos, "unusable tempo ignored", "unusable tempos ignored");
        Count(parts, TracksWithDataAfterEnd, "track with data after its end", "tracks with data after their end");
        if (LongHeader) parts.Add("header longer than 6 bytes");
        return string.Join(", ", parts);
    }

    public override string ToString() => Describe();

    private static void Count(List<string> parts, int n, string one, string many)
    {
        if (n <= 0) return;
        parts.Add(n.ToString(CultureInfo.InvariantCulture) + " " + (n == 1 ? one : many));
    }
}
