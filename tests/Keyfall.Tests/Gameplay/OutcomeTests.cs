/*
 * Checks what a run earns and how it ends: stars, score, the lose and win states, the revive offer
 * and the profile's figures. Most tests step a PlayWorld frame by frame and look at the session
 * just before and just after a delay runs out, counting 60 frames to a second. The release test
 * instead places the camera itself and calls OnTileRelease directly, so it needs no played run.
 * Lost runs come from pressing nothing after the start tile.
 */
using Keyfall.Core;
using Keyfall.Engine.UI;
using Keyfall.Gameplay;
using Keyfall.Progress;
using Keyfall.Rules;
using Keyfall.Services;
using Keyfall.Song;
using static Keyfall.Tests.Gameplay.Charts;

namespace Keyfall.Tests.Gameplay;

public sealed class OutcomeTests
{
    /// <summary>
    /// The rows give one star per 0.3 travelled, halves included: 0.45 / 0.3 = 1.5. From 0.9 on the
    /// result is held at 3, so 0.95 does not give 3.17.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.15f, 0.5f)]
    [InlineData(0.3f, 1f)]
    [InlineData(0.45f, 1.5f)]
    [InlineData(0.6f, 2f)]
    [InlineData(0.75f, 2.5f)]
    [InlineData(0.9f, 3f)]
    [InlineData(0.95f, 3f)]
    [InlineData(4f, 3f)]
    public void StarsFollowTheDistanceTravelledThroughTheFirstPass(float travelled, float stars) =>
        Assert.Equal(stars, GameConstanst.CalStars(travelled), 4);

    [Fact]
    public void AReleaseCreditsTheScoreAndAnnouncesEachNewWholeStarOnce()
    {
        using var world = new PlayWorld(Steady(12));
        var g = world.Game;
        var tile = g.queue[0];
        // The same tile is released again and again, and each release adds this 1 to the score.
        tile.ScoreEarned = 1;
        SetCamera(g, 0.15f);
        g.OnTileRelease(tile);
        Assert.Equal((1, ""), (g.Score, world.Screen.Message));
        Assert.Equal(0.5f, g.Stars, 4);
        SetCamera(g, 0.45f);
        g.OnTileRelease(tile);
        Assert.Equal((2, "1 Star"), (g.Score, world.Screen.Message));
        Assert.Equal(1.5f, g.Stars, 4);
        // A different message is put up so that a repeat would show. At 0.5 the stars are about
        // 1.67, still one whole star, so nothing may replace it.
        world.Screen.ShowMessage("other");
        SetCamera(g, 0.5f);
        g.OnTileRelease(tile);
        Assert.Equal("other", world.Screen.Message);
        SetCamera(g, 0.75f);
        g.OnTileRelease(tile);
        Assert.Equal("2 Stars", world.Screen.Message);
        // The bar shows the share of three stars, here 2.5 / 3 = 0.833.
        Assert.Equal(2.5f / 3f, world.Screen.starsRT.Amount, 3);
        SetCamera(g, 0.95f);
        g.OnTileRelease(tile);
        Assert.Equal(("3 Stars", 3f), (world.Screen.Message, g.Stars));
        // A release worth nothing leaves the score display alone.
        tile.ScoreEarned = 0;
        // Ten frames let the display catch up with the earlier releases before its value is taken.
        world.Step(10);
        var shown = world.Screen.ShownScore;
        g.OnTileRelease(tile);
        world.Step(10);
        Assert.Equal(shown, world.Screen.ShownScore);
    }

    /// <summary>
    /// Puts the scroll position at a share of the level height, which is what the stars are worked
    /// out from on release.
    /// </summary>
    private static void SetCamera(Game g, float share)
    {
        var p = g.ScrollTransform!.Position;
        g.ScrollTransform.Position = p with { Y = share * g.levelHeight };
    }

    [Fact]
    public void ARunCannotBeLostBeforeTheStartTileIsPressed()
    {
        using var world = new PlayWorld(Steady(6));
        // Ten seconds of frames, far longer than a started run without taps would last.
        world.Step(600);
        Assert.True(world.Game.IsPlaying);
        Assert.False(world.Game.CanPlay);
    }

    /// <summary>
    /// The offer comes only in the row with 30 tiles and a song not yet beaten. Either 80 tiles or
    /// a beaten song leads straight to the result.
    /// </summary>
    [Theory]
    [InlineData(80, false, "lose", false)]
    [InlineData(30, false, null, true)]
    [InlineData(30, true, "lose", false)]
    public void ALostRunGoesToTheResultOrTheReviveOffer(int tiles, bool beat, string? outcome, bool revive)
    {
        var song = new SongData { id = 902, name = "Lost", storeID = "test_song", beat = beat ? 1 : -1 };
        using var world = new PlayWorld(Steady(tiles), song);
        world.Start();
        Assert.True(world.RunUntil(() => !world.Game.IsPlaying, 1200));
        Assert.Equal(Game.GameState.Lose, world.Game.stateManager!.CurrentStateKey);
        // Nothing happens for 1.5 s of the lose state.
        world.Step(80);
        Assert.False(world.Session.Finished);
        Assert.False(world.Session.Screens.IsOpen(RunLauncher.ReviveScreenName));
        // 80 frames are 1.33 s and these 20 make 1.67 s, so the two checks lie on either side of
        // the 1.5 s delay.
        world.Step(20);
        // While the offer is open the session is not finished, and its outcome still reads
        // "running".
        Assert.Equal(outcome ?? "running", world.Session.Outcome);
        Assert.Equal(revive, world.Session.Screens.IsOpen(RunLauncher.ReviveScreenName));
        if (outcome != null)
        {
            Assert.Equal(0, world.Session.Result!.score);
            Assert.Equal(0, world.Session.Result.stars);
        }
    }

