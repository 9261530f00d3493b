/*
 * Fills a small tmpfs until no write fits and checks that only the replay being saved is lost. One
 * test calls the store directly, the other plays a run to its end. Both write the profile while
 * there is room, since it must survive, and deleting the filler frees the space again.
 */
using Keyfall.Practice;
using Keyfall.Progress;

namespace Keyfall.Tests.Practice;

public class ReplayFullDiskTests
{
    [FullDiskFact]
    public void A_full_disk_drops_the_new_replay_with_one_line_and_keeps_everything_else()
    {
        // Disposal runs in reverse order, so the data folder is deleted before the filesystem it
        // lies on is unmounted.
        using var disk = new SmallFilesystem(kilobytes: 256);
        using var t = new TemporaryDataFolder(Path.Combine(disk.Root, "keyfall"));
        var profile = new ProfileFile(t.Data.PathFor("user.dat"));
        profile.Save(new UserData { coins = 4321 });
        var store = new ReplayStore(t.Data, t.Logger);
        var first = ReplayFiles.DenseThreeMinutes(wallClockFrames: false) with { StoreID = "ode_to_joy" };
        Assert.True(store.Save(first));
        var bestBefore = File.ReadAllBytes(store.BestFile("ode_to_joy")!);

        var filler = disk.Fill();
        // One point more and a minute later, so this run would become the best if it could be
        // written.
        var better = first with { Result = first.Result with { Score = first.Result.Score + 1 }, RecordedAt = first.RecordedAt.AddMinutes(1) };
        Assert.False(store.Save(better));

        var line = Assert.Single(t.Log.Lines);
        Assert.StartsWith("replay of ode_to_joy dropped: ", line.Message);
        Assert.Equal(bestBefore, File.ReadAllBytes(store.BestFile("ode_to_joy")!));
        Assert.Single(store.RecentFiles());
        Assert.Single(store.History("ode_to_joy"));
        // No file with a leading dot, such as a half-written one, may stay behind after the failed
        // save.
        Assert.Empty(Directory.GetFiles(store.Folder, ".*"));
        Assert.Equal(4321, profile.Load(t.Logger, repair: false).Data.coins);

        // Room again: the next run is kept as usual.
        File.Delete(filler);
        Assert.True(store.Save(better));
        Assert.Equal(first.Result.Score + 1, ReplayFile.ReadFile(store.BestFile("ode_to_joy")!).Replay!.Result.Score);
    }

    [FullDiskFact]
    public void A_run_on_a_full_disk_plays_on_to_its_end_and_drops_only_its_replay()
    {
        using var disk = new SmallFilesystem(kilobytes: 512);
        using var t = new TemporaryDataFolder(Path.Combine(disk.Root, "keyfall"));
        Directory.CreateDirectory(t.Data.Root);
        new ProfileFile(t.Data.PathFor("user.dat")).Save(new UserData { coins = 4321 });
        using var world = new Gameplay.PlayWorld(Gameplay.Charts.Steady(40), data: t.Data);
        world.Start();
        // Filled only after the start, so the run begins with room and meets the full disk while
        // playing.
        var filler = disk.Fill();
        world.RunUntil(() => world.Session.Finished, 60 * 60);

        Assert.Equal("lose", world.Session.Outcome);
        Assert.True(world.LogHas("replay of test_song dropped: "), string.Join("\n", world.Log.Lines.Select(l => l.Message)));
        // The replay folder may not exist at all, which counts as empty too.
        Assert.Empty(Directory.Exists(Path.Combine(t.Data.Root, ReplayStore.FolderName)) ? Directory.GetFiles(Path.Combine(t.Data.Root, ReplayStore.FolderName), "run-*") : []);
        // The profile on disk is the last one that was written whole.
        File.Delete(filler);
        Assert.Equal(4321, new ProfileFile(t.Data.PathFor("user.dat")).Load(t.Logger, repair: false).Data.coins);
    }
}
