using BenchmarkDotNet.Attributes;
using Keyfall.Song;
using Keyfall.Song.Midi;
using NAudio.Midi;

namespace Keyfall.Bench.Song;

/// <summary>
/// Converting the whole corpus once (fixtures, the game's songs, four generated files of 12,000 to 24,000 notes).
/// TolerantReadOnly is the mending reading of the same well-formed bytes (it must cost at most 1.5x ReadOnly);
/// OwnSongConversion what the player's own files go through. NAudioStrictRead is the MIDI library's own strict
/// reader on the same bytes, for scale.
/// </summary>
[MemoryDiagnoser]
public class SongConversionBenchmark
{
    private List<(string Name, byte[] Bytes)> corpus = null!;

    [GlobalSetup]
    public void Setup() => corpus = SongBenchCorpus.Load();

    [Benchmark]
    public int ReadOnly()
    {
        var events = 0;
        foreach (var (_, bytes) in corpus)
            foreach (var track in MidiFileReader.Read(bytes).Tracks) events += track.Count;
        return events;
    }

    [Benchmark]
    public int TolerantReadOnly()
    {
        var events = 0;
        foreach (var (_, bytes) in corpus)
            foreach (var track in MidiFileReader.ReadTolerant(bytes, new MidiMends()).Tracks) events += track.Count;
        return events;
    }

    [Benchmark(Baseline = true)]
    public int AutomaticConversion()
    {
        var notes = 0;
        foreach (var (_, bytes) in corpus)
        {
            var chart = new SongTileData("bench", "", "bench", 0f, 1f);
            var logs = "";
            Utils.MidiToSongTileDataAuto(bytes, chart, 0.05f, ref logs);
            notes += chart.playTrack.notes.Count;
        }
        return notes;
    }

    [Benchmark]
    public int OwnSongConversion()
    {
        var notes = 0;
        foreach (var (_, bytes) in corpus)
            notes += OwnSongConverter.Convert(bytes, "bench", 0.05f, TileSource.Auto).Chart.playTrack.notes.Count;
        return notes;
    }

    [Benchmark]
    public int TwoTrackConversionFixFit()
    {
        var notes = 0;
        foreach (var (_, bytes) in corpus)
        {
            var chart = new SongTileData("bench", "", "bench", 0.2f, 1f);
            var logs = "";
            Utils.MidiToSongTileData(bytes, chart, ref logs);
            if (logs.Length > 0) continue;
            Utils.FixSongTileData(chart, fixFull: false, canDual: false);
            if (chart.playTrack.notes.Count > 0) Utils.FitSongTileData(chart);
            notes += chart.playTrack.notes.Count + chart.tileTrack.notes.Count;
        }
        return notes;
    }

    [Benchmark]
    public int NAudioStrictRead()
    {
        var events = 0;
        foreach (var (_, bytes) in corpus)
        {
            var file = new MidiFile(new MemoryStream(bytes), strictChecking: true);
            for (var t = 0; t < file.Tracks; t++) events += file.Events[t].Count;
        }
        return events;
    }
}
