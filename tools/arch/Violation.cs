namespace Keyfall.SourceGraph;

/// <summary>A broken rule, at the file and line that breaks it.</summary>
public sealed record Violation(string Path, int Line, string Message)
{
    public override string ToString() => $"{Path}:{Line}: {Message}";
}
