using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Keyfall.Engine.Logging;
using Keyfall.Engine.Storage;

namespace Keyfall.Practice;

/// <summary>
/// The replays in the data folder's "replays" folder: the last <see cref="RecentKept"/> runs as
/// "run-TIME-SONG.kfr" (TIME in UTC, so names sort by age), the best normal run of each song as "best-SONG.kfr",
/// and each song's scores over time in "history-SONG.txt". Every file is written whole through a temporary file
/// and a rename. A write that fails (a full disk) drops that run's replay with one log line and leaves every
/// other file as it was; nothing here throws for a file-system failure.
/// </summary>
public sealed class ReplayStore
{
    public const string FolderName = "replays";
    public const int RecentKept = 20;
    public const int HistoryKept = 500;
    private const string RecentPrefix = "run-";
    private const string BestPrefix = "best-";
    private const string HistoryPrefix = "history-";
    private const int MaxKeyLength = 60;

    /// <summary>Far above <see cref="HistoryKept"/> lines of history.</summary>
    private const int MaxHistoryBytes = 1 << 20;

    private readonly Logger log;
    private readonly DataWrites writes;

    public ReplayStore(DataFolder data, Logger log)
    {
        this.log = log;
        writes = data.Writes;
        Folder = data.PathFor(FolderName);
    }

    public string Folder { get; }

    /// <summary>The file the last kept run was written to (null before one was).</summary>
    public string? LastSaved { get; private set; }

    /// <summary>
    /// Keeps a run: as the newest recent run, and, when it is a normal run that ended (won or lost), as its song's
    /// best when it beats the stored best, and in the song's history. False (and one log line) when the replay could not be written.
    /// </summary>
    public bool Save(Replay replay) => Keep(replay, mayBeBest: true);

    /// <summary>Takes a replay file from outside into the recent runs; a file that is not a good replay is refused with its line.</summary>
    public ReplayReadResult Import(string path)
    {
        var read = ReplayFile.ReadFile(path);
        if (read.Replay is not { } replay) return read;
        // Someone else's run (or one of ours from another machine) is kept to watch, not counted as a best or in the history.
        return Keep(replay, mayBeBest: false) ? read : new ReplayReadResult(null, $"{Path.GetFileName(path)} could not be stored (see the log)");
    }

    /// <summary>Writes a stored replay to <paramref name="target"/>; null when done, else the line saying why not.</summary>
    public string? Export(string storedPath, string target)
    {
        var read = ReplayFile.ReadFile(storedPath);
        if (read.Replay is not { } replay) return read.Problem;
        var bytes = ReplayFile.Write(replay);
        var failure = writes.Write(target, WriteKind.Asked, () => AtomicFile.WriteAllBytes(target, bytes));
        return failure == null ? null : $"{target} could not be written: {failure.Reason}";
    }

    /// <summary>The recent runs' files, newest first.</summary>
    public IReadOnlyList<string> RecentFiles()
    {
        var files = List(RecentPrefix + "*" + ReplayFile.Extension);
        files.Sort(StringComparer.Ordinal);
        files.Reverse();
        return files;
    }

    /// <summary>The best runs' files, by song.</summary>
    public IReadOnlyList<string> BestFiles()
    {
        var files = List(BestPrefix + "*" + ReplayFile.Extension);
        files.Sort(StringComparer.Ordinal);
        return files;
    }

    /// <summary>The file of the best run of a song, or null when it has none.</summary>
    public string? BestFile(string storeID)
    {
        var path = Path.Combine(Folder, BestPrefix + Key(storeID) + ReplayFile.Extension);
        return File.Exists(path) ? path : null;
    }

