using Keyfall.Engine.Logging;
using Keyfall.Engine.Storage;

namespace Keyfall.Tests.Practice;

/// <summary>A data folder of its own under the temporary directory with the log captured; deleted with everything in it.</summary>
public sealed class TemporaryDataFolder : IDisposable
{
    public TemporaryDataFolder(string? root = null)
    {
        Data = root == null ? DataFolder.CreateTemporary() : new DataFolder(root);
        Logger.AddSink(Log);
    }

    public DataFolder Data { get; }
    public MemorySink Log { get; } = new();
    public Logger Logger { get; } = new();

    public void Dispose()
    {
        if (Directory.Exists(Data.Root)) Directory.Delete(Data.Root, recursive: true);
    }
}
