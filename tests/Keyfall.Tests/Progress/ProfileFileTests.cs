using Keyfall.Engine.Logging;
using Keyfall.Engine.Storage;
using Keyfall.Progress;

namespace Keyfall.Tests.Progress;

public class ProfileFileTests
{
    private static readonly byte[] RandomBytes = MakeRandomBytes();

    private static ProfileLoadResult Load(ProfileFolder folder, bool repair = true) =>
        new ProfileFile(folder.UserDat).Load(new Logger(), repair);

    [Fact]
    public void A_save_keeps_the_previous_file_as_the_backup()
    {
        using var folder = new ProfileFolder();
        var file = new ProfileFile(folder.UserDat);
        file.Save(new UserData { coins = 1 });
        Assert.False(File.Exists(folder.Backup));
        file.Save(new UserData { coins = 2 });
        Assert.Equal(2, Load(folder).Data.coins);
        Assert.Equal(1, UserDataJson.Read(File.ReadAllBytes(folder.Backup)).Data!.coins);
        Assert.Equal(["user.dat", "user.dat.bak"], Directory.GetFiles(folder.Data.Root).Select(Path.GetFileName).Order());
    }

    public static TheoryData<string, byte[], int?, ProfileSource, string?> DamagedMain => new()
    {
        // case, bytes of user.dat, coins of the backup (null: none), expected source, expected notice
        { "random bytes, backup", RandomBytes, 20, ProfileSource.Backup, ProfileFile.RestoredNotice },
        { "random bytes, no backup", RandomBytes, null, ProfileSource.New, ProfileFile.LostNotice },
        { "empty file, backup", [], 20, ProfileSource.Backup, ProfileFile.RestoredNotice },
        { "cut short, backup", """{"exp":7,"coins":30,"fav"""u8.ToArray(), 20, ProfileSource.Backup, ProfileFile.RestoredNotice },
        { "cut short, no backup", """{"exp":7,"coins":30,"fav"""u8.ToArray(), null, ProfileSource.Salvaged, ProfileFile.SalvagedNotice },
        { "an array, no backup", "[1,2,3]"u8.ToArray(), null, ProfileSource.New, ProfileFile.LostNotice },
    };

    [Theory]
    [MemberData(nameof(DamagedMain))]
    public void A_damaged_file_is_moved_aside_and_the_backup_or_a_fresh_start_is_used(
        string what, byte[] bytes, int? backupCoins, ProfileSource source, string? notice)
    {
        using var folder = new ProfileFolder();
        File.WriteAllBytes(folder.UserDat, bytes);
        if (backupCoins is { } coins) File.WriteAllBytes(folder.Backup, UserDataJson.Write(new UserData { coins = coins }));

        var loaded = Load(folder);

        Assert.True(source == loaded.Source, what);
        Assert.Equal(notice, loaded.Notice);
        Assert.False(loaded.NothingStored);
        var expectedCoins = source switch { ProfileSource.Backup => 20, ProfileSource.Salvaged => 30, _ => 0 };
        Assert.Equal(expectedCoins, loaded.Data.coins);
        Assert.False(File.Exists(folder.UserDat));
        Assert.Equal(bytes, File.ReadAllBytes(Assert.Single(folder.SetAside)));
    }

    [Fact]
    public void When_both_files_are_damaged_both_are_kept_aside()
    {
        using var folder = new ProfileFolder();
        File.WriteAllBytes(folder.UserDat, RandomBytes);
        File.WriteAllBytes(folder.Backup, RandomBytes[..50]);
        var loaded = Load(folder);
        Assert.Equal((ProfileSource.New, ProfileFile.LostNotice), (loaded.Source, loaded.Notice));
        Assert.Equal(2, folder.SetAside.Length);
        Assert.Single(folder.SetAside, f => Path.GetFileName(f).StartsWith("user.dat.bak.corrupt-", StringComparison.Ordinal));
    }

