using Keyfall.Audio;
using Keyfall.Engine.Audio;
using Keyfall.Engine.Core;
using Keyfall.Gameplay;
using Keyfall.Tests.Gameplay;
using Keyfall.Tests.Screens;
using Keyfall.UI;
using Keyfall.UI.Results;

namespace Keyfall.Tests.Audio;

/// <summary>
/// The effect clips sound where the player expects them: a star reached, the level-up popup, a reward granted,
/// the daily spin turning, a run lost. The mix is recorded with the music group silenced, so what is heard is
/// the effects alone; with the sound setting off nothing is.
/// </summary>
public sealed class EffectCueTests : IDisposable
{
    private readonly TempFolders temp = new();

    public void Dispose() => temp.Dispose();

    public static TheoryData<string, bool> Cues()
    {
        var data = new TheoryData<string, bool>();
        foreach (var clip in new[] { SoundEffects.Star, SoundEffects.LevelUp, SoundEffects.Reward, SoundEffects.Spin, SoundEffects.Lose })
        {
            data.Add(clip, true);
            data.Add(clip, false);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cues))]
    public void Each_effect_plays_at_its_moment_and_only_with_the_sound_on(string clip, bool soundOn)
    {
        var wav = Path.Combine(temp.New(), clip + ".wav");
        var inARun = clip is SoundEffects.Star or SoundEffects.Lose;
        var (heard, loaded) = inARun ? InARun(clip, soundOn, wav) : InTheMenus(clip, soundOn, wav);
        // A run's clips are decoded before it starts, whatever the setting, so that play allocates nothing.
        Assert.Equal(soundOn || inARun, loaded);
        if (soundOn) Assert.True(heard > 1e-3, $"{clip}: nothing in the mix after its moment ({heard})");
        else Assert.Equal(0, heard);
    }

    /// <summary>The energy of the effects in the half second after the clip's moment, and whether the clip was loaded.</summary>
    private static (double Energy, bool Loaded) InARun(string clip, bool soundOn, string wav)
    {
        using var w = new PlayWorld(Charts.Steady(40), autoPlay: clip == SoundEffects.Star ? AutoPlayMode.Perfect : AutoPlayMode.None);
        var listen = Listen(w.Host, soundOn, wav);
        double moment;
        if (clip == SoundEffects.Star)
        {
            Assert.True(w.RunUntil(() => w.Game.lastStars >= 1, 60 * 60), "the run reached no star");
            moment = w.Host.Clock.UnscaledTime;
        }
        else
        {
            w.Start();
            moment = w.Host.Clock.UnscaledTime;
            w.Game.Lose();
        }
        w.Step(30);
        return (listen.Stop(moment), SoundManager.Instance!.Dict.ContainsKey(clip));
    }

    private static (double Energy, bool Loaded) InTheMenus(string clip, bool soundOn, string wav)
    {
        using var t = new ScreensTestHost();
        t.OpenHome();
        var listen = Listen(t.Host, soundOn, wav);
        var moment = t.Host.Clock.UnscaledTime;
        if (clip == SoundEffects.LevelUp)
        {
            t.Screens.OpenPopup(ViewNames.LevelUp);
        }
        else
        {
            t.Screens.OpenPopup(ViewNames.DailySpin, true);
            if (clip == SoundEffects.Reward)
            {
                var spin = t.View<DailySpinPopup>(ViewNames.DailySpin);
                t.Host.RunFrames(1);
                Assert.True(t.Host.RunUntil(() => spin.currentIndex >= 0, 60 * 8), "the wheel did not stop");
                // The spin's own sound is long over by the payout.
                moment = t.Host.Clock.UnscaledTime;
            }
        }
        t.Host.RunFrames(30);
        return (listen.Stop(moment), SoundManager.Instance!.Dict.ContainsKey(clip));
    }

    private static Recorder Listen(EngineHost host, bool soundOn, string wav)
    {
        UserSettings.Instance!.SoundOn = soundOn;
        var audio = AudioSystem.For(host);
        // Notes (the run's music, the button melody) go to the music group: only the effects are left.
        audio.Mixer.SetGroupVolume(AudioGroup.Music, 0);
        Assert.Null(audio.RecordTo(wav));
        return new Recorder(audio, wav, host.Clock.UnscaledTime);
    }

    private sealed record Recorder(AudioSystem Audio, string Wav, double StartedAt)
    {
        public double Stop(double moment)
        {
            Audio.StopRecording();
            var s = AudioAssetFolder.ReadRecording(Wav);
            var from = (long)((moment - StartedAt) * AudioSystem.SampleRate);
            return Recording.Energy(s, from, from + AudioSystem.SampleRate / 2);
        }
    }
}
