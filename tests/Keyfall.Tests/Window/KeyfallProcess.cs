using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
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

    /// <summary>Starts the game and leaves it running; disposing kills it if it is still there.</summary>
    public static Running Start(IEnumerable<string> args, IDictionary<string, string?> env) => new(Process.Start(StartInfo(args, env))!);

    /// <summary>A fresh data folder, so a run never touches the player's own.</summary>
    public static string TempDataDir() => Directory.CreateTempSubdirectory("keyfall-window-test-").FullName;

    /// <summary>The game running in the background: its output collected as it comes, signals sent to it.</summary>
    public sealed class Running : IDisposable
    {
        private readonly Process process;
        private readonly StringBuilder stdout = new();
        private readonly StringBuilder stderr = new();

        internal Running(Process process)
        {
            this.process = process;
            process.OutputDataReceived += (_, e) => { lock (stdout) if (e.Data != null) stdout.AppendLine(e.Data); };
            process.ErrorDataReceived += (_, e) => { lock (stderr) if (e.Data != null) stderr.AppendLine(e.Data); };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        public int Id => process.Id;

        public bool HasExited => process.HasExited;

        public string Stderr
        {
            get { lock (stderr) return stderr.ToString(); }
        }

        public string Stdout
        {
            get { lock (stdout) return stdout.ToString(); }
        }

        /// <summary>Thread names of the process now (Linux), empty once it has gone.</summary>
        public IReadOnlyList<string> ThreadNames()
        {
            try
            {
                return Directory.GetDirectories($"/proc/{Id}/task").Select(t =>
                {
                    try { return File.ReadAllText(Path.Combine(t, "comm")).Trim(); }
                    catch (IOException) { return ""; }
                }).ToList();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return [];
            }
        }

        /// <summary>Sends a signal by number (15 SIGTERM, 2 SIGINT, 1 SIGHUP).</summary>
        public void Signal(int number) => SendSignal(Id, number);

        /// <summary>Waits for the exit; the exit code, or null when it is still running after <paramref name="timeout"/>.</summary>
        public int? WaitForExit(TimeSpan timeout)
        {
            if (!process.WaitForExit(timeout)) return null;
            process.WaitForExit(); // the output readers have finished
            return process.ExitCode;
        }

        public void Dispose()
        {
            try
            {
                if (!process.HasExited) process.Kill(entireProcessTree: true);
                process.WaitForExit(5000);
            }
            catch (InvalidOperationException)
            {
                // Already gone.
            }
            process.Dispose();
        }
    }

    /// <summary>kill(2): a signal by number to a process.</summary>
    public static void SendSignal(int pid, int number)
    {
        if (Kill(pid, number) != 0) throw new InvalidOperationException($"kill({pid}, {number}) failed: {Marshal.GetLastPInvokeError()}");
    }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);
}
