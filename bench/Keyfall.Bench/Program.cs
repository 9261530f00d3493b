using BenchmarkDotNet.Running;

namespace Keyfall.Bench;

public static class Program
{
    /// <summary>Every benchmark process runs optimised code from the first call: without this a job times the
    /// early tiers (and the profiling instrumentation of dynamic PGO) for the first seconds, and frame figures come
    /// out 3 to 6 times slower than what a long game session runs. The precompiled (ReadyToRun) images are set
    /// aside too: with tiering off their code would run for good instead of being compiled again, so the game's
    /// own assembly would be timed as precompiled code and the engine as optimised JIT code.</summary>
    public static readonly string[] Tiering = ["DOTNET_TieredCompilation:0", "DOTNET_ReadyToRun:0"];

    public static void Main(string[] args)
    {
        if (Song.CorpusConversion.TryRun(args, out var exitCode) || Input.MidiLatency.TryRun(args, out exitCode) || Input.MidiFlood.TryRun(args, out exitCode)
            || Window.SongEntry.TryRun(args, out exitCode))
        {
            Environment.Exit(exitCode);
        }
        // A caller's own --envVars (to compare tiering settings) replaces the fixed one.
        if (!args.Contains("--envVars")) args = [.. args, "--envVars", .. Tiering];
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
