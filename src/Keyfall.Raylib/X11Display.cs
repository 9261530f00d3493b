using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Keyfall.Raylib;

/// <summary>
/// A connection of our own to the X display in $DISPLAY, made and checked before raylib is asked for a window.
/// raylib 5.5 does not stop when GLFW fails to connect or to make its window: it goes on into rlglInit and calls
/// OpenGL functions that were never loaded. So everything GLFW will need is tried here first (the display
/// answers, offers GLX 1.3, a double-buffered RGBA framebuffer and an OpenGL 3.3 core context that can be made
/// current), with one line saying what is missing.
///
/// The connection stays open while the window opens and for the window's life. An X server started without
/// -noreset resets when its last client leaves; closing this check's connection just before GLFW connected was
/// such a leave, and GLFW's connection then failed half the time. While this one is open the server cannot reset
/// under the window. It also answers whether the screen saver (the screen lock) is on.
/// </summary>
internal sealed unsafe partial class X11Display : IDisposable
{
    /// <summary>How long the display may take to accept and answer a connection.</summary>
    public static readonly TimeSpan AnswerWithin = TimeSpan.FromSeconds(2);

    /// <summary>How long the OpenGL checks may take once connected (llvmpipe under load is slow to make a context).</summary>
    public static readonly TimeSpan GlChecksWithin = TimeSpan.FromSeconds(8);

    private const string LibX11 = "libX11.so.6";
    private const string LibXss = "libXss.so.1";

    private nint handle;
    private nint screenSaverInfo;
    private bool screenSaverChecked;

    private X11Display(nint handle, string name)
    {
        this.handle = handle;
        Name = name;
    }

    /// <summary>The display name, as in $DISPLAY.</summary>
    public string Name { get; }

    /// <summary>
    /// Connects to <paramref name="name"/> and runs the OpenGL checks. Null with the reason when a window cannot be
    /// made there (or when <paramref name="cancel"/> fired first: the reason is then null too). A connection
    /// refused while a local server's socket exists is tried again until <see cref="AnswerWithin"/> has passed,
    /// since a server that is resetting refuses for a moment.
    /// </summary>
    public static X11Display? Connect(string name, CancellationToken cancel, out string? problem)
    {
        if (!NativeLibrary.TryLoad(LibX11, out _))
        {
            problem = $"no display: {LibX11} cannot be loaded (package libx11-6)";
            return null;
        }
        var attempt = new Attempt(name);
        var worker = new Thread(attempt.Run) { IsBackground = true, Name = "display check" };
        worker.Start();
        var clock = Stopwatch.StartNew();
        while (true)
        {
            if (attempt.Finished.Wait(20))
                return attempt.TakeResult(out problem);
            if (cancel.IsCancellationRequested)
            {
                attempt.Abandon();
                problem = null;
                return null;
            }
            var connected = attempt.ConnectedAt;
            if (connected < 0 && clock.Elapsed > AnswerWithin)
            {
                attempt.Abandon();
                problem = $"no display: DISPLAY={name} did not answer within {AnswerWithin.TotalSeconds:0} s";
                return null;
            }
            if (connected >= 0 && clock.Elapsed.TotalSeconds - connected > GlChecksWithin.TotalSeconds)
            {
                attempt.Abandon();
                problem = $"no display: DISPLAY={name} did not answer the OpenGL checks within {GlChecksWithin.TotalSeconds:0} s";
                return null;
            }
        }
    }

    /// <summary>
    /// True while the X screen saver is on: the screen has blanked, or a locker that works through the screen saver
    /// (xss-lock, light-locker, xscreensaver) has locked it. False without the MIT-SCREEN-SAVER extension or libXss.
    /// </summary>
    public bool ScreenSaverOn
    {
        get
        {
            if (handle == 0) return false;
            if (!screenSaverChecked)
            {
                screenSaverChecked = true;
                if (NativeLibrary.TryLoad(LibXss, out _))
                {
                    int ev, err;
                    if (XScreenSaverQueryExtension(handle, &ev, &err) != 0) screenSaverInfo = XScreenSaverAllocInfo();
                }
            }
            if (screenSaverInfo == 0) return false;
            if (XScreenSaverQueryInfo(handle, XDefaultRootWindow(handle), screenSaverInfo) == 0) return false;
            return ((ScreenSaverInfo*)screenSaverInfo)->state == ScreenSaverStateOn;
        }
    }

