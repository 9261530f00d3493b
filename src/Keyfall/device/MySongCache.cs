using System.Globalization;
using System.Text;
using System.Text.Json;
using Keyfall.Engine.Storage;
using Keyfall.Song;

namespace Keyfall.Device;

/// <summary>
/// Converted charts of the player's own MIDI files, in a sub-folder of the data folder, in the compact form
/// (<see cref="CompactChart"/>), so a cache is a few times its MIDI file at most; one in chart text, as earlier
/// versions wrote them, is still read. Each chart is named by the
/// decimal text of a 32-bit hash of the file's path and has a ".source" file beside it with the path, size and
/// modification time it was made from, the player's choice of tile source it was made for, where its tiles came
/// from and what the reading mended; a chart whose source record does not match the file (changed since, a
/// different path with the same hash, another choice of tiles, a write cut short) is not used, nor one outside
/// <see cref="ChartLimits"/>. Names are digits only, so a path never
/// decides where anything is written. Safe to use from any thread; each file is replaced atomically.
/// </summary>
public sealed class MySongCache
{
    public const string FolderName = "mysongs";
    public const string SourceSuffix = ".source";

    /// <summary>A source record is a path and a few numbers; a cached chart is at most what the limits allow (chart
    /// text, as earlier versions wrote it, takes about 100 bytes a note).</summary>
    private const int MaxSourceBytes = 64 * 1024;
    private const int MaxChartBytes = 128 * 1024 * 1024;

    private static readonly JsonSerializerOptions SourceJson = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    private readonly DataWrites writes;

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

    /// <summary>
    /// The cached chart of a file of this size and time made for this choice of tiles; null when there is none, it
    /// was made from something else, or it cannot be read. With <paramref name="size"/> null the chart of the path
    /// is taken as it is, whatever it was made for (the file itself is gone).
    /// </summary>
    public MySongCacheEntry? TryRead(string path, long? size, DateTime modifiedUtc, TileSource tiles)
    {
        try
        {
            var sourceFile = SourcePath(path);
            var chartFile = ChartPath(path);
            if (!File.Exists(sourceFile) || !File.Exists(chartFile)) return null;
            var source = JsonSerializer.Deserialize<Source>(RegularFile.ReadRegular(sourceFile, MaxSourceBytes), SourceJson);
            if (source == null || source.Path != path) return null;
            var madeFor = TileSource.TryParse(source.Tiles ?? "auto", out var choice) ? choice.Value : TileSource.Auto;
            if (size != null && (source.Size != size || source.Modified != modifiedUtc.Ticks || madeFor != tiles)) return null;
            var bytes = RegularFile.ReadRegular(chartFile, MaxChartBytes);
            var chart = CompactChart.IsCompact(bytes) ? CompactChart.Read(bytes) : ChartText.ReadUtf8(bytes);
            if (!IsUsable(chart)) return null;
            var used = TileSource.TryParse(source.TileSource ?? "auto", out var from) ? from.Value : TileSource.Auto;
            return new MySongCacheEntry(chart, madeFor, used, source.MelodyFallback, source.Mended ?? "");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or ChartTextException)
        {
            return null;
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
        var source = JsonSerializer.SerializeToUtf8Bytes(new Source
        {
            Path = path,
            Size = size,
            Modified = modifiedUtc.Ticks,
            Tiles = entry.Tiles.ToString(),
            TileSource = entry.TileSource.ToString(),
            MelodyFallback = entry.MelodyFallback,
            Mended = entry.Mended,
        }, SourceJson);
        // The old source record goes first: a chart never stands beside a record that does not describe it.
        var sourceFile = SourcePath(path);
        var failure = writes.Write(sourceFile, WriteKind.Cache, () => File.Delete(sourceFile))
            ?? writes.WriteFile(ChartPath(path), chartBytes, WriteKind.Cache)
            ?? writes.WriteFile(sourceFile, source, WriteKind.Cache);
        if (failure != null) throw new IOException(failure.ToString());
    }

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
    }
}
