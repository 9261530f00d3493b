using System.Diagnostics;
using Keyfall.Cli;
using Keyfall.Engine.Logging;
using Keyfall.Progress;
using Keyfall.Tests.Window;

namespace Keyfall.Tests.Storage;

/// <summary>
/// The built game on data folders it cannot write, as real processes, each over a folder holding a good profile:
/// the folder of a "sudo ./run.sh" used by an ordinary user, a read-only mount, a full disk (a small tmpfs), a
/// folder that takes new files but no rename, a file where the folder should be, settings.json as a folder,
/// --audio-out on /dev/full, and a disk whose fsync fails. Before, each of them ended the command with an
/// unhandled exception; now the command says what it cannot write in one line, plays on without keeping anything
/// (exit 2 when the folder refused writes from the start, 1 when saves failed during the run) or refuses to start
/// (exit 2), and the last good profile is kept.
/// Mounts live in a mount namespace of the child's own (unshare -m), so they end with it.
/// </summary>
public sealed class UnwritableDataFolderTests : IDisposable
{
    private const int GoodExperience = 1234;

    private readonly string root = Directory.CreateTempSubdirectory("keyfall-unwritable-").FullName;
    private readonly byte[] goodProfile = UserDataJson.Write(new UserData { exp = GoodExperience, coins = 55 });

    public UnwritableDataFolderTests()
    {
        Directory.CreateDirectory(Data);
        File.WriteAllBytes(UserDat, goodProfile);
    }

    private string Data => Path.Combine(root, "data");

    private string UserDat => Path.Combine(Data, Profile.SAVE_NAME);

    public void Dispose() => Directory.Delete(root, recursive: true);

    private string[] Play(string data) => ["--data-dir", data, "play", "blue_danube", "--headless", "--autoplay", "perfect"];

