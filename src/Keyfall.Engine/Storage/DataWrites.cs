using Keyfall.Engine.Logging;

namespace Keyfall.Engine.Storage;

/// <summary>
/// The one place the game's writes go through. A write that the system refuses (no permission, a full disk, a
/// read-only mount, a folder where a file should be) comes back as a <see cref="WriteFailure"/> instead of an
/// exception, is logged once until that file is written again, and, for the player's own data, is kept in
/// <see cref="Failing"/> so the game can tell the player and try again at its next save. When the data folder
/// cannot be written at all (<see cref="Refuse"/>) nothing is attempted for the rest of the run: the player was
/// told once at the start. Safe to use from any thread.
/// </summary>
public sealed class DataWrites
{
    private readonly object gate = new();
    private readonly Dictionary<string, string> logged = new(StringComparer.Ordinal);
    private readonly Dictionary<string, WriteFailure> failingProgress = new(StringComparer.Ordinal);
    private WriteFailure? refused;
    private WriteFailure? lastFailing;
    private int failureCount;

    /// <summary>Why this run writes nothing (the data folder cannot be written); null when it writes.</summary>
    public WriteFailure? Refused
    {
        get { lock (gate) return refused; }
    }

    public bool Enabled => Refused == null;

    /// <summary>The latest failing write of the player's data, while any such file still waits to be written.</summary>
    public WriteFailure? Failing
    {
        get { lock (gate) return failingProgress.Count > 0 ? lastFailing : null; }
    }

    /// <summary>Failing writes of the player's data so far in this run, for whatever tells the player.</summary>
    public int FailureCount
    {
        get { lock (gate) return failureCount; }
    }

    /// <summary>From now on nothing is written; every write answers with this reason for its own file.</summary>
    public void Refuse(WriteFailure why)
    {
        lock (gate) refused ??= why;
    }

    /// <summary>Creates <paramref name="folder"/> if it is missing; a folder that cannot be made refuses every write.</summary>
    public WriteFailure? MakeFolder(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            return null;
        }
        catch (Exception e) when (WriteFailure.IsWriteError(e))
        {
            var failure = WriteFailure.From(folder, e);
            Refuse(failure);
            return failure;
        }
    }

    /// <summary>
    /// Checks that <paramref name="folder"/> takes what an atomic write does (a new file, a rename, a removal);
    /// when it does not, every write of the run is refused and the answer says why. Null when it can be written.
    /// The check writes no bytes: a full disk is not a folder that cannot be written, and its saves are tried again.
    /// </summary>
    public WriteFailure? CheckFolder(string folder)
    {
        if (Refused is { } off) return off;
        var probe = AtomicFile.TemporaryPath(Path.Combine(folder, "keyfall-write-check"));
        var moved = probe + ".moved";
        try
        {
            new FileStream(probe, FileMode.CreateNew, FileAccess.Write).Dispose();
            File.Move(probe, moved);
            File.Delete(moved);
            return null;
        }
        catch (Exception e) when (WriteFailure.IsWriteError(e))
        {
            var failure = new WriteFailure(folder, WriteFailure.ReasonOf(e));
            Refuse(failure);
            return failure;
        }
        finally
        {
            AtomicFile.ReleaseTemporary(probe);
        }
    }

    /// <summary>Writes the whole file atomically (<see cref="AtomicFile"/>); null when it is written.</summary>
    public WriteFailure? WriteFile(string path, byte[] bytes, WriteKind kind, string? backupPath = null) =>
        Write(path, kind, () => AtomicFile.WriteAllBytes(path, bytes, backupPath));

    /// <summary>Runs one write of <paramref name="path"/>; null when it worked, else why not.</summary>
    public WriteFailure? Write(string path, WriteKind kind, Action write)
    {
        ArgumentNullException.ThrowIfNull(write);
        if (Refused is { } off) return new WriteFailure(path, off.Reason);
        try
        {
            write();
        }
        catch (Exception e) when (WriteFailure.IsWriteError(e))
        {
            var failure = WriteFailure.From(path, e);
            Failed(failure, kind);
            return failure;
        }
        Succeeded(path, kind);
        return null;
    }

    private void Failed(WriteFailure failure, WriteKind kind)
    {
        bool log;
        lock (gate)
        {
            log = !logged.TryGetValue(failure.Path, out var reason) || reason != failure.Reason;
            logged[failure.Path] = failure.Reason;
            if (kind == WriteKind.Progress)
            {
                failingProgress[failure.Path] = failure;
                lastFailing = failure;
                failureCount++;
            }
        }
        if (!log || kind == WriteKind.Asked) return;
        // Outside the lock: the log file is written through here too.
        if (kind == WriteKind.Progress) Log.Current.Error(failure + "; the game tries again at the next save");
        else Log.Current.Warning(failure.ToString());
    }

    private void Succeeded(string path, WriteKind kind)
    {
        bool recovered;
        lock (gate)
        {
            logged.Remove(path);
            recovered = kind == WriteKind.Progress && failingProgress.Remove(path);
        }
        if (recovered) Log.Current.Info($"{path} written again");
    }
}
