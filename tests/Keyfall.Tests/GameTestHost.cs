using Keyfall.Cli;
using Keyfall.Engine.Core;
using Keyfall.Engine.Logging;
using Keyfall.Engine.Resources;
using Keyfall.Engine.Storage;

namespace Keyfall.Tests;

/// <summary>A fresh headless host on the shipped assets with a temporary data folder, the game's services
/// registered and the log captured.</summary>
public sealed class GameTestHost : IDisposable
{
    public GameTestHost(DataFolder? data = null, string? assets = null)
    {
        Log = new MemorySink();
        ownsData = data == null;
        Data = data ?? DataFolder.CreateTemporary();
        Host = new EngineHost(new EngineOptions
        {
            DataFolder = Data,
            AssetsPath = assets ?? AssetLocator.Find(),
            LogSinks = [(Log, LogLevel.Debug)],
        });
        GameServices.Register(Host);
    }

    public EngineHost Host { get; }
    public MemorySink Log { get; }
    public DataFolder Data { get; }

    private readonly bool ownsData;

    public void Dispose()
    {
        Host.Dispose();
        if (ownsData) Data.Dispose();
    }
}
