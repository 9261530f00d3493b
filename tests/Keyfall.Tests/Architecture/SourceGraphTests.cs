using Keyfall.SourceGraph;

namespace Keyfall.Tests.Architecture;

/// <summary>The checker behind the architecture test, on small trees where the answer is known.</summary>
public class SourceGraphTests
{
    // A clean tree: each folder in its own namespace, uses going one way only.
    private static readonly (string, string)[] Clean =
    [
        ("src/Keyfall.Engine/Core/Clock.cs", "namespace Keyfall.Engine.Core;\npublic sealed class Clock { }\n"),
        ("src/Keyfall.Raylib/Window.cs", "using Raylib_cs;\nnamespace Keyfall.Raylib;\npublic sealed class Window { }\n"),
        ("src/Keyfall/core/Toasts.cs", "using Keyfall.Engine.Core;\nnamespace Keyfall.Core;\npublic sealed class Toasts { Clock? c; }\n"),
        ("src/Keyfall/song/Chart.cs", "using Keyfall.Core;\nnamespace Keyfall.Song;\npublic sealed class Chart { Toasts? t; }\n"),
        ("src/Keyfall/gameplay/Run.cs", "using Keyfall.Song;\nnamespace Keyfall.Gameplay;\npublic sealed class Run { Chart? c; }\n"),
        ("src/Keyfall/ui/View.cs", "using Keyfall.Gameplay;\nnamespace Keyfall.UI;\npublic sealed class View { Run? r; }\n"),
        ("src/Keyfall/progress/Ledger.cs", "namespace Keyfall.Progress;\npublic sealed class Ledger { }\n"),
        ("src/Keyfall/services/Ads.cs", "namespace Keyfall.Services;\npublic sealed class Ads { }\n"),
        ("src/Keyfall/cli/Start.cs", "using Keyfall.UI;\nusing Keyfall.Raylib;\nnamespace Keyfall.Cli;\npublic static class Start { static View? v; static Window? w; }\n"),
    ];

    public static TheoryData<string, string, string> PlantedEdges => new()
    {
        // file added to the clean tree, its code, what the violation must say
        { "src/Keyfall.Engine/Core/Bad.cs", "namespace Keyfall.Engine.Core;\nclass Bad\n{\n    Keyfall.Song.Chart? chart;\n}\n", "src/Keyfall.Engine/Core/Bad.cs:4: the engine must not use the game or the Raylib layer: uses song (Keyfall.Song.Chart)" },
        { "src/Keyfall.Engine/Core/Screen.cs", "using Keyfall.Raylib;\nnamespace Keyfall.Engine.Core;\nclass Screen { }\n", "src/Keyfall.Engine/Core/Screen.cs:1: the engine must not use the game or the Raylib layer: uses raylib (using Keyfall.Raylib)" },
        { "src/Keyfall/core/Bad.cs", "namespace Keyfall.Core;\nclass Bad\n{\n    void F() => System.Console.WriteLine($\"{new Keyfall.Gameplay.Run()}\");\n}\n", "src/Keyfall/core/Bad.cs:4: core/ must not use another game folder: uses gameplay (Keyfall.Gameplay.Run)" },
        { "src/Keyfall/song/Bad.cs", "using Keyfall.UI;\nnamespace Keyfall.Song;\nclass Bad { }\n", "src/Keyfall/song/Bad.cs:1: song/ must not use gameplay/, ui/ or progress/: uses ui (using Keyfall.UI)" },
        { "src/Keyfall/song/Score.cs", "using L = Keyfall.Progress.Ledger;\nnamespace Keyfall.Song;\nclass Score { }\n", "src/Keyfall/song/Score.cs:1: song/ must not use gameplay/, ui/ or progress/: uses progress (using Keyfall.Progress.Ledger)" },
        { "src/Keyfall/gameplay/Bad.cs", "namespace Keyfall.Gameplay;\nclass Bad\n{\n\n    Raylib.Window? w;\n}\n", "src/Keyfall/gameplay/Bad.cs:5: gameplay/ must not use the Raylib layer: uses raylib (Raylib.Window)" },
        { "src/Keyfall/ui/Draw.cs", "using Rl = Raylib_cs.Raylib;\nnamespace Keyfall.UI;\nclass Draw { }\n", "src/Keyfall/ui/Draw.cs:1: ui/ must not use the Raylib layer: uses Raylib_cs (using Raylib_cs.Raylib)" },
        { "src/Keyfall/ui/Bad.cs", "namespace Keyfall.Core;\nclass Bad { }\n", "src/Keyfall/ui/Bad.cs:1: ui/ declares namespace Keyfall.Core, not one of its own" },
        { "src/Keyfall/services/Chart.cs", "namespace Keyfall.Song;\npublic sealed partial class Chart { }\n", "src/Keyfall/services/Chart.cs:2: partial Chart is split across folders: also in song" },
        { "src/Keyfall/rules/Score.cs", "using Keyfall.Engine.Core;\nnamespace Keyfall.Rules;\nclass Score { Clock? c; }\n", "src/Keyfall/rules/Score.cs:1: rules/ holds plain classes: it uses core/ and song/ only: uses engine (using Keyfall.Engine.Core)" },
        { "src/Keyfall/practice/Graph.cs", "using Keyfall.Gameplay;\nnamespace Keyfall.Practice;\nclass Graph { }\n", "src/Keyfall/practice/Graph.cs:1: practice/ (judgement, replays, graphs) uses core/ and song/ of the game only: uses gameplay (using Keyfall.Gameplay)" },
        { "src/Keyfall/progress/Back.cs", "using Keyfall.Services;\nnamespace Keyfall.Progress;\nclass Back { Ads? a; }\n", "" },
    };

