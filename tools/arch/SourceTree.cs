namespace Keyfall.SourceGraph;

/// <summary>
/// Every C# file under a root, sorted into units by a <see cref="SourceLayout"/>, with an index of the types and
/// namespaces they declare. <see cref="Dependencies"/> says, for each file, which other units it uses and where:
/// its using directives, the types its code names (resolved through its namespace and its usings, qualified
/// names included) and the other parts of its partial types.
/// </summary>
public sealed class SourceTree
{
    private readonly Dictionary<string, List<(SourceFile File, TypeDeclaration Type)>> types = new(StringComparer.Ordinal);
    private readonly Dictionary<string, HashSet<string>> namespaceUnits = new(StringComparer.Ordinal);
    private readonly HashSet<string> knownNamespaces = new(StringComparer.Ordinal);

    private SourceTree(string root, SourceLayout layout, List<SourceFile> files)
    {
        Root = root;
        Layout = layout;
        Files = files;
        foreach (var file in files)
        {
            foreach (var ns in file.Namespaces) AddNamespace(ns.Name, file.Unit);
            foreach (var type in file.Types)
            {
                if (!types.TryGetValue(type.FullName, out var parts)) types[type.FullName] = parts = new();
                parts.Add((file, type));
            }
        }
    }

    public string Root { get; }

    public SourceLayout Layout { get; }

    public IReadOnlyList<SourceFile> Files { get; }

    public IEnumerable<string> Units => Files.Select(f => f.Unit).Distinct().Order(StringComparer.Ordinal);

    public static SourceTree Load(string root, SourceLayout? layout = null)
    {
        layout ??= SourceLayout.Keyfall;
        root = System.IO.Path.GetFullPath(root);
        var files = new List<SourceFile>();
        foreach (var full in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var relative = System.IO.Path.GetRelativePath(root, full).Replace('\\', '/');
            if (layout.UnitOf(relative) is not { } unit) continue;
            files.Add(SourceFile.Scan(relative, unit, File.ReadAllText(full)));
        }
        return new SourceTree(root, layout, files);
    }

    /// <summary>The units that declare parts of the type with this full name (none when it is not in the tree).</summary>
    public IEnumerable<string> UnitsOfType(string fullName) =>
        types.TryGetValue(fullName, out var parts) ? parts.Select(p => p.File.Unit).Distinct() : [];

    public IEnumerable<Dependency> Dependencies() => Files.SelectMany(DependenciesOf);

    public IEnumerable<Dependency> DependenciesOf(SourceFile file)
    {
        var found = new List<Dependency>();
        var referenced = new List<string>();
        ReadReferences(file, found, referenced);
        foreach (var u in file.Usings)
        {
            foreach (var unit in UsingTargets(u, referenced))
                if (unit != file.Unit) found.Add(new Dependency(file, unit, u.Line, "using " + u.Target));
        }
        foreach (var type in file.Types.Where(t => t.IsPartial))
        {
            foreach (var (other, _) in types[type.FullName])
                if (other.Unit != file.Unit) found.Add(new Dependency(file, other.Unit, type.Line, $"partial {type.Name} also in {other.Path}"));
        }
        return found.OrderBy(d => d.Line).ThenBy(d => d.Target, StringComparer.Ordinal);
    }

    private void AddNamespace(string name, string unit)
    {
        var parts = name.Split('.');
        for (var i = 1; i <= parts.Length; i++) knownNamespaces.Add(string.Join('.', parts[..i]));
        if (!namespaceUnits.TryGetValue(name, out var units)) namespaceUnits[name] = units = new();
        units.Add(unit);
    }

    /// <summary>The units a using directive ties the file to. For a namespace declared in several units, those
    /// whose types the file names; all of them when it names none.</summary>
    private IEnumerable<string> UsingTargets(UsingDirective u, List<string> referenced)
    {
        if (External(u.Target) is { } external) return [external];
        if (types.ContainsKey(u.Target)) return UnitsOfType(u.Target);
        if (!namespaceUnits.TryGetValue(u.Target, out var owners)) return [];
        if (owners.Count == 1) return owners;
        var prefix = u.Target + ".";
        var used = referenced
            .Where(r => r.StartsWith(prefix, StringComparison.Ordinal) && r.IndexOf('.', prefix.Length) < 0)
            .SelectMany(UnitsOfType).Distinct().ToList();
        return used.Count > 0 ? used : owners;
    }

