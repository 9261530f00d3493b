using BenchmarkDotNet.Running;

namespace Keyfall.Bench;

public static class Program
{
    public static void Main(string[] args)
    {
        if (Song.CorpusConversion.TryRun(args, out var exitCode) || Input.MidiLatency.TryRun(args, out exitCode) || Input.MidiFlood.TryRun(args, out exitCode))
        {
            Environment.Exit(exitCode);
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
