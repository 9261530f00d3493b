using Keyfall.Audio;
using Keyfall.Engine.Audio;
using Keyfall.Engine.Input;
using Keyfall.Gameplay;
using Keyfall.UI;
using Keyfall.UI.Settings;

namespace Keyfall.Tests.Screens;

public sealed class SettingsTests
{
    private sealed class FakeWindow : IWindowDisplay
    {
        public bool Fullscreen { get; set; }
        public int FrameRateCap { get; set; } = 60;
    }

    private static SettingsPanel Open(ScreensTestHost t)
    {
        t.OpenHome();
        t.View<Keyfall.UI.Home.HomeScene>(ViewNames.Home).OnSettingsClicked();
        t.Settle();
        return t.View<SettingsPopup>(ViewNames.Settings).panel;
    }

    [Theory]
    [InlineData(2.25f, "2.2 tiles/s")]
    [InlineData(2.75f, "2.8 tiles/s")]
    [InlineData(0f, "0 tiles/s")]
    [InlineData(11.04f, "11 tiles/s")]
    public void The_statistics_show_the_profile_with_the_best_rate_to_one_decimal(float bestRate, string shown)
    {
        using var t = new ScreensTestHost();
        t.Profile.BestRate = bestRate;
        t.Profile.MostTiles = 321;
        t.Profile.TotalTiles = 4567;
        t.Profile.Coins = 1500;
        t.Profile.Diamonds = 12;
        t.Profile.PlaySong(1);
        t.Profile.PlaySong(2);
        var panel = Open(t);
        Assert.Equal(shown, panel.bestRateText.Text);
        Assert.Equal(("321", "4,567", "1,500", "12", "2"), (panel.mostTilesText.Text, panel.totalTilesText.Text, panel.coinsText.Text, panel.rubiesText.Text, panel.songsPlayedText.Text));
        Assert.Equal(t.Profile.Level.ToString(), panel.levelText.Text);
        Assert.Equal("Version " + SettingsPanel.AppVersion, panel.aboutText.Text);
        Assert.Matches(@"^\d+\.\d+\.\d+", SettingsPanel.AppVersion);
    }

    [Fact]
    public void The_flash_and_shake_of_a_miss_can_be_turned_off_and_stay_off()
    {
        using var t = new ScreensTestHost();
        var panel = Open(t);
        Assert.True(panel.missEffectsToggle.IsOn);
        panel.missEffectsToggle.IsOn = false;
        Assert.False(Keyfall.Gameplay.MissEffects.On(t.Host.Settings));
        panel.UpdateUI();
        Assert.False(panel.missEffectsToggle.IsOn);
    }

    [Fact]
    public void The_timing_shown_on_the_field_can_be_turned_off_and_stays_off()
    {
        using var t = new ScreensTestHost();
        var panel = Open(t);
        Assert.True(panel.timingFeedbackToggle.IsOn);
        panel.timingFeedbackToggle.IsOn = false;
        Assert.False(Keyfall.Gameplay.JudgementDisplay.On(t.Host.Settings));
        panel.UpdateUI();
        Assert.False(panel.timingFeedbackToggle.IsOn);
    }

    [Fact]
    public void House_adverts_can_be_turned_off_and_music_folders_added()
    {
        using var t = new ScreensTestHost();
        var panel = Open(t);
        Assert.True(panel.advertsToggle.IsOn);
        panel.advertsToggle.IsOn = false;
        Assert.False(Keyfall.Services.AdvertSettings.HouseAdvertsOn(t.Host));

        var folder = t.Data.SubFolder("music");
        panel.AddMusicFolder("  " + folder + "  ");
        panel.AddMusicFolder(Path.Combine(folder, "no-such-folder"));
        Assert.Equal([folder], Keyfall.Device.MusicFolders.AddedFolders(t.Host.Settings));
        Assert.Contains(Keyfall.Device.MusicFolders.ScanRoots(t.Host.Settings), root => root == folder);
    }

