using System.Collections.Concurrent;
using System.Diagnostics;
using Keyfall.Engine.Logging;
using Keyfall.Progress;
using Keyfall.Tests.Song;
using Xunit.Abstractions;

namespace Keyfall.Tests.Progress;

/// <summary>
/// A child process (tests/ProfileSaveLoop) saves the profile in a loop, coins = 1, 2, 3, ..., and prints "saved N"
/// after each save has returned; it is killed with SIGKILL at random moments. After every kill "user.dat" must be
/// a whole file holding the last reported save or the one after it (finished but not yet reported), and the backup
/// a whole file of no later state. A kill loses the process, not the page cache, so this shows that no moment of a
/// save leaves a broken or older file; it says nothing about power loss, which the flushes are for.
/// </summary>
public class ProfileKillTests(ITestOutputHelper output)
{
    private const int Kills = 100;

    [Fact]
    public void A_kill_at_any_moment_of_a_save_leaves_a_profile_that_was_saved()
    {
        var child = SaveLoopProgram.Locate();
        using var folder = new ProfileFolder();
        var rng = new Random(20261223);
        var logger = new Logger();
        var current = 0;
        var midSave = 0;
        var clock = Stopwatch.StartNew();

        for (var kill = 0; kill < Kills; kill++)
        {
            using var run = SaveLoopRun.Start(child, folder.Data.Root, SongTestFiles.AssetsFolder);
            Assert.True(run.WaitForFirstSave(TimeSpan.FromSeconds(20)), $"kill {kill}: the child never saved\n{run.Describe()}");
            SpinFor(TimeSpan.FromTicks(rng.Next(0, 20) * TimeSpan.TicksPerMillisecond + rng.Next(0, (int)TimeSpan.TicksPerMillisecond)));
            var lastSaved = run.KillAndCollect();

            Assert.True(run.Loaded == current, $"kill {kill}: the child started from {run.Loaded}, the folder held {current}");
            Assert.Null(run.Notice);

            var loaded = new ProfileFile(folder.UserDat).Load(logger, repair: false);
            Assert.True(loaded.Source == ProfileSource.Main && loaded.Notice == null,
                $"kill {kill}: user.dat was not a whole profile ({loaded.Source}, {loaded.Notice})");
            var coins = loaded.Data.coins;
            Assert.True(coins == lastSaved || coins == lastSaved + 1,
                $"kill {kill}: loaded coins {coins}, the last save reported was {lastSaved}");
            if (File.Exists(folder.Backup))
            {
                var backup = UserDataJson.Read(File.ReadAllBytes(folder.Backup));
                Assert.True(backup.Clean, $"kill {kill}: the backup is not a whole profile");
                Assert.InRange(backup.Data!.coins, current, coins);
            }

            var leftovers = Directory.GetFiles(folder.Data.Root, "*.tmp");
            if (leftovers.Length > 0) midSave++;
            foreach (var f in leftovers) File.Delete(f);
            current = coins;
        }

        output.WriteLine($"{Kills} kills in {clock.Elapsed.TotalSeconds:F1} s, {current} saves, {midSave} kills inside a save's write");
        // The loop spends most of its time writing, so many kills must land inside a save for the test to mean anything.
        Assert.True(midSave >= Kills / 10, $"only {midSave} of {Kills} kills landed inside a save");
    }

    private static void SpinFor(TimeSpan time)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < time) Thread.SpinWait(20);
    }

    private sealed class SaveLoopRun : IDisposable
    {
        private readonly Process process;
        private readonly ConcurrentQueue<string> lines = new();
        private readonly ManualResetEventSlim firstSave = new();
        private bool exited;

        private SaveLoopRun(Process process) => this.process = process;

        public int Loaded { get; private set; } = -1;
        public string? Notice { get; private set; }

        public static SaveLoopRun Start(string dll, string dataDir, string assets)
        {
            var process = new Process { StartInfo = DotnetChild.StartInfo(dll, [dataDir, assets]) };
            var run = new SaveLoopRun(process);
            process.OutputDataReceived += (_, e) =>
            {
                if (e.Data == null) return;
                run.lines.Enqueue(e.Data);
                if (e.Data.StartsWith("saved ", StringComparison.Ordinal)) run.firstSave.Set();
            };
            process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data != null) run.lines.Enqueue("stderr: " + e.Data);
            };
            process.Start();
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            return run;
        }

        public bool WaitForFirstSave(TimeSpan timeout) => firstSave.Wait(timeout);

        /// <summary>SIGKILL, then every line the child managed to write; the last save it reported.</summary>
        public int KillAndCollect()
        {
            process.Kill();
            process.WaitForExit();
            exited = true;
            var lastSaved = -1;
            foreach (var line in lines)
            {
                if (line.StartsWith("loaded ", StringComparison.Ordinal)) Loaded = int.Parse(line[7..]);
                else if (line.StartsWith("notice ", StringComparison.Ordinal)) Notice = line[7..];
                else if (line.StartsWith("saved ", StringComparison.Ordinal)) lastSaved = int.Parse(line[6..]);
            }
            return lastSaved;
        }

        public void Dispose()
        {
            if (!exited)
            {
                process.Kill();
                process.WaitForExit();
            }
            process.Dispose();
            firstSave.Dispose();
        }

        public string Describe() => string.Join("\n", lines);
    }
}
