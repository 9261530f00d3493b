namespace Keyfall.Engine.Storage;

/// <summary>
/// The player's data folder: $XDG_DATA_HOME/keyfall, else ~/.local/share/keyfall, unless --data-dir names another.
/// Names handed to <see cref="PathFor"/> are plain file names, so nothing is ever written outside it. A folder
/// that cannot be made leaves <see cref="Writes"/> refusing every write of the run. A temporary folder
/// (<see cref="CreateTemporary"/>, for tests and headless tools) goes away when its owner disposes it, and at the
/// latest when the process exits; disposing any other folder does nothing, so the player's is never deleted.
/// </summary>
public sealed class DataFolder : IDisposable
{
    private static readonly HashSet<string> LiveTemporaries = new(StringComparer.Ordinal);
    private static bool exitHooked;

    public DataFolder(string root)
    {
        Root = Path.GetFullPath(root);
        Writes.MakeFolder(Root);
    }

    public string Root { get; }

    /// <summary>Made by <see cref="CreateTemporary"/>: this process may delete it.</summary>
    public bool IsTemporary { get; private init; }

    /// <summary>Every write into this folder goes through here.</summary>
    public DataWrites Writes { get; } = new();

    public static string DefaultRoot()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "keyfall");
        // DoNotVerify: a home that does not exist is still named (and refused later), where the default would give
        // "" and so a folder relative to wherever the game was started.
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        return Path.Combine(home, ".local", "share", "keyfall");
    }

    /// <summary>A new empty folder under the system's temporary folder, deleted when it is disposed or, at the
    /// latest, when the process exits.</summary>
    public static DataFolder CreateTemporary()
    {
        var folder = new DataFolder(Path.Combine(Path.GetTempPath(), "keyfall-test-" + Guid.NewGuid().ToString("N"))) { IsTemporary = true };
        lock (LiveTemporaries)
        {
            LiveTemporaries.Add(folder.Root);
            if (!exitHooked)
            {
                exitHooked = true;
                AppDomain.CurrentDomain.ProcessExit += (_, _) => DeleteAllTemporaries();
            }
        }
        return folder;
    }

    /// <summary>Deletes a temporary folder and everything in it; any other folder stays as it is.</summary>
    public void Dispose()
    {
        if (!IsTemporary) return;
        lock (LiveTemporaries) LiveTemporaries.Remove(Root);
        DeleteTree(Root);
    }

    private static void DeleteAllTemporaries()
    {
        string[] left;
        lock (LiveTemporaries)
        {
            left = LiveTemporaries.ToArray();
            LiveTemporaries.Clear();
        }
        foreach (var root in left) DeleteTree(root);
    }

    private static void DeleteTree(string root)
    {
        try
        {
            if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Something still writes there (a log, a worker); the system's cleaning of its temporary folder takes it.
        }
    }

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
