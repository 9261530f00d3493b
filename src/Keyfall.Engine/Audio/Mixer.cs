using System.Numerics;
using System.Runtime.InteropServices;

namespace Keyfall.Engine.Audio;

/// <summary>
/// Mixes clip voices and streamed inputs (the synthesizer) into 48 kHz interleaved stereo floats.
///
/// Two threads meet here. The game thread posts commands (play, stop, pause, seek, volume) through a lock-free
/// ring, each stamped with the stream frame it should take effect at; the audio thread drains the ring in
/// <see cref="Render"/>, keeps timed commands in frame order and applies each one at its exact sample. After every
/// block the audio thread publishes the state of each channel under a sequence counter, which the game thread
/// reads without locking. Nothing on the audio side allocates.
///
/// Channels (0 … <see cref="ChannelCount"/> − 1) are the long-lived voices of audio sources; one-shots take any
/// of the other voices, the oldest one giving way when all are busy.
/// </summary>
public sealed class Mixer : IAudioSource
{
    public const int SampleRate = AudioClip.SampleRate;
    public const int ChannelCount = 32;
    public const int OneShotCount = 96;
    public const int MaxInputs = 8;
    internal const int MaxBlock = 2048;

    private readonly Voice[] voices = new Voice[ChannelCount + OneShotCount];
    private readonly SpscRing<MixerCommand> commands = new(4096);
    private readonly FrameOrderedQueue<MixerCommand> pending = new(1024);
    private readonly SpscRing<IMixerInput> returned = new(MaxInputs * 4);
    private readonly IMixerInput?[] inputs = new IMixerInput?[MaxInputs];
    private readonly AudioGroup[] inputGroups = new AudioGroup[MaxInputs];
    private readonly float[] scratch = new float[MaxBlock * 2];
    private readonly float[] groupVolumes = [1f, 1f];
    private readonly long[] acks = new long[ChannelCount];
    private bool paused; // audio thread
    private long framesMixed;
    private long stolenVoices;
    private long lateCommands;

    // Published by the audio thread after each block, read by the game thread under publishSeq.
    private int publishSeq;
    private readonly PlaybackState[] pubState = new PlaybackState[ChannelCount];
    private readonly long[] pubPos = new long[ChannelCount];
    private readonly bool[] pubAdvancing = new bool[ChannelCount];
    private readonly long[] pubAck = new long[ChannelCount];
    private long pubFrame;
    private int pubActiveVoices;

    // Game thread only.
    private readonly bool[] channelInUse = new bool[ChannelCount];
    private readonly long[] channelSeq = new long[ChannelCount];
    private readonly long[] channelLastAt = new long[ChannelCount];
    private long droppedCommands;
    private bool pauseAsked;
    private long pauseAskedAt;
    private long resumeAskedAt;

    /// <summary>Frames rendered so far: the stream's clock.</summary>
    public long FramesMixed => Volatile.Read(ref framesMixed);

    /// <summary>Whether the global pause has been asked for (it takes effect at the frame it was asked for).</summary>
    public bool Paused => pauseAsked;

    /// <summary>Stream frame the current global pause starts at (valid while <see cref="Paused"/>).</summary>
    public long PausedAt => pauseAskedAt;

    /// <summary>Stream frame the last global pause ended at.</summary>
    public long ResumedAt => resumeAskedAt;

    /// <summary>Voices sounding at the end of the last block.</summary>
    public int ActiveVoices => Volatile.Read(ref pubActiveVoices);

    /// <summary>One-shots cut off because every voice was busy.</summary>
    public long StolenVoices => Interlocked.Read(ref stolenVoices);

    /// <summary>Timed commands that reached the audio thread after their frame had been mixed.</summary>
    public long LateCommands => Interlocked.Read(ref lateCommands);

    /// <summary>Commands lost because the ring was full (the audio thread had stopped pulling).</summary>
    public long DroppedCommands => droppedCommands;

    public float GetGroupVolume(AudioGroup group) => Volatile.Read(ref groupVolumes[(int)group]);