    private string? External(string name)
    {
        foreach (var (prefix, unit) in Layout.ExternalNamespaces)
            if (name == prefix || name.StartsWith(prefix + ".", StringComparison.Ordinal)) return unit;
        return null;
    }

    private void ReadReferences(SourceFile file, List<Dependency> found, List<string> referenced)
    {
        var t = file.Tokens;
        var aliases = file.Usings.Where(u => u.Alias != null).ToDictionary(u => u.Alias!, u => u.Target, StringComparer.Ordinal);
        var imported = file.Usings.Where(u => u.Alias == null && !u.IsStatic).Select(u => u.Target).ToList();
        for (var i = 0; i < t.Count; i++)
        {
            if (!t[i].IsIdentifier || file.DeclarationTokens.Contains(i) || file.DirectiveTokens.Contains(i)) continue;
            var absolute = false;
            if (i > 0 && (t[i - 1].Is(".") || t[i - 1].Is("?.") || t[i - 1].Is("->"))) continue;
            if (i > 0 && t[i - 1].Is("::"))
            {
                if (i < 2 || !t[i - 2].Is("global")) continue;
                absolute = true;
            }
            if (t[i].Is("global") && i + 1 < t.Count && t[i + 1].Is("::")) continue;
            var chain = ReadChain(t, i);
            if (!absolute && aliases.TryGetValue(chain[0], out var aliased)) chain[0] = aliased;
            var scopes = absolute ? [""] : Scopes(file.NamespaceAt(i));
            if (Resolve(chain, scopes, imported) is not { } resolved)
            {
                continue;
            }
            referenced.Add(resolved.Name);
            foreach (var unit in resolved.Units)
                if (unit != file.Unit) found.Add(new Dependency(file, unit, t[i].Line, string.Join('.', chain[..resolved.Parts])));
            i += 2 * (resolved.Parts - 1);
        }
    }

    /// <summary>"A.B.C" from token <paramref name="i"/> on, as its identifiers.</summary>
    private static string[] ReadChain(IReadOnlyList<Token> t, int i)
    {
        var parts = new List<string> { t[i].Text };
        while (i + 2 < t.Count && t[i + 1].Is(".") && t[i + 2].IsIdentifier)
        {
            parts.Add(t[i + 2].Text);
            i += 2;
        }
        return [.. parts];
    }

    /// <summary>The namespace and its enclosing ones, innermost first, then the global namespace.</summary>
    private static string[] Scopes(string ns)
    {
        var scopes = new List<string>();
        while (ns.Length > 0)
        {
            scopes.Add(ns);
            var dot = ns.LastIndexOf('.');
            ns = dot < 0 ? "" : ns[..dot];
        }
        scopes.Add("");
        return [.. scopes];
    }

    /// <summary>The longest head of the chain that names a type (or an outside namespace), and its units.</summary>
    private Resolution? Resolve(string[] chain, string[] scopes, List<string> imported)
    {
        for (var n = chain.Length; n >= 1; n--)
        {
            var name = string.Join('.', chain[..n]);
            foreach (var scope in scopes)
            {
                var full = scope.Length == 0 ? name : scope + "." + name;
                if (types.ContainsKey(full)) return new Resolution(full, n, UnitsOfType(full).ToList());
                if (External(full) is { } external) return new Resolution(full, n, [external]);
            }
            if (n != 1) continue;
            foreach (var ns in imported)
            {
                var full = ns + "." + name;
                if (types.ContainsKey(full)) return new Resolution(full, 1, UnitsOfType(full).ToList());
            }
        }
        return null;
    }

    private sealed record Resolution(string Name, int Parts, List<string> Units);
}
