using Keyfall.Engine.Logging;
using Keyfall.Engine.Storage;

namespace Keyfall.Progress;

/// <summary>
/// "user.dat" and its backup "user.dat.bak" on disk. A save writes a temporary file, flushes it and renames it over
/// "user.dat", so a kill at any moment leaves a complete file; the previous file becomes the backup. Loading takes
/// "user.dat", else the backup; a file that cannot be read is moved aside as "user.dat.corrupt-time" and never
/// overwritten, and what the player lost is put into one notice.
/// </summary>
public sealed class ProfileFile
{
    /// <summary>A profile is a few kilobytes; anything this big is not one and is not read into memory.</summary>
    public const int MaxBytes = 16 << 20;

    public const string BackupSuffix = ".bak";

    public const string PartlyResetNotice = "Some of your saved progress could not be read and was reset.";
    public const string RestoredNotice = "Your saved progress was damaged and has been restored from the backup.";
    public const string MissingRestoredNotice = "Your saved progress was missing and has been restored from the backup.";
    public const string SalvagedNotice = "Your saved progress was damaged; only part of it could be restored.";
    public const string LostNotice = "Your saved progress was damaged and could not be restored; a new profile was started.";

    private static readonly TimeSpan StaleTemporaryAge = TimeSpan.FromMinutes(10);

    /// <param name="writes">Where its saves go through (the data folder's); a set of its own when null.</param>
    public ProfileFile(string path, DataWrites? writes = null)
    {
        FilePath = Path.GetFullPath(path);
        BackupPath = FilePath + BackupSuffix;
        Writes = writes ?? new DataWrites();
    }

    public string FilePath { get; }

    public DataWrites Writes { get; }

    public string BackupPath { get; }

    /// <summary>
    /// Reads the profile. With <paramref name="repair"/> damaged files are moved (or copied) aside so the next save
    /// cannot overwrite them; without it nothing on disk changes, for looking only.
    /// </summary>
    public ProfileLoadResult Load(Logger logger, bool repair)
    {
        if (repair) RemoveStaleTemporaries();

        var main = Read(FilePath, out var mainExists);
        if (main is { Complete: true, Data: { } data })
        {
            Report(logger, FilePath, main);
            string? notice = null;
            if (main.Lost.Count > 0)
            {
                notice = PartlyResetNotice;
                if (repair) KeepCopy(FilePath, logger);
            }
            return new ProfileLoadResult(data, ProfileSource.Main, notice, nothingStored: false);
        }
        if (mainExists)
        {
            Report(logger, FilePath, main!);
            if (repair) SetAside(FilePath, logger);
        }

        var backup = Read(BackupPath, out var backupExists);
        if (backup is { Complete: true, Data: { } saved })
        {
            Report(logger, BackupPath, backup);
            if (backup.Lost.Count > 0 && repair) KeepCopy(BackupPath, logger);
            logger.Warning($"profile loaded from the backup {BackupPath}");
            return new ProfileLoadResult(saved, ProfileSource.Backup, mainExists ? RestoredNotice : MissingRestoredNotice, nothingStored: false);
        }
        if (backupExists)
        {
            Report(logger, BackupPath, backup!);
            if (repair) SetAside(BackupPath, logger);
        }

        if (!mainExists && !backupExists) return new ProfileLoadResult(new UserData(), ProfileSource.New, null, nothingStored: true);

        // Neither file is whole: keep the fields that could be read before the damage, the newer file first.
        var partial = new[] { main, backup }.FirstOrDefault(r => r is { Data: not null, FieldsRead: > 0 });
        if (partial != null)
        {
            logger.Warning($"profile rebuilt from the {partial.FieldsRead} field(s) readable before the damage");
            return new ProfileLoadResult(partial.Data!, ProfileSource.Salvaged, SalvagedNotice, nothingStored: false);
        }
        return new ProfileLoadResult(new UserData(), ProfileSource.New, LostNotice, nothingStored: false);
    }

    /// <summary>Writes the record; null when it is written, else why not (the files on disk are as they were).</summary>
    public WriteFailure? Save(UserData data) => Writes.WriteFile(FilePath, UserDataJson.Write(data), WriteKind.Progress, BackupPath);

    /// <summary>Deletes the profile and its backup (the backup alone would bring the profile back).</summary>
    public void Delete()
    {
        File.Delete(FilePath);
        File.Delete(BackupPath);
    }

    private static UserDataReadResult? Read(string path, out bool exists)
    {
        // Anything at the name counts as there (a folder, a device), so it is set aside rather than saved over.
        exists = File.Exists(path) || Directory.Exists(path);
        if (!exists) return null;
        try
        {
            return UserDataJson.Read(RegularFile.ReadRegular(path, MaxBytes));
        }
        catch (FileTooLargeException)
        {
            return Unreadable($"more than {MaxBytes} bytes, too large for a profile");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Unreadable("cannot be read: " + e.Message);
        }
    }

    private static UserDataReadResult Unreadable(string why) => new(null, false, 0, [why], []);

    private static void Report(Logger logger, string path, UserDataReadResult read)
    {
        foreach (var line in read.Lost) logger.Warning($"{path}: {line}");
        foreach (var line in read.Repaired) logger.Info($"{path}: {line}");
    }

    private void SetAside(string path, Logger logger)
    {
        string? aside = null;
        var failure = Writes.Write(path, WriteKind.Progress, () => aside = AtomicFile.MoveAside(path));
        if (failure == null)
        {
            logger.Warning($"{path} cannot be used; moved to {aside}");
            return;
        }
        logger.Error($"{path} cannot be used and cannot be moved aside ({failure.Reason})");
        KeepCopy(path, logger);
    }

    /// <summary>The file stays in use (it was mostly readable), but its original is kept beside it. Only a regular
    /// file is copied: a device or a FIFO in its place would never end or never answer.</summary>
    private void KeepCopy(string path, Logger logger)
    {
        byte[] original;
        try
        {
            original = RegularFile.ReadRegular(path, MaxBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            logger.Error($"{path}: cannot keep a copy of the original ({WriteFailure.ReasonOf(e)})");
            return;
        }
        var copy = AtomicFile.AsidePath(path);
        var failure = Writes.Write(copy, WriteKind.Cache, () =>
        {
            using var stream = new FileStream(copy, FileMode.CreateNew, FileAccess.Write);
            stream.Write(original);
            stream.Flush(flushToDisk: true);
        });
        if (failure == null) logger.Warning($"{path}: the original is kept as {copy}");
        else logger.Error($"{path}: cannot keep a copy of the original ({failure.Reason})");
    }

    /// <summary>Temporary files of saves that were killed half-way are litter once nobody can still be writing them.</summary>
    private void RemoveStaleTemporaries()
    {
        var dir = Path.GetDirectoryName(FilePath)!;
        var name = Path.GetFileName(FilePath);
        try
        {
            var candidates = Directory.EnumerateFiles(dir, "." + name + ".*.tmp")
                .Append(BackupPath + ".tmp")
                .Where(File.Exists);
            foreach (var file in candidates)
                if (DateTime.UtcNow - File.GetLastWriteTimeUtc(file) > StaleTemporaryAge) File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
