using System.Text;

namespace Keyfall.SourceGraph;

/// <summary>
/// Which unit uses which, with every place it happens. <see cref="Describe"/> prints, for each unit, how many of
/// its files use each other unit; <see cref="Cycles"/> finds the groups of units that depend on each other.
/// </summary>
public sealed class DependencyGraph
{
    private readonly Dictionary<(string From, string To), List<Dependency>> edges = new();

    public DependencyGraph(IEnumerable<Dependency> dependencies, IEnumerable<string>? units = null)
    {
        var all = new SortedSet<string>(units ?? [], StringComparer.Ordinal);
        foreach (var d in dependencies)
        {
            if (!edges.TryGetValue((d.Source, d.Target), out var list)) edges[(d.Source, d.Target)] = list = new();
            list.Add(d);
            all.Add(d.Source);
            all.Add(d.Target);
        }
        Units = all.ToList();
    }

    public static DependencyGraph Of(SourceTree tree) => new(tree.Dependencies(), tree.Units);

    public IReadOnlyList<string> Units { get; }

    public IEnumerable<(string From, string To)> Edges => edges.Keys;

    /// <summary>Every place where <paramref name="from"/> uses <paramref name="to"/>, in file and line order.</summary>
    public IReadOnlyList<Dependency> Sites(string from, string to) =>
        edges.TryGetValue((from, to), out var list)
            ? list.OrderBy(d => d.File.Path, StringComparer.Ordinal).ThenBy(d => d.Line).ToList()
            : [];

    /// <summary>How many files of <paramref name="from"/> use <paramref name="to"/>.</summary>
    public int FilesUsing(string from, string to) => Sites(from, to).Select(d => d.File).Distinct().Count();

    public bool Uses(string from, string to) => edges.ContainsKey((from, to));

    /// <summary>Groups of two or more units among <paramref name="among"/> that all reach each other.</summary>
    public List<List<string>> Cycles(IEnumerable<string> among)
    {
        var nodes = among.ToHashSet();
        var index = new Dictionary<string, int>();
        var low = new Dictionary<string, int>();
        var stack = new Stack<string>();
        var onStack = new HashSet<string>();
        var groups = new List<List<string>>();
        var next = 0;
        foreach (var n in nodes.Order(StringComparer.Ordinal))
            if (!index.ContainsKey(n)) Visit(n);
        return groups;

        void Visit(string v)
        {
            index[v] = low[v] = next++;
            stack.Push(v);
            onStack.Add(v);
            foreach (var w in Successors(v, nodes))
            {
                if (!index.ContainsKey(w))
                {
                    Visit(w);
                    low[v] = Math.Min(low[v], low[w]);
                }
                else if (onStack.Contains(w))
                {
                    low[v] = Math.Min(low[v], index[w]);
                }
            }
            if (low[v] != index[v]) return;
            var group = new List<string>();
            string x;
            do
            {
                x = stack.Pop();
                onStack.Remove(x);
                group.Add(x);
            } while (x != v);
            if (group.Count > 1) groups.Add(group.Order(StringComparer.Ordinal).ToList());
        }
    }

    /// <summary>A shortest way round from <paramref name="start"/> back to itself inside <paramref name="group"/>,
    /// as its edges.</summary>
    public List<(string From, string To)> CycleThrough(string start, IReadOnlyCollection<string> group)
    {
        var nodes = group.ToHashSet();
        var previous = new Dictionary<string, string>();
        var queue = new Queue<string>();
        queue.Enqueue(start);
        while (queue.Count > 0)
        {
            var v = queue.Dequeue();
            foreach (var w in Successors(v, nodes))
            {
                if (w == start)
                {
                    var path = new List<(string, string)> { (v, w) };
                    for (var at = v; at != start; at = previous[at]) path.Insert(0, (previous[at], at));
                    return path;
                }
                if (previous.ContainsKey(w)) continue;
                previous[w] = v;
                queue.Enqueue(w);
            }
        }
        return [];
    }

    /// <summary>One line per unit: the units it uses, each with the number of its files that do.</summary>
    public string Describe(IEnumerable<string>? only = null)
    {
        var shown = (only ?? Units).ToList();
        var text = new StringBuilder();
        foreach (var from in shown)
        {
            var uses = shown.Where(to => to != from && Uses(from, to)).Select(to => $"{to} {FilesUsing(from, to)}");
            text.Append(from).Append(": ").AppendLine(string.Join(", ", uses) is { Length: > 0 } s ? s : "-");
        }
        return text.ToString();
    }

    private IEnumerable<string> Successors(string v, HashSet<string> nodes) =>
        edges.Keys.Where(e => e.From == v && e.To != v && nodes.Contains(e.To)).Select(e => e.To).Order(StringComparer.Ordinal);
}
