using Keyfall.Engine.Imaging;

namespace Keyfall.Tests.Window;

/// <summary>Opens the gallery in a real window under the test display and checks the saved frames.</summary>
[Collection(Keyfall.Tests.Window.RealDevicesCollection.Name)]
public class GalleryWindowTests : IDisposable
{
    private readonly TempFolders temp = new();

    public void Dispose() => temp.Dispose();

    private static Dictionary<string, string?> DisplayEnv()
    {
        var error = Environment.GetEnvironmentVariable("KEYFALL_TEST_DISPLAY_ERROR");
        Assert.True(string.IsNullOrEmpty(error), "test display: " + error);
        return new Dictionary<string, string?> { ["DISPLAY"] = Environment.GetEnvironmentVariable("KEYFALL_TEST_DISPLAY") };
    }

    private RgbaImage Screenshot(double at, params string[] extra)
    {
        var file = Path.Combine(temp.New(), "gallery.png");
        var r = KeyfallProcess.Run(["--data-dir", temp.New(), "gallery", "--screenshot", file, "--at", at.ToString(System.Globalization.CultureInfo.InvariantCulture), .. extra], DisplayEnv());
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.True(File.Exists(file), "no screenshot written");
        return PngCodec.Read(file);
    }

    /// <summary>Share of pixels within a small distance of a colour.</summary>
    private static double Share(RgbaImage img, int rgb, int tolerance = 24)
    {
        int r = (rgb >> 16) & 255, g = (rgb >> 8) & 255, b = rgb & 255;
        var hits = 0;
        var p = img.Pixels;
        for (var i = 0; i < p.Length; i += 4)
            if (Math.Abs(p[i] - r) <= tolerance && Math.Abs(p[i + 1] - g) <= tolerance && Math.Abs(p[i + 2] - b) <= tolerance) hits++;
        return hits / (double)(img.Width * img.Height);
    }

    private static int Brightest(RgbaImage img, int x0, int y0, int w, int h)
    {
        var best = 0;
        for (var y = y0; y < y0 + h; y++)
        for (var x = x0; x < x0 + w; x++)
        {
            var i = (y * img.Width + x) * 4;
            best = Math.Max(best, (img.Pixels[i] + img.Pixels[i + 1] + img.Pixels[i + 2]) / 3);
        }
        return best;
    }

    [DisplayFact]
    public void The_gallery_shows_its_widgets_in_the_theme_colours()
    {
        var img = Screenshot(1.0, "--no-popup");
        Assert.Equal((1080, 1920), (img.Width, img.Height));
        var distinct = new HashSet<int>();
        for (var i = 0; i < img.Pixels.Length; i += 4 * 97)
            distinct.Add(img.Pixels[i] << 16 | img.Pixels[i + 1] << 8 | img.Pixels[i + 2]);
        Assert.True(distinct.Count > 200, $"only {distinct.Count} colours: the frame looks blank");
        Assert.True(Share(img, 0x0E0F1A, 10) > 0.05, "dark background missing");
        Assert.True(Share(img, 0x181A2B, 8) > 0.15, "card panels missing");
        Assert.True(Share(img, 0x8B5CF6) > 0.004, "accent (buttons, toggle, ring) missing");
        Assert.True(Share(img, 0xFBBF24) > 0.001, "warm (XP bar, stars) missing");
        Assert.True(Share(img, 0xF472B6) > 0.001, "pink (heart button) missing");
        Assert.True(Share(img, 0x22D3EE) > 0.0005, "cyan (outlined button) missing");
        Assert.True(Share(img, 0xF5F6FF, 30) > 0.004, "white text missing");
        Assert.True(Brightest(img, 52, 40, 500, 110) > 230, "the title is missing");
    }

    [DisplayFact]
    public void The_popup_opens_over_the_gallery_and_dims_what_is_behind_it()
    {
        var img = Screenshot(1.6);
        // The popup's card is in the middle; the shield darkens the gallery around it.
        Assert.True(Share(img, 0x8B5CF6) > 0.02, "the popup's Claim button is missing");
        Assert.True(Share(img, 0xFBBF24) > 0.005, "the popup's level ring is missing");
        // The white "Keyfall" title in the top-left corner lies under the shield.
        Assert.InRange(Brightest(img, 52, 40, 500, 110), 60, 140);
    }
}
