using System.Diagnostics;
using Keyfall.Tests.Song;

namespace Keyfall.Tests.Window;

/// <summary>Runs the built game as its own process (a window needs its own main thread) and collects the result.</summary>
internal static class KeyfallProcess
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    public static Result Run(IEnumerable<string> args, IDictionary<string, string?> env, int timeoutSeconds = 60,
        string? workingDirectory = null)
    {
        using var p = Process.Start(StartInfo(args, env, workingDirectory: workingDirectory))!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"keyfall {string.Join(' ', args)} did not finish in {timeoutSeconds} s; stderr: {stderr.Result}");
        }
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// How the game is started, output redirected; <paramref name="wrapper"/> is a command the game runs under
    /// (setpriv, unshare), whose last word is followed by the game's path and arguments.
    /// </summary>
    public static ProcessStartInfo StartInfo(IEnumerable<string> args, IDictionary<string, string?> env, IReadOnlyList<string>? wrapper = null,
        string? workingDirectory = null)
    {
        var dir = AppContext.BaseDirectory;
        var apphost = Path.Combine(dir, "keyfall");
        List<string> command = File.Exists(apphost) ? [apphost] : ["dotnet", Path.Combine(dir, "keyfall.dll")];
        if (wrapper is { Count: > 0 }) command = [.. wrapper, .. command];
        var info = new ProcessStartInfo(command[0]);
        foreach (var a in command.Skip(1).Concat(args)) info.ArgumentList.Add(a);
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        info.WorkingDirectory = workingDirectory ?? Path.GetTempPath();
        info.Environment["KEYFALL_ASSETS"] = SongTestFiles.AssetsFolder;
        foreach (var (k, v) in env)
        {
            if (v == null) info.Environment.Remove(k);
            else info.Environment[k] = v;
        }
        return info;
    }
}