    [Fact]
    public void Sound_and_volumes_are_stored_and_reach_the_mixer_at_once()
    {
        using var t = new ScreensTestHost();
        var mixer = AudioSystem.For(t.Host).Mixer;
        var panel = Open(t);
        Assert.True(panel.soundToggle.IsOn);
        panel.soundToggle.IsOn = false;
        Assert.False(UserSettings.Instance!.SoundOn);
        Assert.True(panel.soundToggle.OffGraphic!.Visible);

        panel.musicSlider.Value = 0.4f;
        panel.effectsSlider.Value = 0.25f;
        Assert.Equal((0.4f, 0.25f), (mixer.GetGroupVolume(AudioGroup.Music), mixer.GetGroupVolume(AudioGroup.Effects)));
        Assert.Equal((0.4f, 0.25f), (AudioVolumes.Music(t.Host.Settings), AudioVolumes.Effects(t.Host.Settings)));
    }

    [Theory]
    [InlineData(3f, 1f)]
    [InlineData(-1f, 0f)]
    [InlineData(0.5f, 0.5f)]
    public void A_stored_volume_out_of_range_reads_as_the_nearest_one(float stored, float read)
    {
        using var t = new ScreensTestHost();
        t.Host.Settings.SetFloat(AudioVolumes.MusicSetting, stored);
        Assert.Equal(read, AudioVolumes.Music(t.Host.Settings));
    }

    [Fact]
    public void A_lane_key_takes_the_next_key_pressed_and_refuses_one_in_use()
    {
        using var t = new ScreensTestHost();
        var panel = Open(t);
        var lane2 = panel.laneKeyButtons[2];
        Assert.Equal("J", lane2.Text);
        lane2.Click();
        Assert.True(lane2.Waiting);
        Assert.Equal("Press a key...", panel.laneHint.Text);
        t.Press(Key.L);
        Assert.False(lane2.Waiting);
        Assert.Equal(Key.L, LaneKeys.Load(t.Host.Settings)[2]);
        Assert.Equal("L", lane2.Text);

        lane2.Click();
        t.Press(Key.D);
        Assert.Equal(Key.L, LaneKeys.Load(t.Host.Settings)[2]);
        Assert.Equal("That key is already in use", panel.laneHint.Text);

        ((Keyfall.Engine.UI.Button)panel.Find("resetKeysButton")!).Click();
        Assert.Equal(LaneKeys.Defaults, LaneKeys.Load(t.Host.Settings));
    }

    [Fact]
    public void Escape_while_a_lane_key_waits_stops_waiting_and_keeps_the_settings_open()
    {
        using var t = new ScreensTestHost();
        var panel = Open(t);
        panel.laneKeyButtons[0].Click();
        t.Press(Key.Escape);
        t.Settle();
        Assert.False(panel.laneKeyButtons[0].Waiting);
        Assert.True(t.Screens.IsOpen(ViewNames.Settings));
        Assert.Equal(Key.D, LaneKeys.Load(t.Host.Settings)[0]);
        t.Press(Key.Escape);
        t.Settle();
        Assert.False(t.Screens.IsOpen(ViewNames.Settings));
    }

    [Fact]
    public void The_offset_steps_by_five_milliseconds_within_the_limit()
    {
        using var t = new ScreensTestHost();
        var panel = Open(t);
        Assert.Equal("0 ms", panel.offsetStepper.ValueText.Text);
        panel.offsetStepper.Up.Click();
        panel.offsetStepper.Up.Click();
        Assert.Equal(10, AudioVisualOffset.Milliseconds(t.Host.Settings));
        Assert.Equal("+10 ms", panel.offsetStepper.ValueText.Text);
        for (var i = 0; i < 300; i++) panel.offsetStepper.Down.Click();
        Assert.Equal(-AudioVisualOffset.MaxMilliseconds, AudioVisualOffset.Milliseconds(t.Host.Settings));
        Assert.False(panel.offsetStepper.Down.Interactable);
    }

