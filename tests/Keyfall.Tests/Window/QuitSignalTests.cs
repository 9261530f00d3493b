using System.Runtime.InteropServices;
using Keyfall.Engine.Logging;
using Keyfall.Progress;
using Keyfall.Services;

namespace Keyfall.Tests.Window;

/// <summary>
/// The built game, started on a temporary data folder, gets SIGTERM, SIGINT or SIGHUP (logout, Ctrl+C, a closed
/// terminal) once it has reached the home screen: it quits as closing the window does (the profile saved once,
/// the quit message 60001 written, exit 0), also when a second signal follows at once, and a quit held up inside
/// a save ends without damaging the profile.
/// </summary>
[Collection(RealDevicesCollection.Name)]
public class QuitSignalTests
{
    private const int SigHup = 1, SigInt = 2, SigTerm = 15;

    [Theory]
    [InlineData(SigTerm)]
    [InlineData(SigInt)]
    [InlineData(SigHup)]
    public void A_headless_game_quits_on_a_signal_as_on_closing_the_window(int signal) =>
        QuitsInOrder(signal, window: false);

    [DisplayFact]
    public void The_game_in_its_window_quits_on_sigterm_as_on_closing_it() => QuitsInOrder(SigTerm, window: true);

    [Fact]
    public void A_quit_held_up_inside_its_save_ends_soon_and_leaves_the_profile_last_saved()
    {
        var data = KeyfallProcess.TempDataDir();
        try
        {
            using var game = StartGame(data, window: false);
            var userDat = Path.Combine(data, Profile.SAVE_NAME);
            WaitForFirstSave(game, userDat);
            var before = File.ReadAllBytes(userDat);
            // The save writes a temporary file beside user.dat, named with the process id, and renames it over;
            // a FIFO in its place holds the save inside its open until something reads, which nothing does.
            var held = Path.Combine(data, $".{Profile.SAVE_NAME}.{game.Id}.tmp");
            Assert.Equal(0, MakeFifo(held, 0b110_000_000));

            game.Signal(SigTerm);
            Thread.Sleep(200);
            game.Signal(SigTerm);
            var exit = game.WaitForExit(TimeSpan.FromSeconds(20));
            Assert.True(exit != 0, $"the quit finished (exit {exit}) without the save opening {held}; has the temporary file's name changed?");
            Assert.Equal(128 + SigTerm, exit);
            Assert.Contains("quit: not done", game.Stderr);
            Assert.Equal(before, File.ReadAllBytes(userDat));
            var loaded = new ProfileFile(userDat).Load(new Logger(), repair: false);
            Assert.Equal((ProfileSource.Main, null), (loaded.Source, loaded.Notice));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    private static void QuitsInOrder(int signal, bool window)
    {
        var data = KeyfallProcess.TempDataDir();
        try
        {
            using var game = StartGame(data, window);
            var userDat = Path.Combine(data, Profile.SAVE_NAME);
            WaitForFirstSave(game, userDat);

            game.Signal(signal);
            game.Signal(signal);
            var exit = game.WaitForExit(TimeSpan.FromSeconds(20));
            Assert.True(exit == 0, $"exit {exit?.ToString() ?? "(still running)"}; stderr: {game.Stderr}");

            var loaded = new ProfileFile(userDat).Load(new Logger(), repair: false);
            Assert.Equal((ProfileSource.Main, null), (loaded.Source, loaded.Notice));
            Assert.False(loaded.Data.firstOpen); // set by the quit, so the quit's save is on disk
            // The backup holds the file as it was before the last write: the home screen's save, so the quit wrote once.
            Assert.True(UserDataJson.Read(File.ReadAllBytes(userDat + ProfileFile.BackupSuffix)).Data!.firstOpen);
            var events = File.ReadAllLines(Path.Combine(data, EventLog.FileName));
            Assert.Single(events, l => l.Contains("\"event\":\"60001\"", StringComparison.Ordinal));
            Assert.Empty(Directory.GetFiles(data, "*.tmp"));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    private static KeyfallProcess.Running StartGame(string data, bool window)
    {
        if (!window) return KeyfallProcess.Start(["--data-dir", data, "--headless", "--at", "3600"], new Dictionary<string, string?> { ["DISPLAY"] = null });
        var error = Environment.GetEnvironmentVariable("KEYFALL_TEST_DISPLAY_ERROR");
        Assert.True(string.IsNullOrEmpty(error), "test display: " + error);
        return KeyfallProcess.Start(["--data-dir", data], new Dictionary<string, string?> { ["DISPLAY"] = Environment.GetEnvironmentVariable("KEYFALL_TEST_DISPLAY") });
    }

    /// <summary>The home screen takes the day's reward when it opens, which saves the profile.</summary>
    private static void WaitForFirstSave(KeyfallProcess.Running game, string userDat)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!File.Exists(userDat) && !game.HasExited && DateTime.UtcNow < deadline) Thread.Sleep(50);
        Assert.True(File.Exists(userDat), $"the game saved no profile (exited: {game.HasExited}); stderr: {game.Stderr}");
        Thread.Sleep(100);
    }

    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo(string path, int mode);
}