    public void SetGroupVolume(AudioGroup group, float volume) =>
        Volatile.Write(ref groupVolumes[(int)group], Math.Clamp(volume, 0f, 4f));

    // ---- game thread ----

    /// <summary>Global pause from stream frame <paramref name="at"/> on: silence, and no voice or input moves
    /// until it is lifted.</summary>
    public void SetPaused(bool value, long at)
    {
        if (value == pauseAsked) return;
        at = Math.Max(at, Math.Max(pauseAskedAt, resumeAskedAt));
        pauseAsked = value;
        if (value) pauseAskedAt = at;
        else resumeAskedAt = at;
        Post(new MixerCommand { Kind = value ? MixerCommandKind.GlobalPause : MixerCommandKind.GlobalResume, At = at });
    }

    /// <summary>A free channel, or −1 when all are taken.</summary>
    public int AllocateChannel()
    {
        for (var ch = 0; ch < ChannelCount; ch++)
        {
            if (channelInUse[ch]) continue;
            channelInUse[ch] = true;
            return ch;
        }
        return -1;
    }

    public void ReleaseChannel(int channel)
    {
        if (!channelInUse[channel]) return;
        StopChannel(channel, 0);
        channelInUse[channel] = false;
    }

    /// <summary>Starts <paramref name="clip"/> on the channel at clip frame <paramref name="position"/>, from
    /// stream frame <paramref name="at"/>. Returns the command's sequence number.</summary>
    public long PlayChannel(int channel, AudioClip clip, long position, float volume, AudioGroup group, long at) =>
        PostChannel(new MixerCommand
        {
            Kind = MixerCommandKind.ChannelPlay, Channel = channel, Clip = clip, Position = position, Volume = volume,
            Group = group, At = at,
        });

    /// <summary>Stops the channel and the one-shots it started.</summary>
    public long StopChannel(int channel, long at) =>
        PostChannel(new MixerCommand { Kind = MixerCommandKind.ChannelStop, Channel = channel, At = at });

    public long PauseChannel(int channel, long at) =>
        PostChannel(new MixerCommand { Kind = MixerCommandKind.ChannelPause, Channel = channel, At = at });

    public long ResumeChannel(int channel, long at) =>
        PostChannel(new MixerCommand { Kind = MixerCommandKind.ChannelResume, Channel = channel, At = at });

    public long SeekChannel(int channel, long position, long at) =>
        PostChannel(new MixerCommand { Kind = MixerCommandKind.ChannelSeek, Channel = channel, Position = position, At = at });

    public long SetChannelVolume(int channel, float volume) =>
        PostChannel(new MixerCommand { Kind = MixerCommandKind.ChannelVolume, Channel = channel, Volume = volume });

    /// <summary>Plays a clip once from its start at stream frame <paramref name="at"/>; <paramref name="owner"/> is the
    /// channel whose stop, pause and resume also reach it (−1: none).</summary>
    public void PlayOneShot(AudioClip clip, float volume, AudioGroup group, long at, int owner = -1)
    {
        if (owner >= 0) at = Math.Max(at, channelLastAt[owner]);
        Post(new MixerCommand
        {
            Kind = MixerCommandKind.OneShot, Clip = clip, Volume = volume, Group = group, At = at, Channel = owner,
        });
    }

    public void AddInput(IMixerInput input, AudioGroup group) =>
        Post(new MixerCommand { Kind = MixerCommandKind.AddInput, Input = input, Group = group });

    /// <summary>Takes the input out of the mix; it comes back through <see cref="TryTakeReturnedInput"/>.</summary>
    public void RemoveInput(IMixerInput input) =>
        Post(new MixerCommand { Kind = MixerCommandKind.RemoveInput, Input = input });

    /// <summary>An input the audio thread has let go of (removed, or refused for lack of room).</summary>
    public bool TryTakeReturnedInput(out IMixerInput input) => returned.TryDequeue(out input);

