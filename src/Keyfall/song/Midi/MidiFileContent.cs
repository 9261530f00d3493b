namespace Keyfall.Song.Midi;

/// <summary>What the conversions take from a Standard MIDI File.</summary>
internal sealed class MidiFileContent
{
    public MidiFileContent(int format, int ticksPerQuarterNote, IReadOnlyList<MidiTrackContent> tracks, double ticksPerSecond = 0)
    {
        Format = format;
        TicksPerQuarterNote = ticksPerQuarterNote;
        Tracks = tracks;
        TicksPerSecond = ticksPerSecond;
    }

    public int Format { get; }

    /// <summary>
    /// Ticks per quarter note; for an SMPTE division one chosen so that, with <see cref="SmpteTempo"/>, the time
    /// formula of the charts gives the file's own seconds.
    /// </summary>
    public int TicksPerQuarterNote { get; }

    public IReadOnlyList<MidiTrackContent> Tracks { get; }

    /// <summary>Ticks per second of an SMPTE time division (frames per second × ticks per frame); 0 otherwise.</summary>
    public double TicksPerSecond { get; }

    public bool IsSmpte => TicksPerSecond > 0;

    /// <summary>The tempo that, with <see cref="TicksPerQuarterNote"/>, stands for the SMPTE clock (Set Tempo does not apply).</summary>
    public float SmpteTempo => IsSmpte ? (float)(60.0 * TicksPerSecond / TicksPerQuarterNote) : 0f;
}
