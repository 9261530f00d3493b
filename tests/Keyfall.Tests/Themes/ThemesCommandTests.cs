using Keyfall.Cli;
using Keyfall.Progress;
using Keyfall.Tests.Song;
using Keyfall.Engine.Imaging;
using Keyfall.UI.Themes;

namespace Keyfall.Tests.Themes;

public sealed class ThemesCommandTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "keyfall-themes-cli-" + Guid.NewGuid().ToString("N"));

    public ThemesCommandTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private static (int Code, string Out, string Err) Run(string? file, double seconds)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = ThemesCommand.Run(file == null ? null : new FileInfo(file), seconds, SongTestFiles.AssetsFolder, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = KeyfallCli.Build().Parse(["themes", .. args]).Invoke(new() { Output = stdout, Error = stderr });
        return (code, stdout.ToString(), stderr.ToString());
    }

    [Fact]
    public void WithoutAScreenshotItListsTheTable()
    {
        var (code, stdout, _) = Run();
        Assert.Equal(0, code);
        var lines = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(7, lines.Length);
        Assert.Contains("NightSky", lines[2]);
        Assert.EndsWith("1.5", lines[3].TrimEnd());
    }

    [Fact]
    public void TheScreenshotShowsSixDifferentFieldsSideBySide()
    {
        var file = Path.Combine(folder, "themes.png");
        var (code, stdout, stderr) = Run(file, 2);
        Assert.Equal((0, ""), (code, stderr));
        Assert.Contains("BlackTile, NightSky, Dawn, BlueDawn, Neon, Winter", stdout);

        var sheet = PngCodec.Read(file);
        Assert.Equal((6 * ThemeSheet.PanelWidth + 7 * ThemeSheet.Gap, ThemeSheet.PanelHeight + 2 * ThemeSheet.Gap), (sheet.Width, sheet.Height));
        // Each field's average colour differs from every other's: six themes, not one six times.
        var means = Enumerable.Range(0, 6).Select(i => Mean(sheet, ThemeSheet.Gap + i * (ThemeSheet.PanelWidth + ThemeSheet.Gap))).ToList();
        for (var i = 0; i < 6; i++)
        for (var j = i + 1; j < 6; j++)
            Assert.True(Distance(means[i], means[j]) > 3, $"{ThemeManager.ThemeDataList[i].id} and {ThemeManager.ThemeDataList[j].id} look alike");
        // The classic theme's field is light, its start tile dark.
        Assert.True(means[0].R > 150);
        var startTile = Pixel(sheet, ThemeSheet.Gap + ThemeSheet.PanelWidth * 3 / 8, ThemeSheet.Gap + ThemeSheet.PanelHeight * 7 / 10);
        Assert.True(startTile.R < 80, $"start tile pixel {startTile}");
    }

    [Fact]
    public void AnUnwritableFileIsRefusedWithOneLine()
    {
        var (code, _, stderr) = Run(Path.Combine(folder, "no-such-folder", "x.png"), 0);
        Assert.Equal(ThemesCommand.Refused, code);
        Assert.Contains("cannot write", stderr);
        Assert.Equal(ThemesCommand.Refused, Run(Path.Combine(folder, "x.png"), -1).Code);
        // The options reach the command.
        Assert.Equal(ThemesCommand.Refused, Run("--screenshot", Path.Combine(folder, "x.png"), "--at", "500").Code);
    }

    private static (double R, double G, double B) Mean(RgbaImage image, int left)
    {
        double r = 0, g = 0, b = 0;
        var n = 0;
        for (var y = ThemeSheet.Gap; y < ThemeSheet.Gap + ThemeSheet.PanelHeight; y += 4)
        for (var x = left; x < left + ThemeSheet.PanelWidth; x += 4, n++)
        {
            var p = Pixel(image, x, y);
            (r, g, b) = (r + p.R, g + p.G, b + p.B);
        }
        return (r / n, g / n, b / n);
    }

    private static double Distance((double R, double G, double B) a, (double R, double G, double B) b) =>
        Math.Sqrt((a.R - b.R) * (a.R - b.R) + (a.G - b.G) * (a.G - b.G) + (a.B - b.B) * (a.B - b.B));

    private static (byte R, byte G, byte B) Pixel(RgbaImage image, int x, int y)
    {
        var i = (y * image.Width + x) * 4;
        return (image.Pixels[i], image.Pixels[i + 1], image.Pixels[i + 2]);
    }
}
