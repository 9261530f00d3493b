using Keyfall.Tests.Window;

namespace Keyfall.Tests.Release;

/// <summary>
/// keyfall play FILE with a file that cannot be played. The file manager runs exactly that for a MIDI file, so in
/// the window the player gets the game's home screen with the reason in a toast, the same line that stderr
/// has; headless (a script) the command just refuses, as before. Either way the exit code is 2.
/// </summary>
[Collection(RealDevicesCollection.Name)]
public sealed class UnplayableFileTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("keyfall-unplayable-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string Data()
    {
        var data = Path.Combine(folder, "data");
        Directory.CreateDirectory(data);
        // Without the house advert at launch the home screen comes in the loading bar's 4.5 s.
        File.WriteAllText(Path.Combine(data, "settings.json"), "{\"houseAdverts\": 0}");
        return data;
    }

    private string Broken()
    {
        var file = Path.Combine(folder, "song.mid");
        File.WriteAllText(file, "not a MIDI file");
        return file;
    }

    [DisplayFact]
    public void InTheWindowTheReasonIsAToastOnTheHomeScreen()
    {
        var data = Data();
        var file = Broken();
        var shot = Path.Combine(folder, "home.png");
        var r = KeyfallProcess.Run(["--data-dir", data, "play", file, "--screenshot", shot, "--at", "5.5"],
            new Dictionary<string, string?> { ["DISPLAY"] = Environment.GetEnvironmentVariable("KEYFALL_TEST_DISPLAY") });
        Assert.Equal(2, r.ExitCode);
        var reason = r.Stderr.Split('\n').Single(l => l.StartsWith(file + ": ", StringComparison.Ordinal));
        Assert.Contains("not a MIDI file", reason);
        var log = File.ReadAllLines(Path.Combine(data, "keyfall.log"));
        var loaded = Array.FindIndex(log, l => l.Contains("start-up time: loading work done"));
        var toast = Array.FindIndex(log, l => l.EndsWith("toast: " + reason, StringComparison.Ordinal));
        var home = Array.FindIndex(log, l => l.Contains("start-up time: home screen"));
        Assert.True(loaded >= 0 && toast > loaded && home > loaded, string.Join('\n', log));
        Assert.True(new FileInfo(shot).Length > 20_000, "the frame with the toast was not saved");
    }

    [Fact]
    public void HeadlessTheCommandRefusesWithoutStartingTheGame()
    {
        var data = Data();
        var file = Broken();
        var r = KeyfallProcess.Run(["--data-dir", data, "play", file, "--headless"], new Dictionary<string, string?>());
        Assert.Equal(2, r.ExitCode);
        Assert.Contains(file + ": not a MIDI file", r.Stderr);
        Assert.DoesNotContain("start-up time:", File.ReadAllText(Path.Combine(data, "keyfall.log")));
    }
}