    /// <summary>Seconds of no input after which the screen saver starts; 0 when it never does (or no display).</summary>
    public int ScreenSaverTimeoutSeconds
    {
        get
        {
            if (handle == 0) return 0;
            int timeout, interval, preferBlanking, allowExposures;
            XGetScreenSaver(handle, &timeout, &interval, &preferBlanking, &allowExposures);
            return Math.Max(0, timeout);
        }
    }

    /// <summary>Starts the screen saver's idle time again, as input would (a locked screen stays locked).</summary>
    public void ResetScreenSaver()
    {
        if (handle == 0) return;
        XResetScreenSaver(handle);
        XFlush(handle);
    }

    public void Dispose()
    {
        if (handle == 0) return;
        if (screenSaverInfo != 0) XFree(screenSaverInfo);
        screenSaverInfo = 0;
        XCloseDisplay(handle);
        handle = 0;
    }

    /// <summary>"/tmp/.X11-unix/X0" for ":0", "unix:0.1" and similar local names; null for a display on a host.</summary>
    internal static string? LocalSocket(string name)
    {
        var colon = name.LastIndexOf(':');
        if (colon < 0) return null;
        var host = name[..colon];
        if (host.Length > 0 && host != "unix") return null;
        var number = name[(colon + 1)..].Split('.')[0];
        if (!int.TryParse(number, NumberStyles.None, CultureInfo.InvariantCulture, out var n)) return null;
        return "/tmp/.X11-unix/X" + n.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The connection and the checks, on a thread of their own so that a silent server cannot hold the start.</summary>
    private sealed class Attempt(string name)
    {
        private readonly object gate = new();
        private readonly Stopwatch clock = Stopwatch.StartNew();
        private nint display;
        private string? problem;
        private bool abandoned;
        private double connectedAt = -1;

        public ManualResetEventSlim Finished { get; } = new();

        /// <summary>Seconds from the start of the attempt to the connection, or −1 before it.</summary>
        public double ConnectedAt => Volatile.Read(ref connectedAt);

        public void Run()
        {
            nint found = 0;
            string? why = null;
            try
            {
                found = OpenDisplay();
                if (found == 0) why = $"no display: cannot connect to DISPLAY={name}";
                else
                {
                    Volatile.Write(ref connectedAt, clock.Elapsed.TotalSeconds);
                    why = GlxCheck.Problem(found, name);
                }
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                why = $"no display: {e.Message}";
            }
            lock (gate)
            {
                if (found != 0 && (abandoned || why != null))
                {
                    XCloseDisplay(found);
                    found = 0;
                }
                display = found;
                problem = why;
            }
            Finished.Set();
        }

        public X11Display? TakeResult(out string? reason)
        {
            lock (gate)
            {
                reason = problem;
                return display == 0 ? null : new X11Display(display, name);
            }
        }

        public void Abandon()
        {
            lock (gate) abandoned = true;
        }

        private nint OpenDisplay()
        {
            var socket = LocalSocket(name);
            while (true)
            {
                var d = XOpenDisplay(name);
                if (d != 0 || socket == null || !File.Exists(socket)) return d;
                lock (gate)
                    if (abandoned) return 0;
                if (clock.Elapsed > AnswerWithin) return 0;
                Thread.Sleep(50);
            }
        }
    }

    private const int ScreenSaverStateOn = 1;

    [StructLayout(LayoutKind.Sequential)]
    private struct ScreenSaverInfo
    {
        public nuint window;
        public int state;
        public int kind;
        public nuint tilOrSince;
        public nuint idle;
        public nuint eventMask;
    }

    [LibraryImport(LibX11, StringMarshalling = StringMarshalling.Utf8)]
    internal static partial nint XOpenDisplay(string name);

    [LibraryImport(LibX11)]
    internal static partial int XCloseDisplay(nint display);

    [LibraryImport(LibX11)]
    internal static partial int XFree(nint data);

    [LibraryImport(LibX11)]
    private static partial int XResetScreenSaver(nint display);

    [LibraryImport(LibX11)]
    private static partial int XGetScreenSaver(nint display, int* timeout, int* interval, int* preferBlanking, int* allowExposures);

    [LibraryImport(LibX11)]
    private static partial int XFlush(nint display);

    [LibraryImport(LibX11)]
    private static partial nuint XDefaultRootWindow(nint display);

    [LibraryImport(LibXss)]
    private static partial int XScreenSaverQueryExtension(nint display, int* eventBase, int* errorBase);

    [LibraryImport(LibXss)]
    private static partial nint XScreenSaverAllocInfo();

    [LibraryImport(LibXss)]
    private static partial int XScreenSaverQueryInfo(nint display, nuint drawable, nint info);
}
