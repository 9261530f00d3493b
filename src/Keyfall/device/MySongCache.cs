using System.Globalization;
using System.Text;
using System.Text.Json;
using Keyfall.Engine.Storage;
using Keyfall.Song;

namespace Keyfall.Device;

/// <summary>
/// Converted charts of the player's own MIDI files, in a sub-folder of the data folder. Each file has a ".source"
/// record named by the decimal text of a 32-bit hash of its path, with the path, size and modification time it
/// was made from, the player's choice of tile source, and what the conversion told (<see cref="MySongSummary"/>);
/// the chart itself stands beside it under the bare number once the file has been played (the list only needs
/// the record), in the compact form (<see cref="CompactChart"/>), so a cache is a few times its MIDI file at
/// most; one in chart text, as earlier versions wrote them, is still read. A record or chart that does not match the file (changed since, a different path with the same
/// hash, another choice of tiles, a write cut short) is not used, nor a chart outside <see cref="ChartLimits"/>;
/// the player's choice of tiles is kept whatever became of the file. Names are digits only, so a path never
/// decides where anything is written. Safe to use from any thread: a record and its chart are written and read
/// as a pair, each file replaced atomically.
/// </summary>
public sealed class MySongCache
{
    public const string FolderName = "mysongs";
    public const string SourceSuffix = ".source";

    /// <summary>A source record is a path, a few numbers and the file's parts; a cached chart is at most what the
    /// limits allow (chart text, as earlier versions wrote it, takes about 100 bytes a note).</summary>
    private const int MaxSourceBytes = 256 * 1024;
    private const int MaxChartBytes = 128 * 1024 * 1024;

    private static readonly JsonSerializerOptions SourceJson = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    private readonly DataWrites writes;
    private readonly object gate = new();

    public MySongCache(DataFolder data)
    {
        Folder = data.SubFolder(FolderName);
        writes = data.Writes;
    }

    public string Folder { get; }

    /// <summary>The cache key of a path: FNV-1a over its UTF-8 bytes, as a signed 32-bit number.</summary>
    public static string KeyFor(string path)
    {
        var hash = 2166136261u;
        foreach (var b in Encoding.UTF8.GetBytes(path))
        {
            hash ^= b;
            hash *= 16777619u;
        }
        return unchecked((int)hash).ToString(CultureInfo.InvariantCulture);
    }

    public string ChartPath(string path) => System.IO.Path.Combine(Folder, KeyFor(path));

    public string SourcePath(string path) => ChartPath(path) + SourceSuffix;

    /// <summary>The player's choice of tiles for a file, as its record keeps it; automatic when there is none.</summary>
    public TileSource StoredChoice(string path)
    {
        lock (gate)
        {
            var source = ReadSource(path);
            return source != null && TileSource.TryParse(source.Tiles ?? "auto", out var choice) ? choice.Value : TileSource.Auto;
        }
    }

    /// <summary>
    /// The cached chart of a file of this size and time made for this choice of tiles; null when there is none, it
    /// was made from something else, or it cannot be read. With <paramref name="size"/> null the chart of the path
    /// is taken as it is, whatever it was made for (the file itself is gone).
    /// </summary>
    public MySongCacheEntry? TryRead(string path, long? size, DateTime modifiedUtc, TileSource tiles)
    {
        lock (gate)
        {
            try
            {
                var source = ReadSource(path);
                if (source == null || !(source.Chart ?? true) || !Matches(source, size, modifiedUtc, tiles)) return null;
                var chartFile = ChartPath(path);
                if (!File.Exists(chartFile)) return null;
                var bytes = RegularFile.ReadRegular(chartFile, MaxChartBytes);
                var chart = CompactChart.IsCompact(bytes) ? CompactChart.Read(bytes) : ChartText.ReadUtf8(bytes);
                return IsUsable(chart) ? new MySongCacheEntry(chart, Summary(source)) : null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ChartTextException or JsonException)
            {
                return null;
            }
        }
    }

    /// <summary>
    /// What the record of a file of this size and time made for this choice says, chart or none; null when there
    /// is no such record or it is from before the record told the difficulty. <paramref name="size"/> null takes
    /// the record as it is.
    /// </summary>
    public MySongSummary? TryReadSummary(string path, long? size, DateTime modifiedUtc, TileSource tiles)
    {
        lock (gate)
        {
            var source = ReadSource(path);
            return source != null && source.Level is >= 1 and <= 5 && Matches(source, size, modifiedUtc, tiles) ? Summary(source) : null;
        }
    }

    /// <summary>
    /// Stores a chart made from the file as it was at <paramref name="size"/> and <paramref name="modifiedUtc"/>;
    /// raises <see cref="IOException"/> (already logged) when the folder refuses it.
    /// </summary>
    public void Write(string path, long size, DateTime modifiedUtc, MySongCacheEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        var chartBytes = CompactChart.Write(entry.Chart);
        var record = Record(path, size, modifiedUtc, entry.About, chart: true);
        lock (gate)
        {
            // The old record goes first: a chart never stands beside a record that does not describe it.
            var sourceFile = SourcePath(path);
            var failure = writes.Write(sourceFile, WriteKind.Cache, () => File.Delete(sourceFile))
                ?? writes.WriteFile(ChartPath(path), chartBytes, WriteKind.Cache)
                ?? writes.WriteFile(sourceFile, record, WriteKind.Cache);
            if (failure != null) throw new IOException(failure.ToString());
        }
    }

