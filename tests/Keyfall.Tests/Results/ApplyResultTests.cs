using Keyfall.Gameplay;
using Keyfall.Progress;
using Keyfall.Rules;
using Keyfall.Song;
using Keyfall.Tests.Catalogue;

namespace Keyfall.Tests.Results;

public sealed class ApplyResultTests : IDisposable
{
    private readonly CatalogueAssets assets = new();

    public void Dispose() => assets.Dispose();

    [Fact]
    public void A_result_adds_experience_and_coins_records_stars_and_saves_once()
    {
        using var t = new CatalogueTestHost(assets);
        var song = t.Song(CatalogueAssets.Free);
        t.Profile.Coins = 5;
        var result = new ResultData(song, 180, 2, 3);

        var applied = ResultApplier.Instance!.ApplyResult(result, out var fresh);
        Assert.True(fresh);
        Assert.Equal((116, 48), (applied.ExperienceEarned, applied.CoinsEarned));
        Assert.Equal((116, 53, 2), (t.Profile.Exp, t.Profile.Coins, t.Profile.GetStars(song.id)));

        var saved = new ProfileFile(t.Host.DataFolder.PathFor(Profile.SAVE_NAME)).Load(t.Host.Logger, repair: false).Data;
        Assert.Equal((116, 53), (saved.exp, saved.coins));
        Assert.Equal([(song.id, 2)], saved.songStars.Select(s => (s.id, s.stars)));
        Assert.Equal(1, t.Host.Settings.GetInt("LevelCount"));

        Assert.Same(applied, ResultApplier.Instance!.ApplyResult(result, out fresh));
        Assert.False(fresh);
        Assert.Equal((116, 53), (t.Profile.Exp, t.Profile.Coins));
        Assert.Equal(1, t.Host.Settings.GetInt("LevelCount"));
    }

    [Fact]
    public void Stars_never_go_down_and_a_better_run_is_a_new_best()
    {
        using var t = new CatalogueTestHost(assets);
        var song = t.Song(CatalogueAssets.Free);
        t.Profile.SetStars(song.id, 3);
        var worse = ResultApplier.Instance!.ApplyResult(new ResultData(song, 10, 2, 0));
        Assert.Equal((3, false), (t.Profile.GetStars(song.id), worse.NewBest));
        var other = t.Song(CatalogueAssets.Elise);
        Assert.True(ResultApplier.Instance!.ApplyResult(new ResultData(other, 10, 1, 0)).NewBest);
    }

    [Fact]
    public void A_level_up_suggests_the_first_free_song_of_the_new_level_and_two_levels_count_once()
    {
        using var t = new CatalogueTestHost(assets);
        t.SetLevel(1);
        // 310 points are 201 experience: from level 1 to level 3 in one run.
        var applied = ResultApplier.Instance!.ApplyResult(new ResultData(t.Song(CatalogueAssets.Free), 310, 3, 0));
        Assert.Equal((1, 3, true), (applied.LevelBefore, applied.LevelAfter, applied.LeveledUp));
        Assert.Equal(CatalogueAssets.LevelThree, applied.Suggestion!.id);
        Assert.Equal(1, t.Log.Count(m => m.EndsWith("Level Up", StringComparison.Ordinal)));
    }

    [Fact]
    public void Without_a_level_up_the_suggestion_comes_from_the_first_list_that_has_songs()
    {
        using var t = new CatalogueTestHost(assets);
        // Nothing affordable and nothing owned: the advert song is the only one left to offer.
        var applied = ResultApplier.Instance!.ApplyResult(new ResultData(t.Song(CatalogueAssets.Free), 0, 0, 0));
        Assert.Equal(CatalogueAssets.Advert, applied.Suggestion!.id);

        // With 150 coins and more the coin songs come first; a list of two always yields its first.
        t.Profile.Coins = 300;
        for (var i = 0; i < 20; i++)
            Assert.Equal(CatalogueAssets.Coins150, ResultApplier.Instance!.SuggestNextSong(false, 1)!.id);
    }

    [Fact]
    public void With_nothing_to_offer_there_is_no_suggestion()
    {
        using var t = new CatalogueTestHost(assets);
        t.Profile.Collect(CatalogueAssets.Advert);
        // The advert song is owned, so the owned list offers it; without it there is nothing.
        Assert.Equal(CatalogueAssets.Advert, ResultApplier.Instance!.SuggestNextSong(false, 1)!.id);
        t.Profile.data.owneds.Clear();
        t.Manager.SongList.RemoveAll(s => s.price < 0);
        Assert.Null(ResultApplier.Instance!.SuggestNextSong(false, 1));
        Assert.Null(ResultApplier.Instance!.SuggestNextSong(true, 4));
    }
}
