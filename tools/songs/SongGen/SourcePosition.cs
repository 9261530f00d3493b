namespace SongGen;

/// <summary>Where something stands in a score text: line and column, both counted from 1.</summary>
public readonly record struct SourcePosition(int Line, int Column)
{
    public override string ToString() => $"{Line}:{Column}";
}
