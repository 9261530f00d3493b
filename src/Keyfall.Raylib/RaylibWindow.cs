using System.Numerics;
using Keyfall.Engine.Logging;
using Keyfall.Raylib.Text;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Keyfall.Raylib;

/// <summary>
/// The game window: opens it (resizable, high-DPI aware, vsync, frame cap, Escape not closing it), owns the
/// renderer, input source and clipboard that work through it, and toggles borderless fullscreen on F11.
/// </summary>
public sealed class RaylibWindow : IDisposable
{
    private bool closed;
    private int frameRateCap;

    private RaylibWindow(RaylibRenderer renderer, WindowSettings settings)
    {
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

    /// <summary>Opens the window; null with <paramref name="error"/> when it cannot.</summary>
    public static RaylibWindow? Open(WindowSettings settings, Logger log, FontPaths fonts, Vector2 canvasSize, out string? error)
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(display) && !X11Display.CanOpen(display))
        {
            error = $"no display: cannot connect to DISPLAY={display}";
            return null;
        }
        // Reading and parsing the font files needs no window: it is done on another thread while the window opens
        // (under software GL that takes a good part of the start).
        var text = Task.Run(() => new TextRenderer(log, fonts.Regular, fonts.Bold, fonts.Cjk));
        Rl.SetTraceLogLevel(TraceLogLevel.Error);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow;
        if (settings.VSync) flags |= ConfigFlags.VSyncHint;
        Rl.SetConfigFlags(flags);
        Rl.InitWindow(settings.Width, settings.Height, settings.Title);
        if (!Rl.IsWindowReady())
        {
            text.GetAwaiter().GetResult().Dispose();
            error = $"no display: could not open a window on DISPLAY={Environment.GetEnvironmentVariable("DISPLAY")}";
            return null;
        }
        Rl.SetWindowMinSize(270, 480);
        Rl.SetExitKey(KeyboardKey.Null);
        error = null;
        return new RaylibWindow(new RaylibRenderer(log, text.GetAwaiter().GetResult(), canvasSize), settings) { FrameRateCap = settings.FrameRateCap };
    }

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
    }
}
