using System.Diagnostics;
using System.Globalization;
using Keyfall.Song;

namespace Keyfall.Bench.Song;

/// <summary>
/// Console modes for bench/midi-compare/run.sh:
///   --write-corpus DIR             writes the benchmark corpus into DIR
///   --convert-corpus DIR [REPEAT] [own]  converts every .mid file of DIR REPEAT times (default 20) and prints the
///                                  figures; with "own" through the own-song conversion (tolerant reading, melody tiles)
/// </summary>
internal static class CorpusConversion
{
    public static bool TryRun(string[] args, out int exitCode)
    {
        exitCode = 0;
        if (args.Length >= 2 && args[0] == "--write-corpus")
        {
            SongBenchCorpus.WriteTo(args[1]);
            return true;
        }
        if (args.Length >= 2 && args[0] == "--convert-corpus")
        {
            var repeat = args.Length >= 3 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 20;
            exitCode = Convert(args[1], repeat, own: args.Length >= 4 && args[3] == "own");
            return true;
        }
        return false;
    }

    private static int Convert(string folder, int repeat, bool own)
    {
        var files = Directory.GetFiles(folder, "*.mid").Order(StringComparer.Ordinal).Select(File.ReadAllBytes).ToList();
        if (files.Count == 0)
        {
            Console.Error.WriteLine($"no .mid files in {folder}");
            return 1;
        }
        // Warm up the JIT, then time whole passes over the corpus.
        ConvertAll(files, own);
        ConvertAll(files, own);
        var bytes = files.Sum(f => (long)f.Length);
        var clock = Stopwatch.StartNew();
        long notes = 0;
        for (var i = 0; i < repeat; i++) notes += ConvertAll(files, own);
        var seconds = clock.Elapsed.TotalSeconds;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"keyfall{(own ? " own songs" : "")}: {files.Count} files, {bytes} bytes, {notes / repeat} notes per pass, {repeat} passes in {seconds:F3} s: {bytes * repeat / seconds / 1e6:F1} MB/s, {notes / seconds:F0} notes/s"));
        return 0;
    }

    private static long ConvertAll(List<byte[]> files, bool own)
    {
        long notes = 0;
        foreach (var bytes in files)
        {
            if (own)
            {
                notes += OwnSongConverter.Convert(bytes, "bench", 0.05f, TileSource.Auto).Chart.playTrack.notes.Count;
                continue;
            }
            var chart = new SongTileData("bench", "", "bench", 0f, 1f);
            var logs = "";
            try
            {
                Utils.MidiToSongTileDataAuto(bytes, chart, 0.05f, ref logs);
            }
            catch (MidiConversionException e)
            {
                Console.Error.WriteLine($"skipped a file: {e.Message}");
            }
            notes += chart.playTrack.notes.Count;
        }
        return notes;
    }
}