    [Theory]
    [MemberData(nameof(PlantedEdges))]
    public void A_planted_edge_breaks_its_rule_at_its_file_and_line(string path, string code, string expected)
    {
        using var tree = new SourceFixture(Clean);
        Assert.Empty(ArchitectureRules.Check(SourceTree.Load(tree.Root)));

        tree.Add(path, code);
        var violations = ArchitectureRules.Check(SourceTree.Load(tree.Root)).Select(v => v.ToString()).ToList();
        if (expected.Length == 0) Assert.Empty(violations);
        else Assert.Contains(expected, violations);
    }

    [Fact]
    public void A_loop_of_folders_is_named_with_each_step_where_it_happens()
    {
        using var tree = new SourceFixture(Clean);
        tree.Add("src/Keyfall/song/Hook.cs", "namespace Keyfall.Song;\nclass Hook\n{\n    Keyfall.UI.View? view;\n}\n");

        var violations = ArchitectureRules.Check(SourceTree.Load(tree.Root)).Select(v => v.ToString()).ToList();

        // song -> ui is forbidden on its own, and closes the loop song -> ui -> gameplay -> song.
        Assert.Contains(violations, v => v.StartsWith("src/Keyfall/song/Hook.cs:4: song/ must not use", StringComparison.Ordinal));
        var cycle = violations.Where(v => v.Contains("cycle gameplay -> song -> ui -> gameplay", StringComparison.Ordinal)).ToList();
        Assert.Equal(3, cycle.Count);
        Assert.Contains(cycle, v => v.StartsWith("src/Keyfall/gameplay/Run.cs:1: cycle", StringComparison.Ordinal));
        Assert.Contains(cycle, v => v.StartsWith("src/Keyfall/song/Hook.cs:4: cycle", StringComparison.Ordinal));
        Assert.Contains(cycle, v => v.StartsWith("src/Keyfall/ui/View.cs:1: cycle", StringComparison.Ordinal));
    }

    public static TheoryData<string, bool> Mentions => new()
    {
        // a line in a ui/ file that may or may not name the services folder's Ads
        { "// Ads are shown by the services", false },
        { "/* Keyfall.Services.Ads */", false },
        { "string s = \"Keyfall.Services.Ads\";", false },
        { "string s = @\"Keyfall.Services.Ads \"\"quoted\"\"\";", false },
        { "string s = \"\"\"\n  Keyfall.Services.Ads\n  \"\"\";", false },
        { "char c = '\"'; string s = \"Keyfall.Services.Ads\";", false },
        { "object? a = thing.Ads;", false },
        { "string s = $\"{new Keyfall.Services.Ads()}\";", true },
        { "string s = $\"{{literal}} {(object?)global::Keyfall.Services.Ads.Make():N0}\";", true },
        { "string s = $$\"\"\"{{new Keyfall.Services.Ads()}}\"\"\";", true },
        { "System.Type t = typeof(Keyfall.Services.Ads);", true },
    };

    [Theory]
    [MemberData(nameof(Mentions))]
    public void Only_code_names_a_type_not_comments_or_text(string line, bool uses)
    {
        using var tree = new SourceFixture(Clean);
        tree.Add("src/Keyfall/ui/Mention.cs", $"namespace Keyfall.UI;\nclass Mention\n{{\n    void F(dynamic thing)\n    {{\n        {line}\n    }}\n}}\n");

        var graph = DependencyGraph.Of(SourceTree.Load(tree.Root));

        Assert.Equal(uses, graph.Uses("ui", "services"));
    }

    [Fact]
    public void The_graph_counts_the_files_of_a_folder_that_use_another()
    {
        using var tree = new SourceFixture(Clean);
        tree.Add("src/Keyfall/ui/Second.cs", "using Keyfall.Gameplay;\nnamespace Keyfall.UI;\nclass Second { Run? a; Run? b; }\n");
        tree.Add("src/Keyfall/ui/Nested/Third.cs", "namespace Keyfall.UI.Nested;\nclass Third { Keyfall.Song.Chart? c; View? v; }\n");

        var graph = DependencyGraph.Of(SourceTree.Load(tree.Root));

        Assert.Equal(2, graph.FilesUsing("ui", "gameplay"));
        Assert.Equal(1, graph.FilesUsing("ui", "song"));
        Assert.Equal(0, graph.FilesUsing("ui", "ui"));
        Assert.Contains("ui: gameplay 2, song 1", graph.Describe());
        Assert.Contains("engine: -", graph.Describe());
    }
}
