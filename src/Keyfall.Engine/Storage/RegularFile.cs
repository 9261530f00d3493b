using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Keyfall.Engine.Storage;

/// <summary>
/// Reads the player's files safely: only regular files, judged on the opened handle (so swapping the path for
/// something else between a check and the open does not help), and never more than a limit counted while reading
/// rather than taken from the length the file reports (a device reports 0 and never ends). On Linux the file is
/// opened without blocking, so a FIFO with no writer is refused at once instead of waiting for ever.
/// </summary>
public static partial class RegularFile
{
    private const int ReadOnly = 0;
    private const int NonBlocking = 0x800;
    private const int CloseOnExec = 0x80000;
    private const int NoSuchFile = 2;
    private const int PermissionDenied = 13;
    private const int FirstBuffer = 64 * 1024;

    /// <summary>
    /// The whole file. <see cref="FileTooLargeException"/> past <paramref name="maxBytes"/>;
    /// <see cref="IOException"/> (FileNotFoundException among them) or <see cref="UnauthorizedAccessException"/>
    /// when it cannot be read or is not a regular file.
    /// </summary>
    public static byte[] ReadAllBytes(string path, int maxBytes)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        using var handle = Open(path);
        if ((File.GetAttributes(handle) & FileAttributes.Directory) != 0) throw new IOException("a folder, not a file");
        using var stream = new FileStream(handle, FileAccess.Read, bufferSize: 0);
        // Pipes, sockets and terminals cannot seek; a regular file always can.
        if (!stream.CanSeek) throw new IOException("not a regular file");

        return ReadToEnd(handle, stream.Length, maxBytes);
    }

    /// <summary>
    /// Reads from the start to the end, never more than <paramref name="maxBytes"/> + 1 bytes in all. The reported
    /// length only sizes the first buffer: a file that reports its length truly is read into one array of that
    /// size and never copied, one that reports 0 or grows meanwhile is read on in growing pieces.
    /// </summary>
    private static byte[] ReadToEnd(SafeFileHandle handle, long reported, int maxBytes)
    {
        var first = reported > 0 ? Math.Min(reported, (long)maxBytes + 1) : Math.Min(FirstBuffer, (long)maxBytes + 1);
        var buffer = new byte[(int)Math.Max(first, 1)];
        Span<byte> probe = stackalloc byte[1];
        var total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (total > maxBytes) throw new FileTooLargeException(maxBytes);
                // Full: one byte more tells whether the file goes on.
                if (RandomAccess.Read(handle, probe, total) == 0) return buffer;
                if (total + 1L > maxBytes) throw new FileTooLargeException(maxBytes);
                Array.Resize(ref buffer, (int)Math.Min((long)buffer.Length * 2, (long)maxBytes + 1));
                buffer[total++] = probe[0];
                continue;
            }
            var n = RandomAccess.Read(handle, buffer.AsSpan(total), total);
            if (n == 0) break;
            total += n;
        }
        if (total > maxBytes) throw new FileTooLargeException(maxBytes);
        return total == buffer.Length ? buffer : buffer[..total];
    }

    private static SafeFileHandle Open(string path)
    {
        if (!OperatingSystem.IsLinux()) return File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        var fd = OpenNative(path, ReadOnly | NonBlocking | CloseOnExec);
        if (fd >= 0) return new SafeFileHandle(fd, ownsHandle: true);
        var error = Marshal.GetLastPInvokeError();
        var text = Marshal.GetPInvokeErrorMessage(error);
        throw error switch
        {
            NoSuchFile => new FileNotFoundException(text, path),
            PermissionDenied => new UnauthorizedAccessException(text),
            _ => new IOException(text),
        };
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int OpenNative(string path, int flags);
}
