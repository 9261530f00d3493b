using System.Globalization;
using Keyfall.Engine.Audio;
using Keyfall.Tests.Song;
using Keyfall.Tests.Window;

namespace Keyfall.Tests.Audio;

/// <summary>
/// One run of the built game in its own process (headless, automatic perfect play, fixed seed) recorded with
/// --audio-out and measured with the loudness meter: what a player hears, through the real mixer, piano samples
/// and FluidSynth. Each run has its own data folder, deleted afterwards. The first <see cref="OpeningSeconds"/> of
/// the recording are kept, to tell two runs apart.
/// </summary>
internal sealed record MeasuredRun(LoudnessMeter Meter, float[] Opening)
{
    public const int OpeningSeconds = 20;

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
            var samples = AudioDecoder.DecodeFile(wav, "run").Samples;
            var meter = new LoudnessMeter();
            meter.Add(samples);
            return new MeasuredRun(meter, samples[..Math.Min(samples.Length, OpeningSeconds * AudioClip.SampleRate * 2)]);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>The energy of the difference between two openings over the energy of this one: 0 for the same
    /// sound, about 2 for two unrelated ones of the same loudness.</summary>
    public double DifferenceFrom(MeasuredRun other)
    {
        double difference = 0, own = 0;
        for (var i = 0; i < Math.Min(Opening.Length, other.Opening.Length); i++)
        {
            var d = (double)Opening[i] - other.Opening[i];
            difference += d * d;
            own += (double)Opening[i] * Opening[i];
        }
        return own > 0 ? difference / own : 0;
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
