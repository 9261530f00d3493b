using Keyfall.Core;
using Keyfall.Progress;
using Keyfall.Song;

namespace Keyfall.Tests.Progress;

public class ProfileTests
{
    [Fact]
    public void A_first_launch_has_new_player_defaults_and_writes_nothing_until_a_save_moment()
    {
        using var folder = new ProfileFolder();
        using var t = folder.NewHost();
        var p = Profile.Instance!;
        Assert.True(p.Initialized);
        Assert.Equal((0, 0, 0, 1, 1), (p.Coins, p.Diamonds, p.Exp, p.ThemeId, p.Level));
        Assert.Equal(1f, p.RealLevel);
        Assert.True(p.OwnedTheme(0));
        Assert.False(p.OwnedTheme(1));
        Assert.True(p.FirstOpen);
        Assert.False(p.RateShowed);
        Assert.Null(p.SongData);
        Assert.Null(p.LoadNotice);
        Assert.Contains(t.Log.Lines, l => l.Message == "Cannot load game data!");

        p.Coins += 5;
        p.Favorite(3, true);
        p.SetStars(3, 2);
        t.Host.RunFrames(10);
        Assert.False(File.Exists(folder.UserDat));

        Assert.True(p.HasDailyReward);
        Assert.True(File.Exists(folder.UserDat));
        Assert.False(p.HasDailyReward);
        Assert.False(p.HasDailyReward);
    }

    [Theory]
    [InlineData("pause")]
    [InlineData("quit")]
    [InlineData("result")]
    [InlineData("no ads")]
    [InlineData("new day")]
    public void Each_save_moment_writes_the_file_at_once(string moment)
    {
        using var folder = new ProfileFolder();
        using var t = folder.NewHost();
        var p = Profile.Instance!;
        p.Coins = 42;
        Assert.False(File.Exists(folder.UserDat));
        switch (moment)
        {
            case "pause": t.Host.SetApplicationPaused(true); break;
            case "quit": t.Host.Quit(); break;
            case "result": p.SaveData(); break;
            case "no ads": p.NoAds = true; break;
            case "new day": _ = p.HasDailyReward; break;
        }
        Assert.Equal(42, UserDataJson.Read(File.ReadAllBytes(folder.UserDat)).Data!.coins);
    }

    [Fact]
    public void Resuming_and_ordinary_changes_do_not_save()
    {
        using var folder = new ProfileFolder();
        using var t = folder.NewHost();
        var p = Profile.Instance!;
        t.Host.SetApplicationPaused(true);
        File.Delete(folder.UserDat);
        t.Host.SetApplicationPaused(false);
        p.Diamonds = 3;
        p.Collect(4);
        p.AddTheme(2);
        p.Instrument = 1;
        p.PlaySong(4);
        t.Host.RunFrames(5);
        Assert.False(File.Exists(folder.UserDat));
    }

    [Fact]
    public void Everything_survives_a_quit_and_relaunch_and_first_open_becomes_false()
    {
        using var folder = new ProfileFolder();
        var song = new SongData { id = 12, name = "Amazing Grace", author = "Traditional", storeID = "amazing_grace", level = 2, beat = 0 };
        using (var t = folder.NewHost())
        {
            var p = Profile.Instance!;
            p.SongData = song;
            p.Coins = 150;
            p.Diamonds = 7;
            p.Exp = 250;
            p.ThemeId = 3;
            p.Instrument = 2;
            p.RateShowed = true;
            p.BestRate = 6.25f;
            p.MostTiles = 88;
            p.TotalTiles = 300;
            p.Favorite(9, true);
            p.Favorite(2, true);
            p.Collect(5);
            p.AddTheme(3);
            p.PlaySong(12);
            p.SetStars(12, 1);
            p.SetStars(4, 3);
            p.SetStars(12, 2);
        }
        using var again = folder.NewHost();
        var q = Profile.Instance!;
        Assert.False(q.FirstOpen);
        Assert.Null(q.LoadNotice);
        Assert.Equal((12, "Amazing Grace", "amazing_grace", 2, 0), (q.SongData!.id, q.SongData.name, q.SongData.storeID, q.SongData.level, q.SongData.beat));
        Assert.Equal((150, 7, 250, 3, 2), (q.Coins, q.Diamonds, q.Exp, q.ThemeId, q.Instrument));
        Assert.True(q.RateShowed);
        Assert.Equal((6.25f, 88, 300, 1), (q.BestRate, q.MostTiles, q.TotalTiles, q.SongsPlayed));
        Assert.Equal([9, 2], q.FavoriteSongs);
        Assert.True(q.Owned(5));
        Assert.True(q.OwnedTheme(3));
        Assert.Equal([(12, 2), (4, 3)], q.stars.Select(kv => (kv.Key, kv.Value)));
        Assert.Equal(3, q.Level);
    }

    [Fact]
    public void A_profile_without_a_current_song_reloads_with_a_fresh_song_record()
    {
        using var folder = new ProfileFolder();
        using (var t = folder.NewHost()) Profile.Instance!.SaveData();
        using var again = folder.NewHost();
        var song = Profile.Instance!.SongData!;
        Assert.Equal((0, "", -1, false), (song.id, song.storeID, song.beat, song.externalSong));
    }

