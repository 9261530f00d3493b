namespace Keyfall.SourceGraph;

/// <summary>
/// The game's rules for who may use whom. The engine knows nothing of the game or of Raylib; core/ uses no other
/// game folder; song/ does not reach up to play, screens or progress; the rules of a run are plain classes on top
/// of core/ and song/ alone; practice/ (judgement, replays, graphs) uses no game folder but those two; play and
/// screens do not touch the Raylib layer; no two game folders depend on each other, directly or round a longer
/// loop; a folder's files declare its own namespace; and no type is split across folders.
/// </summary>
public static class ArchitectureRules
{
    public static List<Violation> Check(SourceTree tree)
    {
        var graph = DependencyGraph.Of(tree);
        var gameFolders = tree.Units.Where(SourceLayout.IsGameFolder).ToList();
        var violations = new List<Violation>();

        Forbid(SourceLayout.Engine, tree.Units.Where(u => u != SourceLayout.Engine && u != SourceLayout.RaylibLibrary),
            "the engine must not use the game or the Raylib layer");
        Forbid("core", gameFolders.Where(f => f != "core"), "core/ must not use another game folder");
        Forbid("song", ["gameplay", "ui", "progress"], "song/ must not use gameplay/, ui/ or progress/");
        Forbid("rules", tree.Units.Where(u => u is not ("rules" or "core" or "song")),
            "rules/ holds plain classes: it uses core/ and song/ only");
        Forbid("practice", gameFolders.Where(f => f is not ("practice" or "core" or "song")),
            "practice/ (judgement, replays, graphs) uses core/ and song/ of the game only");
        foreach (var folder in (string[])["gameplay", "ui"])
            Forbid(folder, [SourceLayout.Raylib, SourceLayout.RaylibLibrary], $"{folder}/ must not use the Raylib layer");

        foreach (var group in graph.Cycles(gameFolders))
        {
            var way = graph.CycleThrough(group[0], group);
            var loop = string.Join(" -> ", way.Select(e => e.From).Append(group[0]));
            foreach (var (from, to) in way)
            {
                var site = graph.Sites(from, to)[0];
                violations.Add(new Violation(site.File.Path, site.Line,
                    $"cycle {loop}: {from}/ uses {to}/ ({site.What}); {group.Count} folders depend on each other: {string.Join(", ", group)}"));
            }
        }

        foreach (var file in tree.Files.Where(f => SourceLayout.IsGameFolder(f.Unit)))
        {
            foreach (var ns in file.Namespaces)
            {
                var segments = ns.Name.Split('.');
                if (segments.Length >= 2 && segments[0] == "Keyfall" && string.Equals(segments[1], file.Unit, StringComparison.OrdinalIgnoreCase)) continue;
                violations.Add(new Violation(file.Path, ns.Line, $"{file.Unit}/ declares namespace {ns.Name}, not one of its own"));
            }
            foreach (var type in file.Types.Where(t => t.IsPartial))
            {
                var elsewhere = tree.UnitsOfType(type.FullName).Where(u => u != file.Unit).ToList();
                if (elsewhere.Count > 0)
                    violations.Add(new Violation(file.Path, type.Line, $"partial {type.Name} is split across folders: also in {string.Join(", ", elsewhere)}"));
            }
        }
        return violations;

        void Forbid(string from, IEnumerable<string> targets, string rule)
        {
            foreach (var to in targets)
            foreach (var site in graph.Sites(from, to))
                violations.Add(new Violation(site.File.Path, site.Line, $"{rule}: uses {to} ({site.What})"));
        }
    }
}
