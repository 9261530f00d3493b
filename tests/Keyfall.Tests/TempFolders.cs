using Keyfall.Engine.Storage;

namespace Keyfall.Tests;

/// <summary>Temporary folders a test makes (data folders for the game it starts, files it writes), deleted with it.</summary>
public sealed class TempFolders : IDisposable
{
    private readonly List<DataFolder> made = new();

    /// <summary>A new empty folder's path.</summary>
    public string New()
    {
        var folder = DataFolder.CreateTemporary();
        lock (made) made.Add(folder);
        return folder.Root;
    }

    public void Dispose()
    {
        lock (made)
        {
            foreach (var folder in made) folder.Dispose();
            made.Clear();
        }
    }
}
