namespace Keyfall.SourceGraph;

/// <summary>
/// What one C# file declares and names: its namespaces, its using directives, its top-level types and the
/// tokens of its code. <see cref="Scan"/> reads them from the tokens alone, without compiling.
/// </summary>
public sealed class SourceFile
{
    private static readonly HashSet<string> TypeKeywords = ["class", "struct", "interface", "enum", "record", "delegate"];

    private static readonly HashSet<string> Modifiers =
        ["public", "internal", "private", "protected", "sealed", "static", "abstract", "partial", "readonly", "ref", "unsafe", "new", "file"];

    private SourceFile(string path, string unit, List<Token> tokens)
    {
        Path = path;
        Unit = unit;
        Tokens = tokens;
    }

    /// <summary>Path relative to the tree's root, with forward slashes.</summary>
    public string Path { get; }

    /// <summary>The part of the code base the file belongs to (a game folder, the engine, ...).</summary>
    public string Unit { get; }

    public IReadOnlyList<Token> Tokens { get; }

    public List<NamespaceDeclaration> Namespaces { get; } = new();

    public List<UsingDirective> Usings { get; } = new();

    public List<TypeDeclaration> Types { get; } = new();

    /// <summary>Index of each declared type's name token, so a declaration is not read as a use.</summary>
    public HashSet<int> DeclarationTokens { get; } = new();

    /// <summary>Indexes of the tokens of using directives and namespace declarations (read on their own).</summary>
    public HashSet<int> DirectiveTokens { get; } = new();

    public static SourceFile Scan(string path, string unit, string source)
    {
        var file = new SourceFile(path, unit, CSharpLexer.Tokenize(source));
        file.ReadDeclarations();
        return file;
    }

    /// <summary>The namespace that encloses token <paramref name="index"/> ("" for the global one).</summary>
    public string NamespaceAt(int index)
    {
        var best = "";
        foreach (var ns in Namespaces)
            if (index >= ns.FirstToken && index <= ns.LastToken && ns.Name.Length > best.Length) best = ns.Name;
        return best;
    }

    private void ReadDeclarations()
    {
        var t = Tokens;
        var depth = 0;
        // Brace depth at which each open namespace's members sit; the innermost is last.
        var namespaceDepths = new Stack<(int Depth, NamespaceDeclaration Ns)>();
        var memberDepth = 0;
        for (var i = 0; i < t.Count; i++)
        {
            var token = t[i];
            if (token.Is("{"))
            {
                depth++;
                continue;
            }
            if (token.Is("}"))
            {
                if (namespaceDepths.Count > 0 && namespaceDepths.Peek().Depth == depth && !namespaceDepths.Peek().Ns.FileScoped)
                {
                    var (_, closed) = namespaceDepths.Pop();
                    closed.LastToken = i;
                    memberDepth = namespaceDepths.Count > 0 ? namespaceDepths.Peek().Depth : 0;
                }
                depth--;
                continue;
            }
            if (!token.IsIdentifier) continue;
            if (depth == memberDepth && token.Is("namespace"))
            {
                var name = ReadQualifiedName(i + 1, out var end);
                var outer = namespaceDepths.Count > 0 ? namespaceDepths.Peek().Ns.Name + "." : "";
                var fileScoped = end < t.Count && t[end].Is(";");
                var ns = new NamespaceDeclaration(outer + name, token.Line, fileScoped) { FirstToken = i, LastToken = t.Count - 1 };
                for (var k = i; k < end; k++) DirectiveTokens.Add(k);
                Namespaces.Add(ns);
                if (fileScoped)
                {
                    namespaceDepths.Push((depth, ns));
                }
                else
                {
                    namespaceDepths.Push((depth + 1, ns));
                    memberDepth = depth + 1;
                }
                i = end - 1;
                continue;
            }
            if (depth == memberDepth && token.Is("using") && IsUsingDirective(i))
            {
                ReadUsing(i);
                continue;
            }
            if (depth == memberDepth && TypeKeywords.Contains(token.Text) && IsTypeDeclaration(i, out var nameIndex))
            {
                DeclarationTokens.Add(nameIndex);
                Types.Add(new TypeDeclaration(t[nameIndex].Text, NamespaceAt(i), IsPartial(i), t[nameIndex].Line));
            }
        }
    }

    private bool IsUsingDirective(int i)
    {
        var next = i + 1 < Tokens.Count ? Tokens[i + 1] : default;
        return next.IsIdentifier && next.Text != "var";
    }

    private void ReadUsing(int i)
    {
        var t = Tokens;
        var line = t[i].Line;
        var k = i + 1;
        var isStatic = false;
        if (t[k].Is("static"))
        {
            isStatic = true;
            k++;
        }
        string? alias = null;
        if (k + 1 < t.Count && t[k].IsIdentifier && t[k + 1].Is("="))
        {
            alias = t[k].Text;
            k += 2;
        }
        var target = ReadQualifiedName(k, out var end);
        for (var j = i; j <= end && j < t.Count; j++) DirectiveTokens.Add(j);
        if (target.Length > 0) Usings.Add(new UsingDirective(target, alias, isStatic, line));
    }

    /// <summary>Reads "A.B.C" (a leading "global::" dropped, generic arguments skipped) from token
    /// <paramref name="start"/>; <paramref name="end"/> is the index of the first token after it.</summary>
    private string ReadQualifiedName(int start, out int end)
    {
        var t = Tokens;
        var parts = new List<string>();
        var k = start;
        if (k + 1 < t.Count && t[k].Is("global") && t[k + 1].Is("::")) k += 2;
        while (k < t.Count && t[k].IsIdentifier)
        {
            parts.Add(t[k].Text);
            k++;
            if (k < t.Count && t[k].Is("<")) k = SkipAngles(k);
            if (k < t.Count && t[k].Is(".")) k++;
            else break;
        }
        end = k;
        return string.Join('.', parts);
    }

    private int SkipAngles(int k)
    {
        var depth = 0;
        for (; k < Tokens.Count; k++)
        {
            if (Tokens[k].Is("<")) depth++;
            else if (Tokens[k].Is(">") && --depth == 0) return k + 1;
            else if (Tokens[k].Is(";") || Tokens[k].Is("{")) return k;
        }
        return k;
    }

    private bool IsTypeDeclaration(int i, out int nameIndex)
    {
        var t = Tokens;
        nameIndex = -1;
        var previous = i > 0 ? t[i - 1] : default;
        // "where T : class", "T : struct, new()", "record class": not declarations of their own.
        if (previous.Is(":") || previous.Is(",") || previous.Is("record")) return false;
        var k = i + 1;
        if (t[i].Is("record") && k < t.Count && (t[k].Is("struct") || t[k].Is("class"))) k++;
        if (t[i].Is("delegate"))
        {
            // delegate ReturnType Name<T>(...): the name is the last identifier before the parameters.
            for (; k < t.Count && !t[k].Is("(") && !t[k].Is(";") && !t[k].Is("{"); k++)
                if (t[k].IsIdentifier && (k + 1 < t.Count) && (t[k + 1].Is("(") || t[k + 1].Is("<"))) nameIndex = k;
            return nameIndex >= 0;
        }
        if (k >= t.Count || !t[k].IsIdentifier) return false;
        nameIndex = k;
        return true;
    }

    private bool IsPartial(int i)
    {
        for (var k = i - 1; k >= 0; k--)
        {
            var text = Tokens[k].Text;
            if (text == "partial") return true;
            if (!Modifiers.Contains(text)) return false;
        }
        return false;
    }
}
