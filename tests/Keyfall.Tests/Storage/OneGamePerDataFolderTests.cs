using System.Text.Json;
using Keyfall.Cli;
using Keyfall.Engine.Logging;
using Keyfall.Progress;
using Xunit.Abstractions;

namespace Keyfall.Tests.Storage;

/// <summary>
/// Copies of the game started at once on one data folder, as real processes. A run counts as acknowledged when it
/// exits 0 with its report: then what it earned must be in the profile afterwards; every other copy must have
/// refused to start with one line. Before the folder's lock, each copy saved the profile it had loaded and the
/// last writer won, so most of the runs' experience was lost.
/// </summary>
public sealed class OneGamePerDataFolderTests(ITestOutputHelper output) : IDisposable
{
    // A song with a backing track, so a perfect run ends with a win (and earns experience) in a second or two.
    private const string Song = "blue_danube";

    private readonly string root = Directory.CreateTempSubdirectory("keyfall-lock-test-").FullName;

    private string Data => Path.Combine(root, "data");

    public void Dispose() => Directory.Delete(root, recursive: true);

    private string[] Play(params string[] more) =>
        ["--data-dir", Data, "play", Song, "--headless", "--autoplay", "perfect", "--report", "-", .. more];

    // Read past .NET's own file locking, which would refuse to share a file another process has locked.
    private static string HolderOf(string lockFile) => System.Text.Encoding.ASCII.GetString(Engine.Storage.RegularFile.ReadRegular(lockFile, 64)).Trim();

    private int StoredExperience() => new ProfileFile(Path.Combine(Data, Profile.SAVE_NAME)).Load(new Logger(), repair: false).Data.exp;

    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    public void Of_copies_started_at_once_every_acknowledged_run_is_saved_and_the_others_refuse(int copies)
    {
        var earned = 0;
        var acknowledged = 0;
        for (var round = 0; round < 3; round++)
        {
            var runs = Enumerable.Range(0, copies).Select(_ => GameRun.Start(Play())).ToList();
            foreach (var run in runs)
            {
                using (run)
                {
                    var r = run.Wait();
                    Assert.DoesNotContain("Unhandled exception", r.Stderr);
                    if (r.ExitCode == 0)
                    {
                        using var report = JsonDocument.Parse(r.Stdout);
                        Assert.Equal("win", report.RootElement.GetProperty("outcome").GetString());
                        earned += report.RootElement.GetProperty("experienceEarned").GetInt32();
                        acknowledged++;
                    }
                    else
                    {
                        Assert.Equal((WindowRun.Refused, ""), (r.ExitCode, r.Stdout));
                        Assert.StartsWith($"{GameHostFactory.AlreadyRunning}: {Data}", r.Stderr);
                        Assert.Contains("--data-dir", r.Stderr);
                    }
                }
            }
            Assert.Equal(earned, StoredExperience());
        }
        output.WriteLine($"{acknowledged} of {3 * copies} runs played, {earned} experience kept");
        Assert.True(acknowledged >= 3, "no run played in some round");
        Assert.True(earned > 0);
    }

    [Fact]
    public void A_folder_in_use_refuses_the_copies_that_write_serves_the_ones_that_only_look_and_is_free_once_its_holder_is_killed()
    {
        Assert.Equal(0, GameRun.Run(Play()).ExitCode);
        var before = StoredExperience();
        // An endless song played perfectly runs for a long time: long enough to look at the folder while it is held.
        using var holder = GameRun.Start(["--data-dir", Data, "play", "ode_to_joy", "--headless", "--autoplay", "perfect"]);
        var lockFile = Path.Combine(Data, Engine.Storage.DataFolderLock.FileName);
        Assert.True(SpinWait.SpinUntil(() => !holder.HasExited && File.Exists(lockFile) && HolderOf(lockFile) == holder.Id.ToString(), 30_000),
            "the holder never took the folder");

        foreach (var args in new[] { Play(), ["--data-dir", Data, "editor", "--headless", "--seconds", "1"], ["--data-dir", Data, "mysongs", "--dir", root] })
        {
            var refused = GameRun.Run(args);
            Assert.Equal(WindowRun.Refused, refused.ExitCode);
            Assert.StartsWith($"{GameHostFactory.AlreadyRunning}: {Data} (process {holder.Id})", refused.Stderr);
        }
        var profile = GameRun.Run(["--data-dir", Data, "profile"]);
        Assert.Equal(0, profile.ExitCode);
        Assert.Contains($"experience: {before}", profile.Stdout);
        Assert.Equal(0, GameRun.Run(["--data-dir", Data, "--events"]).ExitCode);

        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("KEYFALL_TEST_DISPLAY")))
        {
            // The game's own window says so before it opens.
            var window = GameRun.Run(["--data-dir", Data]);
            Assert.Equal(WindowRun.Refused, window.ExitCode);
            Assert.Equal($"{GameHostFactory.AlreadyRunning}: {Data} (process {holder.Id})", window.Stderr.Trim());
        }

        // The kernel lets go of the lock with the process, however it ends.
        holder.Kill();
        var after = GameRun.Run(Play());
        Assert.Equal(0, after.ExitCode);
        Assert.True(StoredExperience() > before);
    }
}
