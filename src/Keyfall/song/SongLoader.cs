using Keyfall.Engine.Logging;
using Keyfall.Engine.Storage;

namespace Keyfall.Song;

/// <summary>
/// Loads the chart of a song, the built-in chart resource "songs/" + storeID overridden by a song file
/// storeID + ".bytes" in the data folder, and saves song files. A storeID that could leave either place is refused,
/// and so is a song file outside <see cref="ChartLimits"/>, on loading and on saving.
/// </summary>
public sealed class SongLoader
{
    public const string SongPathResource = "songs/";

    public const string SongFileExtension = ".bytes";

    /// <summary>A song file holds one catalogue song's chart; this is hundreds of thousands of notes.</summary>
    public const int MaxSongFileBytes = 64 << 20;

    private readonly Func<string, string?> readTextResource;
    private readonly Logger? logger;
    private readonly DataWrites writes;

    /// <param name="readTextResource">Returns a text resource by path, or null when there is none.</param>
    /// <param name="dataFolderPath">The player's data folder, where song files live.</param>
    /// <param name="logger">Where the save line goes; the current host's logger when null.</param>
    /// <param name="writes">Where saves go through (the data folder's); a set of its own when null.</param>
    public SongLoader(Func<string, string?> readTextResource, string dataFolderPath, Logger? logger = null, DataWrites? writes = null)
    {
        ArgumentNullException.ThrowIfNull(readTextResource);
        ArgumentException.ThrowIfNullOrEmpty(dataFolderPath);
        this.readTextResource = readTextResource;
        DataFolderPath = Path.GetFullPath(dataFolderPath);
        this.logger = logger;
        this.writes = writes ?? new DataWrites();
    }

    public string DataFolderPath { get; }

    /// <summary>A song file was saved (its storeID): what was worked out from the chart before is out of date.</summary>
    public event Action<string>? Saved;

    /// <summary>
    /// Loads the chart of <paramref name="songData"/>, or of the lowest-level song of <paramref name="catalog"/> when
    /// none is given. Raises <see cref="SongLoadException"/> when there is no chart to load.
    /// </summary>
    public SongTileData LoadSong(SongData? songData, SongCatalog? catalog = null)
    {
        songData ??= catalog?.LevelSongList.FirstOrDefault()
            ?? throw new SongLoadException("no song given and the catalogue is empty");
        return LoadSong(songData.storeID);
    }

    public SongTileData LoadSong(string storeID)
    {
        StoreIds.Check(storeID);
        // The built-in chart must exist even when a song file replaces it.
        var text = readTextResource(SongPathResource + storeID)
            ?? throw new SongLoadException($"no built-in chart \"{SongPathResource}{storeID}\"");
        var songFile = SongFilePath(storeID);
        byte[]? saved = null;
        if (File.Exists(songFile) || Directory.Exists(songFile))
        {
            try
            {
                saved = RegularFile.ReadRegular(songFile, MaxSongFileBytes);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new SongLoadException($"cannot read song file {songFile}: {WriteFailure.ReasonOf(e)}", e);
            }
        }
        SongTileData chart;
        try
        {
            chart = saved != null ? ChartText.ReadUtf8(saved) : ChartText.Read(text);
        }
        catch (ChartTextException e)
        {
            throw new SongLoadException($"chart of \"{storeID}\" cannot be read: {e.Message}", e);
        }
        // A song file's absurd values would play absurdly (a run lost at once, or one that never moves): it is
        // refused, naming the field. The built-in charts are the game's own and checked by its tests.
        if (saved != null && ChartLimits.Problem(chart) is { } problem)
            throw new SongLoadException($"song file {songFile} is refused: {problem}");
        return chart;
    }

    /// <summary>
    /// Writes the chart as its song file (a temporary file renamed over the old one, so a crash never leaves a
    /// broken chart), logs the path and returns it.
    /// </summary>
    public string SaveSongTileData(SongTileData songTileData)
    {
        ArgumentNullException.ThrowIfNull(songTileData);
        StoreIds.Check(songTileData.storeID);
        var path = SongFilePath(songTileData.storeID);
        // A song file wins over the built-in chart, so one that would be refused on loading is never written.
        if (ChartLimits.Problem(songTileData) is { } problem)
            throw new SongLoadException($"chart of \"{songTileData.storeID}\" cannot be saved: {problem}");
        byte[] text;
        try
        {
            text = ChartText.WriteUtf8(songTileData);
        }
        catch (ChartTextException e)
        {
            throw new SongLoadException($"chart of \"{songTileData.storeID}\" cannot be saved: {e.Message}", e);
        }
        if (writes.WriteFile(path, text, WriteKind.Progress) is { } failure)
            throw new SongLoadException($"cannot write song file {path}: {failure.Reason}");
        // A save that worked is news, not a fault: the log file keeps it, the terminal does not show it.
        (logger ?? Log.Current).Info("chart saved: " + path);
        Saved?.Invoke(songTileData.storeID);
        return path;
    }

    public string SongFilePath(string storeID)
    {
        StoreIds.Check(storeID);
        return Path.Combine(DataFolderPath, storeID + SongFileExtension);
    }
}
