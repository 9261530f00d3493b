using System.Diagnostics;

namespace Keyfall.Tests.Practice;

/// <summary>A tmpfs of a few hundred kilobytes mounted on a fresh temporary folder, unmounted and removed on dispose.</summary>
public sealed class SmallFilesystem : IDisposable
{
    public SmallFilesystem(int kilobytes)
    {
        Root = Directory.CreateTempSubdirectory("keyfall-full-").FullName;
        var (code, output) = Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k", "tmpfs", Root);
        if (code != 0)
        {
            Directory.Delete(Root);
            throw new InvalidOperationException("could not mount a tmpfs: " + output);
        }
    }

    public string Root { get; }

    /// <summary>Writes a file until the filesystem has no room left; returns its path.</summary>
    public string Fill()
    {
        var path = Path.Combine(Root, "filler");
        var block = new byte[4096];
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1);
        try
        {
            while (true) stream.Write(block);
        }
        catch (IOException)
        {
            // Full; what did fit stays.
        }
        return path;
    }

    public void Dispose()
    {
        Run("umount", Root);
        Directory.Delete(Root, recursive: true);
    }

    private static (int Code, string Output) Run(string file, params string[] args)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output.Trim());
    }
}
