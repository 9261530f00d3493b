using System.Diagnostics;
using System.Text.RegularExpressions;
using Keyfall.Engine.Native;

namespace Keyfall.Engine.Input.Midi;

/// <summary>
/// Reads raw MIDI bytes from paths: one given path (a device node, a FIFO, a file), or every raw MIDI node
/// (midiC*D*) of a folder, the fallback where there is no sequencer. Each path is opened without blocking and
/// watched with poll(), and each read is stamped when it returns.
///
/// What ends a stream decides what follows: a FIFO whose writer closed is opened again at once (the next writer
/// goes on where the last one stopped, its parser starting afresh); a regular file read to its end is done; a
/// path that fails to read or open (the device was unplugged, the node or FIFO removed) is reported gone, and
/// tried again every half second, so a device plugged back in comes back within a second. Every half second an
/// open path that has given nothing since it was opened is checked to still name what is open (a FIFO removed,
/// or removed and made anew, would otherwise keep its reader on the old one for ever; one that is being written
/// is left alone, its writer may have removed the name on purpose), and in the folder mode the folder is
/// looked at for new nodes.
/// </summary>
public sealed partial class MidiStreamReader : MidiReader
{
    private const int ScanMilliseconds = 500;
    private const int BufferSize = 4096;

    private readonly string? path;
    private readonly string? folder;
    private readonly List<Stream> streams = new();

    private MidiStreamReader(string name, string? path, string? folder) : base(name)
    {
        this.path = path;
        this.folder = folder;
    }

    /// <summary>Reads the one path given (<c>--midi-in</c>).</summary>
    public static MidiStreamReader ForPath(string path) => new(path, Path.GetFullPath(path), null);

    /// <summary>Reads every raw MIDI node that is or comes to be in <paramref name="folder"/>.</summary>
    public static MidiStreamReader ForRawNodes(string folder = "/dev/snd") => new("raw MIDI nodes in " + folder, null, folder);

    /// <summary>True for a file name the kernel gives raw MIDI nodes (midiC1D0: card 1, device 0).</summary>
    public static bool IsRawNodeName(string fileName) => RawNodePattern().IsMatch(fileName);

    [GeneratedRegex(@"^midiC\d+D\d+$")]
    private static partial Regex RawNodePattern();

    protected override unsafe void Run()
    {
        if (path != null) streams.Add(new Stream(path, path));
        var buffer = new byte[BufferSize];
        var fds = new LibC.PollFd[8];
        var polled = new Stream?[8];
        var nextScan = 0L;
        var scanTicks = Stopwatch.Frequency * ScanMilliseconds / 1000;
        try
        {
            while (!Stopping)
            {
                var now = Stopwatch.GetTimestamp();
                if (now >= nextScan)
                {
                    Scan();
                    nextScan = now + scanTicks;
                }
                if (fds.Length < streams.Count + 1)
                {
                    fds = new LibC.PollFd[streams.Count * 2 + 1];
                    polled = new Stream?[fds.Length];
                }
                var n = 0;
                fds[n++] = new LibC.PollFd { Fd = WakeFd, Events = LibC.PollIn };
                foreach (var s in streams)
                {
                    if (s.Fd < 0) continue;
                    polled[n] = s;
                    fds[n++] = new LibC.PollFd { Fd = s.Fd, Events = LibC.PollIn };
                }
                var timeout = (int)Math.Max(1, (nextScan - Stopwatch.GetTimestamp()) * 1000 / Stopwatch.Frequency);
                int ready;
                fixed (LibC.PollFd* p = fds) ready = LibC.Poll(p, (nuint)n, timeout);
                if (ready < 0)
                {
                    var err = LibC.LastError;
                    if (err == LibC.EINTR) continue;
                    throw new IOException("poll: " + LibC.Describe(err));
                }
                for (var i = 1; i < n; i++)
                {
                    var revents = fds[i].Revents;
                    if (revents == 0) continue;
                    var s = polled[i]!;
                    if ((revents & LibC.PollNval) != 0) Lost(s, "closed");
                    else ReadAvailable(s, buffer);
                }
            }
        }
        finally
        {
            foreach (var s in streams) s.Close();
        }
    }

