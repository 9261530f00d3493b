using System.Runtime.InteropServices;

namespace Keyfall.Tests.Window;

/// <summary>
/// What a desktop does to the game's window, done on the test display through Xlib: find the window by title,
/// move the keyboard focus away and back, type a key as the keyboard does (XTest), and turn the screen saver (the
/// screen lock) on and off.
/// </summary>
internal sealed class X11Desktop : IDisposable
{
    private const string LibX11 = "libX11.so.6";
    private const string LibXtst = "libXtst.so.6";
    private nint display;

    private X11Desktop(nint display) => this.display = display;

    public static X11Desktop Open(string name)
    {
        var d = XOpenDisplay(name);
        if (d == 0) throw new InvalidOperationException($"cannot open display {name}");
        return new X11Desktop(d);
    }

    private nuint Root => XDefaultRootWindow(display);

    /// <summary>The top-level window titled <paramref name="title"/>, or null.</summary>
    public nuint? FindWindow(string title)
    {
        if (XQueryTree(display, Root, out _, out _, out var children, out var count) == 0) return null;
        try
        {
            for (var i = 0; i < count; i++)
            {
                var w = (nuint)Marshal.ReadIntPtr(children, i * IntPtr.Size);
                if (XFetchName(display, w, out var name) == 0 || name == 0) continue;
                var text = Marshal.PtrToStringUTF8(name);
                XFree(name);
                if (text == title) return w;
            }
            return null;
        }
        finally
        {
            if (children != 0) XFree(children);
        }
    }

    /// <summary>Gives the keyboard focus to <paramref name="window"/>, or to the desktop itself with null.</summary>
    public void Focus(nuint? window)
    {
        XSetInputFocus(display, window ?? Root, 2 /* RevertToParent */, 0);
        XSync(display, 0);
    }

    /// <summary>Presses and releases a key, named as X names it ("d", "Escape"), as the keyboard would: the
    /// window with the focus gets it.</summary>
    public void Type(string key)
    {
        var code = XKeysymToKeycode(display, XStringToKeysym(key));
        if (code == 0) throw new ArgumentException($"no key '{key}' on this display", nameof(key));
        XTestFakeKeyEvent(display, code, 1, 0);
        XSync(display, 0);
        // Held for a few frames, so the game sees the press and the release apart.
        Thread.Sleep(80);
        XTestFakeKeyEvent(display, code, 0, 0);
        XSync(display, 0);
    }

    /// <summary>Turns the screen saver on (the screen blanks, as when it locks) or off.</summary>
    public void ScreenSaver(bool on)
    {
        if (on) XActivateScreenSaver(display);
        else XResetScreenSaver(display);
        XSync(display, 0);
    }

    /// <summary>The screen saver starts after <paramref name="seconds"/> without input (-1: the server's default).</summary>
    public void ScreenSaverAfter(int seconds)
    {
        XSetScreenSaver(display, seconds, -1, 2, 2); // 2: the server's default blanking and exposures
        XSync(display, 0);
    }

    public void Dispose()
    {
        if (display == 0) return;
        XCloseDisplay(display);
        display = 0;
    }

    [DllImport(LibX11)]
    private static extern nint XOpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    [DllImport(LibX11)]
    private static extern int XCloseDisplay(nint display);

    [DllImport(LibX11)]
    private static extern nuint XDefaultRootWindow(nint display);

    [DllImport(LibX11)]
    private static extern int XQueryTree(nint display, nuint window, out nuint root, out nuint parent, out nint children, out int count);

    [DllImport(LibX11)]
    private static extern int XFetchName(nint display, nuint window, out nint name);

    [DllImport(LibX11)]
    private static extern int XFree(nint data);

    [DllImport(LibX11)]
    private static extern int XSetInputFocus(nint display, nuint focus, int revertTo, nuint time);

    [DllImport(LibX11)]
    private static extern int XActivateScreenSaver(nint display);

    [DllImport(LibX11)]
    private static extern int XResetScreenSaver(nint display);

    [DllImport(LibX11)]
    private static extern int XSetScreenSaver(nint display, int timeout, int interval, int preferBlanking, int allowExposures);

    [DllImport(LibX11)]
    private static extern int XSync(nint display, int discard);

    [DllImport(LibX11)]
    private static extern nuint XStringToKeysym([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    [DllImport(LibX11)]
    private static extern byte XKeysymToKeycode(nint display, nuint keysym);

    [DllImport(LibXtst)]
    private static extern int XTestFakeKeyEvent(nint display, uint keycode, int isPress, nuint delay);
}
