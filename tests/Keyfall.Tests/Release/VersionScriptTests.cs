using System.Diagnostics;
using Keyfall.Tests.Song;
using Keyfall.Tests.Window;

namespace Keyfall.Tests.Release;

/// <summary>
/// scripts/version.sh, which the build bakes into the game: run in throwaway git repositories shaped like the
/// real history (no tag yet, on a tag, past a tag, a pre-release tag, uncommitted changes, tags that are not
/// versions) and outside git.
/// </summary>
public sealed class VersionScriptTests : IDisposable
{
    private readonly string repo = Directory.CreateTempSubdirectory("keyfall-version-").FullName;

    public VersionScriptTests()
    {
        Directory.CreateDirectory(Path.Combine(repo, "scripts"));
        File.Copy(Path.Combine(SongTestFiles.RepoRoot, "scripts", "version.sh"), Path.Combine(repo, "scripts", "version.sh"));
    }

    public void Dispose() => Directory.Delete(repo, recursive: true);

    // Steps, comma-separated: "commit", "tag NAME", "edit" (an uncommitted change to a tracked file). {sha} is
    // HEAD's short hash.
    [Theory]
    [InlineData("", "", "0.1.0")]
    [InlineData("commit,commit", "", "0.1.0+2.g{sha}")]
    [InlineData("commit,commit,edit", "--dirty", "0.1.0+2.g{sha}.dirty")]
    [InlineData("commit,commit,edit", "", "0.1.0+2.g{sha}")]
    [InlineData("commit,tag v0.2.0", "", "0.2.0")]
    [InlineData("commit,tag v0.2.0,edit", "--dirty", "0.2.0+dirty")]
    [InlineData("commit,tag v0.2.0,commit,commit,commit", "", "0.2.0+3.g{sha}")]
    [InlineData("commit,tag v1.0.0-rc.1", "", "1.0.0-rc.1")]
    [InlineData("commit,tag v1.0.0-rc.1,commit", "", "1.0.0-rc.1+1.g{sha}")]
    [InlineData("commit,tag v0.2.0,commit,tag v0.3.0,commit", "", "0.3.0+1.g{sha}")]
    [InlineData("commit,tag release-5,tag vnext,commit", "", "0.1.0+2.g{sha}")]
    public void TheVersionFollowsTheTagsAndCommits(string steps, string flag, string expected)
    {
        if (steps.Length > 0) Git("init", "-q");
        foreach (var step in steps.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            if (step == "commit")
            {
                File.AppendAllText(Path.Combine(repo, "notes.txt"), "a line\n");
                Git("add", "-A");
                Git("-c", "user.name=t", "-c", "user.email=t@example.invalid", "commit", "-q", "-m", "a commit");
            }
            else if (step == "edit") File.AppendAllText(Path.Combine(repo, "notes.txt"), "not committed\n");
            else Git("tag", step["tag ".Length..]);
        }
        var sha = steps.Length > 0 ? Git("rev-parse", "--short=7", "HEAD") : "";
        string[] args = flag.Length > 0 ? [flag, "0.1.0"] : ["0.1.0"];
        Assert.Equal(expected.Replace("{sha}", sha), Run("bash", Path.Combine(repo, "scripts", "version.sh"), args));
    }

    [Fact]
    public void TheBuiltGamePrintsTheVersionOfItsCheckout()
    {
        var props = File.ReadAllText(Path.Combine(SongTestFiles.RepoRoot, "Directory.Build.props"));
        var fallback = System.Text.RegularExpressions.Regex.Match(props, "<Version>([^<]+)</Version>").Groups[1].Value;
        var expected = Run("bash", Path.Combine(SongTestFiles.RepoRoot, "scripts", "version.sh"), [fallback]);
        var r = KeyfallProcess.Run(["--version"], new Dictionary<string, string?>());
        Assert.Equal(0, r.ExitCode);
        Assert.Equal(expected, r.Stdout.Trim());
        Assert.Matches(@"^\d+\.\d+\.\d+", expected);
    }

    private string Git(params string[] args) => Run("git", "-C", [repo, .. args]);

    private static string Run(string program, string first, string[] rest)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        // The throwaway repository (or its absence) is all git may see, whatever folder the temp folder is in.
        info.Environment["GIT_CEILING_DIRECTORIES"] = Path.GetTempPath();
        info.ArgumentList.Add(first);
        foreach (var a in rest) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEnd();
        var error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"{program} {first} {string.Join(' ', rest)}: {error}");
        return output.Trim();
    }
}