    [Fact]
    public void TheReviveCountdownRunsSixSecondsOfGameTimeThenGoesToTheResult()
    {
        using var world = new PlayWorld(Steady(30));
        world.Start();
        world.RunUntil(() => world.Session.Screens.IsOpen(RunLauncher.ReviveScreenName), 1200);
        var popup = world.Session.Screens.GetView<RevivePopup>(RunLauncher.ReviveScreenName)!;
        Assert.True(popup.startCount);
        Assert.InRange(popup.m_Fill.FillAmount, 0.99f, 1f);
        // startTime counts up in seconds, so taking off its frames lands on 3 s whatever has
        // already passed. Half of six seconds leaves the fill at 0.5.
        world.Step(180 - (int)Math.Round(popup.startTime * 60));
        Assert.Equal(0.5f, popup.m_Fill.FillAmount, 2);
        // This reaches 354 frames, or 5.9 s, where the fill is 0.1 / 6 = 0.017. The 8 frames after
        // it pass the six seconds.
        world.Step(354 - (int)Math.Round(popup.startTime * 60));
        Assert.False(world.Session.Finished);
        Assert.InRange(popup.m_Fill.FillAmount, 0f, 0.02f);
        world.Step(8);
        Assert.Equal("lose", world.Session.Outcome);
        Assert.False(popup.startCount);
    }

    [Fact]
    public void AWatchedAdvertRevivesTheRunAndItIsPlayedAgainFromBeforeTheMiss()
    {
        // Automatic play presses the start tile only, so the run is lost twice: the first offer is
        // accepted and the second declined.
        using var world = new PlayWorld(Steady(30), autoPlay: AutoPlayMode.StartOnly, acceptRevives: 1);
        var g = world.Game;
        Assert.True(world.RunUntil(() => BaseAdsManager.INSTANCE is HouseAdvertManager { Card: not null }, 1500));
        var ads = (HouseAdvertManager)BaseAdsManager.INSTANCE!;
        // Runs the reward notice at once on the calling thread, so the test needs no dispatcher of
        // its own.
        ads.RewardDispatcher = static notice => notice();
        // The advert freezes game time while it shows; the countdown of the offer stands still with it.
        world.Step(30);
        Assert.Equal(0f, world.Host.Clock.TimeScale);
        var popup = world.Session.Screens.GetView<RevivePopup>(RunLauncher.ReviveScreenName)!;
        var countdown = popup.startTime;
        world.Step(30);
        Assert.Equal(countdown, popup.startTime);
        Assert.True(world.RunUntil(() => g.stateManager!.CurrentStateKey is Game.GameState.Play));
        Assert.Equal(1, ads.RewardsGranted);
        Assert.True(world.LogHas("Exit revive state"));
        Assert.False(g.CanPlay);
        Assert.InRange(g.Speed, 0.5f, 0.51f);
        var oldest = g.LastTileObject!;
        // The start tile is set 1.6 tile heights below the oldest tile and the view 4 units above
        // the start tile, so the run waits for a new start press.
        Assert.Equal(oldest.Transform.Position.Y - 1.6f * g.TileHeight, g.startTileObject!.Transform.Position.Y, 3);
        Assert.Equal(g.startTileObject.Transform.Position.Y + 4f, g.ScrollTransform!.Position.Y, 3);
        for (var i = 0; i < g.queue.Count; i++) Assert.False(g.queue[i].Pressed);
        Assert.False(g.startTileObject.Pressed);
        Assert.True(world.RunUntil(() => world.Session.Finished));
        Assert.Equal("lose", world.Session.Outcome);
        Assert.Equal((1, 1), (world.Session.AutoPlayer!.RevivesAccepted, world.Session.AutoPlayer.RevivesDeclined));
        Assert.Equal(1f, world.Host.Clock.TimeScale);
    }

    [Fact]
    public void TheRunsStatisticsGoToTheProfileWithoutLoweringBestFigures()
    {
        using var world = new PlayWorld(Steady(30));
        var profile = Profile.Instance!;
        profile.MostTiles = 50;
        profile.BestRate = 99f;
        profile.TotalTiles = 10;
        world.Start();
        world.RunUntil(() => !world.Game.IsPlaying, 1200);
        // The run adds one tile, making 10 + 1 = 11, while the higher stored bests of 50 and 99
        // stay.
        Assert.Equal((50, 99f, 11), (profile.MostTiles, profile.BestRate, profile.TotalTiles));
    }

    [Fact]
    public void AWonRunGoesToTheResultOneSecondAfterTheWin()
    {
        var song = new SongData { id = 903, name = "Won", storeID = "test_song", beat = 1 };
        using var world = new PlayWorld(Steady(4), song, autoPlay: AutoPlayMode.Perfect);
        Assert.True(world.RunUntil(() => world.Game.stateManager!.CurrentStateKey is Game.GameState.Win, 3000));
        Assert.Equal("Endless Mode", world.Screen.Message);
        // 50 frames are 0.83 s and the next 15 make 1.08 s, so the one-second delay ends between
        // the checks.
        world.Step(50);
        Assert.False(world.Session.Finished);
        world.Step(15);
        Assert.Equal("win", world.Session.Outcome);
        Assert.Equal(4, world.Session.Result!.score);
        Assert.True(RunLauncher.Instance!.RequestShowRate);
        Assert.Contains(903, Profile.Instance!.data.playedSongs);
    }
}
