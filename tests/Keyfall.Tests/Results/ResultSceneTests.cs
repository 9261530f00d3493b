using Keyfall.Gameplay;
using Keyfall.Progress;
using Keyfall.Rules;
using Keyfall.Tests.Catalogue;
using Keyfall.UI.Results;

namespace Keyfall.Tests.Results;

public sealed class ResultSceneTests : IDisposable
{
    private readonly CatalogueAssets assets = new();

    public void Dispose() => assets.Dispose();

    private static ResultScene Open(CatalogueTestHost t, ResultData result)
    {
        ProgressViews.Register(t.Screens);
        RunLauncher.Instance!.OpenResult(result);
        t.Settle(180);
        return t.Screens.GetView<ResultScene>(ProgressViews.Result)!;
    }

    [Fact]
    public void The_screen_shows_the_run_and_what_it_earned_once_the_numbers_have_counted_up()
    {
        using var t = new CatalogueTestHost(assets);
        var song = t.Song(CatalogueAssets.Elise);
        t.Profile.Favorite(song.id, true);
        var scene = Open(t, new ResultData(song, 1000, 2, 10));
        Assert.Equal(("Für Elise", "1,000", "+650", "+260"), (scene.songText.Text, scene.scoreText.Text, scene.expText.Text, scene.coinsText.Text));
        Assert.Equal([true, true, false], scene.starsImage.Select(s => s.Visible));
        Assert.True(scene.favToggle.IsOn);
        Assert.True(scene.newRecord.Visible);

        scene.favToggle.IsOn = false;
        Assert.False(t.Profile.IsFavorite(song.id));
    }

    [Theory]
    [InlineData(3, "Wrong notes: 3")]
    [InlineData(0, "Wrong notes: 0")]
    [InlineData(null, null)]
    public void A_run_played_in_piano_mode_shows_its_wrong_notes_under_the_score(int? wrong, string? shown)
    {
        using var t = new CatalogueTestHost(assets);
        var scene = Open(t, new ResultData(t.Song(CatalogueAssets.Elise), 1000, 2, 10) { wrongNotes = wrong });
        Assert.Equal(shown != null, scene.wrongNotesText.Visible);
        if (shown != null) Assert.Equal(shown, scene.wrongNotesText.Text);
        // The next record of a run played otherwise shows none.
        RunLauncher.Instance!.OpenResult(new ResultData(t.Song(CatalogueAssets.Elise), 10, 0, 0));
        t.Settle(60);
        Assert.False(scene.wrongNotesText.Visible);
    }

    [Fact]
    public void A_level_up_opens_its_popup_once_and_its_reward_is_granted_when_it_opens()
    {
        using var t = new CatalogueTestHost(assets);
        t.Profile.Coins = 0;
        var result = new ResultData(t.Song(CatalogueAssets.Free), 200, 1, 0);
        var scene = Open(t, result);
        Assert.True(t.Screens.IsOpen(ProgressViews.LevelUp));
        var popup = t.Screens.GetView<LevelUpPopup>(ProgressViews.LevelUp)!;
        var reward = popup.Reward!;
        Assert.Equal(2, reward.Level);
        Assert.Equal(50 + reward.Coins, t.Profile.Coins);
        Assert.Equal(reward.Diamonds, t.Profile.Diamonds);
        Assert.Equal("Für Elise\nSecond Wind", popup.levelSongText.Text);
        Assert.Equal(CatalogueAssets.Elise, scene.songItem.Model!.id);

        // Back to the result from elsewhere with the same record: shown again, applied and rewarded once.
        t.Screens.Close();
        t.Settle();
        RunLauncher.Instance!.OpenResult(result);
        t.Settle(60);
        Assert.False(t.Screens.IsOpen(ProgressViews.LevelUp));
        Assert.Equal((130, 50 + reward.Coins), (t.Profile.Exp, t.Profile.Coins));
    }

    [Fact]
    public void Replay_and_home_leave_once_however_often_they_are_pressed()
    {
        using var t = new CatalogueTestHost(assets);
        var result = new ResultData(t.Song(CatalogueAssets.Free), 10, 0, 0);
        var scene = Open(t, result);
        scene.replayButton.Click();
        scene.replayButton.Click();
        scene.menuButton.Click();
        t.Settle();
        Assert.Equal((1, 0), (t.GameScreen.Opened, t.HomeScreen.Opened));
        Assert.Equal(6, t.Profile.Exp);

        RunLauncher.Instance!.OpenResult(new ResultData(t.Song(CatalogueAssets.Free), 10, 0, 0));
        t.Settle();
        scene.menuButton.Click();
        scene.menuButton.Click();
        t.Settle();
        Assert.Equal(1, t.HomeScreen.Opened);
        Assert.Empty(t.Screens.History);
        Assert.Equal(12, t.Profile.Exp);
    }

    [Fact]
    public void The_back_key_goes_home_without_applying_the_result_again()
    {
        using var t = new CatalogueTestHost(assets);
        var result = new ResultData(t.Song(CatalogueAssets.Free), 100, 1, 0);
        Open(t, result);
        t.Screens.Back();
        t.Settle();
        Assert.Equal(1, t.HomeScreen.Opened);
        t.Screens.Back();
        t.Settle();
        Assert.Equal((65, 25), (t.Profile.Exp, t.Profile.Coins));
    }
}
