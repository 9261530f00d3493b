using System.Globalization;
using System.Text;
using System.Text.Json;
using Keyfall.Engine.Storage;
using Keyfall.Song;

namespace Keyfall.Device;

/// <summary>
/// Converted charts of the player's own MIDI files, in a sub-folder of the data folder. Each chart is named by the
/// decimal text of a 32-bit hash of the file's path and has a ".source" file beside it with the path, size and
/// modification time it was made from; a chart whose source record does not match the file (changed since, a
/// different path with the same hash, a write cut short) is not used. Names are digits only, so a path never
/// decides where anything is written. Safe to use from any thread; each file is replaced atomically.
/// </summary>
public sealed class MySongCache
{
    public const string FolderName = "mysongs";
    public const string SourceSuffix = ".source";

    /// <summary>A source record is a path and a few numbers; a cached chart is at most what the limits allow.</summary>
    private const int MaxSourceBytes = 64 * 1024;
    private const int MaxChartBytes = 256 * 1024 * 1024;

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
    /// The cached chart of a file of this size and time; null when there is none, it was made from something
    /// else, or it cannot be read. With <paramref name="size"/> null the chart of the path is taken as it is
    /// (the file itself is gone).
    /// </summary>
    public SongTileData? TryRead(string path, long? size, DateTime modifiedUtc)
    {
        try
        {
            var sourceFile = SourcePath(path);
            var chartFile = ChartPath(path);
            if (!File.Exists(sourceFile) || !File.Exists(chartFile)) return null;
            var source = JsonSerializer.Deserialize<Source>(RegularFile.ReadRegular(sourceFile, MaxSourceBytes), SourceJson);
            if (source == null || source.Path != path) return null;
            if (size != null && (source.Size != size || source.Modified != modifiedUtc.Ticks)) return null;
            var chart = ChartText.ReadUtf8(RegularFile.ReadRegular(chartFile, MaxChartBytes));
            return IsUsable(chart) ? chart : null;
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
    public void Write(string path, long size, DateTime modifiedUtc, SongTileData chart)
    {
        var chartText = ChartText.WriteUtf8(chart);
        var source = JsonSerializer.SerializeToUtf8Bytes(new Source { Path = path, Size = size, Modified = modifiedUtc.Ticks }, SourceJson);
        // The old source record goes first: a chart never stands beside a record that does not describe it.
        var sourceFile = SourcePath(path);
        var failure = writes.Write(sourceFile, WriteKind.Cache, () => File.Delete(sourceFile))
            ?? writes.WriteFile(ChartPath(path), chartText, WriteKind.Cache)
            ?? writes.WriteFile(sourceFile, source, WriteKind.Cache);
        if (failure != null) throw new IOException(failure.ToString());
    }

    /// <summary>A chart worth playing: the conversion always gives a tile duration and accompaniment.</summary>
    private static bool IsUsable(SongTileData chart) => chart.timePerTile > 0 && chart.playTrack.notes.Count > 0;

    private sealed class Source
    {
        public string Path { get; set; } = "";
        public long Size { get; set; }
        public long Modified { get; set; }
    }
}
