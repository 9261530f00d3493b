using Keyfall.Tests.Song;

namespace Keyfall.Tests.Audio;

/// <summary>A temporary folder that the game takes for its assets: a link to every entry of the shipped assets,
/// except the folders named, which are empty. Deleting it removes the links, never what they point to.</summary>
internal sealed class AssetOverlay : IDisposable
{
    private AssetOverlay(string root) => Root = root;

    public string Root { get; }

    public static AssetOverlay WithEmpty(params string[] folders)
    {
        var root = Directory.CreateTempSubdirectory("keyfall-assets-overlay-").FullName;
        foreach (var entry in new DirectoryInfo(SongTestFiles.AssetsFolder).EnumerateFileSystemInfos())
        {
            var at = Path.Combine(root, entry.Name);
            if (folders.Contains(entry.Name)) Directory.CreateDirectory(at);
            else if (entry is DirectoryInfo) Directory.CreateSymbolicLink(at, entry.FullName);
            else File.CreateSymbolicLink(at, entry.FullName);
        }
        return new AssetOverlay(root);
    }

    public void Dispose()
    {
        foreach (var entry in new DirectoryInfo(Root).EnumerateFileSystemInfos())
        {
            if (entry.LinkTarget != null) entry.Delete();
        }
        Directory.Delete(Root, recursive: true);
    }
}
