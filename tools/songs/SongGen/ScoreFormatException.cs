namespace SongGen;

/// <summary>A score text that cannot be turned into music; the message names the file, line and column.</summary>
public sealed class ScoreFormatException(string message) : Exception(message)
{
    public ScoreFormatException(string fileName, SourcePosition at, string message) : this($"{fileName}:{at}: {message}")
    {
    }
}
