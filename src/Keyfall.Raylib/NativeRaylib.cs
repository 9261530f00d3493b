using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Loader;

namespace Keyfall.Raylib;

/// <summary>
/// Finds raylib's native library in either layout the game is run from: beside the game (its own build, made for
/// this machine's runtime identifier) or under runtimes/&lt;rid&gt;/native (a copy of the game in another project's
/// output, such as the tests'). Only consulted when the normal probing found nothing.
/// </summary>
internal static class NativeRaylib
{
    private const string Library = "raylib";

#pragma warning disable CA2255 // the resolver must be in place before this assembly's first call into raylib
    [ModuleInitializer]
    internal static void Register() => AssemblyLoadContext.Default.ResolvingUnmanagedDll += Resolve;
#pragma warning restore CA2255

    private static IntPtr Resolve(Assembly assembly, string name)
    {
        if (name != Library) return IntPtr.Zero;
        var folder = Path.Combine(AppContext.BaseDirectory, "runtimes", RuntimeInformation.RuntimeIdentifier, "native");
        foreach (var file in (string[])["lib" + Library + ".so", "lib" + Library + ".dylib", Library + ".dll"])
            if (NativeLibrary.TryLoad(Path.Combine(folder, file), out var handle)) return handle;
        return IntPtr.Zero;
    }
}
