using System.Runtime.InteropServices;

namespace Keyfall.Engine.Storage;

/// <summary>
/// Writes a file so that a crash or kill at any moment leaves either the old or the new content: write a temporary
/// file in the same folder, flush it to disk, rename it over the target; a flush the disk fails leaves the target as
/// it was. Optionally keeps the previous file.
/// Temporary names are unique to the process and the write: ".name.PID.tmp", or ".name.PID-N.tmp" while another
/// write of the same file in this process is under way, so two writers never share one.
/// </summary>
public static partial class AtomicFile
{
    // errno values of a file system that has no sync to offer: EINVAL, EROFS, ENOTSUP.
    private const int CannotSync = 22, ReadOnlyFileSystem = 30, NotSupported = 95;

    private static readonly HashSet<string> Claimed = new(StringComparer.Ordinal);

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
                stream.Flush();
                FlushToDisk(stream);
            }
            // Only a regular file is copied: a FIFO or a device in its place would never end or never answer.
            if (backupPath != null && File.Exists(path) && IsRegular(path))
            {
                // A hard copy, so the backup is a complete file even if we die before the rename below.
                backupTemp = TemporaryPath(backupPath);
                File.Copy(path, backupTemp, overwrite: true);
                using (var b = new FileStream(backupTemp, FileMode.Open, FileAccess.ReadWrite)) FlushToDisk(b);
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
        finally
        {
            ReleaseTemporary(temp);
            if (backupTemp != null) ReleaseTemporary(backupTemp);
        }
        FlushDirectory(dir);
    }

    /// <summary>The name a write of <paramref name="path"/> goes to first, in the same folder, held for that write
    /// until <see cref="ReleaseTemporary"/>.</summary>
    public static string TemporaryPath(string path)
    {
        var full = Path.GetFullPath(path);
        var stem = Path.Combine(Path.GetDirectoryName(full)!, $".{Path.GetFileName(full)}.{Environment.ProcessId}");
        lock (Claimed)
        {
            var temp = stem + ".tmp";
            for (var n = 2; !Claimed.Add(temp); n++) temp = $"{stem}-{n}.tmp";
            return temp;
        }
    }

    /// <summary>The write that took <paramref name="temp"/> is over; the name may be used again.</summary>
    public static void ReleaseTemporary(string temp)
    {
        lock (Claimed) Claimed.Remove(temp);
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

    private static bool IsRegular(string path) =>
        !OperatingSystem.IsLinux() || (Native.LibC.TryIdentify(path, -1, out var id) && id.Type == Native.LibC.TypeRegular);

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>
    /// fsync, whose failure fails the write: after an I/O error the kernel may drop the unwritten pages, so renaming
    /// such a file over the last good one could lose both (.NET's own flush to disk ignores the error). A file
    /// system that cannot sync at all (EINVAL, ENOTSUP, EROFS) gets the rename alone, the best it offers.
    /// </summary>
    private static void FlushToDisk(FileStream stream)
    {
        if (OperatingSystem.IsWindows())
        {
            stream.Flush(flushToDisk: true);
            return;
        }
        if (Sync((int)stream.SafeFileHandle.DangerousGetHandle(), out var error) == 0) return;
        if (error is CannotSync or NotSupported or ReadOnlyFileSystem) return;
        throw new IOException(Marshal.GetPInvokeErrorMessage(error) + " : '" + stream.Name + "'", error);
    }

    /// <summary>
    /// fsync(2) as a program linked against the C library finds it, so one put in front of the library's own
    /// (LD_PRELOAD) is the one called; a library handle's lookup would skip it.
    /// </summary>
    private static unsafe int Sync(int fd, out int error)
    {
        var linked = LinkedFsync;
        if (linked == null)
        {
            var r = Fsync(fd);
            error = r == 0 ? 0 : Marshal.GetLastPInvokeError();
            return r;
        }
        Marshal.SetLastSystemError(0);
        var result = linked(fd);
        error = result == 0 ? 0 : Marshal.GetLastSystemError();
        return result;
    }

    private static readonly unsafe delegate* unmanaged<int, int> LinkedFsync =
        !OperatingSystem.IsWindows() && NativeLibrary.TryGetExport(NativeLibrary.GetMainProgramHandle(), "fsync", out var address)
            ? (delegate* unmanaged<int, int>)address
            : null;

    private static void FlushDirectory(string dir)
    {
        // The rename is durable only once the folder entry is on disk. .NET refuses to open a folder as a file, so
        // on Unix the C library does it; best effort, a failure here leaves the new file in place.
        if (OperatingSystem.IsWindows()) return;
        try
        {
            var fd = Open(dir, 0);
            if (fd < 0) return;
            Sync(fd, out _);
            Close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int Fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