    private void Scan()
    {
        if (folder != null && Directory.Exists(folder))
        {
            foreach (var file in Directory.EnumerateFileSystemEntries(folder))
            {
                var name = Path.GetFileName(file);
                if (!IsRawNodeName(name) || streams.Exists(s => s.Path == file)) continue;
                streams.Add(new Stream(file, RawNodeNames.Describe(file)));
            }
        }
        foreach (var s in streams)
        {
            if (s.Fd >= 0 && !s.Regular && s.BytesSinceOpen == 0 && !StillThere(s)) s.Close();
            if (s.Fd < 0 && !s.Done) Open(s);
        }
    }

    private static bool StillThere(Stream s) => LibC.TryIdentify(s.Path, -1, out var now) && now == s.Identity;

    private void Open(Stream s)
    {
        var fd = LibC.Open(s.Path, LibC.ReadOnly | LibC.NonBlock | LibC.CloseOnExec);
        if (fd < 0)
        {
            var err = LibC.LastError;
            var gone = err is LibC.ENOENT or LibC.ENODEV or LibC.ENXIO;
            if (!gone && err != s.LastError) Problem($"{s.Path}: {LibC.Describe(err)}");
            s.LastError = err;
            if (s.Connected)
            {
                s.Connected = false;
                Disconnected(s.Device, gone ? "gone" : LibC.Describe(err));
            }
            return;
        }
        s.Fd = fd;
        LibC.TryIdentify(null, fd, out s.Identity);
        s.Regular = s.Identity.Type == LibC.TypeRegular;
        s.BytesSinceOpen = 0;
        s.LastError = 0;
        s.Parser.Reset();
        if (s.Connected) return;
        if (s.Device == 0) s.Device = NewDevice();
        s.Connected = true;
        Connected(s.Device, s.Name);
    }

    private unsafe void ReadAvailable(Stream s, byte[] buffer)
    {
        fixed (byte* b = buffer)
        {
            while (s.Fd >= 0)
            {
                var n = LibC.Read(s.Fd, b, buffer.Length);
                var ticks = Stopwatch.GetTimestamp();
                if (n > 0)
                {
                    s.BytesSinceOpen += n;
                    for (var i = 0; i < n; i++)
                        if (s.Parser.Push(b[i], out var m)) Post(ticks, m, s.Device);
                    if (n < buffer.Length) return;
                    continue;
                }
                if (n == 0)
                {
                    EndOfStream(s);
                    return;
                }
                var err = LibC.LastError;
                if (err == LibC.EINTR) continue;
                if (err != LibC.EAGAIN) Lost(s, LibC.Describe(err));
                return;
            }
        }
    }

    private void EndOfStream(Stream s)
    {
        var hadBytes = s.BytesSinceOpen > 0;
        s.Close();
        if (s.Regular)
        {
            s.Done = true;
            return;
        }
        // The FIFO's writer closed. Open it again at once for the next writer; a writer that came and went
        // without a byte waits for the next look, so a FIFO that keeps hanging up cannot spin this thread.
        if (hadBytes) Open(s);
    }

    private void Lost(Stream s, string why)
    {
        s.Close();
        if (!s.Connected) return;
        s.Connected = false;
        Disconnected(s.Device, why);
    }

    private sealed class Stream(string path, string name)
    {
        public readonly string Path = path;
        public readonly string Name = name;
        public readonly MidiStreamParser Parser = new();
        public int Fd = -1;
        public int Device;
        public bool Connected;
        public LibC.FileId Identity;
        public bool Regular;
        public bool Done;
        public long BytesSinceOpen;
        public int LastError;

        public void Close()
        {
            if (Fd < 0) return;
            LibC.Close(Fd);
            Fd = -1;
        }
    }
}