    /// <summary>The channel as of the last mixed block; consistent even while the audio thread writes.</summary>
    public ChannelSnapshot ReadChannel(int channel)
    {
        var spin = new SpinWait();
        while (true)
        {
            var before = Volatile.Read(ref publishSeq);
            if ((before & 1) == 0)
            {
                var snapshot = new ChannelSnapshot(pubState[channel], Volatile.Read(ref pubPos[channel]), pubAdvancing[channel],
                    Volatile.Read(ref pubAck[channel]), Volatile.Read(ref pubFrame));
                Interlocked.MemoryBarrier();
                if (Volatile.Read(ref publishSeq) == before) return snapshot;
            }
            spin.SpinOnce();
        }
    }

    private long PostChannel(MixerCommand command)
    {
        var ch = command.Channel;
        // Commands of one channel take effect in the order they were given.
        command.At = Math.Max(command.At, channelLastAt[ch]);
        channelLastAt[ch] = command.At;
        command.Seq = ++channelSeq[ch];
        Post(command);
        return command.Seq;
    }

    private void Post(in MixerCommand command)
    {
        if (!commands.TryEnqueue(command)) droppedCommands++;
    }

    // ---- audio thread ----

    public void Render(Span<float> interleavedStereo)
    {
        var frames = interleavedStereo.Length / 2;
        for (var done = 0; done < frames;)
        {
            var n = Math.Min(MaxBlock, frames - done);
            RenderBlock(interleavedStereo.Slice(done * 2, n * 2), n);
            done += n;
        }
    }

    /// <summary>Applies every command posted so far, due or not. Only for the thread that renders, when the
    /// stream is about to end (the app quits) so that removed inputs come back.</summary>
    internal void FlushCommands()
    {
        DrainCommands();
        var now = framesMixed;
        while (pending.Count > 0) Apply(pending.RemoveFirst(), now);
        Publish(paused);
    }

    /// <summary>Hands every input back (the stream ends). Only for the thread that renders.</summary>
    internal void RemoveAllInputs()
    {
        for (var i = 0; i < MaxInputs; i++)
        {
            if (inputs[i] is not { } input) continue;
            inputs[i] = null;
            returned.TryEnqueue(input);
        }
    }

    private float limiterGain = 1f;
    private readonly float[] limitEnvelope = new float[MaxBlock];

    private void RenderBlock(Span<float> output, int n)
    {
        output.Clear();
        var start = framesMixed;
        DrainCommands();
        var pos = 0;
        while (true)
        {
            while (pending.Count > 0 && pending.FirstFrame <= start + pos)
            {
                var command = pending.RemoveFirst();
                if (command.At < start) Interlocked.Increment(ref lateCommands);
                Apply(command, start + pos);
            }
            var next = pending.Count > 0 ? (int)Math.Min(n, pending.FirstFrame - start) : n;
            if (!paused)
            {
                MixVoices(output, pos, next - pos);
                MixInputs(output, pos, next - pos, start + pos);
            }
            pos = next;
            if (pos >= n) break;
        }
        Limit(output, n);
        Clamp(output);
        Volatile.Write(ref framesMixed, start + n);
        Publish(paused);
    }

    private void DrainCommands()
    {
        while (commands.TryDequeue(out var command))
        {
            if (command.IsImmediate)
            {
                Apply(command, framesMixed);
                continue;
            }
            if (!pending.TryInsert(command))
            {
                Apply(pending.RemoveFirst(), framesMixed);
                pending.TryInsert(command);
            }
        }
    }

