using System.Diagnostics;
using Keyfall.Engine.Imaging;
using Keyfall.Tests.Device;
using Keyfall.Tests.Screens;
using Keyfall.Tests.Window;

namespace Keyfall.Tests.Release;

/// <summary>
/// keyfall play SONG in the window, as a player runs it (the file manager runs "keyfall play FILE"): the run ends on
/// the result screen, and from there the game goes on; Escape on the result goes to the home screen's home
/// section. The keys are typed into the real window as the keyboard types them; the frame at --at shows where the
/// player is.
/// </summary>
[Collection(RealDevicesCollection.Name)]
public sealed class PlayWindowTests : IDisposable
{
    private const double ShotAt = 15;

    private readonly string folder = Directory.CreateTempSubdirectory("keyfall-play-window-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [DisplayTheory]
    [InlineData("twinkle_twinkle")]
    [InlineData("own file")]
    public void A_run_in_the_window_ends_on_the_result_and_the_game_goes_on_from_there_to_home(string song)
    {
        var display = Environment.GetEnvironmentVariable("KEYFALL_TEST_DISPLAY")!;
        var data = Path.Combine(folder, "data");
        Directory.CreateDirectory(data);
        // No house advert at the end of the run: the frame is the player's screen, not a card.
        File.WriteAllText(Path.Combine(data, "settings.json"), "{\"houseAdverts\": 0}");
        var file = Path.Combine(folder, "Folk Tune.mid");
        // Long enough that a loss after a few tiles is short of the revive offer.
        File.WriteAllBytes(file, DeviceTestFolder.Song(64));
        var shot = Path.Combine(folder, "after.png");
        var target = song == "own file" ? file : song;

        var info = KeyfallProcess.StartInfo(["--data-dir", data, "play", target, "--seed", "3", "--screenshot", shot, "--at", ShotAt.ToString(System.Globalization.CultureInfo.InvariantCulture)],
            new Dictionary<string, string?> { ["DISPLAY"] = display });
        using var game = Process.Start(info)!;
        var stdout = game.StandardOutput.ReadToEndAsync();
        var stderr = game.StandardError.ReadToEndAsync();
        try
        {
            using var desktop = X11Desktop.Open(display);
            var window = Until(() => desktop.FindWindow("Keyfall"), 20);
            Thread.Sleep(2500);
            desktop.Focus(window);
            // The start tile stands in one of the lanes: a key on an empty lane does nothing before the start.
            foreach (var key in new[] { "d", "f", "j", "k" })
            {
                desktop.Type(key);
                Thread.Sleep(60);
            }
            var log = Path.Combine(data, "keyfall.log");
            Until(() => File.Exists(log) && File.ReadAllText(log).Contains("Change state to: Lose") ? window : null, 30);
            // Routed to the result 1.5 s after the loss; then back home the way the back key goes.
            Thread.Sleep(3500);
            desktop.Focus(window);
            desktop.Type("Escape");
            Assert.True(game.WaitForExit(40_000), "the game did not end with its screenshot");
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
        }

        Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}: {stderr.Result}");
        Assert.Contains(": lose, ", stdout.Result);
        Assert.DoesNotContain("unknown view", stderr.Result + File.ReadAllText(Path.Combine(data, "keyfall.log")));
        // The home screen opened (it takes the day's reward on opening), on its home section with the play button.
        Assert.DoesNotContain("\"dailyTime\":\"\"", File.ReadAllText(Path.Combine(data, "user.dat")));
        var png = PngCodec.Read(shot);
        var button = PlayButton();
        Assert.True(Near(png, (int)(button.Right - 40), (int)button.Center.Y, Keyfall.Engine.Rendering.Color.FromRgb(0x8B5CF6)),
            "the frame does not show the home section's play button");
        if (song == "own file") Assert.Contains("\"name\":\"Folk Tune\"", File.ReadAllText(Path.Combine(data, "user.dat")));
    }

    /// <summary>Where the home section's play button lies on the canvas, laid out as the window lays it out.</summary>
    private static Keyfall.Engine.Rendering.RectF PlayButton()
    {
        using var t = new ScreensTestHost();
        var home = t.OpenHome();
        home.OnHomeClicked();
        t.Settle(2);
        return home.Find("playButton")!.Rect;
    }

    private static bool Near(RgbaImage img, int x, int y, Keyfall.Engine.Rendering.Color c)
    {
        var i = (y * img.Width + x) * 4;
        var (r, g, b) = (img.Pixels[i] / 255f, img.Pixels[i + 1] / 255f, img.Pixels[i + 2] / 255f);
        return Math.Abs(r - c.R) < 0.1f && Math.Abs(g - c.G) < 0.1f && Math.Abs(b - c.B) < 0.1f;
    }

    private static nuint Until(Func<nuint?> probe, double seconds)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            if (probe() is { } found) return found;
            Thread.Sleep(200);
        }
        throw new TimeoutException("waited in vain");
    }
}
