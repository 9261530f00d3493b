using System.Runtime.InteropServices;

namespace Keyfall.Engine.Storage;

/// <summary>
/// A write that did not happen: the file and why, in the system's own words ("permission denied", "no space left
/// on device"), so every such line reads the same: "cannot write PATH: REASON".
/// </summary>
public sealed record WriteFailure(string Path, string Reason)
{
    /// <summary>The exceptions a refused or failing write raises; anything else is a fault of the game.</summary>
    public static bool IsWriteError(Exception e) => e is IOException or UnauthorizedAccessException;

    public static WriteFailure From(string path, Exception e) => new(path, ReasonOf(e));

    /// <summary>The system's reason, lower-case and without the path .NET appends to some messages.</summary>
    public static string ReasonOf(Exception e)
    {
        // On Unix .NET keeps the errno as the HResult of the IOException it raises (inside the access exception for
        // EACCES and EPERM), so the C library can name it.
        var io = e as IOException ?? e.InnerException as IOException;
        if (io is { HResult: > 0 and < 4096 } && Marshal.GetPInvokeErrorMessage(io.HResult) is { Length: > 0 } text
            && !text.StartsWith("Unknown error", StringComparison.Ordinal))
            return LowerFirst(text);
        if (e is UnauthorizedAccessException) return "permission denied";
        var line = e.Message.Split('\n')[0].Trim();
        var cut = line.IndexOf(" : '", StringComparison.Ordinal);
        return LowerFirst(cut > 0 ? line[..cut] : line);
    }

    public override string ToString() => $"cannot write {Path}: {Reason}";

    private static string LowerFirst(string text) =>
        text.Length > 1 && char.IsUpper(text[0]) && !char.IsUpper(text[1]) ? char.ToLowerInvariant(text[0]) + text[1..] : text;
}
