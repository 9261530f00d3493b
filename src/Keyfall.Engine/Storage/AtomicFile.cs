using System.Runtime.InteropServices;

namespace Keyfall.Engine.Storage;

/// <summary>
/// Writes a file so that a crash or kill at any moment leaves either the old or the new content: write a temporary
/// file in the same folder, flush it to disk, rename it over the target. Optionally keeps the previous file.
/// </summary>
public static partial class AtomicFile
{
    private static readonly HashSet<string> Writing = new(StringComparer.Ordinal);

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, string? backupPath = null)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var temp = ClaimTemporary(Path.Combine(dir, "." + Path.GetFileName(path) + "." + Environment.ProcessId));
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
                File.Copy(path, backupPath + ".tmp", overwrite: true);
                using (var b = new FileStream(backupPath + ".tmp", FileMode.Open, FileAccess.ReadWrite)) b.Flush(true);
                File.Move(backupPath + ".tmp", backupPath, overwrite: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            // A failed write (disk full, no permission) leaves the old file as it was and no litter beside it.
            TryDelete(temp);
            throw;
        }
        finally
        {
            lock (Writing) Writing.Remove(temp);
        }
        FlushDirectory(dir);
    }

    /// <summary>
    /// The temporary file of one write: stem.tmp, or stem.2.tmp and on while another write of the same file is
    /// under way in this process (the process id in the stem keeps processes apart), so two writes never share one.
    /// </summary>
    private static string ClaimTemporary(string stem)
    {
        lock (Writing)
        {
            var temp = stem + ".tmp";
            for (var n = 2; !Writing.Add(temp); n++) temp = stem + "." + n + ".tmp";
            return temp;
        }
    }

    public static void WriteAllText(string path, string text, string? backupPath = null) =>
        WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text), backupPath);

    /// <summary>Moves a file that cannot be read aside as name.corrupt-time, never deleting it.</summary>
    public static string MoveAside(string path)
    {
        var target = AsidePath(path);
        File.Move(path, target, overwrite: false);
        return target;
    }

    /// <summary>A free name path.corrupt-time for keeping a damaged file; a second one in the same millisecond gets -2.</summary>
    public static string AsidePath(string path)
    {
        var stem = path + ".corrupt-" + DateTime.Now.ToString("yyyyMMdd-HHmmss-fff");
        var target = stem;
        for (var n = 2; File.Exists(target); n++) target = stem + "-" + n;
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
