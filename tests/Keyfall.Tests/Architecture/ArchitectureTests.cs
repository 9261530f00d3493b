using Keyfall.SourceGraph;
using Keyfall.Tests.Song;
using Xunit.Abstractions;

namespace Keyfall.Tests.Architecture;

/// <summary>The game's own source keeps the folder rules (the checker's rules are tested on fixtures).</summary>
public class ArchitectureTests(ITestOutputHelper output)
{
    [Fact]
    public void The_game_source_breaks_no_folder_rule_and_its_folders_form_no_cycle()
    {
        var tree = SourceTree.Load(SongTestFiles.RepoRoot);
        var graph = DependencyGraph.Of(tree);
        output.WriteLine(graph.Describe());

        Assert.Contains(tree.Files, f => f.Unit == "core");
        Assert.Contains(tree.Files, f => f.Unit == SourceLayout.Engine);
        var violations = ArchitectureRules.Check(tree);
        Assert.True(violations.Count == 0, string.Join(Environment.NewLine, violations));
    }
}
