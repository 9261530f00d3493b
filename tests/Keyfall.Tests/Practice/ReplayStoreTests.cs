/*
 * Checks what the replay store keeps on disk: a limited set of recent runs, one best file per song
 * and a history per song. Each test saves made-up runs into its own temporary data folder and
 * reads the files back through ReplayFile. The tests also cover export and import between two
 * stores, recovery from a damaged best file, and the file-name keys made from song ids.
 */
using Keyfall.Practice;

namespace Keyfall.Tests.Practice;

public class ReplayStoreTests
{
    /// <summary>
    /// The minute sets the recording time and so the order of the runs. Stars follow from the score
    /// by whole division, capped at 3: 120 gives 1, 310 gives 3. A practice run differs only in its
    /// half speed.
    /// </summary>
    private static Replay Run(string song, int score, int minute, bool practice = false) => ReplayFiles.Varied() with
    {
        StoreID = song,
        RecordedAt = new DateTimeOffset(2027, 3, 1, 12, minute, 0, TimeSpan.Zero),
        Settings = practice ? new ReplaySettings { SpeedPercent = 50 } : new ReplaySettings(),
        Result = new ReplayResult(ReplayOutcome.Lose, score, Math.Min(3, score / 100), 0, score),
    };

    [Fact]
    public void The_last_twenty_runs_are_kept_and_each_song_keeps_its_best_normal_run()
    {
        using var t = new TemporaryDataFolder();
        var store = new ReplayStore(t.Data, t.Logger);
        int[] scores = [120, 80, 310, 310, 310, 200, 990, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10];
        // Even indexes go to ode_to_joy and odd ones to fur_elise, with the index as the minute.
        // The 990 at index 6 is the only practice run.
        for (var i = 0; i < scores.Length; i++) Assert.True(store.Save(Run(i % 2 == 0 ? "ode_to_joy" : "fur_elise", scores[i], i, practice: scores[i] == 990)));

        var recent = store.RecentFiles();
        Assert.Equal(ReplayStore.RecentKept, recent.Count);
        // Newest first: of minutes 0 to 24 the latest twenty are 24 down to 5.
        Assert.Equal(new[] { 24, 5 }, new[] { ReplayFile.ReadFile(recent[0]).Replay!.RecordedAt.Minute, ReplayFile.ReadFile(recent[^1]).Replay!.RecordedAt.Minute });
        Assert.All(recent, f => Assert.Matches(@"^run-20270301-12\d\d00-000-(ode_to_joy|fur_elise)\.kfr$", Path.GetFileName(f)));

        // The practice run at half speed scored most, but a best is a normal run; a tie keeps the first.
        var bestOde = ReplayFile.ReadFile(store.BestFile("ode_to_joy")!).Replay!;
        // Minutes 2 and 4 both scored 310 for this song, and the earlier one stays.
        Assert.Equal((310, 2), (bestOde.Result.Score, bestOde.RecordedAt.Minute));
        Assert.Equal(310, ReplayFile.ReadFile(store.BestFile("fur_elise")!).Replay!.Result.Score);
        Assert.Null(store.BestFile("canon_in_d"));

        var history = store.History("ode_to_joy");
        // Oldest first and without the practice run. The runs of minutes 0, 2 and 4 are still
        // listed although their recent files have been dropped, so the history reaches further
        // back than those files.
        Assert.Equal(new[] { 120, 310, 310, 10, 10, 10, 10, 10, 10, 10, 10, 10 }, history.Select(r => r.Score));
        Assert.Equal(history.OrderBy(r => r.RecordedAt), history);
        Assert.Empty(t.Log.Lines);
        Assert.Empty(Directory.GetFiles(store.Folder, ".*"));
    }

    [Fact]
    public void Two_runs_of_one_song_in_the_same_millisecond_are_both_kept()
    {
        using var t = new TemporaryDataFolder();
        var store = new ReplayStore(t.Data, t.Logger);
        Assert.True(store.Save(Run("ode_to_joy", 1, 0)));
        // Same song and same recording time, which is what the file name is built from, so the
        // second save must find another name instead of overwriting the first.
        Assert.True(store.Save(Run("ode_to_joy", 2, 0)));
        Assert.Equal(2, store.RecentFiles().Count);
    }

    [Fact]
    public void A_replay_exported_and_imported_elsewhere_is_the_same_run_and_a_bad_import_gives_one_line()
    {
        using var a = new TemporaryDataFolder();
        using var b = new TemporaryDataFolder();
        var mine = new ReplayStore(a.Data, a.Logger);
        var theirs = new ReplayStore(b.Data, b.Logger);
        Assert.True(mine.Save(Run("ode_to_joy", 500, 1)));
        var exported = Path.Combine(a.Data.Root, "shared.kfr");
        // Export returns null on success and the problem as text otherwise.
        Assert.Null(mine.Export(mine.RecentFiles()[0], exported));

        var imported = theirs.Import(exported);
        Assert.True(imported.Ok, imported.Problem);
        // Compared byte for byte, so an import must keep the file as it came and not write it
        // anew.
        Assert.Equal(File.ReadAllBytes(exported), File.ReadAllBytes(theirs.RecentFiles().Single()));
        // Watching someone's run does not make it the best of this player, nor part of their history.
        Assert.Null(theirs.BestFile("ode_to_joy"));
        Assert.Empty(theirs.History("ode_to_joy"));

        var broken = Path.Combine(a.Data.Root, "broken.kfr");
        // Only the first 40 bytes are kept, so the file starts correctly but ends too soon.
        File.WriteAllBytes(broken, File.ReadAllBytes(exported)[..40]);
        Assert.Equal("broken.kfr is cut short", theirs.Import(broken).Problem);
        Assert.Equal("broken.kfr is cut short", mine.Export(broken, Path.Combine(a.Data.Root, "out.kfr")));
        Assert.Single(theirs.RecentFiles());
        // The broken source is found before anything is written to the target.
        Assert.False(File.Exists(Path.Combine(a.Data.Root, "out.kfr")));
    }

    [Fact]
    public void A_stored_best_that_was_damaged_is_replaced_by_the_next_normal_run()
    {
        using var t = new TemporaryDataFolder();
        var store = new ReplayStore(t.Data, t.Logger);
        Assert.True(store.Save(Run("ode_to_joy", 900, 1)));
        var best = store.BestFile("ode_to_joy")!;
        File.WriteAllText(best, "garbage");
        // A score of 3 is far below the lost 900, but a best that cannot be read has no score to
        // defend, so any normal run takes its place.
        Assert.True(store.Save(Run("ode_to_joy", 3, 2)));
        Assert.Equal(3, ReplayFile.ReadFile(best).Replay!.Result.Score);
    }

    [Theory]
    [InlineData("ode_to_joy", "ode_to_joy")]
    [InlineData("Ode-2", "ode-2-")]
    [InlineData("../../etc/passwd", "______etc_passwd-")]
    [InlineData("", "")]
    [InlineData("日本", "__-")]
    public void Song_keys_are_plain_file_names_and_changed_ones_are_told_apart(string storeID, string start)
    {
        // Letters are lower-cased and unsuitable characters each become an underscore, so the six
        // characters of "../../" give six underscores. Different ids could then end up alike,
        // which is why a changed key also gets a suffix of eight hex digits.
        var key = ReplayStore.Key(storeID);
        Assert.StartsWith(start, key);
        Assert.True(Engine.Storage.DataFolder.IsSafeFileName("best-" + key + ".kfr"));
        if (key != storeID) Assert.Matches("[0-9a-f]{8}$", key);
        Assert.NotEqual(ReplayStore.Key(storeID + "x"), key);
    }
}
