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

    public static WriteFailure From(string path, Exception e) => new(path, FileInTheWay(path, e) ?? ReasonOf(e));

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

    /// <summary>
    /// .NET says "could not find a part of the path", "file exists" or "not a directory" when a file stands where
    /// a folder of the path should be; this names that file.
    /// </summary>
    private static string? FileInTheWay(string path, Exception e)
    {
        const int AlreadyExists = unchecked((int)0x800700B7), FileExists = 17, NotAFolder = 20;
        if (e is not DirectoryNotFoundException && e.HResult is not (AlreadyExists or FileExists or NotAFolder)) return null;
        for (var at = System.IO.Path.GetFullPath(path); !string.IsNullOrEmpty(at); at = System.IO.Path.GetDirectoryName(at))
        {
            if (Directory.Exists(at)) return null;
            if (File.Exists(at)) return at == System.IO.Path.GetFullPath(path) ? "a file, not a folder" : $"{at} is a file, not a folder";
        }
        return null;
    }

    private static string LowerFirst(string text) =>
        text.Length > 1 && char.IsUpper(text[0]) && !char.IsUpper(text[1]) ? char.ToLowerInvariant(text[0]) + text[1..] : text;
}
