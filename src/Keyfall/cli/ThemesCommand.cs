using System.CommandLine;
using System.Globalization;
using Keyfall.Engine.Logging;
using Keyfall.Engine.Resources;
using Keyfall.Progress;
using Keyfall.Engine.Imaging;
using Keyfall.UI.Themes;

namespace Keyfall.Cli;

/// <summary>
/// keyfall themes: lists the theme table; with --screenshot FILE.png draws the six play fields side by side into
/// one picture (headless, from the shipped theme resources). Exit 0, or 2 with one line on stderr.
/// </summary>
internal static class ThemesCommand
{
    public const int Refused = 2;

    public static Command Create()
    {
        var at = new Option<double>("--at")
        {
            Description = "Seconds the background particles run before the picture is taken",
            DefaultValueFactory = _ => 12.0,
        };
        var command = new Command("themes", "List the themes; with --screenshot, picture all six play fields side by side");
        command.Options.Add(CommonOptions.Screenshot);
        command.Options.Add(at);
        command.SetAction(parseResult => Run(
            parseResult.GetValue(CommonOptions.Screenshot),
            parseResult.GetValue(at),
            AssetLocator.Find(),
            parseResult.InvocationConfiguration.Output,
            parseResult.InvocationConfiguration.Error));
        return command;
    }

    internal static int Run(FileInfo? screenshot, double seconds, string? assets, TextWriter stdout, TextWriter stderr)
    {
        if (screenshot == null)
        {
            stdout.WriteLine("#  id         price  tile height");
            for (var i = 0; i < ThemeManager.ThemeDataList.Count; i++)
            {
                var t = ThemeManager.ThemeDataList[i];
                stdout.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{i}  {t.id,-10} {t.price,5}  {t.singleTileHeight:0.0#}"));
            }
            return 0;
        }
        if (!double.IsFinite(seconds) || seconds < 0 || seconds > 120) return Fail(stderr, "--at must be between 0 and 120 seconds");
        if (assets == null) return Fail(stderr, "assets folder not found; set KEYFALL_ASSETS");

        var problems = new List<string>();
        var sheet = ThemeSheet.Compose(assets, (float)seconds, [(new StderrSink(), LogLevel.Warning)], problems);
        foreach (var p in problems) stderr.WriteLine("keyfall: picture not readable: " + p);
        try
        {
            PngCodec.Write(screenshot.FullName, sheet);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Fail(stderr, $"{screenshot.FullName}: cannot write: {e.Message}");
        }
        stdout.WriteLine($"{screenshot.FullName}: {sheet.Width}x{sheet.Height}, left to right: "
            + string.Join(", ", ThemeManager.ThemeDataList.Select(t => t.id)));
        return 0;
    }

    private static int Fail(TextWriter stderr, string message)
    {
        stderr.WriteLine("keyfall themes: " + message);
        return Refused;
    }
}
