using System.Numerics;
using Keyfall.Engine.Logging;
using Keyfall.Raylib.Text;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Keyfall.Raylib;

/// <summary>
/// The game window: opens it (resizable, high-DPI aware, vsync, frame cap, Escape not closing it), owns the
/// renderer, input source and clipboard that work through it, and toggles borderless fullscreen on F11. It tells
/// whether it has the focus, is minimised, or the screen is locked, for the app's pause.
/// </summary>
public sealed class RaylibWindow : IDisposable
{
    private const long ScreenLockPollMs = 500;

    private readonly X11Display? display;
    private bool closed;
    private int frameRateCap;
    private long screenLockAskedAt = -ScreenLockPollMs;
    private const long MaxScreenAwakeEveryMs = 30_000;
    private long screenAwakeEveryMs = MaxScreenAwakeEveryMs;
    private long screenAwakeToldAt = -MaxScreenAwakeEveryMs;
    private bool screenLocked;

    private RaylibWindow(RaylibRenderer renderer, WindowSettings settings, X11Display? display)
    {
        this.display = display;
        Renderer = renderer;
        Settings = settings;
        Input = new RaylibInput(renderer.WindowTransform);
        Clipboard = new RaylibClipboard();
    }

    public RaylibRenderer Renderer { get; }
    public RaylibInput Input { get; }
    public RaylibClipboard Clipboard { get; }
    public WindowSettings Settings { get; }

    /// <summary>The close button (or the window manager) asked to close.</summary>
    public bool CloseRequested => Rl.WindowShouldClose();

    /// <summary>True when a display is named in the environment (X11 or Wayland).</summary>
    public static bool DisplayAvailable() =>
        !OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>
    /// Opens the window; null with <paramref name="error"/> (one "no display" line) when it cannot. On X11 the display
    /// is checked first (it answers within 2 s, offers GLX and an OpenGL 3.3 context); when
    /// <paramref name="cancel"/> fires during the check, null with no error. A failure raylib reports only as it
    /// opens ends the process with exit code 2 and the same kind of line (see <see cref="RaylibLog"/>).
    /// </summary>
    public static RaylibWindow? Open(WindowSettings settings, Logger log, FontPaths fonts, Vector2 canvasSize, out string? error,
        CancellationToken cancel = default)
    {
        var displayName = Environment.GetEnvironmentVariable("DISPLAY");
        X11Display? display = null;
        if (!string.IsNullOrEmpty(displayName) && (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()))
        {
            display = X11Display.Connect(displayName, cancel, out error);
            if (display == null) return null;
        }
        // Reading and parsing the font files needs no window: it is done on another thread while the window opens
        // (under software GL that takes a good part of the start).
        var text = Task.Run(() => new TextRenderer(log, fonts.Regular, fonts.Bold, fonts.Cjk));
        try
        {
            RaylibLog.Opening(log, displayName);
            var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow;
            if (settings.VSync) flags |= ConfigFlags.VSyncHint;
            Rl.SetConfigFlags(flags);
            Rl.InitWindow(settings.Width, settings.Height, settings.Title);
            RaylibLog.Opened();
            if (!Rl.IsWindowReady())
            {
                error = $"no display: could not open a window on DISPLAY={displayName}";
                text.GetAwaiter().GetResult().Dispose();
                display?.Dispose();
                return null;
            }
        }
        catch
        {
            text.GetAwaiter().GetResult().Dispose();
            display?.Dispose();
            throw;
        }
        Rl.SetWindowMinSize(270, 480);
        Rl.SetExitKey(KeyboardKey.Null);
        error = null;
        return new RaylibWindow(new RaylibRenderer(log, text.GetAwaiter().GetResult(), canvasSize), settings, display) { FrameRateCap = settings.FrameRateCap };
    }

    /// <summary>The window has the keyboard focus (raylib counts a window that never had it as focused).</summary>
    public bool Focused => Rl.IsWindowFocused();

    public bool Minimized => Rl.IsWindowMinimized();

    /// <summary>The screen is locked or blanked (the X screen saver is on); asked of the display twice a second.</summary>
    public bool ScreenLocked
    {
        get
        {
            var now = Environment.TickCount64;
            if (display != null && now - screenLockAskedAt >= ScreenLockPollMs)
            {
                screenLockAskedAt = now;
                screenLocked = display.ScreenSaverOn;
            }
            return screenLocked;
        }
    }

    /// <summary>
    /// Keeps the screen saver from starting (called every frame while wanted): the display is told at half its
    /// timeout, at most every 30 s and at least every 0.5 s. A screen saver already on (the screen locked) is left
    /// on: telling the display then would end it as a key press does.
    /// </summary>
    public void KeepScreenAwake()
    {
        var now = Environment.TickCount64;
        if (display == null || now - screenAwakeToldAt < screenAwakeEveryMs) return;
        screenAwakeToldAt = now;
        // Asked afresh, not the twice-a-second answer: telling the display just after a lock would end it.
        if (display.ScreenSaverOn) return;
        display.ResetScreenSaver();
        var timeout = display.ScreenSaverTimeoutSeconds;
        screenAwakeEveryMs = timeout > 0 ? Math.Clamp(timeout * 500L, 500, MaxScreenAwakeEveryMs) : MaxScreenAwakeEveryMs;
    }

    /// <summary>While the app is paused: the window is still drawn and its events read, ten times a second.</summary>
    public void IdleWhilePaused() => Rl.WaitTime(0.1);

    /// <summary>Borderless fullscreen on the window's monitor (what F11 toggles).</summary>
    public bool Fullscreen
    {
        get => Rl.IsWindowState(ConfigFlags.BorderlessWindowMode);
        set
        {
            if (value != Fullscreen) Rl.ToggleBorderlessWindowed();
        }
    }

    /// <summary>Frames per second at most (0: no cap beyond vsync), from the next frame on.</summary>
    public int FrameRateCap
    {
        get => frameRateCap;
        set
        {
            frameRateCap = Math.Max(0, value);
            Rl.SetTargetFPS(frameRateCap);
        }
    }

    /// <summary>Window shortcuts handled before each frame: F11 toggles fullscreen.</summary>
    public void HandleShortcuts()
    {
        if (Rl.IsKeyPressed(KeyboardKey.F11)) Rl.ToggleBorderlessWindowed();
    }

    public double FrameTime => Rl.GetFrameTime();

    public void Dispose()
    {
        if (closed) return;
        closed = true;
        Renderer.Dispose();
        Rl.CloseWindow();
        display?.Dispose();
    }
}
