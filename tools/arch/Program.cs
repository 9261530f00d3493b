namespace Keyfall.SourceGraph;

/// <summary>
/// Prints the folder graph of a checkout (for each unit, how many of its files use each other unit), its cycles
/// and what breaks the architecture rules; with two unit names after the root, every place where the first uses
/// the second. Usage: dotnet run --project tools/arch -- [checkout root [from to]]
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var root = args.Length > 0 && args[0] != "." ? args[0] : FindRoot(Directory.GetCurrentDirectory());
        var tree = SourceTree.Load(root);
        var graph = DependencyGraph.Of(tree);
        if (args.Length == 3)
        {
            foreach (var site in graph.Sites(args[1], args[2])) Console.WriteLine(site);
            return 0;
        }
        var folders = tree.Units.Where(SourceLayout.IsGameFolder).ToList();
        Console.WriteLine($"{tree.Files.Count} files in {root}");
        Console.WriteLine();
        Console.WriteLine("Files of each unit that use each other unit:");
        Console.Write(graph.Describe());
        Console.WriteLine();
        var cycles = graph.Cycles(folders);
        Console.WriteLine(cycles.Count == 0 ? "No cycle between game folders." : "Game folders that depend on each other:");
        foreach (var group in cycles) Console.WriteLine("  " + string.Join(", ", group));
        var violations = ArchitectureRules.Check(tree);
        Console.WriteLine();
        Console.WriteLine($"{violations.Count} rule violations" + (violations.Count > 0 ? ":" : "."));
        foreach (var v in violations) Console.WriteLine("  " + v);
        return violations.Count == 0 ? 0 : 1;
    }

    private static string FindRoot(string start)
    {
        for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Keyfall.sln"))) return dir.FullName;
        return start;
    }
}
