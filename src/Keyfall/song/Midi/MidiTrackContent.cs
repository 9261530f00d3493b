namespace Keyfall.Song.Midi;

/// <summary>The tempo and note-on events of one track chunk, in file order, and the texts that name it.</summary>
internal sealed class MidiTrackContent
{
    public MidiTrackContent(MidiEventRecord[] events, int count)
    {
        Events = events;
        Count = count;
    }

    /// <summary>Backing array; only the first <see cref="Count"/> entries are events.</summary>
    public MidiEventRecord[] Events { get; }

    public int Count { get; }

    public ReadOnlySpan<MidiEventRecord> Span => Events.AsSpan(0, Count);

    /// <summary>The track's first Sequence/Track Name, null without one.</summary>
    public string? Name { get; init; }

    /// <summary>The track's first Copyright Notice, null without one.</summary>
    public string? Copyright { get; init; }

    /// <summary>The first Text Event at the very start of the track (karaoke tags, which begin with "@", left out).</summary>
    public string? StartText { get; init; }
}
