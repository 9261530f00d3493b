using System.CommandLine;
using System.CommandLine.Invocation;
using System.Text;
using Keyfall.Engine.Storage;
using Keyfall.Services;

namespace Keyfall.Cli;

/// <summary>
/// keyfall --events: prints what the last run recorded in its local event log (the in-house start and quit
/// messages, the advert events), one line per event with its time, source, name and fields. It only reads: no
/// game starts and nothing is written. Exit code 0, also when nothing has been recorded yet; 1 with one line on
/// stderr when the log cannot be read (no permission, or anything but a regular file in its place).
/// </summary>
internal static class EventsCommand
{
    public static readonly Option<bool> Option = new("--events")
    {
        Description = "Print the analytics events the last run recorded (they never leave this machine)",
        Action = new PrintAction(),
    };

    /// <summary>One run records a few hundred events; anything this big is not the game's log.</summary>
    public const int MaxBytes = 16 << 20;

    internal static int Run(DirectoryInfo? dataDir, TextWriter stdout, TextWriter stderr)
    {
        var root = dataDir?.FullName ?? DataFolder.DefaultRoot();
        var path = Path.Combine(Path.GetFullPath(root), EventLog.FileName);
        string[] lines;
        try
        {
            lines = Encoding.UTF8.GetString(RegularFile.ReadRegular(path, MaxBytes)).Split('\n');
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            stdout.WriteLine($"No events recorded yet ({path} does not exist).");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"cannot read {path}: {WriteFailure.ReasonOf(e)}");
            return 1;
        }
        stdout.WriteLine($"Events of the last run, from {path}:");
        var count = 0;
        foreach (var line in EventLog.Describe(lines.Select(l => l.TrimEnd('\r'))))
        {
            stdout.WriteLine(line);
            count++;
        }
        stdout.WriteLine($"{count} {(count == 1 ? "event" : "events")}. They are kept on this machine only.");
        return 0;
    }

    private sealed class PrintAction : SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult) =>
            Run(parseResult.GetValue(KeyfallCli.DataDir), parseResult.InvocationConfiguration.Output, parseResult.InvocationConfiguration.Error);
    }
}
