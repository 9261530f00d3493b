using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Keyfall.Engine.Logging;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Keyfall.Raylib;

/// <summary>
/// raylib's log lines, through a callback of ours. While the window opens, it listens for the platform failing:
/// raylib 5.5 logs that and then carries on into OpenGL calls that were never loaded, so the process would die
/// there. Instead the last GLFW error goes out as the "no display" line and the process ends with 2 before raylib
/// gets that far. Afterwards raylib's errors go to the game's log (raylib printed them on standard output).
/// raylib has one log callback per process, hence the statics.
/// </summary>
internal static unsafe class RaylibLog
{
    public const int NoDisplayExitCode = 2;

    private static readonly string[] PlatformFailures =
    [
        "Failed to initialize GLFW",
        "Failed to initialize Window",
        "Failed to determine Monitor",
        "Failed to initialize graphics device",
        "Failed to initialize graphic device",
        "Cannot load OpenGL extensions",
    ];

    private static Logger? logger;
    private static string? openingOn;
    private static string? lastGlfwError;
    private static bool installed;

    /// <summary>From now on raylib's log lines come here; warnings are listened to until <see cref="Opened"/>.</summary>
    public static void Opening(Logger log, string? display)
    {
        logger = log;
        openingOn = display ?? "";
        lastGlfwError = null;
        if (!installed)
        {
            installed = true;
            Rl.SetTraceLogCallback(&OnLog);
        }
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
    }

    /// <summary>The window is up: only raylib's errors are wanted now.</summary>
    public static void Opened()
    {
        openingOn = null;
        Rl.SetTraceLogLevel(TraceLogLevel.Error);
    }

    /// <summary>The "no display" line for a failure seen while opening, or null when the line is no such failure.</summary>
    internal static string? FailureLine(string message, bool fatal, string display, string? glfwError)
    {
        if (!fatal && !PlatformFailures.Any(f => message.Contains(f, StringComparison.Ordinal))) return null;
        var cause = glfwError ?? message;
        var where = display.Length > 0 ? $"DISPLAY={display}" : "this desktop";
        return $"no display: could not open a window on {where} ({cause})";
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnLog(int level, sbyte* text, sbyte* args)
    {
        var message = Logging.GetLogMessage((nint)text, (nint)args);
        var fatal = level >= (int)TraceLogLevel.Fatal;
        if (openingOn is { } display)
        {
            const string glfw = "GLFW: Error: ";
            if (message.StartsWith(glfw, StringComparison.Ordinal))
            {
                var description = message.IndexOf("Description: ", StringComparison.Ordinal);
                lastGlfwError = description >= 0 ? message[(description + "Description: ".Length)..] : message[glfw.Length..];
            }
            if (FailureLine(message, fatal, display, lastGlfwError) is { } line)
            {
                logger?.Info("window: " + message);
                Console.Error.WriteLine(line);
                Console.Error.Flush();
                Environment.Exit(NoDisplayExitCode);
            }
            logger?.Debug("raylib: " + message);
            return;
        }
        if (level >= (int)TraceLogLevel.Error) logger?.Warning("raylib: " + message);
        if (fatal)
        {
            // raylib ends the process on a fatal error itself, but not when a callback takes its lines.
            Console.Error.Flush();
            Environment.Exit(1);
        }
    }
}
