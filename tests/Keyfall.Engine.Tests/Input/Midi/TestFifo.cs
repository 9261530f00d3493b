using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Keyfall.Engine.Tests.Input.Midi;

/// <summary>
/// A real FIFO in a temporary folder that the test deletes, with writers that open it the way a script would
/// (waiting until a reader has it open) and write raw MIDI bytes.
/// </summary>
public sealed partial class TestFifo : IDisposable
{
    private const int WriteOnly = 1;
    private const int NonBlock = 0x800;
    private const int ENXIO = 6;
    private const int EAGAIN = 11;

    public TestFifo(string name = "keys.fifo")
    {
        Folder = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "keyfall-midi-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        Path = System.IO.Path.Combine(Folder, name);
        Make(Path);
    }

    public string Folder { get; }
    public string Path { get; }

    public static void Make(string path)
    {
        if (mkfifo(path, Convert.ToUInt32("600", 8)) != 0)
            throw new IOException($"mkfifo {path}: {Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())}");
    }

    /// <summary>Opens the FIFO for writing once a reader holds it (at most a few seconds).</summary>
    public Writer OpenWriter() => new(Path);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }

    public sealed class Writer : IDisposable
    {
        private int fd;

        public Writer(string path)
        {
            var deadline = Stopwatch.StartNew();
            while ((fd = open(path, WriteOnly | NonBlock)) < 0)
            {
                var err = Marshal.GetLastPInvokeError();
                if (err != ENXIO || deadline.Elapsed > TimeSpan.FromSeconds(10))
                    throw new IOException($"open {path} for writing: {Marshal.GetPInvokeErrorMessage(err)}");
                Thread.Sleep(2);
            }
        }

        public void Write(params byte[] bytes)
        {
            var done = 0;
            while (done < bytes.Length)
            {
                var n = write(fd, bytes.AsSpan(done), bytes.Length - done);
                if (n > 0)
                {
                    done += (int)n;
                    continue;
                }
                var err = Marshal.GetLastPInvokeError();
                if (err != EAGAIN) throw new IOException("write: " + Marshal.GetPInvokeErrorMessage(err));
                Thread.Sleep(1);
            }
        }

        public void Dispose()
        {
            if (fd < 0) return;
            close(fd);
            fd = -1;
        }
    }

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int mkfifo(string path, uint mode);

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc", SetLastError = true)]
    private static partial nint write(int fd, ReadOnlySpan<byte> buffer, nint count);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int close(int fd);
}
