using System.Diagnostics;
using Keyfall.Engine.Logging;
using Keyfall.Progress;

namespace Keyfall.Tests.Storage;

/// <summary>
/// The game's own files replaced by what is not a file, as the built game meets them: a symbolic link to a device
/// that never ends (/dev/zero) or a FIFO that nobody writes. Before, a profile on /dev/zero was read towards 4 GB
/// (its reported length is 0, so the size guard let it through) and a FIFO waited for ever; now each is refused
/// at once, set aside where the game would otherwise overwrite it, and the command goes on or says why not.
/// </summary>
public sealed class SpecialFilesTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("keyfall-special-").FullName;

    private string Data => Path.Combine(root, "data");

    public SpecialFilesTests() => Directory.CreateDirectory(Data);

    public void Dispose() => Directory.Delete(root, recursive: true);

    public static TheoryData<string, string, string, int, string> Cases => new()
    {
        // file in the data folder, what stands there, command, exit code, a line it must write
        { "user.dat", "/dev/zero", "play", 0, "user.dat: cannot be read: not a regular file" },
        { "user.dat", "fifo", "play", 0, "user.dat: cannot be read: not a regular file" },
        { "user.dat", "fifo", "profile", 0, "the game will tell the player" },
        { "user.dat", "fifo", "look", 0, "" },
        { "settings.json", "fifo", "play", 0, "could not be read (not a regular file)" },
        { "remote-config.json", "/dev/zero", "play", 0, "remote configuration" },
        { "amazing_grace.bytes", "fifo", "play", 2, "the chart of 'amazing_grace' cannot be read" },
        { "events.jsonl", "fifo", "events", 1, "not a regular file" },
        // The files a run writes without reading them first: replaced, not opened.
        { "events.jsonl", "fifo", "play", 0, "" },
        { "keyfall.log", "fifo", "play", 0, "" },
        { "keyfall.lock", "/dev/zero", "play", 0, "" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void What_is_not_a_regular_file_is_refused_at_once(string name, string standIn, string command, int exit, string line)
    {
        var path = Path.Combine(Data, name);
        if (standIn == "fifo")
        {
            using var mkfifo = Process.Start("mkfifo", [path]);
            mkfifo.WaitForExit();
        }
        else
        {
            File.CreateSymbolicLink(path, standIn);
        }
        // A good backup, so a profile set aside is restored from it.
        File.WriteAllBytes(Path.Combine(Data, "user.dat.bak"), UserDataJson.Write(new UserData { exp = 77 }));

        string[] args = command switch
        {
            "play" => ["play", name == "amazing_grace.bytes" ? "amazing_grace" : "blue_danube", "--headless", "--autoplay", "perfect"],
            "look" => ["--screen", "Home", "--headless", "--at", "0.5"],
            "events" => ["--events"],
            _ => [command],
        };
        // The run's own time limit is the test's: a FIFO waited on, or a device read to the end, never returns.
        var r = GameRun.Start(["--data-dir", Data, .. args]).Wait(timeoutSeconds: 60);
        Assert.True(r.ExitCode == exit, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.DoesNotContain("Unhandled exception", r.Stderr);
        Assert.Contains(line, r.Stderr);

        if (command == "play" && name == "user.dat")
        {
            // Moved aside rather than saved over, and the progress taken up from the backup and saved.
            var aside = Assert.Single(Directory.GetFileSystemEntries(Data, "user.dat.corrupt-*"));
            if (standIn != "fifo") Assert.Equal(standIn, new FileInfo(aside).LinkTarget);
            var saved = new ProfileFile(path).Load(new Logger(), repair: false);
            Assert.Equal(ProfileSource.Main, saved.Source);
            Assert.True(saved.Data.exp > 77);
        }
    }
}
