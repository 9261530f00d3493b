using System.Diagnostics;
using Keyfall.Engine.Core;
using Keyfall.Engine.Storage;

namespace Keyfall.Engine.Audio;

/// <summary>
/// The host's sound: one <see cref="Mixer"/>, the clock that maps game time onto its stream, the output device
/// and the optional WAV recording. Components reach it with <see cref="For"/>.
///
/// Without a device (headless runs, or a window whose device could not open or stopped taking sound) the game
/// loop renders the stream itself, in lockstep: at the start of each frame it renders exactly the previous frame's
/// share of the unscaled time elapsed (rounded from the running total, so no remainder is lost), which makes a
/// headless recording the same on every run. With a device, the device's audio thread pulls the mixer and the
/// recording holds what it took.
///
/// Frame order: EarlyUpdate renders (lockstep) and sets this frame's anchor; sounds asked for during the frame are
/// stamped with stream frames from the anchor; returned mixer inputs are disposed and the recording written.
///
/// Two things hold the mixer still: a full-screen advert (<see cref="Paused"/>) and the app's pause, which holds
/// every sound from the moment it pauses and lets them go on at the first frame after it resumes.
/// </summary>
public sealed class AudioSystem : IEngineSystem
{
    public const int SampleRate = AudioClip.SampleRate;

    /// <summary>A device that has not taken a block for this long is given up on; the game goes on silently.</summary>
    public const double DeviceTimeoutSeconds = 3.0;

    private readonly EngineHost host;
    private readonly Func<double> time;
    private readonly DeviceFeed feed;
    private readonly StreamClock clock = new();
    private readonly float[] buffer = new float[Mixer.MaxBlock * 2];
    private WavRecorder? recorder;
    private WriteFailure? endedRecording;
    private bool deviceDriven;
    private bool closed;
    private double origin;
    private double deviceSince;
    private long anchoredFrame = -1;
    private bool advertPaused;
    private bool appPaused;
    private bool appResumePending;
    private long reportedDrops;
    private long reportedLost;
    private double averageFrame = 1 / 60.0;

    private AudioSystem(EngineHost host, Func<double>? timeSource)
    {
        this.host = host;
        var stopwatch = Stopwatch.StartNew();
        time = timeSource ?? (() => stopwatch.Elapsed.TotalSeconds);
        Mixer = new Mixer();
        feed = new DeviceFeed(Mixer, time);
        origin = Math.Max(0, host.Clock.UnscaledTime - host.Clock.UnscaledDeltaTime);
    }

    public Mixer Mixer { get; }

    public IAudioOutput? Output { get; private set; }

    /// <summary>True while a device pulls the stream; false when the game loop renders it.</summary>
    public bool IsDeviceDriven => deviceDriven;

    /// <summary>The global pause (full-screen adverts): silence, every sound holds its place.</summary>
    public bool Paused
    {
        get => advertPaused;
        set
        {
            advertPaused = value;
            HoldMixer();
        }
    }

    /// <summary>True while the app's pause holds the sound (until the first frame after it resumes).</summary>
    public bool HeldByAppPause => appPaused;

    /// <summary>How far the device anchor runs ahead of the device's render head, in seconds: one and a half
    /// game frames (an average of recent ones) plus 5 ms, at least <see cref="MinimumDeviceLead"/>, at most 0.1 s.
    /// A sound timed anywhere in the last frame then still reaches the audio thread before its sample is mixed.</summary>
    public double DeviceLead => clock.DeviceLead;

    public const double MinimumDeviceLead = 0.02;

    /// <summary>The stream frame that stands for "now" in this game frame.</summary>
    public long NowFrame
    {
        get
        {
            EnsureAnchor();
            return clock.Frame;
        }
    }

    /// <summary>The stream frame at which a sound asked for at <paramref name="gameTime"/> starts. A time inside
    /// the last frame (a tile that crossed a line between two frames) still lands on its exact sample.</summary>
    public long StreamFrameAt(double gameTime)
    {
        EnsureAnchor();
        return clock.FrameAt(gameTime);
    }

    /// <summary>Seconds from asking for a sound now to hearing it: the anchor's lead over the mixed stream plus the
    /// device's own latency.</summary>
    public double OutputLatencySeconds =>
        Math.Max(0, NowFrame - Mixer.FramesMixed) / (double)SampleRate + (deviceDriven ? Output?.LatencySeconds ?? 0 : 0);

    public string? RecordingPath => recorder?.Path;

    /// <summary>Why the recording could not be written to its end; null when it was (or there was none).</summary>
    public WriteFailure? RecordingFailure => recorder?.Failure ?? endedRecording;

    /// <summary>True once the app is quitting: the audio system itself then takes every input out of the mix
    /// after the last frame and disposes it.</summary>
    public bool IsClosing => closed || host.IsQuitting;

    /// <summary>The host's audio system, installed (rendering in lockstep) on first use.</summary>
    public static AudioSystem For(EngineHost host) => host.GetSystem<AudioSystem>() ?? Install(host);

    /// <summary>Adds the audio system to the host. <paramref name="timeSource"/> (seconds) replaces the wall clock
    /// that stamps device blocks, for tests that simulate a device.</summary>
    public static AudioSystem Install(EngineHost host, IAudioOutput? output = null, Func<double>? timeSource = null)
    {
        if (host.GetSystem<AudioSystem>() != null) throw new InvalidOperationException("the host already has an audio system");
        var system = new AudioSystem(host, timeSource);
        host.AddSystem(system);
        if (output != null) system.Attach(output);
        return system;
    }

