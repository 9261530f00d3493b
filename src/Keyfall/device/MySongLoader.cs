using System.Globalization;
using Keyfall.Engine.Storage;
using Keyfall.Rules;
using Keyfall.Song;
using Keyfall.Song.Midi;

namespace Keyfall.Device;

/// <summary>
/// Turns one of the player's MIDI files into a chart: the cached chart when it was made from the file as it is
/// now (and for the same choice of tiles), else the own-song conversion (a tolerant reading when the strict one
/// refuses the file, tiles from the melody when the automatic ones are too few), whose chart is then cached.
/// Without a choice of tiles the one the file's record keeps is used. <see cref="Summarize"/> does the same for
/// the list, which needs only what the conversion tells, and keeps only that. Only regular files are read, never
/// more than the size limit. Touches only the file system, so it runs on a worker thread as well as on the main
/// thread. Never throws for a bad file: the result says what went wrong.
/// </summary>
public static class MySongLoader
{
    /// <summary>Shortest note, in seconds, that may set the tile duration of an own song.</summary>
    public const float MinLength = 0.15f;

    /// <summary>A file from this size on leaves enough garbage to be worth a collection after its conversion.</summary>
    private const long LargeFileBytes = 1024 * 1024;

    public static MySongLoadResult Load(MySongCache cache, string filePath, string title) =>
        Run(cache, filePath, title, null, withChart: true);

    public static MySongLoadResult Load(MySongCache cache, string filePath, string title, TileSource tiles) =>
        Run(cache, filePath, title, tiles, withChart: true);

    /// <summary>What the conversion tells about the file (no chart), from its record when that is still true.</summary>
    public static MySongLoadResult Summarize(MySongCache cache, string filePath, string title) =>
        Run(cache, filePath, title, null, withChart: false);

    /// <summary>The same for another choice of tiles, which the record keeps if the file gives tiles from there.</summary>
    public static MySongLoadResult Summarize(MySongCache cache, string filePath, string title, TileSource tiles) =>
        Run(cache, filePath, title, tiles, withChart: false);

    private static MySongLoadResult Run(MySongCache cache, string filePath, string title, TileSource? choice, bool withChart)
    {
        if (string.IsNullOrEmpty(filePath) || !Path.IsPathFullyQualified(filePath))
            return MySongLoadResult.Failed("not a full path");

        var tiles = choice ?? cache.StoredChoice(filePath);
        FileInfo info;
        try
        {
            info = new FileInfo(filePath);
            if (Directory.Exists(filePath)) return MySongLoadResult.Failed("a folder, not a file");
            if (!info.Exists)
            {
                // The file has gone; a chart made from it earlier still plays.
                if (!withChart && cache.TryReadSummary(filePath, null, default, tiles) is { } told)
                    return new MySongLoadResult(null, null, FromCache: true, null) { About = told };
                var kept = withChart ? cache.TryRead(filePath, null, default, tiles) : null;
                return kept != null ? FromCache(kept, title) : MySongLoadResult.Failed("file not found");
            }
            if (info.Length == 0) return MySongLoadResult.Failed("not a MIDI file: the file is empty");
            if (info.Length > MidiFileReader.MaxFileBytes)
                return MySongLoadResult.Failed($"file too large: {info.Length.ToString(CultureInfo.InvariantCulture)} bytes, the limit is 16 MiB");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return MySongLoadResult.Failed("cannot read: " + e.Message);
        }

        var size = info.Length;
        var modified = info.LastWriteTimeUtc;
        if (withChart)
        {
            var cached = cache.TryRead(filePath, size, modified, tiles);
            if (cached != null) return FromCache(cached, title);
        }
        else if (cache.TryReadSummary(filePath, size, modified, tiles) is { } known)
        {
            return new MySongLoadResult(null, null, FromCache: true, null) { About = known };
        }

        try
        {
            return ConvertAndCache(cache, filePath, title, tiles, size, modified, withChart);
        }
        finally
        {
            // Converting a large file leaves tens of megabytes of arrays on the large-object heap, which the
            // collector otherwise reaches only much later: the run would start with that much more memory.
            if (size >= LargeFileBytes) GC.Collect();
        }
    }

    private static MySongLoadResult ConvertAndCache(MySongCache cache, string filePath, string title, TileSource tiles,
        long size, DateTime modified, bool withChart)
    {
        byte[] bytes;
        try
        {
            bytes = RegularFile.ReadAllBytes(filePath, MidiFileReader.MaxFileBytes);
        }
        catch (FileTooLargeException)
        {
            return MySongLoadResult.Failed("file too large: it holds more than the limit of 16 MiB");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return MySongLoadResult.Failed("cannot read: " + e.Message);
        }

        OwnSongChart made;
        try
        {
            made = OwnSongConverter.Convert(bytes, title, MinLength, tiles);
        }
        catch (MidiConversionException e)
        {
            return MySongLoadResult.Failed(e.Message);
        }
        var about = new MySongSummary(tiles, made.TileSource, made.MelodyFallback, made.Mends.Describe())
        {
            TileCount = made.Chart.tileTrack.notes.Count,
            Level = ChartDifficulty.Of(made.Chart.tileTrack.notes).Level,
            Artist = made.Artist,
            Parts = made.Parts,
            MendCounts = made.Mends.Counted(),
        };

        string? cacheError = null;
        try
        {
            if (withChart) cache.Write(filePath, size, modified, new MySongCacheEntry(made.Chart, about));
            else cache.WriteSummary(filePath, size, modified, about);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ChartTextException)
        {
            cacheError = e.Message;
        }
        return withChart ? Result(made.Chart, about, title, fromCache: false, cacheError) : new MySongLoadResult(null, null, false, cacheError) { About = about };
    }

    private static MySongLoadResult FromCache(MySongCacheEntry entry, string title)
    {
        // A record from before the list showed difficulty does not say it; the chart does.
        var about = entry.About.Level > 0 ? entry.About
            : entry.About with { Level = ChartDifficulty.Of(entry.Chart.tileTrack.notes).Level, TileCount = entry.Chart.tileTrack.notes.Count };
        return Result(entry.Chart, about, title, fromCache: true, null);
    }

    private static MySongLoadResult Result(SongTileData chart, MySongSummary about, string title, bool fromCache, string? cacheError)
    {
        chart.name = title;
        chart.speedModifier = 1;
        return new MySongLoadResult(chart, null, fromCache, cacheError) { About = about };
    }
}
