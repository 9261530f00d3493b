using System.Diagnostics;
using Keyfall.Progress;
using Keyfall.Services;

namespace Keyfall.Tests.Window;

/// <summary>
/// A run in the real window under the test display, left as a desktop leaves it (the focus moves to the desktop,
/// the screen saver comes on) and then returned to: the app pauses and says why, the profile is saved at the
/// pause, it resumes on the return, and the return shows the app-open advert. (Minimising needs a window manager,
/// which the test display has not; the engine's tests cover it.)
/// </summary>
[Collection(RealDevicesCollection.Name)]
public class WindowPauseTests
{
    [OwnDisplayTheory]
    [InlineData("focus", "the window lost the focus")]
    [InlineData("lock", "the screen is locked")]
    public void Leaving_the_window_pauses_the_run_and_coming_back_resumes_it(string how, string reason)
    {
        var error = Environment.GetEnvironmentVariable("KEYFALL_TEST_DISPLAY_ERROR");
        Assert.True(string.IsNullOrEmpty(error), "test display: " + error);
        var displayName = Environment.GetEnvironmentVariable("KEYFALL_TEST_DISPLAY")!;
        var data = KeyfallProcess.TempDataDir();
        using var desktop = X11Desktop.Open(displayName);
        try
        {
            using var game = KeyfallProcess.Start(["--data-dir", data, "play", "twinkle_twinkle", "--autoplay", "perfect", "--seconds", "60"],
                new Dictionary<string, string?> { ["DISPLAY"] = displayName });
            var log = Path.Combine(data, "keyfall.log");
            // Under way: the run has started and the advert provider has made its first app-open decision.
            Assert.True(WaitFor(() => LogText(log).Contains("Change state to: Play", StringComparison.Ordinal)
                && LogText(log).Contains("App Open Show", StringComparison.Ordinal), game), $"the run did not start; stderr: {game.Stderr}");
            nuint? window = null;
            Assert.True(WaitFor(() => (window = desktop.FindWindow("Keyfall")) != null, game), "no window titled Keyfall");
            Assert.False(File.Exists(Path.Combine(data, Profile.SAVE_NAME)));

            Leave(desktop, window!.Value, how, leaving: true);
            Assert.True(WaitFor(() => LogText(log).Contains("app paused: " + reason, StringComparison.Ordinal), game), $"no pause in the log:\n{LogText(log)}");
            Assert.True(WaitFor(() => File.Exists(Path.Combine(data, Profile.SAVE_NAME)), game), "the pause did not save the profile");
            Thread.Sleep(500);
            Assert.DoesNotContain("app resumed", LogText(log));

            Leave(desktop, window.Value, how, leaving: false);
            Assert.True(WaitFor(() => LogText(log).Contains("app resumed", StringComparison.Ordinal), game), $"no resume in the log:\n{LogText(log)}");
            var events = Path.Combine(data, EventLog.FileName);
            Assert.True(WaitFor(() => LogText(events).Contains(HouseAdvertManager.OpenAppPlacement, StringComparison.Ordinal), game),
                $"coming back showed no app-open advert:\n{LogText(log)}");

            game.Signal(15);
            Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(20)));
        }
        finally
        {
            desktop.ScreenSaver(false);
            Directory.Delete(data, recursive: true);
        }
    }

    [OwnDisplayFact]
    public void A_run_keeps_the_screen_saver_off_though_the_player_gives_the_desktop_no_input()
    {
        var error = Environment.GetEnvironmentVariable("KEYFALL_TEST_DISPLAY_ERROR");
        Assert.True(string.IsNullOrEmpty(error), "test display: " + error);
        var displayName = Environment.GetEnvironmentVariable("KEYFALL_TEST_DISPLAY")!;
        var data = KeyfallProcess.TempDataDir();
        using var desktop = X11Desktop.Open(displayName);
        // As a MIDI keyboard or a gamepad does: play goes on and the desktop sees no key or pointer for 2 s and more.
        desktop.ScreenSaverAfter(2);
        try
        {
            using var game = KeyfallProcess.Start(["--data-dir", data, "play", "twinkle_twinkle", "--autoplay", "perfect", "--seconds", "7"],
                new Dictionary<string, string?> { ["DISPLAY"] = displayName });
            Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(60)));
            var log = LogText(Path.Combine(data, "keyfall.log"));
            Assert.Contains("Change state to: Play", log);
            Assert.DoesNotContain("app paused", log);
        }
        finally
        {
            desktop.ScreenSaverAfter(-1);
            desktop.ScreenSaver(false);
            Directory.Delete(data, recursive: true);
        }
    }

    private static void Leave(X11Desktop desktop, nuint window, string how, bool leaving)
    {
        switch (how)
        {
            case "focus": desktop.Focus(leaving ? null : window); break;
            case "lock": desktop.ScreenSaver(leaving); break;
        }
    }

    private static string LogText(string path)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return new StreamReader(stream).ReadToEnd();
        }
        catch (FileNotFoundException)
        {
            return "";
        }
    }

    private static bool WaitFor(Func<bool> condition, KeyfallProcess.Running game)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            if (condition()) return true;
            if (game.HasExited) return condition();
            Thread.Sleep(50);
        }
        return condition();
    }
}
