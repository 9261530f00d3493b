namespace Keyfall.SourceGraph;

/// <summary>A namespace declaration and the tokens it spans (to the end of the file for a file-scoped one).</summary>
public sealed record NamespaceDeclaration(string Name, int Line, bool FileScoped)
{
    public int FirstToken { get; init; }

    public int LastToken { get; set; }
}
