using System.Globalization;
using Keyfall.Engine.Storage;
using Keyfall.Song;
using Keyfall.Song.Midi;

namespace Keyfall.Device;

/// <summary>
/// Turns one of the player's MIDI files into a chart: the cached chart when it was made from the file as it is
/// now (and for the same choice of tiles), else the own-song conversion (a tolerant reading when the strict one
/// refuses the file, tiles from the melody when the automatic ones are too few), whose chart is then cached.
/// Only regular files are read, never more than the size limit. Touches only the file system, so it runs on a
/// worker thread as well as on the main thread. Never throws for a bad file: the result says what went wrong.
/// </summary>
public static class MySongLoader
{
    /// <summary>Shortest note, in seconds, that may set the tile duration of an own song.</summary>
    public const float MinLength = 0.15f;

    /// <summary>A file from this size on leaves enough garbage to be worth a collection after its conversion.</summary>
    private const long LargeFileBytes = 1024 * 1024;

    public static MySongLoadResult Load(MySongCache cache, string filePath, string title) =>
        Load(cache, filePath, title, TileSource.Auto);

    public static MySongLoadResult Load(MySongCache cache, string filePath, string title, TileSource tiles)
    {
        if (string.IsNullOrEmpty(filePath) || !Path.IsPathFullyQualified(filePath))
            return MySongLoadResult.Failed("not a full path");

        FileInfo info;
        try
        {
            info = new FileInfo(filePath);
            if (Directory.Exists(filePath)) return MySongLoadResult.Failed("a folder, not a file");
            if (!info.Exists)
            {
                // The file has gone; a chart made from it earlier still plays.
                var kept = cache.TryRead(filePath, null, default, tiles);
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
        var cached = cache.TryRead(filePath, size, modified, tiles);
        if (cached != null) return FromCache(cached, title);
        try
        {
            return ConvertAndCache(cache, filePath, title, tiles, size, modified);
        }
        finally
        {
            // Converting a large file leaves tens of megabytes of arrays on the large-object heap, which the
            // collector otherwise reaches only much later: the run would start with that much more memory.
            if (size >= LargeFileBytes) GC.Collect();
        }
    }

    private static MySongLoadResult ConvertAndCache(MySongCache cache, string filePath, string title, TileSource tiles,
        long size, DateTime modified)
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
        var entry = new MySongCacheEntry(made.Chart, tiles, made.TileSource, made.MelodyFallback, made.Mends.Describe());

        string? cacheError = null;
        try
        {
            cache.Write(filePath, size, modified, entry);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ChartTextException)
        {
            cacheError = e.Message;
        }
        return Result(entry, title, fromCache: false, cacheError);
    }

    private static MySongLoadResult FromCache(MySongCacheEntry entry, string title) => Result(entry, title, fromCache: true, null);

    private static MySongLoadResult Result(MySongCacheEntry entry, string title, bool fromCache, string? cacheError)
    {
        entry.Chart.name = title;
        entry.Chart.speedModifier = 1;
        return new MySongLoadResult(entry.Chart, null, fromCache, cacheError)
        {
            Mended = entry.Mended,
            TileSource = entry.TileSource,
            MelodyFallback = entry.MelodyFallback,
        };
    }
}
