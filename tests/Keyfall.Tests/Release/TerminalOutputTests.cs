using Keyfall.Tests.Window;

namespace Keyfall.Tests.Release;

/// <summary>What a plain run puts on the terminal: its summary, and no warnings about things that went right.</summary>
public sealed class TerminalOutputTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("keyfall-terminal-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void A_run_prints_its_summary_and_nothing_else_while_the_log_file_keeps_every_state_change()
    {
        var data = Path.Combine(folder, "data");
        var r = KeyfallProcess.Run(["--data-dir", data, "play", "twinkle_twinkle", "--headless", "--autoplay", "start-only", "--seed", "2"],
            new Dictionary<string, string?>());
        Assert.Equal(0, r.ExitCode);
        Assert.Equal("", r.Stderr);
        Assert.StartsWith("twinkle_twinkle: lose, ", r.Stdout);
        // The start asks for play from inside the init state's entry, so the nested change logs Play twice.
        var changes = File.ReadAllLines(Path.Combine(data, "keyfall.log")).Where(l => l.Contains("Change state to: ")).ToList();
        Assert.Equal(["info: Change state to: Play", "info: Change state to: Play", "info: Change state to: Lose"],
            changes.Select(l => l[(l.IndexOf(" info: ", StringComparison.Ordinal) + 1)..]));
    }
}
