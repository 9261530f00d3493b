using Keyfall.Audio;
using Keyfall.Core;
using Keyfall.Gameplay;
using Keyfall.Practice;
using Keyfall.Progress;
using Keyfall.Rules;
using Keyfall.Song;
using Keyfall.Tests.Gameplay;
using static Keyfall.Tests.Gameplay.Charts;

namespace Keyfall.Tests.Practice;

/// <summary>Practice runs: another speed, a part of the song, looping it, no fail; they earn nothing and say so.</summary>
public sealed class PracticeRunTests
{
    /// <summary>Twenty tiles a second apart, the first after the warm-up; the accompaniment is the tiles.</summary>
    private static SongTileData Song() => Make(Enumerable.Range(0, 20).Select(i => N(4f + i, 0.2f, 60 + i)));

    [Theory]
    [InlineData(50)]
    [InlineData(75)]
    [InlineData(100)]
    [InlineData(150)]
    public void At_another_speed_the_field_and_its_accompaniment_move_that_much_faster_or_slower(int percent)
    {
        var rate = percent / 100.0;
        using var world = new PlayWorld(Song(), autoPlay: AutoPlayMode.Perfect, practice: new PracticeOptions { SpeedPercent = percent, From = 8, To = 19 });
        var g = world.Game;
        var sounded = new List<(int Key, double At, bool Warm)>();
        g.PlaybackSounded += (note, at) => sounded.Add((note.key, at, g.finshedWarmUp));
        world.RunUntil(() => world.Session.Finished, 60 * 60);

        Assert.Equal("win", world.Session.Outcome);
        // The part: the tiles of seconds 8 to 19 and the start tile, every press perfect.
        Assert.Equal(12 + 1, world.Session.TilesPressed);
        Assert.Equal(12, g.Timing.CountOf(TimingWindow.Perfect));
        // Only the part's notes sound (the first may have sounded before this test listened), a chart second
        // apart becoming 1 / rate seconds apart once the warm-up is over.
        Assert.Equal(Enumerable.Range(75 - sounded.Count + 1, sounded.Count), sounded.Select(s => s.Key));
        var warm = sounded.Where(s => s.Warm).ToList();
        Assert.True(warm.Count >= 4, $"{warm.Count} notes after the warm-up");
        for (var i = 1; i < warm.Count; i++) Assert.Equal(1 / rate, warm[i].At - warm[i - 1].At, 2);
        Assert.Equal(rate, g.ScrollSpeed / (g.scrollRate * g.Speed * g.endlessSpeed), 5);
        Assert.Equal(1 / rate, SongPlayer.Instance!.NoteLengthScale, 4);
    }

    [Fact]
    public void A_part_that_loops_starts_again_each_time_it_is_done_until_the_player_leaves()
    {
        using var world = new PlayWorld(Song(), autoPlay: AutoPlayMode.Perfect, practice: new PracticeOptions { From = 6, To = 8, Loop = true });
        world.RunUntil(() => world.Game.Loops >= 3, 60 * 60);
        Assert.True(world.Game.IsPlaying);
        Assert.False(world.Session.Finished);
        // Three tiles a time through, each judged again.
        Assert.InRange(world.Game.Timing.Count, 9, 12);
        Assert.All(world.Game.Timing.Judgements.ToArray(), j => Assert.InRange(j.SongTime, 6, 8));
    }

    [Fact]
    public void Without_fail_missed_tiles_are_marked_and_the_run_goes_on_to_the_end_of_its_part()
    {
        using var world = new PlayWorld(Song(), autoPlay: AutoPlayMode.StartOnly, practice: new PracticeOptions { From = 5, To = 9, NoFail = true });
        var shown = new List<string>();
        world.RunUntil(() =>
        {
            if (world.Screen.ShownJudgement is { Length: > 0 } text && (shown.Count == 0 || shown[^1] != text)) shown.Add(text);
            return world.Session.Finished;
        }, 60 * 60);
        Assert.Equal("win", world.Session.Outcome);
        Assert.Equal([5.0, 6.0, 7.0, 8.0, 9.0], world.Game.PracticeMisses.Select(t => Math.Round(t, 3)));
        Assert.Contains("Miss", shown);
    }

    [Fact]
    public void A_practice_run_earns_nothing_is_kept_apart_from_the_best_runs_and_counts_in_no_statistic()
    {
        using var world = new PlayWorld(Song(), autoPlay: AutoPlayMode.Perfect, practice: new PracticeOptions { SpeedPercent = 120 });
        var profile = Profile.Instance!;
        var (coins, exp, totalTiles) = (profile.Coins, profile.Exp, profile.TotalTiles);
        world.RunUntil(() => world.Session.Finished, 60 * 60);

        Assert.Equal("win", world.Session.Outcome);
        Assert.True(world.Session.Result!.score > 0);
        Assert.True(world.Session.Result.EarnsNothing);
        Assert.Equal((0, 0), (world.Session.Applied!.CoinsEarned, world.Session.Applied.ExperienceEarned));
        Assert.Equal((coins, exp, totalTiles, 0), (profile.Coins, profile.Exp, profile.TotalTiles, profile.GetStars(world.Song.id)));
        var store = world.Host.Services.Get<ReplayStore>(HostServices.CompositionRoot)!;
        var kept = ReplayFile.ReadFile(Assert.Single(store.RecentFiles())).Replay!;
        Assert.True(kept.Settings.Practice);
        Assert.Equal(120, kept.Settings.SpeedPercent);
        Assert.Null(store.BestFile(world.Song.storeID));
        Assert.Empty(store.History(world.Song.storeID));
    }

    [Fact]
    public void A_backing_track_is_played_at_the_practice_speed_from_a_copy_changed_in_tempo()
    {
        var storeID = "jingle_bells";
        var song = SongCatalog.Load(path => File.ReadAllText(Path.Combine(Engine.Resources.AssetLocator.Find()!, path)), SongCatalog.FallbackLanguage)
            .SongList.Single(s => s.storeID == storeID);
        using var world = new PlayWorld(BuiltIn(storeID), song, autoPlay: AutoPlayMode.Perfect, practice: new PracticeOptions { SpeedPercent = 80, To = 20 });
        var player = SongPlayer.Instance!;
        var original = world.Host.Resources.DecodeAudioClip(GameConstanst.BEAT_PATH_RESOURCE + storeID)!;
        Assert.Equal(original.Duration / 0.8, player.beat!.Duration, 1);
        world.RunUntil(() => world.Session.Finished, 60 * 60);
        Assert.Equal("win", world.Session.Outcome);
        Assert.Equal(world.Game.Timing.Count, world.Game.Timing.CountOf(TimingWindow.Perfect));
    }

    [Theory]
    [InlineData(49, null, null, "the practice speed must be 50 to 150 %")]
    [InlineData(151, null, null, "the practice speed must be 50 to 150 %")]
    [InlineData(100, -1f, null, "a section must start at 0 s or later")]
    [InlineData(100, 10f, 10f, "a section must end after it starts")]
    [InlineData(100, 10f, 5f, "a section must end after it starts")]
    public void Options_that_cannot_be_played_say_why(int speed, float? from, float? to, string why) =>
        Assert.Equal(why, new PracticeOptions { SpeedPercent = speed, From = from, To = to }.Problem());
}