    [Fact]
    public void Keeping_the_game_going_without_the_focus_is_stored_and_reaches_the_host_at_once()
    {
        using var t = new ScreensTestHost();
        var panel = Open(t);
        Assert.False(panel.keepPlayingToggle.IsOn);
        panel.keepPlayingToggle.IsOn = true;
        Assert.Equal(1, t.Host.Settings.GetInt(BackgroundPlay.Setting, 0));
        t.Host.Focus.Report(false, false, false);
        Assert.False(t.Host.IsPaused);
        panel.keepPlayingToggle.IsOn = false;
        Assert.True(t.Host.IsPaused);
        t.Host.Focus.Report(true, false, false);

        // The next start reads the stored choice.
        t.Host.Settings.SetInt(BackgroundPlay.Setting, 1);
        BackgroundPlay.Apply(t.Host);
        Assert.True(t.Host.Focus.KeepRunningWithoutFocus);
    }

    [Fact]
    public void Fullscreen_and_the_frame_rate_cap_reach_the_window_and_f11_is_remembered()
    {
        using var t = new ScreensTestHost();
        var window = new FakeWindow();
        t.Host.Settings.SetInt(DisplaySettings.FrameRateCapSetting, 144);
        DisplaySettings.Install(t.Host, window);
        Assert.Equal(144, window.FrameRateCap);
        var panel = Open(t);
        Assert.Equal("144 FPS", panel.frameRateStepper.ValueText.Text);

        panel.fullscreenToggle.IsOn = true;
        Assert.True(window.Fullscreen);
        Assert.Equal(1, t.Host.Settings.GetInt(DisplaySettings.FullscreenSetting, 0));
        panel.frameRateStepper.Up.Click();
        Assert.Equal(165, window.FrameRateCap);
        while (panel.frameRateStepper.Up.Interactable) panel.frameRateStepper.Up.Click();
        Assert.Equal(0, window.FrameRateCap);
        Assert.Equal("Unlimited", panel.frameRateStepper.ValueText.Text);

        // F11 in the window.
        window.Fullscreen = false;
        t.Host.RunFrames(1);
        Assert.False(DisplaySettings.For(t.Host).Fullscreen);
    }

    [Fact]
    public void A_stored_frame_rate_cap_that_is_not_offered_reads_as_sixty_and_headless_runs_keep_the_choice()
    {
        using var t = new ScreensTestHost();
        t.Host.Settings.SetInt(DisplaySettings.FrameRateCapSetting, 7);
        var display = DisplaySettings.For(t.Host);
        Assert.Equal(DisplaySettings.DefaultFrameRateCap, display.FrameRateCap);
        display.Fullscreen = true;
        Assert.True(DisplaySettings.For(t.Host).Fullscreen);
        Assert.Throws<ArgumentOutOfRangeException>(() => display.FrameRateCap = 7);
        Assert.Equal(Keyfall.Cli.WindowRun.FrameRateCapSetting, DisplaySettings.FrameRateCapSetting);
    }

    [Fact]
    public void The_language_button_opens_the_languages_and_shows_the_new_one_when_they_close()
    {
        using var t = new ScreensTestHost();
        var panel = Open(t);
        Assert.Equal("English", panel.languageButton.Text);
        panel.languageButton.Click();
        t.Settle();
        Assert.Equal(ViewNames.Languages, t.Screens.TopPopup?.ViewName);
        Keyfall.UI.L10n.Localization.Instance!.ChangeLanguage(Keyfall.UI.L10n.SystemLanguage.German);
        t.Screens.Close();
        t.Settle();
        Assert.Equal("Deutsch", panel.languageButton.Text);
        Assert.Equal("Einstellungen", ((Keyfall.Engine.UI.Label)t.View<SettingsPopup>(ViewNames.Settings).Find("title")!).Text);
    }
}
