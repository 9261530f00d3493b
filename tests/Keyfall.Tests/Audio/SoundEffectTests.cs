using Keyfall.Audio;
using Keyfall.Engine.Audio;
using Keyfall.Engine.UI;

namespace Keyfall.Tests.Audio;

public class SoundEffectTests : IDisposable
{
    private readonly AudioAssetFolder assets = new(pianoKeys: []);

    public void Dispose() => assets.Dispose();

    [Fact]
    public void The_sound_setting_starts_on_and_is_stored_as_one_or_zero()
    {
        using var data = Keyfall.Engine.Storage.DataFolder.CreateTemporary();
        using (var t = new GameTestHost(data, assets.Root))
        {
            Assert.True(UserSettings.Instance!.SoundOn);
            UserSettings.Instance.SoundOn = false;
            Assert.Equal(0, t.Host.Settings.GetInt(UserSettings.SoundOnKey, 5));
            t.Host.Step();
        }
        using (var t = new GameTestHost(data, assets.Root))
        {
            Assert.False(UserSettings.Instance!.SoundOn);
            t.Host.Settings.SetInt(UserSettings.SoundOnKey, 3);
            Assert.True(UserSettings.Instance.SoundOn);
        }
    }

    [Fact]
    public void An_effect_loads_once_plays_at_full_volume_and_obeys_the_setting()
    {
        var wav = Path.Combine(assets.Root, "sfx.wav");
        using (var t = new GameTestHost(assets: assets.Root))
        {
            AudioSystem.For(t.Host).RecordTo(wav);
            var sounds = SoundManager.Instance!;
            sounds.PlaySFX("coin");
            t.Host.RunFrames(10);
            Assert.Single(sounds.Dict);
            var clip = sounds.Dict["coin"];
            sounds.PlaySFX("coin");
            Assert.Same(clip, sounds.Dict["coin"]);
            t.Host.RunFrames(10);
            UserSettings.Instance!.SoundOn = false;
            sounds.PlaySFX("coin");
            t.Host.RunFrames(10);
        }
        var s = AudioAssetFolder.ReadRecording(wav);
        var onsets = Recording.Onsets(s, 0.1f, 1e-6f, 100);
        Assert.Equal(2, onsets.Count);
        Assert.Equal(0.25f, Recording.Left(s, onsets[0] + 1), 6);
    }

    [Fact]
    public void A_missing_effect_is_logged_on_every_call()
    {
        using var t = new GameTestHost(assets: assets.Root);
        SoundManager.Instance!.PlaySFX("boom");
        SoundManager.Instance.PlaySFX("boom");
        Assert.Equal(2, t.Log.Count(m => m == "Sounds/boom not exist"));
        Assert.Empty(SoundManager.Instance.Dict);
    }

    [Fact]
    public void A_button_with_the_button_sound_plays_the_next_melody_note_only_while_sound_is_on()
    {
        using var t = new GameTestHost(assets: assets.Root);
        SongPlayer.Instance!.ProfileInstrument = () => 0;
        var button = new Button("Go");
        var sfx = ButtonSFX.On(button);
        Assert.Same(button, sfx.button);
        Assert.Null(ButtonSFX.On(new Label("text")).button);

        button.Click();
        button.Click();
        Assert.Equal(2, SongPlayer.Instance.playBackButton);
        UserSettings.Instance!.SoundOn = false;
        button.Click();
        Assert.Equal(2, SongPlayer.Instance.playBackButton);
        UserSettings.Instance.SoundOn = true;
        sfx.Detach();
        button.Click();
        Assert.Equal(2, SongPlayer.Instance.playBackButton);
    }
}