    /// <summary>
    /// Stores only what a conversion told about the file (the list's view of it); a chart made before for
    /// something else goes, as it no longer matches the record. A chart of the same file and choice, which a play
    /// may have written meanwhile, stays with its record. Raises <see cref="IOException"/> (already logged) when
    /// the folder refuses it.
    /// </summary>
    public void WriteSummary(string path, long size, DateTime modifiedUtc, MySongSummary about)
    {
        ArgumentNullException.ThrowIfNull(about);
        var record = Record(path, size, modifiedUtc, about, chart: false);
        lock (gate)
        {
            if (ReadSource(path) is { } kept && (kept.Chart ?? true) && kept.Level is >= 1 and <= 5
                && Matches(kept, size, modifiedUtc, about.Tiles) && File.Exists(ChartPath(path)))
                return;
            var sourceFile = SourcePath(path);
            var chartFile = ChartPath(path);
            var failure = writes.Write(sourceFile, WriteKind.Cache, () => File.Delete(sourceFile))
                ?? writes.Write(chartFile, WriteKind.Cache, () => File.Delete(chartFile))
                ?? writes.WriteFile(sourceFile, record, WriteKind.Cache);
            if (failure != null) throw new IOException(failure.ToString());
        }
    }

    private static bool Matches(Source source, long? size, DateTime modifiedUtc, TileSource tiles)
    {
        if (size == null) return true;
        var madeFor = TileSource.TryParse(source.Tiles ?? "auto", out var choice) ? choice.Value : TileSource.Auto;
        return source.Size == size && source.Modified == modifiedUtc.Ticks && madeFor == tiles;
    }

    /// <summary>The record of the path; null when there is none, it names another path or it cannot be read.</summary>
    private Source? ReadSource(string path)
    {
        try
        {
            var sourceFile = SourcePath(path);
            if (!File.Exists(sourceFile)) return null;
            var source = JsonSerializer.Deserialize<Source>(RegularFile.ReadRegular(sourceFile, MaxSourceBytes), SourceJson);
            return source != null && source.Path == path ? source : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            return null;
        }
    }

    private static MySongSummary Summary(Source source)
    {
        var tiles = TileSource.TryParse(source.Tiles ?? "auto", out var choice) ? choice.Value : TileSource.Auto;
        var used = TileSource.TryParse(source.TileSource ?? "auto", out var from) ? from.Value : TileSource.Auto;
        var parts = new List<SongPart>();
        foreach (var p in source.Parts ?? [])
            if (TileSource.TryParse(p.Source, out var part) && part.Value.Kind is TileSourceKind.Track or TileSourceKind.Channel && p.Notes > 0)
                parts.Add(new SongPart(part.Value, p.Name ?? "", p.Notes));
        return new MySongSummary(tiles, used, source.MelodyFallback, source.Mended ?? "")
        {
            TileCount = Math.Max(0, source.TileCount),
            Level = source.Level is >= 1 and <= 5 ? source.Level.Value : 0,
            Artist = source.Artist ?? "",
            Parts = parts,
            MendCounts = (source.Mends ?? []).Where(m => m.Value > 0).Select(m => (m.Key, m.Value)).ToList(),
        };
    }

    private static byte[] Record(string path, long size, DateTime modifiedUtc, MySongSummary about, bool chart) =>
        JsonSerializer.SerializeToUtf8Bytes(new Source
        {
            Path = path,
            Size = size,
            Modified = modifiedUtc.Ticks,
            Tiles = about.Tiles.ToString(),
            TileSource = about.TileSource.ToString(),
            MelodyFallback = about.MelodyFallback,
            Mended = about.Mended,
            Chart = chart,
            TileCount = about.TileCount,
            Level = about.Level,
            Artist = about.Artist,
            Parts = about.Parts.Select(p => new PartRecord { Source = p.Source.ToString(), Name = p.Name, Notes = p.Notes }).ToList(),
            Mends = about.MendCounts.Select(m => new KeyValuePair<string, int>(m.Kind, m.Count)).ToList(),
        }, SourceJson);

    /// <summary>A chart worth playing: the conversion always gives a tile duration, accompaniment and tiles.</summary>
    private static bool IsUsable(SongTileData chart) =>
        chart.playTrack.notes.Count > 0 && chart.tileTrack.notes.Count > 0 && ChartLimits.Problem(chart) == null;

    private sealed class Source
    {
        public string Path { get; set; } = "";
        public long Size { get; set; }
        public long Modified { get; set; }
        public string? Tiles { get; set; }
        public string? TileSource { get; set; }
        public bool MelodyFallback { get; set; }
        public string? Mended { get; set; }

        /// <summary>A chart stands beside the record; records from before list-only records always had one.</summary>
        public bool? Chart { get; set; }

        public int TileCount { get; set; }
        public int? Level { get; set; }
        public string? Artist { get; set; }
        public List<PartRecord>? Parts { get; set; }
        public List<KeyValuePair<string, int>>? Mends { get; set; }
    }

    private sealed class PartRecord
    {
        public string Source { get; set; } = "";
        public string? Name { get; set; }
        public int Notes { get; set; }
    }
}
