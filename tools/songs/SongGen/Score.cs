namespace SongGen;

/// <summary>A parsed song: header values, the melody voice and the accompaniment voices, in ticks.</summary>
/// <param name="HoldTicks">Melody notes at least this long are held tiles, shorter ones taps; null leaves every
/// tile as long as its note.</param>
/// <param name="FormAt">Where the song's order of sections is given (the form line, or the first section).</param>
public sealed record Score(
    string FileName,
    string Title,
    string Author,
    int Tempo,
    int BeatsPerBar,
    int BeatUnit,
    long? HoldTicks,
    ScoreVoice Melody,
    IReadOnlyList<ScoreVoice> Accompaniment,
    long LengthTicks,
    SourcePosition FormAt)
{
    public const int TicksPerQuarter = 480;

    public double SecondsPerTick => 60.0 / (Tempo * (double)TicksPerQuarter);

    public double DurationSeconds => LengthTicks * SecondsPerTick;
}
