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
        var dir = AppContext.BaseDirectory;
        var apphost = Path.Combine(dir, "keyfall");
        var info = File.Exists(apphost) ? new ProcessStartInfo(apphost) : new ProcessStartInfo("dotnet") { ArgumentList = { Path.Combine(dir, "keyfall.dll") } };
        foreach (var a in args) info.ArgumentList.Add(a);
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        info.WorkingDirectory = workingDirectory ?? Path.GetTempPath();
        info.Environment["KEYFALL_ASSETS"] = SongTestFiles.AssetsFolder;
        foreach (var (k, v) in env)
        {
            if (v == null) info.Environment.Remove(k);
            else info.Environment[k] = v;
        }
        using var p = Process.Start(info)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"keyfall {string.Join(' ', args)} did not finish in {timeoutSeconds} s; stderr: {stderr.Result}");
        }
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }
}
