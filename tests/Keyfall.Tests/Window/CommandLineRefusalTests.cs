namespace Keyfall.Tests.Window;

[Collection(Keyfall.Tests.Window.RealDevicesCollection.Name)]
public class CommandLineRefusalTests : IDisposable
{
    private readonly TempFolders temp = new();

    public void Dispose() => temp.Dispose();

    [Fact]
    public void Without_a_display_and_without_headless_the_game_exits_2_and_says_why()
    {
        var r = KeyfallProcess.Run(["--data-dir", temp.New(), "gallery"],
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("no display: set DISPLAY or use --headless", r.Stderr);
    }

    [Fact]
    public void A_display_that_does_not_answer_exits_2_instead_of_crashing()
    {
        var r = KeyfallProcess.Run(["--data-dir", temp.New(), "gallery"],
            new Dictionary<string, string?> { ["DISPLAY"] = ":987", ["WAYLAND_DISPLAY"] = null });
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("no display: cannot connect to DISPLAY=:987", r.Stderr);
    }

    [Theory]
    [InlineData("--headless --screenshot x.png", "--screenshot needs the window")]
    [InlineData("--screenshot x.jpg", "--screenshot must name a .png file")]
    [InlineData("--at -1 --screenshot x.png", "--at must be")]
    [InlineData("--headless --tone -5", "--tone must be")]
    public void Bad_options_exit_2_with_a_message(string args, string message)
    {
        var r = KeyfallProcess.Run(["--data-dir", temp.New(), "gallery", .. args.Split(' ')],
            new Dictionary<string, string?> { ["DISPLAY"] = ":0" });
        Assert.Equal(2, r.ExitCode);
        Assert.Contains(message, r.Stderr);
    }

    [Fact]
    public void Headless_the_gallery_runs_its_frames_and_exits_0()
    {
        var r = KeyfallProcess.Run(["--data-dir", temp.New(), "gallery", "--headless", "--seconds", "3", "--stats"],
            new Dictionary<string, string?> { ["DISPLAY"] = null });
        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.Contains("frames: 180", r.Stdout);
        Assert.Contains("0.0 bytes per frame", r.Stdout);
    }
}
