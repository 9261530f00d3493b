using System.Globalization;
using Keyfall.Engine.Audio;
using Keyfall.Tests.Song;
using Keyfall.Tests.Window;

namespace Keyfall.Tests.Audio;

/// <summary>
/// One run of the built game in its own process (headless, automatic perfect play, fixed seed) recorded with
/// --audio-out and measured with the loudness meter: what a player hears, through the real mixer, piano samples
/// and FluidSynth. Each run has its own data folder, deleted afterwards.
/// </summary>
internal sealed record MeasuredRun(LoudnessMeter Meter, string Stderr)
{
    public double Lufs => Meter.IntegratedLufs;

    public static MeasuredRun Play(string song, int instrument, double? seconds = null, string? assets = null)
    {
        var folder = Directory.CreateTempSubdirectory("keyfall-loudness-").FullName;
        try
        {
            var wav = Path.Combine(folder, "run.wav");
            var args = new List<string>
            {
                "--data-dir", Path.Combine(folder, "data"), "play", song, "--headless", "--autoplay", "perfect", "--seed", "1",
                "--instrument", instrument.ToString(CultureInfo.InvariantCulture), "--audio-out", wav,
            };
            if (seconds is { } s) args.AddRange(["--seconds", s.ToString(CultureInfo.InvariantCulture)]);
            var env = new Dictionary<string, string?> { ["KEYFALL_ASSETS"] = assets ?? SongTestFiles.AssetsFolder, ["DOTNET_TieredPGO"] = "0" };
            var result = KeyfallProcess.Run(args, env, timeoutSeconds: 300);
            Assert.True(result.ExitCode == 0, $"keyfall play {song} exited {result.ExitCode}: {result.Stderr}");
            var meter = new LoudnessMeter();
            meter.Add(AudioDecoder.DecodeFile(wav, "run").Samples);
            return new MeasuredRun(meter, result.Stderr);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Several runs at once, in the order asked.</summary>
    public static MeasuredRun[] PlayAll(IReadOnlyList<Func<MeasuredRun>> runs)
    {
        var results = new MeasuredRun[runs.Count];
        Parallel.For(0, runs.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 2, 1, 6) },
            i => results[i] = runs[i]());
        return results;
    }
}
