using Keyfall.Engine.Audio;

namespace Keyfall.Engine.Tests.Audio;

public class MixerTests
{
    [Theory]
    [InlineData(0, 512)]
    [InlineData(1, 512)]
    [InlineData(511, 512)]
    [InlineData(512, 512)]
    [InlineData(1234, 100)]
    [InlineData(3000, 4096)]
    public void A_one_shot_starts_on_its_exact_frame_whatever_the_block_size(int at, int block)
    {
        var mixer = new Mixer();
        var clip = TestClips.Ramp(200);
        mixer.PlayOneShot(clip, 1f, AudioGroup.Effects, at);
        var output = TestClips.Render(mixer, at + 400, block);
        Assert.Equal(at, TestClips.FirstSound(output));
        for (var i = 0; i < 200; i++)
        {
            Assert.Equal(clip.Samples[i * 2], output[(at + i) * 2]);
            Assert.Equal(clip.Samples[i * 2 + 1], output[(at + i) * 2 + 1]);
        }
        Assert.Equal(0f, output[(at + 200) * 2]);
    }

    [Fact]
    public void A_command_that_arrives_after_its_frame_plays_at_once_and_is_counted_late()
    {
        var mixer = new Mixer();
        TestClips.Render(mixer, 1000);
        mixer.PlayOneShot(TestClips.Constant(10, 0.5f), 1f, AudioGroup.Effects, 200);
        var output = TestClips.Render(mixer, 100);
        Assert.Equal(0, TestClips.FirstSound(output));
        Assert.Equal(1, mixer.LateCommands);
    }

    [Fact]
    public void Group_volumes_scale_their_voices_and_the_sum_is_limited_below_full_scale()
    {
        var mixer = new Mixer();
        mixer.SetGroupVolume(AudioGroup.Music, 0.5f);
        mixer.SetGroupVolume(AudioGroup.Effects, 0f);
        mixer.PlayOneShot(TestClips.Constant(100, 0.4f), 1f, AudioGroup.Music, 0);
        mixer.PlayOneShot(TestClips.Constant(100, 0.4f), 1f, AudioGroup.Effects, 0);
        Assert.Equal(0.2f, TestClips.Render(mixer, 10)[0], 6);

        mixer.SetGroupVolume(AudioGroup.Music, 1f);
        for (var i = 0; i < 4; i++) mixer.PlayOneShot(TestClips.Constant(100, 0.4f), 1f, AudioGroup.Music, 0);
        Assert.Equal(0.95f, TestClips.Render(mixer, 10)[0], 5);
    }

    [Fact]
    public void Stacked_notes_are_limited_below_full_scale_and_the_gain_recovers()
    {
        var mixer = new Mixer();
        for (var i = 0; i < 4; i++) mixer.PlayOneShot(TestClips.Constant(4800, 0.4f), 1f, AudioGroup.Music, 0);
        var loud = TestClips.Render(mixer, 4800, block: 480);
        // From its first sample the sum of 1.6 sits at the ceiling instead of a flat run of clipped samples.
        for (var i = 0; i < loud.Length; i++) Assert.InRange(loud[i], 0.9f, 0.951f);
        mixer.PlayOneShot(TestClips.Constant(48000, 0.5f), 1f, AudioGroup.Music, mixer.FramesMixed);
        var after = TestClips.Render(mixer, 48000, block: 480);
        Assert.Equal(0.5f, after[^1], 3);
    }

    [Theory]
    [InlineData(64, 0)]
    [InlineData(512, 0)]
    [InlineData(512, 1)]
    [InlineData(512, 300)]
    [InlineData(2048, 2047)]
    [InlineData(441, 17)]
    public void A_chord_far_over_full_scale_never_passes_the_ceiling_wherever_it_starts_in_a_block(int block, int offset)
    {
        var mixer = new Mixer();
        var at = block * 3 + offset;
        mixer.PlayOneShot(TestClips.Sine(48000, 440, 0.3f), 1f, AudioGroup.Music, 0);
        for (var k = 1; k <= 6; k++) mixer.PlayOneShot(TestClips.Sine(9600, 110 * k, 0.5f), 1f, AudioGroup.Music, at);
        var output = TestClips.Render(mixer, at + 9600 + 24000, block);
        Assert.InRange(output.Max(MathF.Abs), 0.94f, 0.9501f);
        // Held at the ceiling, not made quiet.
        Assert.InRange(output.AsSpan(at * 2, 9600 * 2).ToArray().Max(MathF.Abs), 0.94f, 0.9501f);
    }

    [Fact]
    public void The_gain_falls_over_the_millisecond_before_a_peak_inside_a_block_instead_of_stepping()
    {
        var mixer = new Mixer();
        const int block = 1024, at = 2 * block + 500;
        mixer.PlayOneShot(TestClips.Constant(at + 2000, 0.5f), 1f, AudioGroup.Music, 0);
        mixer.PlayOneShot(TestClips.Constant(2000, 1f), 1f, AudioGroup.Music, at);
        var output = TestClips.Render(mixer, at + 2000, block);
        // Both clips are constant, so the output over the sum that plays is the limiter's gain at each frame.
        var gain = Enumerable.Range(0, at + 2000).Select(f => output[f * 2] / (f < at ? 0.5f : 1.5f)).ToArray();
        Assert.Equal(1f, gain[at - 60], 5);
        Assert.Equal(0.95f / 1.5f, gain[at], 4);
        for (var f = 1; f < gain.Length; f++) Assert.True(gain[f - 1] - gain[f] <= 1f / 48 + 1e-5f, $"frame {f}: {gain[f - 1]} -> {gain[f]}");
    }

