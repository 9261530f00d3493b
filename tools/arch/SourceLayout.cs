namespace Keyfall.SourceGraph;

/// <summary>
/// Which part of the code base (unit) a source file belongs to, and which outside namespaces count as units of
/// their own. <see cref="Keyfall"/> is the game's: the engine, the Raylib layer, each folder of the game, and the
/// graphics library's namespace.
/// </summary>
public sealed class SourceLayout
{
    public const string Engine = "engine";
    public const string Raylib = "raylib";
    public const string RaylibLibrary = "Raylib_cs";

    /// <summary>The game's own files directly in src/Keyfall (the entry point).</summary>
    public const string App = "app";

    private const string GameRoot = "src/Keyfall/";

    public static SourceLayout Keyfall { get; } = new(KeyfallUnit, new Dictionary<string, string> { [RaylibLibrary] = RaylibLibrary });

    public SourceLayout(Func<string, string?> unitOf, IReadOnlyDictionary<string, string> externalNamespaces)
    {
        UnitOf = unitOf;
        ExternalNamespaces = externalNamespaces;
    }

    /// <summary>The unit of a path relative to the root (forward slashes); null leaves the file out.</summary>
    public Func<string, string?> UnitOf { get; }

    /// <summary>Namespaces not declared in the tree that count as units, by their first segments.</summary>
    public IReadOnlyDictionary<string, string> ExternalNamespaces { get; }

    /// <summary>True for a folder of the game (not the engine, the Raylib layer or an outside library).</summary>
    public static bool IsGameFolder(string unit) => unit is not (Engine or Raylib or RaylibLibrary or App);

    private static string? KeyfallUnit(string path)
    {
        if (path.Contains("/obj/") || path.Contains("/bin/")) return null;
        if (path.StartsWith("src/Keyfall.Engine/", StringComparison.Ordinal)) return Engine;
        if (path.StartsWith("src/Keyfall.Raylib/", StringComparison.Ordinal)) return Raylib;
        if (!path.StartsWith(GameRoot, StringComparison.Ordinal)) return null;
        var rest = path[GameRoot.Length..];
        var slash = rest.IndexOf('/');
        return slash < 0 ? App : rest[..slash];
    }
}
