using System.Runtime.InteropServices;

namespace Keyfall.Engine.Storage;

/// <summary>
/// Writes a file so that a crash or kill at any moment leaves either the old or the new content: write a temporary
/// file in the same folder, flush it to disk, rename it over the target. Optionally keeps the previous file.
/// Temporary names are unique to the process and the write (".name.PID-N.tmp"), so two writers never share one.
/// </summary>
public static partial class AtomicFile
{
    private static long writes;

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, string? backupPath = null)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var temp = TemporaryPath(path);
        string? backupTemp = null;
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            if (backupPath != null && File.Exists(path))
            {
                // A hard copy, so the backup is a complete file even if we die before the rename below.
                backupTemp = TemporaryPath(backupPath);
                File.Copy(path, backupTemp, overwrite: true);
                using (var b = new FileStream(backupTemp, FileMode.Open, FileAccess.ReadWrite)) b.Flush(true);
                File.Move(backupTemp, backupPath, overwrite: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            // A failed write (disk full, no permission) leaves the old file as it was and no litter beside it.
            TryDelete(temp);
            if (backupTemp != null) TryDelete(backupTemp);
            throw;
        }
        FlushDirectory(dir);
    }

    /// <summary>The name a write of <paramref name="path"/> goes to first, in the same folder.</summary>
    public static string TemporaryPath(string path)
    {
        var full = Path.GetFullPath(path);
        var n = Interlocked.Increment(ref writes);
        return Path.Combine(Path.GetDirectoryName(full)!, $".{Path.GetFileName(full)}.{Environment.ProcessId}-{n}.tmp");
    }

    public static void WriteAllText(string path, string text, string? backupPath = null) =>
        WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text), backupPath);

    /// <summary>Moves a file that cannot be read aside as name.corrupt-time, never deleting it (a folder in its
    /// place too).</summary>
    public static string MoveAside(string path)
    {
        var target = AsidePath(path);
        if (Directory.Exists(path)) Directory.Move(path, target);
        else File.Move(path, target, overwrite: false);
        return target;
    }

    /// <summary>A free name path.corrupt-time for keeping a damaged file; a second one in the same millisecond gets -2.</summary>
    public static string AsidePath(string path)
    {
        var stem = path + ".corrupt-" + DateTime.Now.ToString("yyyyMMdd-HHmmss-fff");
        var target = stem;
        for (var n = 2; File.Exists(target) || Directory.Exists(target); n++) target = stem + "-" + n;
        return target;
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static void FlushDirectory(string dir)
    {
        // The rename is durable only once the folder entry is on disk. .NET refuses to open a folder as a file, so
        // on Unix the C library does it; best effort, a failure here leaves the new file in place.
        if (OperatingSystem.IsWindows()) return;
        try
        {
            var fd = Open(dir, 0);
            if (fd < 0) return;
            Fsync(fd);
            Close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync")]
    private static partial int Fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
