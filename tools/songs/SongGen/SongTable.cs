using System.Globalization;
using System.Text;
using Keyfall.Gameplay;
using Keyfall.Song;

namespace SongGen;

/// <summary>
/// The song table of tools/songs/songs-table.md: every song of the English catalogue with the figures of its
/// built-in chart, loaded and measured the way a run lays it out.
/// </summary>
public static class SongTable
{
    public const string FileName = "songs-table.md";

    public static string Write(string assetsDir)
    {
        // Text resources as the game finds them: charts are "songs/<storeID>.json", the catalogue has no extension.
        string? Read(string path) =>
            new[] { ".json", "" }.Select(ext => Path.Combine(assetsDir, path + ext)).Where(File.Exists).Select(File.ReadAllText).FirstOrDefault();

        // A data folder that holds no song files, so only the built-in charts are read.
        var loader = new SongLoader(Read, Path.Combine(assetsDir, "songs", "no-song-files"));
        SongCatalog catalog = SongCatalog.Load(Read, SongCatalog.FallbackLanguage);
        var inv = CultureInfo.InvariantCulture;
        var text = new StringBuilder();
        text.Append("<!-- Written by tools/songs/make-charts.sh from assets/songs and assets/songlist-English; do not edit. -->\n\n");
        text.Append("| ID | storeID | level | unlock | beat | first pass s | tiles | densest 10 s tiles/s | overall tiles/s | long tiles |\n");
        text.Append("|---|---|---|---|---|---|---|---|---|---|\n");
        foreach (SongData song in catalog.SongList)
        {
            ChartFigures f = ChartFigures.Of(loader.LoadSong(song.storeID))
                ?? throw new InvalidDataException($"{song.storeID}: the chart has no tiles");
            text.Append(inv, $"| {song.id} | {song.storeID} | {song.level} | {Unlock(song)} | {(song.beat > 0 ? "yes" : "")} | ");
            text.Append(inv, $"{f.FirstPassSeconds:0.0} | {f.Tiles} | {f.DensestTilesPerSecond:0.00} | {f.TilesPerSecond:0.00} | {f.LongShare * 100:0} % |\n");
        }

        return text.ToString();
    }

    private static string Unlock(SongData song) => song switch
    {
        { price: > 0 } => $"{song.price} coins",
        { price: < 0 } => "advert",
        { ruby: > 0 } => $"{song.ruby} diamonds",
        _ => "free",
    };
}
