using System.Diagnostics;
using Keyfall.Engine.Logging;
using Keyfall.Engine.Storage;

namespace Keyfall.Engine.Tests.Storage;

/// <summary>
/// The one place writes go through, the settings that save through it, and the strict reading of the game's own
/// files, on a temporary folder of the test's own (deleted afterwards). A write is made to fail without special
/// rights: a non-empty folder where the file should be takes no rename, a file where a folder should be takes no
/// file inside it.
/// </summary>
public sealed class DataWritesTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("keyfall-writes-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    private string At(string name) => Path.Combine(root, name);

    private static void Block(string path) => Directory.CreateDirectory(Path.Combine(path, "in-the-way"));

    private static void Unblock(string path) => Directory.Delete(path, recursive: true);

    [Fact]
    public void A_refused_write_answers_with_the_reason_is_logged_once_and_is_failing_until_that_file_is_written()
    {
        using var t = new TestHost(data: new DataFolder(root));
        var writes = t.Data.Writes;
        var profile = At("user.dat");
        File.WriteAllText(profile, "old");
        var bak = profile + ".bak";
        Block(bak);

        for (var i = 0; i < 3; i++)
        {
            var failure = writes.WriteFile(profile, "new"u8.ToArray(), WriteKind.Progress, bak);
            Assert.NotNull(failure);
            Assert.Equal($"cannot write {profile}: is a directory", failure.ToString());
        }
        Assert.Equal("old", File.ReadAllText(profile));
        Assert.Equal(3, writes.FailureCount);
        Assert.Equal(profile, writes.Failing?.Path);
        Assert.Equal(1, t.Log.Count(l => l.StartsWith($"cannot write {profile}", StringComparison.Ordinal)));
        // A failure with nothing to show the player counts for nothing but its log line.
        File.WriteAllText(At("cache"), "a file where a folder should be");
        Assert.Equal(At("cache") + " is a file, not a folder", writes.WriteFile(At("cache/chart"), [1], WriteKind.Cache)?.Reason);
        Assert.Equal(3, writes.FailureCount);

        Unblock(bak);
        Assert.Null(writes.WriteFile(profile, "new"u8.ToArray(), WriteKind.Progress, bak));
        Assert.Null(writes.Failing);
        Assert.Equal(("new", "old"), (File.ReadAllText(profile), File.ReadAllText(bak)));
        Assert.Empty(Directory.GetFiles(root, "*.tmp"));
    }

    [Theory]
    [InlineData("a file")]
    [InlineData("under a file")]
    public void A_folder_that_cannot_be_made_refuses_every_write_without_trying(string where)
    {
        File.WriteAllText(At("taken"), "");
        var folder = new DataFolder(where == "a file" ? At("taken") : At("taken/data"));
        Assert.False(folder.Writes.Enabled);
        Assert.Equal(where == "a file" ? "a file, not a folder" : At("taken") + " is a file, not a folder", folder.Writes.Refused!.Reason);
        var tried = false;
        var failure = folder.Writes.Write(folder.PathFor("user.dat"), WriteKind.Progress, () => tried = true);
        Assert.False(tried);
        Assert.Equal(folder.PathFor("user.dat"), failure!.Path);
        // The player was told once, at the start: refused writes are not failures to tell again.
        Assert.Equal(0, folder.Writes.FailureCount);
        Assert.Null(folder.Writes.Failing);
    }

    [Fact]
    public void Temporary_names_are_unique_to_the_process_and_the_write()
    {
        var names = Enumerable.Range(0, 1000).AsParallel().Select(_ => AtomicFile.TemporaryPath(At("user.dat"))).ToHashSet();
        Assert.Equal(1000, names.Count);
        Assert.All(names, n => Assert.StartsWith($".user.dat.{Environment.ProcessId}", Path.GetFileName(n)));
        foreach (var n in names) AtomicFile.ReleaseTemporary(n);
        // A write that is over gives its name back: the next write of the file takes the plain name again.
        var again = AtomicFile.TemporaryPath(At("user.dat"));
        Assert.Equal($".user.dat.{Environment.ProcessId}.tmp", Path.GetFileName(again));
        AtomicFile.ReleaseTemporary(again);
        // Two threads saving one file at once each finish with a whole file and leave nothing behind.
        Parallel.For(0, 200, i => Assert.Null(new DataFolder(root).Writes.WriteFile(At("shared"), BitConverter.GetBytes(i), WriteKind.Cache, At("shared.bak"))));
        Assert.Equal(4, File.ReadAllBytes(At("shared")).Length);
        Assert.Equal(["shared", "shared.bak"], Directory.GetFiles(root).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void A_save_over_a_fifo_replaces_it_without_waiting_for_a_reader_and_keeps_no_backup_of_it()
    {
        var profile = At("user.dat");
        Assert.Equal(0, Run("mkfifo", profile));
        var save = Task.Run(() => new DataWrites().WriteFile(profile, "saved"u8.ToArray(), WriteKind.Progress, profile + ".bak"));
        Task.WhenAny(save, Task.Delay(TimeSpan.FromSeconds(30))).Wait();
        Assert.True(save.IsCompleted, "the save waited for a reader of the FIFO");
        Assert.Null(save.Result);
        Assert.Equal("saved", File.ReadAllText(profile));
        Assert.False(File.Exists(profile + ".bak"));
    }

    [Fact]
    public void Settings_whose_file_is_a_folder_move_it_aside_and_a_refused_save_waits_for_the_next_change()
    {
        var settings = At("settings.json");
        Block(settings);
        using var t = new TestHost(data: new DataFolder(root));
        var store = t.Host.Settings;
        Assert.Single(Directory.GetDirectories(root, "settings.json.corrupt-*"));
        Assert.Equal(1, t.Log.Count(l => l.Contains("a folder, not a file", StringComparison.Ordinal)));

        store.SetInt("SoundOn", 0);
        t.Host.Step();
        Assert.Equal("{\n  \"SoundOn\": 0\n}", File.ReadAllText(settings).ReplaceLineEndings("\n"));

        File.Delete(settings);
        Block(settings);
        store.SetInt("SoundOn", 1);
        t.Host.RunFrames(30);
        Assert.True(store.Unsaved);
        // Not tried again every frame: one failing write, one line.
        Assert.Equal(1, t.Data.Writes.FailureCount);
        Assert.Equal(1, t.Log.Count(l => l.StartsWith($"cannot write {settings}", StringComparison.Ordinal)));

        Unblock(settings);
        store.SetFloat("volume", 0.5f);
        t.Host.Step();
        Assert.False(store.Unsaved);
        Assert.Null(t.Data.Writes.Failing);
        using var again = new TestHost(data: new DataFolder(root));
        Assert.Equal((1, 0.5f), (again.Host.Settings.GetInt("SoundOn"), again.Host.Settings.GetFloat("volume")));
    }

    /// <summary>What can stand where the game's own file should be, and what reading it as one gives.</summary>
    public static TheoryData<string, string> NotAFile => new()
    {
        { "/dev/zero", "not a regular file" },
        { "/dev/null", "not a regular file" },
        { "fifo", "not a regular file" },
        { "folder", "a folder, not a file" },
        { "missing", "missing" },
        { "large", "too large" },
        { "regular", "read" },
    };

    [Theory]
    [MemberData(nameof(NotAFile))]
    public void Only_a_regular_file_within_the_limit_is_read_and_anything_else_is_refused_at_once(string what, string expected)
    {
        var path = At("user.dat");
        switch (what)
        {
            case "fifo": Assert.Equal(0, Run("mkfifo", path)); break;
            case "folder": Directory.CreateDirectory(path); break;
            case "missing": break;
            case "large": File.WriteAllBytes(path, new byte[1001]); break;
            case "regular": File.WriteAllBytes(path, new byte[1000]); break;
            default: File.CreateSymbolicLink(path, what); break;
        }
        var read = Task.Run(() => RegularFile.ReadRegular(path, 1000));
        // Only a hang fails this wait: a FIFO without a writer waits for one for ever.
        Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(30))).Wait();
        Assert.True(read.IsCompleted, $"reading {what} did not return");
        if (expected == "read")
        {
            Assert.Equal(1000, read.Result.Length);
            return;
        }
        var error = read.Exception!.InnerException!;
        switch (expected)
        {
            case "missing": Assert.IsType<FileNotFoundException>(error); break;
            case "too large": Assert.Equal(1000, Assert.IsType<FileTooLargeException>(error).Limit); break;
            default: Assert.Equal(expected, Assert.IsType<IOException>(error).Message); break;
        }
    }

    private static int Run(string program, params string[] args)
    {
        using var p = Process.Start(program, args);
        p.WaitForExit();
        return p.ExitCode;
    }
}
