using System.Runtime.InteropServices;

namespace Keyfall.Engine.Native;

/// <summary>
/// The POSIX calls the MIDI readers need and .NET does not offer: opening a FIFO or a device node without
/// blocking (a FIFO's open waits for a writer otherwise), poll() over several descriptors with an eventfd that
/// wakes it for shutdown, and plain read(). Flag values are Linux's (the same on x86-64 and arm64).
/// </summary>
internal static unsafe partial class LibC
{
    private const string Library = "libc";

    public const int ReadOnly = 0;
    public const int NonBlock = 0x800;
    public const int CloseOnExec = 0x80000;

    public const short PollIn = 0x1;
    public const short PollErr = 0x8;
    public const short PollHup = 0x10;
    public const short PollNval = 0x20;

    public const int ENOENT = 2;
    public const int EINTR = 4;
    public const int EIO = 5;
    public const int ENXIO = 6;
    public const int EAGAIN = 11;
    public const int EACCES = 13;
    public const int EBUSY = 16;
    public const int ENODEV = 19;

    private const int AtFdCwd = -100;
    private const int AtEmptyPath = 0x1000;
    private const uint StatxType = 0x1;
    private const uint StatxIno = 0x100;
    private const int TypeMask = 0xF000;
    public const int TypeFifo = 0x1000;
    public const int TypeCharDevice = 0x2000;
    public const int TypeRegular = 0x8000;

    [StructLayout(LayoutKind.Sequential)]
    public struct PollFd
    {
        public int Fd;
        public short Events;
        public short Revents;
    }

    [LibraryImport(Library, EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int Open(string path, int flags);

    [LibraryImport(Library, EntryPoint = "close", SetLastError = true)]
    public static partial int Close(int fd);

    [LibraryImport(Library, EntryPoint = "read", SetLastError = true)]
    public static partial nint Read(int fd, byte* buffer, nint count);

    [LibraryImport(Library, EntryPoint = "write", SetLastError = true)]
    public static partial nint Write(int fd, byte* buffer, nint count);

    [LibraryImport(Library, EntryPoint = "poll", SetLastError = true)]
    public static partial int Poll(PollFd* fds, nuint count, int timeoutMs);

    [LibraryImport(Library, EntryPoint = "eventfd", SetLastError = true)]
    public static partial int EventFd(uint initial, int flags);

    [LibraryImport(Library, EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int StatX(int dirFd, string path, int flags, uint mask, byte* buffer);

    /// <summary>What a path or an open descriptor is: its file type and identity (device and inode).</summary>
    public readonly record struct FileId(int Type, ulong Device, ulong Inode);

    /// <summary>
    /// statx(2), whose record has one layout on every architecture (stat's does not): the type from the mode at
    /// byte 28, the inode at 32, the device's major and minor numbers at 136 and 140.
    /// </summary>
    public static bool TryIdentify(string? path, int fd, out FileId id)
    {
        var buffer = stackalloc byte[256];
        var r = path != null ? StatX(AtFdCwd, path, 0, StatxType | StatxIno, buffer) : StatX(fd, "", AtEmptyPath, StatxType | StatxIno, buffer);
        if (r != 0)
        {
            id = default;
            return false;
        }
        var mode = *(ushort*)(buffer + 28);
        var device = ((ulong)*(uint*)(buffer + 136) << 32) | *(uint*)(buffer + 140);
        id = new FileId(mode & TypeMask, device, *(ulong*)(buffer + 32));
        return true;
    }

    public static int LastError => Marshal.GetLastPInvokeError();

    public static string Describe(int errno) => Marshal.GetPInvokeErrorMessage(errno);
}
