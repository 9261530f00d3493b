using System.Diagnostics;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Keyfall.Bench.Input;

/// <summary>A FIFO in a temporary folder, and its write end opened once a reader holds the read end.</summary>
internal sealed class BenchFifo : IDisposable
{
    public BenchFifo()
    {
        Folder = Directory.CreateTempSubdirectory("keyfall-midi-bench-").FullName;
        Path = System.IO.Path.Combine(Folder, "keys.fifo");
        if (mkfifo(Path, Convert.ToUInt32("600", 8)) != 0)
            throw new IOException("mkfifo: " + Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError()));
    }

    public string Folder { get; }
    public string Path { get; }

    /// <summary>Opens the write end (blocks until the reader has the FIFO open).</summary>
    public SafeFileHandle OpenWriter() => File.OpenHandle(Path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite);

    /// <summary>One write(2), as a device driver or a script would hand the bytes over.</summary>
    public static unsafe void Write(SafeFileHandle writer, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes)
            if (write(writer.DangerousGetHandle(), p, bytes.Length) != bytes.Length)
                throw new IOException("write: " + Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError()));
    }

    [DllImport("libc", SetLastError = true)]
    private static extern unsafe nint write(nint fd, byte* buffer, nint count);

    public void Dispose() => Directory.Delete(Folder, recursive: true);

    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    /// <summary>Milliseconds between two Stopwatch timestamps.</summary>
    public static double Ms(long from, long to) => (to - from) * 1000.0 / Stopwatch.Frequency;
}