    /// <summary>The run played, said it keeps nothing, and left the folder's profile as it was.</summary>
    private void AssertPlayedAndKeptNothing(KeyfallProcess.Result r, string firstLine, byte[]? profileAfter = null)
    {
        Assert.True(r.ExitCode == WindowRun.Refused, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.DoesNotContain("Unhandled exception", r.Stderr);
        Assert.Equal(firstLine, r.Stderr.Split('\n')[0]);
        Assert.StartsWith("blue_danube: win", r.Stdout);
        Assert.Contains("the run's progress was not saved: cannot write ", r.Stderr);
        Assert.Equal(goodProfile, profileAfter ?? File.ReadAllBytes(UserDat));
    }

    [RootFact]
    public void A_folder_owned_by_root_and_used_by_an_ordinary_user_plays_without_saving_and_the_editor_refuses()
    {
        if (OperatingSystem.IsWindows()) return;
        // Left as "sudo ./run.sh" leaves it: root's, readable by everyone.
        File.SetUnixFileMode(root, (UnixFileMode)0x1ED);
        File.SetUnixFileMode(Data, (UnixFileMode)0x1ED);
        string[] nobody = ["setpriv", "--reuid=65534", "--regid=65534", "--clear-groups", "--"];
        var env = new Dictionary<string, string?> { ["HOME"] = root };
        var version = GameRun.Run(["--version"], nobody, env);
        Assert.True(version.ExitCode == 0, $"the built game cannot be run by another user (its folders must be readable): {version.Stderr}");

        var line = $"cannot write {Data}: permission denied; use --data-dir or fix the owner";
        AssertPlayedAndKeptNothing(GameRun.Run(Play(Data), nobody, env), line);
        var editor = GameRun.Run(["--data-dir", Data, "editor", "--headless", "--seconds", "1"], nobody, env);
        Assert.Equal((WindowRun.Refused, line), (editor.ExitCode, editor.Stderr.Trim()));
        var profile = GameRun.Run(["--data-dir", Data, "profile"], nobody, env);
        Assert.Equal(0, profile.ExitCode);
        Assert.Contains($"experience: {GoodExperience}", profile.Stdout);
        // An own song still plays from its conversion; only its cache is not kept.
        var songs = Path.Combine(root, "songs");
        Directory.CreateDirectory(songs);
        File.Copy(Path.Combine(Song.SongTestFiles.FixtureFolder, "two-track-format1.mid"), Path.Combine(songs, "mine.mid"));
        File.SetUnixFileMode(songs, (UnixFileMode)0x1ED);
        var mine = GameRun.Run(["--data-dir", Data, "mysongs", "--dir", songs], nobody, env);
        Assert.Equal(0, mine.ExitCode);
        Assert.Contains("mine.mid: ok", mine.Stdout);
        Assert.Contains("mine.mid: not cached: cannot write ", mine.Stderr);
        Assert.Equal([Profile.SAVE_NAME], Directory.GetFileSystemEntries(Data).Select(Path.GetFileName));
    }

    [RootFact]
    public void A_read_only_mount_plays_without_saving()
    {
        string[] readOnly = ["unshare", "-m", "sh", "-c", """mount --bind "$0" "$0" && mount -o remount,bind,ro "$0" && exec "$@" """, Data];
        AssertPlayedAndKeptNothing(GameRun.Run(Play(Data), readOnly), $"cannot write {Data}: read-only file system; use --data-dir");
    }

    [RootFact]
    public void A_full_disk_fails_each_save_without_ending_the_game_and_keeps_the_last_good_profile()
    {
        // A tmpfs over the folder holding the good profile, filled up; the profile as the game left it is copied out.
        var after = Path.Combine(root, "after");
        var good = Path.Combine(root, "good");
        File.WriteAllBytes(good, goodProfile);
        string[] fullDisk = ["unshare", "-m", "sh", "-c", """
            mount -t tmpfs -o size=256k tmpfs "$0" && cp "$1" "$0/user.dat" && { dd if=/dev/zero of="$0/fill" bs=4k 2>/dev/null; true; } || exit 99
            shift; "$@"; code=$?; cp "$0/user.dat" "$KEYFALL_AFTER"; exit $code
            """, Data, good];
        var r = GameRun.Run(Play(Data), fullDisk, new Dictionary<string, string?> { ["KEYFALL_AFTER"] = after });
        Assert.True(r.ExitCode == WindowRun.Failed, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.DoesNotContain("Unhandled exception", r.Stderr);
        Assert.Contains($"the run's progress was not saved: cannot write {Data}/", r.Stderr);
        Assert.Contains("no space left on device", r.Stderr);
        Assert.Equal(goodProfile, File.ReadAllBytes(after));
    }

    [RootFact]
    public void A_folder_that_takes_new_files_but_no_rename_plays_without_saving()
    {
        RefusingFolder.Chattr("+a", Data);
        try
        {
            AssertPlayedAndKeptNothing(GameRun.Run(Play(Data)), $"cannot write {Data}: operation not permitted; use --data-dir");
        }
        finally
        {
            RefusingFolder.Chattr("-a", Data);
        }
    }

    [Fact]
    public void A_data_folder_that_is_a_file_plays_without_saving_and_can_still_be_looked_at()
    {
        var file = Path.Combine(root, "not-a-folder");
        File.WriteAllText(file, "mine");
        var play = GameRun.Run(Play(file));
        Assert.True(play.ExitCode == WindowRun.Refused, play.Stderr);
        Assert.Equal($"cannot write {file}: a file, not a folder; use --data-dir", play.Stderr.Split('\n')[0]);
        Assert.DoesNotContain("Unhandled exception", play.Stderr);
        var profile = GameRun.Run(["--data-dir", file, "profile"]);
        Assert.Equal(0, profile.ExitCode);
        Assert.Equal("mine", File.ReadAllText(file));
    }

    [Fact]
    public void Settings_json_as_a_folder_is_moved_aside_and_the_run_is_saved()
    {
        var settings = Path.Combine(Data, "settings.json");
        Directory.CreateDirectory(settings);
        File.WriteAllText(Path.Combine(settings, "notes.txt"), "the player's");
        var r = GameRun.Run(Play(Data));
        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.True(File.Exists(settings));
        var aside = Assert.Single(Directory.GetDirectories(Data, "settings.json.corrupt-*"));
        Assert.Equal("the player's", File.ReadAllText(Path.Combine(aside, "notes.txt")));
        Assert.True(new ProfileFile(UserDat).Load(new Logger(), repair: false).Data.exp > GoodExperience);
    }

    [Fact]
    public void A_recording_that_cannot_be_written_stops_the_run_before_it_starts_with_one_line()
    {
        var r = GameRun.Run([.. Play(Data), "--audio-out", "/dev/full"]);
        Assert.Equal((WindowRun.Refused, "cannot write /dev/full: no space left on device"), (r.ExitCode, r.Stderr.Trim()));
        Assert.Equal(goodProfile, File.ReadAllBytes(UserDat));
    }

    [RootFact]
    public void A_recording_that_fills_its_disk_ends_there_and_the_run_plays_on_to_its_end_and_says_so()
    {
        var disk = Path.Combine(root, "small");
        Directory.CreateDirectory(disk);
        string[] small = ["unshare", "-m", "sh", "-c", """mount -t tmpfs -o size=64k tmpfs "$0" && exec "$@" """, disk];
        var wav = Path.Combine(disk, "run.wav");
        var r = GameRun.Run([.. Play(Data), "--audio-out", wav], small);
        Assert.True(r.ExitCode == WindowRun.Failed, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.DoesNotContain("Unhandled exception", r.Stderr);
        Assert.StartsWith("blue_danube: win", r.Stdout);
        Assert.Equal($"cannot write {wav}: no space left on device", r.Stderr.Trim().Split('\n')[^1]);
        // What the run earned is saved all the same.
        Assert.True(new ProfileFile(UserDat).Load(new Logger(), repair: false).Data.exp > GoodExperience);
    }

    [Theory]
    [InlineData(5, "input/output error")]
    [InlineData(22, null)]
    public void A_disk_whose_sync_fails_keeps_the_last_good_profile_and_one_that_cannot_sync_still_saves(int errno, string? reason)
    {
        // fsync(2) replaced for the child by one that fails with this errno (EIO: the disk lost the data; EINVAL:
        // the file system has no sync), the way a preloaded library replaces a C library function.
        var source = Path.Combine(root, "fsync.c");
        File.WriteAllText(source, """
            #include <errno.h>
            #include <stdlib.h>
            static int refuse(void) { errno = atoi(getenv("KEYFALL_FSYNC_ERRNO")); return -1; }
            int fsync(int fd) { (void)fd; return refuse(); }
            int fdatasync(int fd) { (void)fd; return refuse(); }
            """);
        var library = Path.Combine(root, "fsync.so");
        using (var gcc = Process.Start(new ProcessStartInfo("gcc", ["-shared", "-fPIC", "-o", library, source]) { RedirectStandardError = true })!)
        {
            var error = gcc.StandardError.ReadToEnd();
            Assert.True(gcc.WaitForExit(60_000) && gcc.ExitCode == 0, "gcc: " + error);
        }
        var env = new Dictionary<string, string?> { ["LD_PRELOAD"] = library, ["KEYFALL_FSYNC_ERRNO"] = errno.ToString() };
        var r = GameRun.Run(Play(Data), env: env);
        Assert.DoesNotContain("Unhandled exception", r.Stderr);
        if (reason != null)
        {
            Assert.True(r.ExitCode == WindowRun.Failed, r.Stderr);
            Assert.Contains($"the run's progress was not saved: cannot write {UserDat}: {reason}", r.Stderr);
            Assert.Equal(goodProfile, File.ReadAllBytes(UserDat));
            Assert.Empty(Directory.GetFiles(Data, "*.tmp"));
        }
        else
        {
            Assert.True(r.ExitCode == 0, r.Stderr);
            Assert.True(new ProfileFile(UserDat).Load(new Logger(), repair: false).Data.exp > GoodExperience);
        }
    }
}
