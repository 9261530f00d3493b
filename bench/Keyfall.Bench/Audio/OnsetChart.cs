using Keyfall.Cli;
using Keyfall.Audio;
using Keyfall.Bench.Song;
using Keyfall.Engine.Audio;
using Keyfall.Engine.Core;
using Keyfall.Engine.Storage;
using Keyfall.Song;

namespace Keyfall.Bench.Audio;

/// <summary>
/// Plays a chart headless the way a play run does, records the mix to a WAV file and finds each note's onset in
/// it. Each note has a known time that falls somewhere inside a frame; in the frame whose time first reaches it,
/// the note is started with that time, as a playback tile that crossed the line between two frames would be.
/// Notes are 3.2 s apart so that each piano sample has ended (and the synthesizer's reverb has died away) before
/// the next one: an onset is then the first sample that rises above the silence.
/// </summary>
internal static class OnsetChart
{
    public const int NoteCount = 30;
    private const double Spacing = 3.2;

    public sealed record Result(string Instrument, int Notes, double LatencyMs, double MeanErrorMs, double MaxErrorMs,
        double FrameBoundMeanMs, double FrameBoundMaxMs);

    private static readonly Dictionary<string, Result> Cache = new();

    public static Result Measured(string instrument)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(instrument, out var r)) Cache[instrument] = r = Run(instrument);
            return r;
        }
    }

    /// <summary>Note times: whole seconds plus a fraction of a frame that differs for each note.</summary>
    public static List<Note> Chart()
    {
        var random = new Random(20261223);
        var keys = new[] { 60, 64, 67, 72, 55, 69 };
        return Enumerable.Range(0, NoteCount)
            .Select(i => new Note("n", 0, (float)(1.0 + i * Spacing + random.NextDouble() / 60), keys[i % keys.Length], 0.3f, 110))
            .ToList();
    }

    public static Result Run(string instrument)
    {
        var data = DataFolder.CreateTemporary();
        var wav = data.PathFor("onsets.wav");
        var notes = Chart();
        var frameBound = new List<double>();
        using (var host = new EngineHost(new EngineOptions { DataFolder = data, AssetsPath = Path.Combine(SongBenchCorpus.RepoRoot, "assets") }))
        {
            GameServices.Register(host);
            AudioSystem.For(host).RecordTo(wav);
            var player = SongPlayer.Instance!;
            player.ProfileInstrument = () => instrument == "piano" ? 0 : 1;
            player.Init();
            var next = 0;
            while (next < notes.Count || host.Clock.Time < notes[^1].time + 2)
            {
                host.Step();
                while (next < notes.Count && notes[next].time <= host.Clock.Time)
                {
                    player.PlayNote(notes[next], notes[next].time);
                    frameBound.Add(host.Clock.Time - notes[next].time);
                    next++;
                }
            }
        }
        var samples = ReadFloatWav(wav);
        Directory.Delete(data.Root, recursive: true);
        var lead = StreamClock.LockstepLead;
        var errors = new List<double>();
        var threshold = instrument == "piano" ? 1e-6f : 1e-4f;
        foreach (var note in notes)
        {
            var expected = (long)Math.Round(note.time * AudioClip.SampleRate) + lead;
            var heard = FirstAbove(samples, expected - 2400, threshold);
            errors.Add((heard - expected) * 1000.0 / AudioClip.SampleRate);
        }
        return new Result(instrument, notes.Count, lead * 1000.0 / AudioClip.SampleRate, errors.Average(Math.Abs), errors.Max(Math.Abs),
            frameBound.Average() * 1000, frameBound.Max() * 1000);
    }

    private static long FirstAbove(float[] s, long from, float threshold)
    {
        for (var i = Math.Max(0, from); i < s.Length / 2; i++)
            if (Math.Abs(s[i * 2]) > threshold || Math.Abs(s[i * 2 + 1]) > threshold) return i;
        return -1;
    }

    private static float[] ReadFloatWav(string path)
    {
        var bytes = File.ReadAllBytes(path);
        var samples = new float[(bytes.Length - 44) / 4];
        Buffer.BlockCopy(bytes, 44, samples, 0, samples.Length * 4);
        return samples;
    }
}
