namespace Keyfall.Engine.Storage;

/// <summary>
/// The player's data folder: $XDG_DATA_HOME/keyfall, else ~/.local/share/keyfall, unless --data-dir names another.
/// Names handed to <see cref="PathFor"/> are plain file names, so nothing is ever written outside it. A folder
/// that cannot be made leaves <see cref="Writes"/> refusing every write of the run.
/// </summary>
public sealed class DataFolder
{
    public DataFolder(string root)
    {
        Root = Path.GetFullPath(root);
        Writes.MakeFolder(Root);
    }

    public string Root { get; }

    /// <summary>Every write into this folder goes through here.</summary>
    public DataWrites Writes { get; } = new();

    public static string DefaultRoot()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "keyfall");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "keyfall");
    }

    public static DataFolder CreateTemporary() =>
        new(Path.Combine(Path.GetTempPath(), "keyfall-test-" + Guid.NewGuid().ToString("N")));

    /// <summary>The full path of a file directly in the folder; refuses anything that would leave it.</summary>
    public string PathFor(string fileName)
    {
        if (!IsSafeFileName(fileName))
            throw new ArgumentException($"not a plain file name: '{fileName}'", nameof(fileName));
        return Path.Combine(Root, fileName);
    }

    /// <summary>A sub-folder (created when it can be) for caches and the like; same rules as file names.</summary>
    public string SubFolder(string name)
    {
        var path = PathFor(name);
        Writes.Write(path, WriteKind.Cache, () => Directory.CreateDirectory(path));
        return path;
    }

    public static bool IsSafeFileName(string? name) =>
        !string.IsNullOrEmpty(name)
        && name != "." && name != ".."
        && name.IndexOfAny(['/', '\\', '\0']) < 0
        && !name.Contains("..", StringComparison.Ordinal)
        && name.Length <= 200
        && !name.Any(char.IsControl);
}
