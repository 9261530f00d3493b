namespace Keyfall.SourceGraph;

/// <summary>"using Target;", "using static Target;" or "using Alias = Target;".</summary>
public sealed record UsingDirective(string Target, string? Alias, bool IsStatic, int Line);
