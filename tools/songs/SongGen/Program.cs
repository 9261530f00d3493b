using System.Globalization;
using System.Text;

namespace SongGen;

/// <summary>
/// SongGen SONGS_DIR ASSETS_DIR: parses SONGS_DIR/scores/*.txt and SONGS_DIR/catalogue.csv, writes
/// ASSETS_DIR/midi/&lt;storeID&gt;.mid and ASSETS_DIR/songlist-English, reads every file back and prints a table.
/// Exits with 1 when a score, the catalogue or a written file breaks a rule.
/// SongGen --table SONGS_DIR ASSETS_DIR: writes SONGS_DIR/songs-table.md from the built-in charts.
/// </summary>
public static class Program
{
    public const string SongListName = "songlist-English";

    public static int Main(string[] args)
    {
        if (args is ["--table", string songs, string assets])
        {
            string table = Path.Combine(songs, SongTable.FileName);
            File.WriteAllText(table, SongTable.Write(assets), new UTF8Encoding(false));
            Console.WriteLine(table);
            return 0;
        }

        if (args.Length != 2)
        {
            Console.Error.WriteLine("usage: SongGen SONGS_DIR ASSETS_DIR | SongGen --table SONGS_DIR ASSETS_DIR");
            return 2;
        }

        return Run(args[0], args[1], Console.Out, Console.Error);
    }

    /// <summary>Makes the assets from the scores; 0 when everything was written and read back cleanly, else 1 with
    /// the problems on <paramref name="error"/>.</summary>
    public static int Run(string songsDir, string assetsDir, TextWriter output, TextWriter error)
    {
        try
        {
            return Generate(songsDir, assetsDir, output, error);
        }
        catch (ScoreFormatException e)
        {
            error.WriteLine(e.Message);
            return 1;
        }
    }

    private static int Generate(string songsDir, string assetsDir, TextWriter output, TextWriter error)
    {
        List<CatalogueEntry> catalogue = Catalogue.Read(Path.Combine(songsDir, "catalogue.csv"));
        string scoresDir = Path.Combine(songsDir, "scores");
        var scoreFiles = Directory.GetFiles(scoresDir, "*.txt")
            .ToDictionary(f => Path.GetFileNameWithoutExtension(f), f => f, StringComparer.Ordinal);

        var problems = new List<string>();
        problems.AddRange(catalogue.Where(e => !scoreFiles.ContainsKey(e.StoreId)).Select(e => $"{e.StoreId}: listed but has no score"));
        problems.AddRange(scoreFiles.Keys.Where(id => catalogue.All(e => e.StoreId != id)).Order(StringComparer.Ordinal)
            .Select(id => $"{id}: has a score but is not in catalogue.csv"));

        var scores = new Dictionary<string, Score>(StringComparer.Ordinal);
        foreach (CatalogueEntry entry in catalogue.Where(e => scoreFiles.ContainsKey(e.StoreId)))
        {
            string file = scoreFiles[entry.StoreId];
            Score score = ScoreParser.Parse(File.ReadAllText(file), Path.GetFileName(file));
            problems.AddRange(SongRules.Check(score));
            scores[entry.StoreId] = score;
        }

        if (problems.Count > 0)
        {
            problems.ForEach(error.WriteLine);
            return 1;
        }

        string midiDir = Path.Combine(assetsDir, "midi");
        Directory.CreateDirectory(midiDir);
        foreach (string stale in Directory.GetFiles(midiDir, "*.mid").Where(f => !scores.ContainsKey(Path.GetFileNameWithoutExtension(f))))
        {
            File.Delete(stale);
            output.WriteLine($"removed {stale}, which no score makes any more");
        }

        var reports = new List<MidiReport>();
        foreach (CatalogueEntry entry in catalogue)
        {
            string path = Path.Combine(midiDir, entry.StoreId + ".mid");
            File.WriteAllBytes(path, MidiFileWriter.Write(scores[entry.StoreId]));
            reports.Add(MidiChecker.Check(path, entry.StoreId));
        }

        File.WriteAllText(Path.Combine(assetsDir, SongListName), Catalogue.WriteTable(catalogue, scores), new UTF8Encoding(false));

        output.Write(FormatTable(catalogue, reports));
        foreach (MidiReport r in reports)
        {
            problems.AddRange(r.Problems.Select(p => $"{r.StoreId}.mid: {p}"));
        }

        problems.ForEach(error.WriteLine);
        output.WriteLine(problems.Count == 0 ? $"{reports.Count} songs written and read back without problems" : $"{problems.Count} problems");
        return problems.Count == 0 ? 0 : 1;
    }

    private static string FormatTable(List<CatalogueEntry> catalogue, List<MidiReport> reports)
    {
        var inv = CultureInfo.InvariantCulture;
        var text = new StringBuilder("| storeID | level | duration s | tempo | melody notes | track 0 notes | notes/s | shortest step s | shortest step ticks |\n");
        text.Append("|---|---|---|---|---|---|---|---|---|\n");
        foreach ((CatalogueEntry e, MidiReport r) in catalogue.Zip(reports))
        {
            text.Append(inv, $"| {r.StoreId} | {e.Level} | {r.DurationSeconds:0.0} | {r.Tempo:0} | {r.MelodyNotes} | {r.Track0Notes} | {r.MelodyNotes / r.DurationSeconds:0.00} | {r.ShortestStepSeconds:0.000} | {r.ShortestStepTicks} |\n");
        }

        return text.ToString();
    }
}
