using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Keyfall.Engine.Audio;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Keyfall.Raylib.Audio;

/// <summary>
/// The sound device through raylib (miniaudio): a 48 kHz stereo float stream whose device callback pulls the
/// source directly, so latency is the device's own buffer. <see cref="FramesConsumed"/> counts the frames the
/// device actually took (the first callback may come a second or two after opening, so open early).
/// Through PulseAudio the stream asks for <see cref="DefaultLatencyMs"/> of buffering (PULSE_LATENCY_MSEC, unless
/// the user set it); miniaudio's own default is about twice that. <see cref="LatencySeconds"/> is an estimate: the
/// buffering asked for (at least one block of the size the device asks for), or without a target two blocks.
/// The callback runs on the audio thread and neither allocates nor locks.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    /// <summary>raylib's pan law leaves a centred stream at 0.6875 of its level; this gain undoes it.</summary>
    private const float PanCompensation = 1f / 0.6875f;

    /// <summary>Buffering asked of PulseAudio; 10 ms dropped out under load on the test machine, 15 ms did not.</summary>
    public const int DefaultLatencyMs = 15;

    private static RaylibAudioOutput? active;

    private readonly AudioStream stream;
    private volatile IAudioSource? source;
    private long consumed;
    private long callbacks;
    private int largestBlock;
    private long firstCallbackTicks;
    private long longestGapTicks;
    private long lastCallbackTicks;
    private long faults;
    private readonly long openedTicks = Stopwatch.GetTimestamp();
    private bool disposed;

    private RaylibAudioOutput(AudioStream stream)
    {
        this.stream = stream;
    }

    public int SampleRate => AudioClip.SampleRate;
    public long FramesConsumed => Interlocked.Read(ref consumed);
    public bool IsDevice => true;

    public double LatencySeconds => targetSeconds > 0
        ? Math.Max(targetSeconds, largestBlock / (double)SampleRate)
        : 2.0 * largestBlock / SampleRate;

    private double targetSeconds;

    /// <summary>Device callbacks so far.</summary>
    public long Callbacks => Interlocked.Read(ref callbacks);

    /// <summary>Frames of the largest block the device asked for.</summary>
    public int LargestBlock => largestBlock;

    /// <summary>Longest time between two callbacks, seconds.</summary>
    public double LongestGap => longestGapTicks / (double)Stopwatch.Frequency;

    /// <summary>Seconds from opening the device to its first callback (NaN before it).</summary>
    public double FirstCallbackDelay => firstCallbackTicks == 0 ? double.NaN : (firstCallbackTicks - openedTicks) / (double)Stopwatch.Frequency;

    /// <summary>Callbacks in which the source threw (silence was played instead).</summary>
    public long Faults => Interlocked.Read(ref faults);

    /// <summary>Opens the default device; null (with the reason) when there is none.</summary>
    public static RaylibAudioOutput? TryOpen(out string? reason, int latencyMs = DefaultLatencyMs)
    {
        if (active != null)
        {
            reason = "the sound device is already open in this process";
            return null;
        }
        PrepareEnvironment(latencyMs);
        var target = int.TryParse(Environment.GetEnvironmentVariable("PULSE_LATENCY_MSEC"), NumberStyles.None, CultureInfo.InvariantCulture, out var userMs)
            ? userMs : latencyMs;
        Rl.InitAudioDevice();
        if (!Rl.IsAudioDeviceReady())
        {
            reason = "no sound device could be opened";
            return null;
        }
        var stream = Rl.LoadAudioStream((uint)AudioClip.SampleRate, 32, 2);
        if (!Rl.IsAudioStreamValid(stream))
        {
            Rl.CloseAudioDevice();
            reason = "the sound device refused a 48 kHz stereo float stream";
            return null;
        }
        var output = new RaylibAudioOutput(stream) { targetSeconds = target / 1000.0 };
        active = output;
        Rl.SetAudioStreamCallback(stream, &Fill);
        Rl.SetAudioStreamVolume(stream, PanCompensation);
        Rl.PlayAudioStream(stream);
        reason = null;
        return output;
    }

    /// <summary>What opening the device sets in the process first: raylib's log level, libasound's error printer
    /// and, unless the user set it, the buffering PulseAudio is asked for.</summary>
    public static void PrepareEnvironment(int latencyMs = DefaultLatencyMs)
    {
        Rl.SetTraceLogLevel(TraceLogLevel.Error);
        NativeEnvironment.SilenceAlsaErrors();
        if (latencyMs > 0) NativeEnvironment.SetDefault("PULSE_LATENCY_MSEC", latencyMs.ToString(CultureInfo.InvariantCulture));
    }

    public void Start(IAudioSource audioSource) => source = audioSource;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill(void* buffer, uint frames)
    {
        var self = active;
        var samples = new Span<float>(buffer, (int)frames * 2);
        if (self == null)
        {
            samples.Clear();
            return;
        }
        var src = self.source;
        if (src == null)
        {
            samples.Clear();
        }
        else
        {
            try
            {
                src.Render(samples);
            }
            catch (Exception)
            {
                // Nothing may escape into native code; the fault is counted and the block is silent.
                samples.Clear();
                Interlocked.Increment(ref self.faults);
            }
        }
        self.Account((int)frames);
    }

    private void Account(int frames)
    {
        var now = Stopwatch.GetTimestamp();
        if (firstCallbackTicks == 0) firstCallbackTicks = now;
        else if (now - lastCallbackTicks > longestGapTicks && callbacks > 4) longestGapTicks = now - lastCallbackTicks;
        lastCallbackTicks = now;
        if (frames > largestBlock) largestBlock = frames;
        Interlocked.Increment(ref callbacks);
        Interlocked.Add(ref consumed, frames);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Rl.StopAudioStream(stream);
        active = null;
        Rl.UnloadAudioStream(stream);
        Rl.CloseAudioDevice();
    }
}
