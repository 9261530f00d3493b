using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Keyfall.Tests.Window;

/// <summary>
/// Displays a window cannot be made on, met by the built game: one that accepts the connection and never answers
/// (over TCP and over the local socket), and an X server without GLX. Each gives one "no display" line and exit 2
/// instead of hanging or crashing; Ctrl+C during the wait ends the start.
/// </summary>
[Collection(RealDevicesCollection.Name)]
public class DisplayCheckTests
{
    [Theory]
    [InlineData("tcp")]
    [InlineData("local socket")]
    public void A_display_that_accepts_and_never_answers_gives_the_no_display_line_and_exit_2(string how)
    {
        using var silent = SilentDisplay.Open(how == "tcp");
        var r = RunGallery(silent.Name);
        Assert.Equal(2, r.ExitCode);
        Assert.Equal($"no display: DISPLAY={silent.Name} did not answer within 2 s", r.Stderr.Trim());
        Assert.True(silent.Accepted > 0, "the game never connected");
    }

    [Fact]
    public void Ctrl_c_while_the_display_does_not_answer_ends_the_start()
    {
        using var silent = SilentDisplay.Open(tcp: true);
        var data = KeyfallProcess.TempDataDir();
        try
        {
            using var game = KeyfallProcess.Start(["--data-dir", data, "gallery"], Env(silent.Name));
            var waited = Stopwatch.StartNew();
            while (!game.ThreadNames().Contains("display check") && !game.HasExited && waited.Elapsed < TimeSpan.FromSeconds(30)) Thread.Sleep(10);
            Assert.Contains("display check", game.ThreadNames());
            game.Signal(2);
            var exit = game.WaitForExit(TimeSpan.FromSeconds(20));
            Assert.True(exit == 0, $"exit {exit?.ToString() ?? "(still running)"}; stderr: {game.Stderr}");
            Assert.DoesNotContain("did not answer", game.Stderr);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void An_x_server_without_glx_is_named_as_such()
    {
        using var server = XvfbWithout("GLX");
        var r = RunGallery(server.Name);
        Assert.Equal(2, r.ExitCode);
        Assert.Equal($"no display: DISPLAY={server.Name} offers no GLX extension, so no OpenGL window can be made there", r.Stderr.Trim());
    }

    private static Dictionary<string, string?> Env(string display) => new() { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null };

    private static KeyfallProcess.Result RunGallery(string display)
    {
        var data = KeyfallProcess.TempDataDir();
        try
        {
            return KeyfallProcess.Run(["--data-dir", data, "gallery"], Env(display), timeoutSeconds: 30);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>A display number with no server, socket or lock file.</summary>
    private static int FreeDisplayNumber(int from)
    {
        for (var n = from; ; n++)
            if (!File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock")) return n;
    }

    private static XServer XvfbWithout(string extension)
    {
        var n = FreeDisplayNumber(400 + Environment.ProcessId % 200);
        var info = new ProcessStartInfo("Xvfb") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { $":{n}", "-screen", "0", "640x480x24", "-nolisten", "tcp", "-noreset", "-extension", extension }) info.ArgumentList.Add(a);
        var process = Process.Start(info)!;
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        var clock = Stopwatch.StartNew();
        while (!File.Exists($"/tmp/.X11-unix/X{n}") && !process.HasExited && clock.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(20);
        Assert.True(File.Exists($"/tmp/.X11-unix/X{n}"), "Xvfb did not start");
        return new XServer(process, $":{n}");
    }

    private sealed class XServer(Process process, string name) : IDisposable
    {
        public string Name => name;

        public void Dispose()
        {
            // SIGTERM, so the server removes its socket and lock file.
            if (!process.HasExited) KeyfallProcess.SendSignal(process.Id, 15);
            if (!process.WaitForExit(5000)) process.Kill();
            process.Dispose();
        }
    }

    /// <summary>Accepts every connection and keeps it open without a byte in reply, as a hung X server does.</summary>
    private sealed class SilentDisplay : IDisposable
    {
        private readonly Socket listener;
        private readonly List<Socket> accepted = new();
        private readonly string? socketPath;

        private SilentDisplay(Socket listener, string name, string? socketPath)
        {
            this.listener = listener;
            this.socketPath = socketPath;
            Name = name;
            new Thread(Accept) { IsBackground = true }.Start();
        }

        public string Name { get; }

        public int Accepted
        {
            get { lock (accepted) return accepted.Count; }
        }

        public static SilentDisplay Open(bool tcp)
        {
            if (tcp)
            {
                for (var n = 300; n < 400; n++)
                {
                    var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                    try
                    {
                        socket.Bind(new IPEndPoint(IPAddress.Loopback, 6000 + n));
                        socket.Listen(16);
                        return new SilentDisplay(socket, $"127.0.0.1:{n}", null);
                    }
                    catch (SocketException)
                    {
                        socket.Dispose();
                    }
                }
                throw new InvalidOperationException("no free port for a display");
            }
            var number = FreeDisplayNumber(500 + Environment.ProcessId % 200);
            var path = $"/tmp/.X11-unix/X{number}";
            Directory.CreateDirectory("/tmp/.X11-unix");
            var local = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            local.Bind(new UnixDomainSocketEndPoint(path));
            local.Listen(16);
            return new SilentDisplay(local, $":{number}", path);
        }

        private void Accept()
        {
            try
            {
                while (true)
                {
                    var s = listener.Accept();
                    lock (accepted) accepted.Add(s);
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                // Closed.
            }
        }

        public void Dispose()
        {
            listener.Dispose();
            lock (accepted)
                foreach (var s in accepted) s.Dispose();
            if (socketPath != null) File.Delete(socketPath);
        }
    }
}