    [Fact]
    public void Stars_never_go_down_and_a_song_without_stars_has_none()
    {
        using var t = new ProfileFolder().NewHost();
        var p = Profile.Instance!;
        p.SetStars(7, 2);
        p.SetStars(7, 1);
        Assert.Equal(2, p.GetStars(7));
        p.SetStars(7, 3);
        Assert.Equal(3, p.GetStars(7));
        Assert.Equal(0, p.GetStars(8));
        p.SetStars(8, 9);
        Assert.Equal(3, p.GetStars(8));
    }

    [Fact]
    public void Lists_and_records_keep_their_rules()
    {
        using var t = new ProfileFolder().NewHost();
        var p = Profile.Instance!;
        p.Favorite(5, true);
        p.Favorite(5, true);
        p.Favorite(6, false);
        Assert.Equal([5], p.FavoriteSongs);
        Assert.True(p.IsFavorite(5));
        p.Favorite(5, false);
        Assert.False(p.IsFavorite(5));

        p.PlaySong(3);
        p.PlaySong(3);
        Assert.Equal(1, p.SongsPlayed);

        p.BestRate = 5f;
        p.BestRate = 4f;
        p.BestRate = float.PositiveInfinity;
        p.MostTiles = 40;
        p.MostTiles = 39;
        Assert.Equal((5f, 40), (p.BestRate, p.MostTiles));
    }

    [Fact]
    public void Setters_post_their_events_with_the_profile_as_sender()
    {
        using var t = new ProfileFolder().NewHost();
        var p = Profile.Instance!;
        var heard = new List<(GameEvent, object?, object?)>();
        foreach (var e in Enum.GetValues<GameEvent>())
            EventManager.Instance!.AddListener(e, (ev, sender, param) => heard.Add((ev, sender, param)));

        p.Coins = p.Coins;
        p.Diamonds = 1;
        p.Exp = 10;
        var song = new SongData { id = 1 };
        p.SongData = song;
        p.SongData = song;
        p.SongData = new SongData { id = 1 };
        p.ThemeId = 2;
        p.MostTiles = 5;

        Assert.Equal(
            [GameEvent.OnCoinChange, GameEvent.OnDiamonddChange, GameEvent.OnLevelChange, GameEvent.OnSongChange, GameEvent.OnSongChange],
            heard.Select(h => h.Item1));
        Assert.All(heard, h => Assert.Same(p, h.Item2));
        Assert.All(heard, h => Assert.Null(h.Item3));
    }

    [Theory]
    [InlineData(5, 10, 15)]
    [InlineData(100, -150, -50)]
    [InlineData(int.MaxValue - 5, 10, int.MaxValue)]
    [InlineData(int.MaxValue, int.MaxValue, int.MaxValue)]
    [InlineData(1, int.MaxValue, int.MaxValue)]
    [InlineData(0, int.MaxValue, int.MaxValue)]
    [InlineData(-10, int.MinValue + 5, int.MinValue)]
    public void A_sum_past_the_32_bit_range_stops_at_its_end_instead_of_wrapping(int start, int add, int expected)
    {
        using var t = new ProfileFolder().NewHost();
        var p = Profile.Instance!;
        p.Coins = start;
        p.Diamonds = start;
        p.Exp = start;
        p.TotalTiles = start;
        unchecked
        {
            p.Coins = p.Coins + add;
            p.Diamonds += add;
            p.Exp += add;
            p.TotalTiles += add;
        }
        Assert.Equal((expected, expected, expected, expected), (p.Coins, p.Diamonds, p.Exp, p.TotalTiles));
    }

    [Fact]
    public void Clearing_user_data_deletes_the_file_and_its_backup_but_not_the_running_profile()
    {
        using var folder = new ProfileFolder();
        using var t = folder.NewHost();
        var p = Profile.Instance!;
        p.Coins = 9;
        p.SaveData();
        p.SaveData();
        Assert.True(File.Exists(folder.Backup));
        Profile.ClearUserData();
        Assert.False(File.Exists(folder.UserDat));
        Assert.False(File.Exists(folder.Backup));
        Assert.Equal(9, p.Coins);
    }

    [Fact]
    public void A_damaged_file_is_replaced_by_the_backup_kept_aside_and_reported()
    {
        using var folder = new ProfileFolder();
        using (var t = folder.NewHost())
        {
            var p = Profile.Instance!;
            p.Coins = 10;
            p.SaveData();
            p.Coins = 20;
            p.SaveData();
        }
        var damaged = File.ReadAllBytes(folder.UserDat)[..40];
        File.WriteAllBytes(folder.UserDat, damaged);

        using var again = folder.NewHost();
        var q = Profile.Instance!;
        Assert.Equal(20, q.Coins);
        Assert.Equal(ProfileFile.RestoredNotice, q.LoadNotice);
        Assert.Equal(damaged, File.ReadAllBytes(Assert.Single(folder.SetAside)));
        Assert.False(File.Exists(folder.UserDat));

        // The next save puts a whole file back without touching the backup or the damaged copy.
        var backup = File.ReadAllBytes(folder.Backup);
        q.SaveData();
        Assert.Equal(backup, File.ReadAllBytes(folder.Backup));
        Assert.Single(folder.SetAside);
    }
}