    private void Apply(in MixerCommand c, long frame)
    {
        switch (c.Kind)
        {
            case MixerCommandKind.OneShot:
                StartOneShot(c, frame);
                break;
            case MixerCommandKind.ChannelPlay:
            {
                ref var v = ref voices[c.Channel];
                v = new Voice
                {
                    Clip = c.Clip, Position = Math.Max(0, c.Position), Volume = c.Volume, Group = c.Group, Active = true,
                    Owner = -1, StartedAt = frame,
                };
                if (c.Clip == null || v.Position >= c.Clip.Frames) v = default;
                break;
            }
            case MixerCommandKind.ChannelStop:
                voices[c.Channel] = default;
                ForOwned(c.Channel, static (ref Voice v) => v = default);
                break;
            case MixerCommandKind.ChannelPause:
                voices[c.Channel].Paused = true;
                ForOwned(c.Channel, static (ref Voice v) => v.Paused = true);
                break;
            case MixerCommandKind.ChannelResume:
                voices[c.Channel].Paused = false;
                ForOwned(c.Channel, static (ref Voice v) => v.Paused = false);
                break;
            case MixerCommandKind.ChannelSeek:
            {
                ref var v = ref voices[c.Channel];
                if (v.Active && v.Clip != null)
                {
                    v.Position = Math.Clamp(c.Position, 0, v.Clip.Frames);
                    if (v.Position >= v.Clip.Frames) v = default;
                }
                break;
            }
            case MixerCommandKind.ChannelVolume:
                voices[c.Channel].Volume = c.Volume;
                break;
            case MixerCommandKind.AddInput:
                AttachInput(c.Input!, c.Group);
                break;
            case MixerCommandKind.GlobalPause:
                paused = true;
                break;
            case MixerCommandKind.GlobalResume:
                paused = false;
                break;
            case MixerCommandKind.RemoveInput:
                for (var i = 0; i < MaxInputs; i++)
                {
                    if (!ReferenceEquals(inputs[i], c.Input)) continue;
                    inputs[i] = null;
                    returned.TryEnqueue(c.Input!);
                }
                break;
        }
        if (c.Kind >= MixerCommandKind.ChannelPlay && c.Kind <= MixerCommandKind.ChannelVolume)
            acks[c.Channel] = Math.Max(acks[c.Channel], c.Seq);
    }

    private delegate void VoiceAction(ref Voice v);

    private void ForOwned(int channel, VoiceAction action)
    {
        for (var i = ChannelCount; i < voices.Length; i++)
            if (voices[i].Active && voices[i].Owner == channel) action(ref voices[i]);
    }

    private void StartOneShot(in MixerCommand c, long frame)
    {
        if (c.Clip == null || c.Clip.Frames == 0) return;
        var slot = -1;
        var oldest = ChannelCount;
        for (var i = ChannelCount; i < voices.Length; i++)
        {
            if (!voices[i].Active)
            {
                slot = i;
                break;
            }
            if (voices[i].StartedAt < voices[oldest].StartedAt) oldest = i;
        }
        if (slot < 0)
        {
            slot = oldest;
            Interlocked.Increment(ref stolenVoices);
        }
        voices[slot] = new Voice
        {
            Clip = c.Clip, Volume = c.Volume, Group = c.Group, Active = true, Owner = c.Channel, StartedAt = frame,
            Paused = c.Channel >= 0 && voices[c.Channel].Paused,
        };
    }

    private void AttachInput(IMixerInput input, AudioGroup group)
    {
        for (var i = 0; i < MaxInputs; i++)
        {
            if (inputs[i] != null) continue;
            inputs[i] = input;
            inputGroups[i] = group;
            return;
        }
        returned.TryEnqueue(input);
    }

    private void MixVoices(Span<float> output, int offset, int length)
    {
        if (length <= 0) return;
        var music = Volatile.Read(ref groupVolumes[0]);
        var effects = Volatile.Read(ref groupVolumes[1]);
        for (var i = 0; i < voices.Length; i++)
        {
            ref var v = ref voices[i];
            if (!v.Active || v.Paused) continue;
            var clip = v.Clip!;
            var count = (int)Math.Min(length, clip.Frames - v.Position);
            if (count > 0)
            {
                var gain = v.Volume * (v.Group == AudioGroup.Music ? music : effects);
                AddScaled(output.Slice(offset * 2, count * 2), clip.Samples.AsSpan((int)(v.Position * 2), count * 2), gain);
                v.Position += count;
            }
            if (v.Position >= clip.Frames) v = default;
        }
    }

