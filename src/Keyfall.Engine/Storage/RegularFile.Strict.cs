using Keyfall.Engine.Native;
using Microsoft.Win32.SafeHandles;

namespace Keyfall.Engine.Storage;

/// <summary>
/// The files the game writes itself (profile, settings, song files, caches) are only ever regular files, so for
/// them nothing else is read at all: not a device that answers forever (/dev/zero), nor one that answers nothing,
/// nor a FIFO or a socket. The kind is taken from the opened descriptor, as the rest of this class does.
/// </summary>
public static partial class RegularFile
{
    private const int TypeFolder = 0x4000;

    /// <summary>
    /// The whole file when it is a regular file of at most <paramref name="maxBytes"/>;
    /// <see cref="FileTooLargeException"/> past the limit, <see cref="IOException"/> (FileNotFoundException among
    /// them) or <see cref="UnauthorizedAccessException"/> when it is missing, unreadable or anything but a file.
    /// </summary>
    public static byte[] ReadRegular(string path, int maxBytes)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        using var handle = Open(path);
        RequireRegular(handle);
        var length = RandomAccess.GetLength(handle);
        if (length > maxBytes) throw new FileTooLargeException(maxBytes);
        // A file that grew since is noticed; the limit holds while reading either way.
        return ReadToEnd(handle, length, maxBytes);
    }

    private static void RequireRegular(SafeFileHandle handle)
    {
        if (!OperatingSystem.IsLinux())
        {
            if ((File.GetAttributes(handle) & FileAttributes.Directory) != 0) throw new IOException("a folder, not a file");
            return;
        }
        if (!LibC.TryIdentify(null, (int)handle.DangerousGetHandle(), out var id)) throw new IOException(LibC.Describe(LibC.LastError));
        if (id.Type == LibC.TypeRegular) return;
        throw new IOException(id.Type == TypeFolder ? "a folder, not a file" : "not a regular file");
    }
}
