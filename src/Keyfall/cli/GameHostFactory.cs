using Keyfall.Engine.Core;
using Keyfall.Engine.Logging;
using Keyfall.Engine.Storage;

namespace Keyfall.Cli;

/// <summary>Builds the engine host of one run of the app: data folder, logging, frame stepping, the game's services.</summary>
public static class GameHostFactory
{
    public static EngineHost Create(DirectoryInfo? dataDir, bool headless, LogLevel stderrLevel = LogLevel.Error)
    {
        var data = new DataFolder(dataDir?.FullName ?? DataFolder.DefaultRoot());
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
}
