namespace SongGen;

/// <summary>One note or chord of a voice, in ticks from the song start, the token it was written as and how its
/// tile is to be played. A rest is never stored.</summary>
public readonly record struct ScoreNote(long Start, long Length, IReadOnlyList<int> Keys, SourcePosition At, TileMark Mark = TileMark.Auto);