    private void MixInputs(Span<float> output, int offset, int length, long streamFrame)
    {
        if (length <= 0) return;
        var buffer = scratch.AsSpan(0, length * 2);
        var mix = output.Slice(offset * 2, length * 2);
        for (var i = 0; i < MaxInputs; i++)
        {
            var input = inputs[i];
            if (input == null) continue;
            input.Render(buffer, streamFrame);
            AddScaled(mix, buffer, GetGroupVolume(inputGroups[i]));
        }
    }

    private void Publish(bool isPaused)
    {
        Interlocked.Increment(ref publishSeq);
        for (var ch = 0; ch < ChannelCount; ch++)
        {
            ref var v = ref voices[ch];
            pubState[ch] = !v.Active ? PlaybackState.Stopped : v.Paused ? PlaybackState.Paused : PlaybackState.Playing;
            pubPos[ch] = v.Position;
            pubAdvancing[ch] = v.Active && !v.Paused && !isPaused;
            pubAck[ch] = acks[ch];
        }
        var active = 0;
        foreach (ref var v in voices.AsSpan())
            if (v.Active) active++;
        pubActiveVoices = active;
        pubFrame = framesMixed;
        Interlocked.Increment(ref publishSeq);
    }

    internal static void AddScaled(Span<float> destination, ReadOnlySpan<float> source, float gain)
    {
        var i = 0;
        if (Vector.IsHardwareAccelerated && destination.Length >= Vector<float>.Count)
        {
            var g = new Vector<float>(gain);
            var d = MemoryMarshal.Cast<float, Vector<float>>(destination);
            var s = MemoryMarshal.Cast<float, Vector<float>>(source);
            for (var k = 0; k < d.Length; k++) d[k] += s[k] * g;
            i = d.Length * Vector<float>.Count;
        }
        for (; i < destination.Length; i++) destination[i] += source[i] * gain;
    }

    /// <summary>
    /// A peak limiter on the mix that no sample passes: the block is known before it is played, so the gain can
    /// start falling up to a millisecond ahead of a peak inside it (without delaying the stream); it recovers over
    /// about half a second, so chords swell instead of clipping hard. Only a peak in the first samples of a block
    /// makes the gain drop faster than that. The clamp after it stays as a last guard.
    /// </summary>
    private void Limit(Span<float> samples, int frames)
    {
        const float ceiling = 0.95f;
        const float releasePerFrame = 1f / 24000f;
        const float attackPerFrame = 1f / 48f;
        var peak = 0f;
        for (var i = 0; i < samples.Length; i++)
        {
            var a = MathF.Abs(samples[i]);
            if (a > peak) peak = a;
        }
        if (limiterGain >= 1f && peak <= ceiling) return;
        // Backwards: the highest gain each frame may have so that no later frame in the block needs a faster fall.
        var allowed = 1f;
        for (var f = frames - 1; f >= 0; f--)
        {
            var a = MathF.Max(MathF.Abs(samples[f * 2]), MathF.Abs(samples[f * 2 + 1]));
            allowed = MathF.Min(allowed + attackPerFrame, a > ceiling ? ceiling / a : 1f);
            limitEnvelope[f] = allowed;
        }
        var g = limiterGain;
        for (var f = 0; f < frames; f++)
        {
            g = MathF.Min(g + releasePerFrame, limitEnvelope[f]);
            samples[f * 2] *= g;
            samples[f * 2 + 1] *= g;
        }
        limiterGain = MathF.Min(1f, g);
    }

    private static void Clamp(Span<float> samples)
    {
        var i = 0;
        if (Vector.IsHardwareAccelerated && samples.Length >= Vector<float>.Count)
        {
            var lo = new Vector<float>(-1f);
            var hi = new Vector<float>(1f);
            var v = MemoryMarshal.Cast<float, Vector<float>>(samples);
            for (var k = 0; k < v.Length; k++) v[k] = Vector.Min(Vector.Max(v[k], lo), hi);
            i = v.Length * Vector<float>.Count;
        }
        for (; i < samples.Length; i++) samples[i] = Math.Clamp(samples[i], -1f, 1f);
    }
}