    /// <summary>Every normal run of a song that was kept in its history, oldest first.</summary>
    public IReadOnlyList<RunRecord> History(string storeID)
    {
        var path = HistoryPath(storeID);
        var records = new List<RunRecord>();
        string[] lines;
        try
        {
            if (!File.Exists(path)) return records;
            lines = Encoding.UTF8.GetString(RegularFile.ReadAllBytes(path, MaxHistoryBytes)).Split('\n');
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"history of {storeID} cannot be read: {e.Message}");
            return records;
        }
        foreach (var line in lines)
            if (RunRecord.TryParse(line, out var record)) records.Add(record);
        return records;
    }

    /// <summary>The file-name form of a store id: letters, digits, '-' and '_' kept; anything else changed and told apart by a short hash.</summary>
    public static string Key(string storeID)
    {
        var sb = new StringBuilder(Math.Min(storeID.Length, MaxKeyLength));
        foreach (var c in storeID)
        {
            if (sb.Length == MaxKeyLength) break;
            sb.Append(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' ? char.ToLowerInvariant(c) : '_');
        }
        var key = sb.ToString();
        if (key == storeID && key.Length > 0) return key;
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(storeID));
        return key + (key.Length > 0 ? "-" : "") + Convert.ToHexStringLower(hash, 0, 4);
    }

    private bool Keep(Replay replay, bool mayBeBest)
    {
        var bytes = ReplayFile.Write(replay);
        var key = Key(replay.StoreID);
        string path;
        try
        {
            Directory.CreateDirectory(Folder);
            path = FreeRecentPath(replay, key);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"replay of {replay.StoreID} dropped: {e.Message}");
            return false;
        }
        if (writes.WriteFile(path, bytes, WriteKind.Record) is { } failure)
        {
            log.Warning($"replay of {replay.StoreID} dropped: {failure.Reason}");
            return false;
        }
        LastSaved = path;
        // A run left before its end is kept among the recent ones, not as a best or in the history.
        if (mayBeBest && !replay.Settings.IsPractice && replay.Result.Outcome != ReplayOutcome.Stopped)
        {
            KeepIfBest(replay, bytes, key);
            AddToHistory(replay);
        }
        Prune();
        return true;
    }

    private void KeepIfBest(Replay replay, byte[] bytes, string key)
    {
        var path = Path.Combine(Folder, BestPrefix + key + ReplayFile.Extension);
        var stored = File.Exists(path) ? ReplayFile.ReadFile(path) : null;
        // A stored best that cannot be read any more is replaced rather than kept in the way.
        if (stored?.Replay is { } best && !Beats(replay.Result, best.Result)) return;
        if (writes.WriteFile(path, bytes, WriteKind.Record) is { } failure)
            log.Warning($"best run of {replay.StoreID} not replaced: {failure.Reason}");
    }

    private void AddToHistory(Replay replay)
    {
        var records = new List<RunRecord>(History(replay.StoreID)) { RunRecord.Of(replay) };
        if (records.Count > HistoryKept) records.RemoveRange(0, records.Count - HistoryKept);
        var text = new StringBuilder();
        foreach (var r in records) text.Append(r.ToLine()).Append('\n');
        if (writes.WriteFile(HistoryPath(replay.StoreID), Encoding.UTF8.GetBytes(text.ToString()), WriteKind.Record) is { } failure)
            log.Warning($"history of {replay.StoreID} not updated: {failure.Reason}");
    }

    /// <summary>A higher score wins; at the same score, more stars; a tie keeps the run that got there first.</summary>
    private static bool Beats(ReplayResult candidate, ReplayResult stored) =>
        candidate.Score > stored.Score || (candidate.Score == stored.Score && candidate.Stars > stored.Stars);

    private void Prune()
    {
        var recent = RecentFiles();
        for (var i = RecentKept; i < recent.Count; i++)
        {
            try { File.Delete(recent[i]); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Warning($"old replay {Path.GetFileName(recent[i])} not removed: {e.Message}");
            }
        }
    }

    private string FreeRecentPath(Replay replay, string key)
    {
        var stamp = replay.RecordedAt.UtcDateTime.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        var stem = Path.Combine(Folder, RecentPrefix + stamp + "-" + key);
        var path = stem + ReplayFile.Extension;
        for (var n = 2; File.Exists(path); n++) path = stem + "-" + n + ReplayFile.Extension;
        return path;
    }

    private string HistoryPath(string storeID) => Path.Combine(Folder, HistoryPrefix + Key(storeID) + ".txt");

    private List<string> List(string pattern)
    {
        try
        {
            return Directory.Exists(Folder) ? Directory.GetFiles(Folder, pattern).ToList() : [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"replays cannot be listed: {e.Message}");
            return [];
        }
    }
}
