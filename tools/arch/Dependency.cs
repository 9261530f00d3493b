namespace Keyfall.SourceGraph;

/// <summary>One place where a file uses another unit: the line and what it names there.</summary>
public sealed record Dependency(SourceFile File, string Target, int Line, string What)
{
    public string Source => File.Unit;

    public override string ToString() => $"{File.Path}:{Line}: {Source} uses {Target} ({What})";
}