    [Fact]
    public void Channel_pause_resume_and_seek_land_on_their_frames()
    {
        var mixer = new Mixer();
        var ch = mixer.AllocateChannel();
        var clip = TestClips.Ramp(10_000);
        mixer.PlayChannel(ch, clip, 100, 1f, AudioGroup.Music, 50);
        mixer.PauseChannel(ch, 300);
        var output = TestClips.Render(mixer, 1000, 256);
        Assert.Equal(clip.Samples[100 * 2], output[50 * 2]);
        Assert.Equal(clip.Samples[349 * 2], output[299 * 2]);
        Assert.Equal(0f, output[300 * 2]);
        var paused = mixer.ReadChannel(ch);
        Assert.Equal(PlaybackState.Paused, paused.State);
        Assert.Equal(350, paused.Position);
        Assert.False(paused.Advancing);

        var seq = mixer.ResumeChannel(ch, 1100);
        mixer.SeekChannel(ch, 5000, 1150);
        output = TestClips.Render(mixer, 500, 256);
        Assert.Equal(clip.Samples[350 * 2], output[100 * 2]);
        Assert.Equal(clip.Samples[399 * 2], output[149 * 2]);
        Assert.Equal(clip.Samples[5000 * 2], output[150 * 2]);
        var playing = mixer.ReadChannel(ch);
        Assert.True(playing.Ack > seq);
        Assert.Equal(PlaybackState.Playing, playing.State);
        Assert.Equal(1500, playing.Frame);
        Assert.Equal(5000 + 350, playing.Position);
    }

    [Fact]
    public void A_channel_that_runs_out_reports_stopped_and_its_stop_also_ends_its_one_shots()
    {
        var mixer = new Mixer();
        var ch = mixer.AllocateChannel();
        mixer.PlayChannel(ch, TestClips.Constant(100, 0.1f), 0, 1f, AudioGroup.Music, 0);
        mixer.PlayOneShot(TestClips.Constant(10_000, 0.2f), 1f, AudioGroup.Effects, 0, owner: ch);
        mixer.PlayOneShot(TestClips.Constant(10_000, 0.3f), 1f, AudioGroup.Effects, 0);
        TestClips.Render(mixer, 512);
        Assert.Equal(PlaybackState.Stopped, mixer.ReadChannel(ch).State);
        Assert.Equal(2, mixer.ActiveVoices);

        mixer.StopChannel(ch, 600);
        var output = TestClips.Render(mixer, 512);
        Assert.Equal(0.5f, output[(599 - 512) * 2], 6);
        Assert.Equal(0.3f, output[(600 - 512) * 2], 6);
        Assert.Equal(1, mixer.ActiveVoices);
    }

    [Fact]
    public void When_every_voice_is_busy_the_oldest_one_shot_gives_way()
    {
        var mixer = new Mixer();
        mixer.PlayOneShot(TestClips.Constant(100_000, 0.9f), 1f, AudioGroup.Effects, 0);
        for (var i = 1; i < Mixer.OneShotCount; i++)
            mixer.PlayOneShot(TestClips.Constant(100_000, 0f), 1f, AudioGroup.Effects, i);
        TestClips.Render(mixer, 200);
        Assert.Equal(Mixer.OneShotCount, mixer.ActiveVoices);
        mixer.PlayOneShot(TestClips.Constant(100_000, 0.25f), 1f, AudioGroup.Effects, 200);
        var output = TestClips.Render(mixer, 10);
        Assert.Equal(0.25f, output[0], 6);
        Assert.Equal(1, mixer.StolenVoices);
    }

    [Fact]
    public void The_global_pause_silences_and_holds_every_voice()
    {
        var mixer = new Mixer();
        var input = new CountingInput();
        mixer.AddInput(input, AudioGroup.Music);
        var clip = TestClips.Ramp(5000);
        mixer.PlayOneShot(clip, 1f, AudioGroup.Effects, 0);
        TestClips.Render(mixer, 100);
        mixer.SetPaused(true, 150);
        var during = TestClips.Render(mixer, 1000);
        Assert.Equal(clip.Samples[149 * 2] + 0.25f, during[49 * 2], 6);
        Assert.All(during[(50 * 2)..], s => Assert.Equal(0f, s));
        mixer.SetPaused(false, 1100);
        var output = TestClips.Render(mixer, 10);
        Assert.Equal(clip.Samples[150 * 2] + 0.25f, output[0], 6);
        Assert.Equal(160, input.Frames);
    }

    [Fact]
    public void Inputs_are_mixed_at_their_group_volume_and_come_back_when_removed()
    {
        var mixer = new Mixer();
        var input = new CountingInput();
        mixer.AddInput(input, AudioGroup.Music);
        mixer.SetGroupVolume(AudioGroup.Music, 0.5f);
        var output = TestClips.Render(mixer, 300, 128);
        Assert.Equal(0.125f, output[0], 6);
        Assert.Equal([0L, 128, 256], input.StreamFrames);

        Assert.False(mixer.TryTakeReturnedInput(out _));
        mixer.RemoveInput(input);
        Assert.All(TestClips.Render(mixer, 64), s => Assert.Equal(0f, s));
        Assert.True(mixer.TryTakeReturnedInput(out var back));
        Assert.Same(input, back);
    }

    private sealed class CountingInput : IMixerInput
    {
        public readonly List<long> StreamFrames = new();
        public long Frames;

        public void Render(Span<float> interleavedStereo, long streamFrame)
        {
            StreamFrames.Add(streamFrame);
            Frames += interleavedStereo.Length / 2;
            interleavedStereo.Fill(0.25f);
        }
    }
}