    [Fact]
    public void A_missing_file_with_a_backup_is_restored_from_it()
    {
        using var folder = new ProfileFolder();
        File.WriteAllBytes(folder.Backup, UserDataJson.Write(new UserData { coins = 20 }));
        var loaded = Load(folder);
        Assert.Equal((ProfileSource.Backup, 20, ProfileFile.MissingRestoredNotice), (loaded.Source, loaded.Data.coins, loaded.Notice));
        Assert.Empty(folder.SetAside);
    }

    [Fact]
    public void A_file_with_unreadable_fields_stays_in_use_and_its_original_is_copied_aside()
    {
        using var folder = new ProfileFolder();
        var text = """{"coins":"lots","exp":300,"songStars":[{"id":1,"stars":2}]}"""u8.ToArray();
        File.WriteAllBytes(folder.UserDat, text);
        var loaded = Load(folder);
        Assert.Equal((ProfileSource.Main, 300, 0, 2), (loaded.Source, loaded.Data.exp, loaded.Data.coins, loaded.Data.songStars[0].stars));
        Assert.Equal(ProfileFile.PartlyResetNotice, loaded.Notice);
        Assert.Equal(text, File.ReadAllBytes(folder.UserDat));
        Assert.Equal(text, File.ReadAllBytes(Assert.Single(folder.SetAside)));
    }

    [Fact]
    public void Repaired_values_are_no_reason_to_alarm_the_player()
    {
        using var folder = new ProfileFolder();
        File.WriteAllText(folder.UserDat, """{"coins":-5,"songStars":[{"id":1,"stars":7}],"playedSongs":[1,1]}""");
        var loaded = Load(folder);
        Assert.Null(loaded.Notice);
        Assert.Empty(folder.SetAside);
        Assert.Equal((0, 3, 1), (loaded.Data.coins, loaded.Data.songStars[0].stars, loaded.Data.playedSongs.Count));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Looking_only_never_changes_the_folder(bool withBackup)
    {
        using var folder = new ProfileFolder();
        File.WriteAllBytes(folder.UserDat, RandomBytes);
        if (withBackup) File.WriteAllText(folder.Backup, """{"coins":"x"}""");
        var before = folder.Snapshot();
        var loaded = Load(folder, repair: false);
        Assert.NotNull(loaded.Notice);
        Assert.Equal(before, folder.Snapshot());
    }

    [Fact]
    public void A_first_launch_has_nothing_stored_and_no_notice()
    {
        using var empty = new ProfileFolder();
        var loaded = Load(empty);
        Assert.Equal((ProfileSource.New, true, null), (loaded.Source, loaded.NothingStored, loaded.Notice));
    }

    [Fact]
    public void Files_set_aside_in_the_same_moment_keep_distinct_names()
    {
        using var folder = DataFolder.CreateTemporary();
        var dir = folder.Root;
        var path = Path.Combine(dir, "user.dat");
        var names = new HashSet<string>();
        for (var i = 0; i < 5; i++)
        {
            File.WriteAllText(path, "broken " + i);
            names.Add(AtomicFile.MoveAside(path));
        }
        Assert.Equal(5, names.Count);
        Assert.Equal(5, Directory.GetFiles(dir, "user.dat.corrupt-*").Length);
    }

    [Fact]
    public void Temporary_files_of_killed_saves_are_removed_once_they_are_old()
    {
        using var folder = new ProfileFolder();
        var old = Path.Combine(folder.Data.Root, ".user.dat.4242.tmp");
        var fresh = Path.Combine(folder.Data.Root, ".user.dat.4343.tmp");
        File.WriteAllText(old, "half");
        File.WriteAllText(fresh, "half");
        File.SetLastWriteTimeUtc(old, DateTime.UtcNow.AddHours(-1));
        Load(folder);
        Assert.False(File.Exists(old));
        Assert.True(File.Exists(fresh));
    }

    private static byte[] MakeRandomBytes()
    {
        var bytes = new byte[700];
        new Random(77).NextBytes(bytes);
        return bytes;
    }
}
