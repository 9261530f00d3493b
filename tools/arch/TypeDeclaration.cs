namespace Keyfall.SourceGraph;

/// <summary>A top-level type declared in a file (one part of it, when partial).</summary>
public sealed record TypeDeclaration(string Name, string Namespace, bool IsPartial, int Line)
{
    public string FullName => Namespace.Length == 0 ? Name : Namespace + "." + Name;
}
