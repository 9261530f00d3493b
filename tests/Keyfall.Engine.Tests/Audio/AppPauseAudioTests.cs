using Keyfall.Engine.Audio;
using Keyfall.Engine.Scene;

namespace Keyfall.Engine.Tests.Audio;

/// <summary>The app's pause holds the sound: the device hears silence, and every sound goes on from its place.</summary>
public class AppPauseAudioTests
{
    [Fact]
    public void A_device_hears_silence_while_the_app_is_paused_and_the_sound_goes_on_from_the_same_sample()
    {
        var path = Path.Combine(Path.GetTempPath(), $"keyfall-app-pause-{Guid.NewGuid():N}.wav");
        var device = new SimulatedDevice(1.0, 512, bufferFrames: 1024, startDelay: 0.2);
        const float step = 1e-6f;
        using (var t = new TestHost())
        {
            var audio = AudioSystem.Install(t.Host, device, () => device.Now);
            audio.RecordTo(path);
            var source = new GameObject(t.Host, "s").AddComponent<AudioSource>();
            source.Clip = TestClips.Ramp(8 * 48000, step);
            double time = 0;
            void Frames(int n)
            {
                for (var i = 0; i < n; i++)
                {
                    time += 1f / 60f;
                    device.AdvanceTo(time);
                    t.Host.Step();
                }
            }
            Frames(30);
            source.Play();
            Frames(60);
            t.Host.Focus.Report(false, false, false);
            Frames(180);
            Assert.True(audio.HeldByAppPause);
            t.Host.Focus.Report(true, false, false);
            Frames(60);
            Assert.False(audio.HeldByAppPause);
            Assert.Equal(2.0, source.Time, 1);
            audio.StopRecording();
        }
        var wav = AudioDecoder.DecodeWav(File.ReadAllBytes(path), "rec").Samples;
        File.Delete(path);

        // The ramp's samples in the order heard: the same steps throughout, silence only between two runs of it.
        var sounding = new List<(int Frame, float Value)>();
        for (var i = 0; i < wav.Length / 2; i++)
            if (wav[i * 2] != 0) sounding.Add((i, wav[i * 2]));
        var gaps = 0;
        for (var i = 1; i < sounding.Count; i++)
        {
            Assert.Equal(step, sounding[i].Value - sounding[i - 1].Value, 1e-7f);
            if (sounding[i].Frame - sounding[i - 1].Frame > 1)
            {
                gaps++;
                Assert.InRange((sounding[i].Frame - sounding[i - 1].Frame) / 48000.0, 2.9, 3.1);
            }
        }
        Assert.Equal(1, gaps);
    }

    [Fact]
    public void An_advert_that_ends_during_the_pause_does_not_let_the_sound_go()
    {
        using var t = new TestHost();
        var audio = AudioSystem.For(t.Host);
        t.Host.RunFrames(2);
        audio.Paused = true;
        t.Host.Focus.Report(true, true, false);
        audio.Paused = false;
        Assert.True(audio.Mixer.Paused);
        t.Host.Focus.Report(true, false, false);
        Assert.True(audio.Mixer.Paused); // until the next frame's anchor
        t.Host.Step();
        Assert.False(audio.Mixer.Paused);

        // And an advert still showing when the app comes back keeps it held.
        t.Host.Focus.Report(false, false, false);
        audio.Paused = true;
        t.Host.Focus.Report(true, false, false);
        t.Host.Step();
        Assert.True(audio.Mixer.Paused);
        audio.Paused = false;
        Assert.False(audio.Mixer.Paused);
    }
}
