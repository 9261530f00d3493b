using Keyfall.Engine.Core;
using Keyfall.Engine.Logging;
using Keyfall.Engine.Storage;

namespace Keyfall.Cli;

/// <summary>
/// Builds the engine host of one run of the app: data folder, logging, frame stepping, the game's services. Before anything in the
/// folder is read, a command that runs the game takes the folder's lock and checks that the folder can be written
/// (<see cref="DataUse"/>); what stops it, or what it will not keep, is one line on stderr.
/// </summary>
public static class GameHostFactory
{
    public const string AlreadyRunning = "Keyfall is already running with this data folder";

    /// <summary>The host, or null when the command must not start (the line is written to <paramref name="stderr"/>).</summary>
    public static EngineHost? Create(DirectoryInfo? dataDir, DataUse use, bool headless, TextWriter stderr, LogLevel stderrLevel = LogLevel.Error)
    {
        var root = dataDir?.FullName ?? DataFolder.DefaultRoot();
        if (!Path.IsPathRooted(root))
        {
            // No home folder at all: a relative path would put the data wherever the game was started.
            stderr.WriteLine("cannot find a home folder for the data folder; set HOME or XDG_DATA_HOME, or use --data-dir");
            return null;
        }
        var data = new DataFolder(root);
        if (use != DataUse.Look && !Claim(data, use, headless, stderr)) return null;
        var sinks = new List<(ILogSink, LogLevel)> { (new StderrSink(), stderrLevel) };
        // A folder that is only looked at keeps its log as the game left it.
        if (use != DataUse.Look && FileSink.Open(Path.Combine(data.Root, "keyfall.log"), data.Writes, out _) is { } log)
            sinks.Add((log, LogLevel.Debug));
        var host = new EngineHost(new EngineOptions
        {
            DataFolder = data,
            FixedStep = headless,
            LogSinks = sinks,
        });
        // Window frames are kept as whole microseconds, so every run's replay can step exactly the same frames.
        host.Clock.FrameLocked = !headless;
        GameServices.Register(host);
        return host;
    }

    /// <summary>The lock, and whether the folder can be written; false when the command must not start.</summary>
    private static bool Claim(DataFolder data, DataUse use, bool headless, TextWriter stderr)
    {
        var unwritable = data.Writes.Refused ?? data.Writes.CheckFolder(data.Root);
        if (unwritable == null && !DataFolderLock.TryAcquire(data, out var holder, out var lockFailure))
        {
            if (lockFailure == null)
            {
                var who = holder is { } pid ? $" (process {pid})" : "";
                // Parallel headless runs are meant to have a folder each; waiting could mean waiting for a player's whole session.
                stderr.WriteLine($"{AlreadyRunning}: {data.Root}{who}" + (headless ? "; give each parallel run its own --data-dir" : ""));
                return false;
            }
            data.Writes.Refuse(lockFailure);
            unwritable = lockFailure;
        }
        if (unwritable == null) return true;
        var owner = unwritable.Reason == "permission denied" ? " or fix the owner" : "";
        stderr.WriteLine($"{unwritable}; use --data-dir{owner}");
        return use != DataUse.Save;
    }
}
