using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Keyfall.Engine.Native;
using Microsoft.Win32.SafeHandles;

namespace Keyfall.Engine.Storage;

/// <summary>
/// One running game per data folder: an advisory lock (flock) on "keyfall.lock" in the folder, taken before
/// anything there is read and held for the rest of the process's life, so the kernel lets go of it however the
/// process ends (a crash and a kill too). The holder writes its process id into the file, so a second start can
/// say which process has it. Asking again for a folder this process holds answers yes.
/// </summary>
public static partial class DataFolderLock
{
    public const string FileName = "keyfall.lock";

    private const int ReadWrite = 2;
    private const int Create = 0x40;
    private const int CloseOnExec = 0x80000;
    private const int Exclusive = 2;
    private const int NonBlocking = 4;
    private const int WouldBlock = 11;
    private const string NotARegularFile = "not a regular file";

    private static readonly Dictionary<string, SafeFileHandle> Held = new(StringComparer.Ordinal);

    /// <summary>
    /// Takes the folder's lock for this process. False with <paramref name="failure"/> null: another process holds
    /// it (<paramref name="holder"/> is its id when it could be read); false with a failure: there is no lock to
    /// take because the lock file cannot be made (a folder that cannot be written).
    /// </summary>
    public static bool TryAcquire(DataFolder folder, out int? holder, out WriteFailure? failure)
    {
        ArgumentNullException.ThrowIfNull(folder);
        holder = null;
        failure = null;
        var path = Path.Combine(folder.Root, FileName);
        lock (Held)
        {
            if (Held.ContainsKey(folder.Root)) return true;
            var handle = OpenLockFile(path, out failure);
            // Something else in the lock file's place (a FIFO, a device) is kept aside and a lock file made anew.
            if (handle == null && failure?.Reason == NotARegularFile
                && folder.Writes.Write(path, WriteKind.Record, () => AtomicFile.MoveAside(path)) == null)
                handle = OpenLockFile(path, out failure);
            if (handle == null) return false;
            if (!Lock(handle, out var error))
            {
                handle.Dispose();
                if (error != WouldBlock) failure = new WriteFailure(path, LibC.Describe(error).ToLowerInvariant());
                else holder = ReadHolder(path);
                return false;
            }
            Held[folder.Root] = handle;
            // Only for the message of a second start; a lock whose id cannot be written still holds.
            folder.Writes.Write(path, WriteKind.Record, () =>
            {
                // Straight through the handle: a stream over it would close it, and so let go of the lock.
                var id = Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n");
                RandomAccess.SetLength(handle, 0);
                RandomAccess.Write(handle, id, 0);
            });
            return true;
        }
    }

    private static SafeFileHandle? OpenLockFile(string path, out WriteFailure? failure)
    {
        failure = null;
        if (!OperatingSystem.IsLinux())
        {
            // Elsewhere the open itself is the lock: a file nobody else may open while it is held.
            try
            {
                return File.OpenHandle(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (UnauthorizedAccessException e)
            {
                failure = WriteFailure.From(path, e);
                return null;
            }
            catch (IOException)
            {
                return null;
            }
        }
        // Opened by hand: .NET's own open would take a lock of its kind on the file first.
        var fd = OpenNative(path, ReadWrite | Create | CloseOnExec, 0x1A4 /* 0644 */);
        if (fd < 0)
        {
            failure = new WriteFailure(path, LibC.Describe(Marshal.GetLastPInvokeError()).ToLowerInvariant());
            return null;
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        if (LibC.TryIdentify(null, fd, out var id) && id.Type == LibC.TypeRegular) return handle;
        handle.Dispose();
        failure = new WriteFailure(path, NotARegularFile);
        return null;
    }

    private static bool Lock(SafeFileHandle handle, out int error)
    {
        error = 0;
        if (!OperatingSystem.IsLinux()) return true;
        if (Flock((int)handle.DangerousGetHandle(), Exclusive | NonBlocking) == 0) return true;
        error = Marshal.GetLastPInvokeError();
        return false;
    }

    private static int? ReadHolder(string path)
    {
        try
        {
            var text = Encoding.ASCII.GetString(RegularFile.ReadRegular(path, 64)).Trim();
            return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var pid) ? pid : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int OpenNative(string path, int flags, int mode);

    [LibraryImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static partial int Flock(int fd, int operation);
}
