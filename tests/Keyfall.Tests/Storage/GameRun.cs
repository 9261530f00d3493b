using System.Diagnostics;
using Keyfall.Tests.Window;

namespace Keyfall.Tests.Storage;

/// <summary>One run of the built game as a process of its own: started at once, waited for with a limit, or killed.</summary>
internal sealed class GameRun : IDisposable
{
    private readonly Process process;
    private readonly Task<string> stdout;
    private readonly Task<string> stderr;

    private GameRun(Process process)
    {
        this.process = process;
        stdout = process.StandardOutput.ReadToEndAsync();
        stderr = process.StandardError.ReadToEndAsync();
    }

    public int Id => process.Id;

    public bool HasExited => process.HasExited;

    public static GameRun Start(IEnumerable<string> args, IReadOnlyList<string>? wrapper = null, IDictionary<string, string?>? env = null) =>
        new(Process.Start(KeyfallProcess.StartInfo(args, env ?? new Dictionary<string, string?>(), wrapper))!);

    /// <summary>Runs one to its end.</summary>
    public static KeyfallProcess.Result Run(IEnumerable<string> args, IReadOnlyList<string>? wrapper = null, IDictionary<string, string?>? env = null)
    {
        using var run = Start(args, wrapper, env);
        return run.Wait();
    }

    public KeyfallProcess.Result Wait(int timeoutSeconds = 120)
    {
        if (!process.WaitForExit(timeoutSeconds * 1000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"keyfall did not finish in {timeoutSeconds} s; stderr: {stderr.Result}");
        }
        return new KeyfallProcess.Result(process.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>SIGKILL: the process gets no chance to save or let go of anything itself.</summary>
    public void Kill()
    {
        process.Kill();
        process.WaitForExit();
    }

    public void Dispose()
    {
        if (!process.HasExited) Kill();
        process.Dispose();
    }
}
