using Keyfall.Engine.Audio;
using Keyfall.Gameplay;
using Keyfall.Progress;
using Keyfall.Services;
using static Keyfall.Tests.Gameplay.Charts;

namespace Keyfall.Tests.Gameplay;

/// <summary>A run when the app pauses (the window loses the focus) and resumes: the field, the score and the sound
/// stand still, the profile is saved, and on the return the app-open advert rules apply.</summary>
public class AppPauseTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_run_stands_still_with_its_sound_while_the_app_is_paused_and_goes_on_after(bool houseAdverts)
    {
        using var world = new PlayWorld(Steady(60), autoPlay: AutoPlayMode.Perfect,
            beforeStart: h => AdvertSettings.SetHouseAdverts(h, houseAdverts));
        var sounded = 0;
        world.Game.PlaybackSounded += (_, _) => sounded++;
        Assert.True(world.RunUntil(() => world.Game.totalTiles >= 4, 1200), "the run did not get going");
        var profile = Profile.Instance!;
        profile.Coins += 77; // a reward since the last save

        world.Host.Focus.Report(false, false, false);
        var saved = UserDataJson.Read(File.ReadAllBytes(world.Data.PathFor(Profile.SAVE_NAME))).Data!;
        Assert.Equal(profile.Coins, saved.coins);
        var audio = AudioSystem.For(world.Host);
        Assert.True(audio.HeldByAppPause && audio.Mixer.Paused);
        var held = (world.Host.Clock.Time, world.Game.camera!.Transform.Position.Y, world.Game.score, world.Game.totalTiles, sounded);
        world.Step(240);
        Assert.Equal(held, (world.Host.Clock.Time, world.Game.camera!.Transform.Position.Y, world.Game.score, world.Game.totalTiles, sounded));
        Assert.False(world.Session.Finished);

        world.Host.Focus.Report(true, false, false);
        var ads = (HouseAdvertManager)BaseAdsManager.INSTANCE!;
        if (houseAdverts)
        {
            // Coming back shows the app-open advert, which holds game time itself until it is closed.
            Assert.NotNull(ads.FullScreenCard);
            return;
        }
        Assert.Null(ads.FullScreenCard);
        world.Step(120);
        Assert.Equal(held.Time + 2.0, world.Host.Clock.Time, 3);
        Assert.False(audio.Mixer.Paused);
        Assert.True(world.Game.totalTiles > held.totalTiles && sounded > held.sounded, "the run did not go on");
        Assert.False(world.Session.Finished);
    }

    [Fact]
    public void With_the_choice_to_keep_playing_a_run_goes_on_without_the_focus_but_not_minimised()
    {
        using var world = new PlayWorld(Steady(60), autoPlay: AutoPlayMode.Perfect,
            beforeStart: h => UI.Settings.BackgroundPlay.SetKeepPlaying(h, true));
        Assert.True(world.RunUntil(() => world.Game.totalTiles >= 2, 1200));
        world.Host.Focus.Report(false, false, false);
        var tiles = world.Game.totalTiles;
        world.Step(120);
        Assert.False(world.Host.IsPaused);
        Assert.True(world.Game.totalTiles > tiles);
        world.Host.Focus.Report(false, true, false);
        Assert.True(world.Host.IsPaused);
    }

    [Fact]
    public void The_run_figures_leave_the_time_paused_out_of_every_frame()
    {
        using var world = new PlayWorld(Steady(60), autoPlay: AutoPlayMode.Perfect);
        var meter = new PlayMeter(world.Host, world.Session);
        meter.BeforeFrame();
        void Frames(int n)
        {
            for (var i = 0; i < n; i++)
            {
                world.Step();
                meter.Tick();
            }
        }
        Frames(150);
        world.Host.Focus.Report(false, false, false);
        world.Step(3);
        Thread.Sleep(1500);
        world.Host.Focus.Report(true, false, false);
        Frames(30);
        Assert.True(meter.Times.Count > 0, "no frame of play was measured");
        Assert.InRange(meter.Times.MaxMilliseconds, 0, 1000);
    }
}
