using System.Diagnostics;

namespace Keyfall.Tests.Storage;

/// <summary>
/// Makes a folder refuse new files while this lives: its permission bits for an ordinary user, its immutable
/// attribute (chattr +i) for root, whom permission bits do not stop. Files already there stay readable and
/// writable in place; nothing can be created, renamed or removed in the folder. Undone on dispose.
/// </summary>
internal sealed class RefusingFolder : IDisposable
{
    private readonly string path;
    private readonly UnixFileMode mode;

    public RefusingFolder(string path)
    {
        this.path = path;
        if (OperatingSystem.IsWindows()) throw new PlatformNotSupportedException("a Unix folder");
        mode = File.GetUnixFileMode(path);
        if (Environment.IsPrivilegedProcess) Chattr("+i");
        else File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserExecute);
    }

    public void Dispose()
    {
        if (Environment.IsPrivilegedProcess) Chattr("-i");
        else if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, mode);
    }

    private void Chattr(string change) => Chattr(change, path);

    /// <summary>Sets or clears a file attribute (+i immutable, +a append only); needs root.</summary>
    public static void Chattr(string change, string path)
    {
        using var p = Process.Start(new ProcessStartInfo("chattr", [change, path]) { RedirectStandardError = true })!;
        var error = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(10_000) && p.ExitCode == 0, $"chattr {change} {path}: {error}");
    }
}