    /// <summary>Hands the mixer to an output. A real device then drives the stream; anything else (a silent
    /// output when no device could be opened) leaves the game loop rendering it.</summary>
    public void Attach(IAudioOutput output)
    {
        if (Output != null) throw new InvalidOperationException("an output is already attached");
        Output = output;
        output.Start(feed);
        if (!output.IsDevice) return;
        deviceDriven = true;
        deviceSince = time();
        feed.DeviceDriven = true;
    }

    /// <summary>Records the stream from now on into a 32-bit float WAV file (the --audio-out option); null when
    /// the recording has started, else why the file cannot be written.</summary>
    public WriteFailure? RecordTo(string path)
    {
        if (recorder != null) throw new InvalidOperationException($"already recording to {recorder.Path}");
        recorder = WavRecorder.Open(path, out var failure);
        feed.Recorder = recorder;
        return failure;
    }

    public void StopRecording()
    {
        var r = recorder;
        if (r == null) return;
        feed.Recorder = null;
        // A device block in progress may still hold the recorder; taking the mixer waits for it to end.
        if (feed.Enter()) feed.Exit();
        recorder = null;
        r.Dispose();
        endedRecording = r.Failure;
        ReportLostFrames(r);
    }

    void IEngineSystem.EarlyUpdate(EngineHost h)
    {
        if (closed) return;
        if (deviceDriven) WatchDevice();
        if (!deviceDriven) RenderUpTo(TargetFor(h.Clock.UnscaledTime - h.Clock.UnscaledDeltaTime));
        EnsureAnchor();
        if (appResumePending)
        {
            // Lifted at this frame's anchor: the last one before the pause is as old as the pause.
            appResumePending = false;
            appPaused = false;
            HoldMixer();
        }
        AfterRender();
    }

    void IEngineSystem.OnApplicationPause(EngineHost h, bool paused)
    {
        if (closed) return;
        appResumePending = !paused && appPaused;
        if (!paused) return;
        appPaused = true;
        HoldMixer();
    }

    private void HoldMixer() => Mixer.SetPaused(advertPaused || appPaused, NowFrame);

    void IEngineSystem.OnApplicationQuit(EngineHost h)
    {
        if (closed) return;
        if (!deviceDriven) RenderUpTo(TargetFor(h.Clock.UnscaledTime));
        closed = true;
        feed.Close();
        Mixer.FlushCommands();
        Mixer.RemoveAllInputs();
        AfterRender();
        StopRecording();
    }

    private long TargetFor(double unscaledTime) => (long)Math.Round((unscaledTime - origin) * SampleRate);

    private void EnsureAnchor()
    {
        var frame = host.Clock.FrameCount;
        if (anchoredFrame == frame) return;
        anchoredFrame = frame;
        if (!deviceDriven)
        {
            clock.SetLockstep(TargetFor(host.Clock.UnscaledTime), host.Clock.Time);
            return;
        }
        averageFrame += (Math.Clamp(host.Clock.UnscaledDeltaTime, 0.001, 0.1) - averageFrame) * 0.05;
        clock.DeviceLead = Math.Clamp(averageFrame * 1.5 + 0.005, MinimumDeviceLead, 0.1);
        var (frames, at, any) = feed.ReadStamp();
        clock.SetDevice(time(), frames, at, any, host.Clock.Time);
    }

    private void RenderUpTo(long target)
    {
        var frames = target - Mixer.FramesMixed;
        if (frames <= 0 || !feed.Enter()) return;
        try
        {
            while (frames > 0)
            {
                var n = (int)Math.Min(frames, Mixer.MaxBlock);
                var span = buffer.AsSpan(0, n * 2);
                Mixer.Render(span);
                if (recorder != null)
                {
                    recorder.Capture(span);
                    recorder.Drain();
                }
                frames -= n;
            }
        }
        finally
        {
            feed.Exit();
        }
    }

    private void WatchDevice()
    {
        var (_, at, any) = feed.ReadStamp();
        var now = time();
        var last = any ? Math.Max(at, deviceSince) : deviceSince;
        if (now - last < DeviceTimeoutSeconds) return;
        host.Logger.Warning($"the audio device has taken no sound for {DeviceTimeoutSeconds:0} s; the game goes on silently");
        deviceDriven = false;
        feed.DeviceDriven = false;
        // The lockstep anchor carries on from where the device anchor stood.
        origin = host.Clock.UnscaledTime - (clock.Frame - StreamClock.LockstepLead) / (double)SampleRate;
        anchoredFrame = -1;
    }

    private void AfterRender()
    {
        recorder?.Drain();
        while (Mixer.TryTakeReturnedInput(out var input)) (input as IDisposable)?.Dispose();
        var drops = Mixer.DroppedCommands;
        if (drops > reportedDrops)
        {
            host.Logger.Warning($"audio commands lost: {drops - reportedDrops} (the mixer is not being pulled)");
            reportedDrops = drops;
        }
        if (recorder != null) ReportLostFrames(recorder);
    }

    private void ReportLostFrames(WavRecorder r)
    {
        var lost = r.DroppedFrames;
        if (lost <= reportedLost) return;
        host.Logger.Warning($"audio recording {r.Path} lost {lost - reportedLost} frames");
        reportedLost = lost;
    }
}
