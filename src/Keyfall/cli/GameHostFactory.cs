using Keyfall.Engine.Core;
using Keyfall.Engine.Logging;
using Keyfall.Engine.Storage;

namespace Keyfall.Cli;

/// <summary>Builds the engine host of one run of the app: data folder, logging, frame stepping, the game's services.</summary>
public static class GameHostFactory
{
    /// <summary>The host, or null when the data folder cannot be made or written: stderr then names it.</summary>
    public static EngineHost? TryCreate(DirectoryInfo? dataDir, bool headless, TextWriter stderr, LogLevel stderrLevel = LogLevel.Error)
    {
        var data = OpenDataFolder(dataDir?.FullName ?? DataFolder.DefaultRoot(), stderr);
        if (data == null) return null;
        var sinks = new List<(ILogSink, LogLevel)> { (new StderrSink(), stderrLevel) };
        try
        {
            sinks.Add((new FileSink(Path.Combine(data.Root, "keyfall.log")), LogLevel.Debug));
        }
        catch (IOException)
        {
            // Another instance holds the log; this run logs to stderr only.
        }
        var host = new EngineHost(new EngineOptions
        {
            DataFolder = data,
            FixedStep = headless,
            LogSinks = sinks,
        });
        GameServices.Register(host);
        return host;
    }

    /// <summary>
    /// The data folder, created when missing and tried with a file, so that a folder the game may not write (a
    /// read-only one, or one under a home that does not exist) is refused before anything is played or lost.
    /// </summary>
    private static DataFolder? OpenDataFolder(string root, TextWriter stderr)
    {
        if (!Path.IsPathRooted(root))
        {
            // No home folder at all: a relative path would put the data wherever the game was started.
            stderr.WriteLine("cannot find a home folder for the data folder; set HOME or XDG_DATA_HOME, or use --data-dir");
            return null;
        }
        try
        {
            var data = new DataFolder(root);
            var probe = Path.Combine(data.Root, $".keyfall-write-test-{Environment.ProcessId}");
            using (new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return data;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var reason = e switch
            {
                UnauthorizedAccessException => "permission denied",
                DirectoryNotFoundException => "a folder above it is missing or is not a folder",
                _ => e.Message,
            };
            stderr.WriteLine($"cannot write the data folder {Path.GetFullPath(root)}: {reason}; choose another with --data-dir or XDG_DATA_HOME");
            return null;
        }
    }
}
