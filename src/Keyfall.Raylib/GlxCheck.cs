using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Keyfall.Raylib;

/// <summary>
/// What GLFW needs of a display for raylib's window, tried on a connection of our own: the GLX extension at 1.3 or
/// later, a double-buffered RGBA framebuffer for windows, an OpenGL 3.3 core context (GLX_ARB_create_context with
/// profiles) that can be made current, and glGetString answering on it (raylib's OpenGL loader stops there when it
/// does not, leaving every function unloaded). X errors on the way are caught instead of ending the process.
/// </summary>
internal static unsafe partial class GlxCheck
{
    private const string LibGL = "libGL.so.1";

    private const int GlxRgbaBit = 0x1;
    private const int GlxWindowBit = 0x1;
    private const int GlxPbufferBit = 0x4;
    private const int GlxDrawableType = 0x8010;
    private const int GlxRenderType = 0x8011;
    private const int GlxDoublebuffer = 5;
    private const int GlxPbufferWidth = 0x8041;
    private const int GlxPbufferHeight = 0x8040;
    private const int GlxContextMajorVersion = 0x2091;
    private const int GlxContextMinorVersion = 0x2092;
    private const int GlxContextProfileMask = 0x9126;
    private const int GlxContextCoreProfileBit = 0x1;
    private const int GlVersion = 0x1F02;

    private static int lastXError;

    /// <summary>Null when an OpenGL 3.3 window can be made on <paramref name="display"/>; else one line saying what is missing.</summary>
    public static string? Problem(nint display, string name)
    {
        if (!NativeLibrary.TryLoad(LibGL, out _)) return $"no display: OpenGL is not installed ({LibGL}, package libgl1)";
        var previous = XSetErrorHandler((nint)(delegate* unmanaged[Cdecl]<nint, XErrorEvent*, int>)&OnXError);
        try
        {
            return Check(display, name);
        }
        finally
        {
            XSetErrorHandler(previous);
        }
    }

    private static string? Check(nint display, string name)
    {
        int a, b;
        if (glXQueryExtension(display, &a, &b) == 0) return $"no display: DISPLAY={name} offers no GLX extension, so no OpenGL window can be made there";
        if (glXQueryVersion(display, &a, &b) == 0 || a < 1 || (a == 1 && b < 3))
            return $"no display: DISPLAY={name} offers GLX {a}.{b}; an OpenGL window needs GLX 1.3";
        var screen = XDefaultScreen(display);
        var window = ChooseConfig(display, screen, GlxWindowBit);
        if (window == 0) return $"no display: DISPLAY={name} offers no double-buffered RGBA framebuffer for an OpenGL window";
        var extensions = Marshal.PtrToStringUTF8(glXQueryExtensionsString(display, screen)) ?? "";
        var create = (delegate* unmanaged[Cdecl]<nint, nint, nint, int, int*, nint>)GetProc("glXCreateContextAttribsARB");
        if (create == null || !HasExtension(extensions, "GLX_ARB_create_context") || !HasExtension(extensions, "GLX_ARB_create_context_profile"))
            return $"no display: DISPLAY={name} cannot make an OpenGL 3.3 core context (GLX_ARB_create_context_profile is not offered)";

        // A pbuffer gives the context something to be current on without showing a window.
        var config = ChooseConfig(display, screen, GlxWindowBit | GlxPbufferBit);
        var canTry = config != 0;
        if (!canTry) config = window;
        var attributes = stackalloc int[]
        {
            GlxContextMajorVersion, 3, GlxContextMinorVersion, 3,
            GlxContextProfileMask, GlxContextCoreProfileBit, 0,
        };
        lastXError = 0;
        var context = create(display, config, 0, 1, attributes);
        XSync(display, 0);
        if (context == 0 || lastXError != 0)
        {
            if (context != 0) glXDestroyContext(display, context);
            return $"no display: DISPLAY={name} cannot make an OpenGL 3.3 core context" + (lastXError != 0 ? $" (X error {lastXError})" : "");
        }
        try
        {
            return canTry ? TryCurrent(display, name, config, context) : null;
        }
        finally
        {
            glXDestroyContext(display, context);
            XSync(display, 0);
        }
    }

    private static string? TryCurrent(nint display, string name, nint config, nint context)
    {
        var size = stackalloc int[] { GlxPbufferWidth, 1, GlxPbufferHeight, 1, 0 };
        lastXError = 0;
        var surface = glXCreatePbuffer(display, config, size);
        XSync(display, 0);
        if (surface == 0 || lastXError != 0) return null; // nothing to try it on; the context itself was made
        try
        {
            if (glXMakeContextCurrent(display, surface, surface, context) == 0 || lastXError != 0)
                return $"no display: the OpenGL 3.3 context of DISPLAY={name} cannot be made current";
            var version = glGetString(GlVersion);
            glXMakeContextCurrent(display, 0, 0, 0);
            return version == 0 ? $"no display: the OpenGL 3.3 context of DISPLAY={name} does not answer (no GL_VERSION)" : null;
        }
        finally
        {
            glXDestroyPbuffer(display, surface);
        }
    }

    private static nint ChooseConfig(nint display, int screen, int drawables)
    {
        var attributes = stackalloc int[]
        {
            GlxDrawableType, drawables, GlxRenderType, GlxRgbaBit, GlxDoublebuffer, 1, 0,
        };
        int count;
        var configs = glXChooseFBConfig(display, screen, attributes, &count);
        if (configs == null) return 0;
        var first = count > 0 ? configs[0] : 0;
        X11Display.XFree((nint)configs);
        return first;
    }

    private static nint GetProc(string name)
    {
        var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* p = bytes) return glXGetProcAddressARB(p);
    }

    private static bool HasExtension(string extensions, string name) => extensions.Split(' ').Contains(name);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnXError(nint display, XErrorEvent* e)
    {
        lastXError = e->errorCode;
        return 0;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XErrorEvent
    {
        public int type;
        public nint display;
        public nuint resourceId;
        public nuint serial;
        public byte errorCode;
        public byte requestCode;
        public byte minorCode;
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XSetErrorHandler(nint handler);

    [LibraryImport("libX11.so.6")]
    private static partial int XSync(nint display, int discard);

    [LibraryImport("libX11.so.6")]
    private static partial int XDefaultScreen(nint display);

    [LibraryImport(LibGL)]
    private static partial int glXQueryExtension(nint display, int* errorBase, int* eventBase);

    [LibraryImport(LibGL)]
    private static partial int glXQueryVersion(nint display, int* major, int* minor);

    [LibraryImport(LibGL)]
    private static partial nint* glXChooseFBConfig(nint display, int screen, int* attributes, int* count);

    [LibraryImport(LibGL)]
    private static partial nint glXQueryExtensionsString(nint display, int screen);

    [LibraryImport(LibGL)]
    private static partial nint glXGetProcAddressARB(byte* name);

    [LibraryImport(LibGL)]
    private static partial nint glXCreatePbuffer(nint display, nint config, int* attributes);

    [LibraryImport(LibGL)]
    private static partial void glXDestroyPbuffer(nint display, nint pbuffer);

    [LibraryImport(LibGL)]
    private static partial int glXMakeContextCurrent(nint display, nint draw, nint read, nint context);

    [LibraryImport(LibGL)]
    private static partial void glXDestroyContext(nint display, nint context);

    [LibraryImport(LibGL)]
    private static partial nint glGetString(int name);
}
