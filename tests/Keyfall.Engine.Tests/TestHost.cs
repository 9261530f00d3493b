using Keyfall.Engine.Core;
using Keyfall.Engine.Input;
using Keyfall.Engine.Logging;
using Keyfall.Engine.Storage;

namespace Keyfall.Engine.Tests;

/// <summary>A fresh headless host with a temporary data folder and the log captured.</summary>
public sealed class TestHost : IDisposable
{
    public TestHost(string? assets = null, IInputSource? input = null, DataFolder? data = null)
    {
        Log = new MemorySink();
        ownsData = data == null;
        Data = data ?? DataFolder.CreateTemporary();
        Host = new EngineHost(new EngineOptions
        {
            DataFolder = Data,
            AssetsPath = assets ?? Path.Combine(Path.GetTempPath(), "keyfall-no-assets"),
            LogSinks = [(Log, LogLevel.Debug)],
            InputSource = input,
        });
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
