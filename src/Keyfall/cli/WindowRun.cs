using System.CommandLine;
using System.Diagnostics;
using Keyfall.Core;
using Keyfall.Engine.Audio;
using Keyfall.Engine.Core;
using Keyfall.Engine.Input.Midi;
using Keyfall.Engine.Logging;
using Keyfall.Engine.UI;
using Keyfall.Raylib;
using Keyfall.Raylib.Audio;

namespace Keyfall.Cli;

/// <summary>
/// Runs the game loop for a command: builds the host, the screen manager and the audio output, lets the command
/// build its scene, then either steps headless (fixed steps, as fast as possible, until a frame cap or a
/// condition) or opens the window and runs in real time. Handles --screenshot/--at (saves the frame at that game
/// time as a PNG and exits 0), keeps the --audio-out path for whoever records the mix, and gives the input queue
/// its MIDI side: the raw MIDI stream of --midi-in, and in the window room for the keyboards of the settings.
/// SIGTERM, SIGINT and SIGHUP end the run as closing the window does
/// (<see cref="QuitSignals"/>). In the window the app pauses while the window is minimised, the screen is locked or
/// (unless the player chose otherwise) the window lost the focus; a --screenshot run never pauses, so it is taken
/// whatever has the focus.
/// Exit codes: 0 done (also after a quit signal), 1 the screenshot could not be written, 2 bad options, no
/// display, or a data folder that is in use by another copy of the game or cannot be written (a command that must
/// write does not start; the others run keeping nothing and end with 2).
/// </summary>
internal static class WindowRun
{
    public const int Failed = 1;
    public const int Refused = 2;
    public const string FrameRateCapSetting = UI.Settings.DisplaySettings.FrameRateCapSetting;

    /// <summary>What a command asks of the run.</summary>
    public sealed record Options
    {
        public string Title { get; init; } = "Keyfall";

        /// <summary>Headless: frames stepped at most (at the host's fixed step).</summary>
        public int MaxHeadlessFrames { get; init; } = 600;

        /// <summary>Stops the run when it holds (checked after each frame).</summary>
        public Func<EngineHost, bool>? Until { get; init; }

        /// <summary>Prints frame rate, frame times and managed allocations per frame at the end.</summary>
        public bool PrintStats { get; init; }

        /// <summary>What the command does with the data folder (its lock, and whether it may run unable to save).</summary>
        public DataUse Data { get; init; } = DataUse.Play;

        /// <summary>Start-up work that needs neither the window nor the main thread: with a window it runs on
        /// another thread while the window opens (which takes a good part of a start under software GL),
        /// headless it is done where the window would open. Either way it has finished before the scene is built.</summary>
        public Action<EngineHost>? WhileWindowOpens { get; init; }
    }

    /// <summary>What a command's builder gets: the host, its screens and the audio hook.</summary>
    public sealed class Session
    {
        private readonly AudioSourceSlot slot;

        internal Session(EngineHost host, ScreenManager screens, IAudioOutput audio, AudioSourceSlot slot, bool headless, string? audioOutPath,
            RaylibWindow? window = null, MidiInput? midi = null)
        {
            Window = window;
            Midi = midi;
            Host = host;
            Screens = screens;
            Audio = audio;
            this.slot = slot;
            Headless = headless;
            AudioOutPath = audioOutPath;
        }

        public EngineHost Host { get; }
        public ScreenManager Screens { get; }

        /// <summary>The sound device, silence, or (headless) the stepped output.</summary>
        public IAudioOutput Audio { get; }

        public bool Headless { get; }

        /// <summary>The game window (null headless).</summary>
        public RaylibWindow? Window { get; }

        /// <summary>The MIDI side of the input queue (null headless without --midi-in).</summary>
        public MidiInput? Midi { get; }

        /// <summary>--audio-out: the WAV file the mix should also be recorded to (null: none).</summary>
        public string? AudioOutPath { get; }

        /// <summary>What the output plays: the game sets its mixer here (null is silence).</summary>
        public IAudioSource? AudioSource
        {
            get => slot.Current;
            set => slot.Current = value;
        }

        public bool QuitRequested { get; private set; }
        public int ExitCode { get; private set; }

        public void Quit(int exitCode = 0)
        {
            QuitRequested = true;
            ExitCode = exitCode;
        }
    }

    public static int Run(ParseResult parse, Options options, Action<Session> build) => Run(
        parse.GetValue(CommonOptions.Headless),
        parse.GetValue(CommonOptions.Screenshot)?.FullName,
        parse.GetValue(CommonOptions.At),
        parse.GetValue(CommonOptions.AudioOut)?.FullName,
        parse.GetValue(KeyfallCli.DataDir),
        options, build, Console.Out, Console.Error, parse.GetValue(CommonOptions.MidiIn)?.FullName);

    internal static int Run(bool headless, string? screenshot, double at, string? audioOut, DirectoryInfo? dataDir,
        Options options, Action<Session> build, TextWriter stdout, TextWriter stderr, string? midiIn = null)
    {
        if (screenshot != null && headless) return Refuse(stderr, "--screenshot needs the window; leave out --headless");
        if (screenshot != null && !screenshot.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            return Refuse(stderr, "--screenshot must name a .png file");
        if (!(at >= 0) || double.IsInfinity(at)) return Refuse(stderr, "--at must be zero or a positive number of seconds");
        if (!headless && !RaylibWindow.DisplayAvailable()) return Refuse(stderr, "no display: set DISPLAY or use --headless");
        if (midiIn != null && (!File.Exists(midiIn) || Directory.Exists(midiIn)))
            return Refuse(stderr, $"--midi-in {midiIn}: no such device node, FIFO or file");

        using var signals = QuitSignals.Listen();
        using var host = GameHostFactory.Create(dataDir, options.Data, headless, stderr, LogLevel.Warning);
        if (host == null) return Refused;
        UI.Settings.BackgroundPlay.Apply(host);
        var slot = new AudioSourceSlot();
        // The device's first callback can take a second or two: open it before anything else (with a window, on
        // another thread while the window opens).
        IAudioOutput? audio = headless ? new SteppedAudioOutput() : null;
        var opening = headless ? null : AudioOutputs.OpenDeviceOrSilenceInBackground(host.Logger);
        var early = options.WhileWindowOpens is { } work ? Task.Run(() => work(host)) : null;
        RaylibWindow? window = null;
        MidiInput? midi = null;
        try
        {
            ScreenManager screens;
            if (!headless)
            {
                var cap = host.Settings.GetInt(FrameRateCapSetting, 60);
                window = RaylibWindow.Open(new WindowSettings { Title = options.Title, FrameRateCap = cap }, host.Logger,
                    FontPaths.FromResources(host.Resources), host.CanvasSize, out var error, signals.Token);
                audio = opening!.GetAwaiter().GetResult();
                early?.GetAwaiter().GetResult();
                if (window == null && signals.Requested) return Quitting(host, signals);
                if (window == null) return Refuse(stderr, error ?? "no display: set DISPLAY or use --headless");
                host.Renderer = window.Renderer;
                host.InputSource = window.Input;
                screens = new ScreenManager(host) { Clipboard = window.Clipboard };
                window.Renderer.Background = screens.Theme.Background;
            }
            else
            {
                early?.GetAwaiter().GetResult();
                screens = new ScreenManager(host);
            }
            audio!.Start(slot);
            host.AddSystem(screens);
            UI.SaveNotices.Attach(host, screens);
            // The window always has the MIDI side of the queue, for the keyboards the settings choose
            // (SessionMidi opens them); headless, only a stream asked for by name is read.
            if (midiIn != null || window != null)
            {
                midi = new MidiInput(host.Clock, host.InputSource, host.Logger);
                if (midiIn != null) midi.Add(MidiStreamReader.ForPath(midiIn));
                host.InputSource = midi;
            }
            var session = new Session(host, screens, audio, slot, headless, audioOut, window, midi);
            build(session);
            if (signals.Requested) return Quitting(host, signals);
            var stats = new FrameStats(options.PrintStats);
            var code = window == null
                ? RunHeadless(host, session, (SteppedAudioOutput)audio, options, stats, signals)
                : RunWindow(host, session, window, screenshot, at, options, stats, stderr, signals);
            if (signals.Requested) Quitting(host, signals);
            if (options.PrintStats) stats.Print(stdout, audio);
            // The last saves and the end of the recording come first: a recording cut short fails the run.
            host.Quit();
            if (code == 0 && host.GetSystem<AudioSystem>()?.RecordingFailure is { } cut)
            {
                stderr.WriteLine(cut);
                code = Failed;
            }
            // A game that could not write its data folder from the start said so then, and played keeping nothing.
            if (code == 0 && host.DataFolder.Writes.Refused != null) code = Refused;
            return code;
        }
        finally
        {
            host.Quit();
            signals.QuitDone();
            midi?.Dispose();
            var output = audio ?? opening?.GetAwaiter().GetResult();
            if (output != null && signals.Requested) CloseWithin(output, AudioCloseAfterSignal);
            else output?.Dispose();
            // Work still under way when the run gave up (no display): it ends before the host goes.
            try { early?.Wait(); } catch (AggregateException) { }
            window?.Dispose();
        }
    }

    private static int RunHeadless(EngineHost host, Session session, SteppedAudioOutput audio, Options options, FrameStats stats,
        QuitSignals signals)
    {
        for (var i = 0; i < options.MaxHeadlessFrames && !session.QuitRequested && !signals.Requested; i++)
        {
            stats.BeginFrame();
            host.Step();
            audio.Advance(host.Clock.UnscaledDeltaTime);
            stats.EndFrame();
            if (options.Until?.Invoke(host) == true) break;
        }
        return session.ExitCode;
    }

    private static int RunWindow(EngineHost host, Session session, RaylibWindow window, string? screenshot, double at,
        Options options, FrameStats stats, TextWriter stderr, QuitSignals signals)
    {
        var requested = false;
        var pauses = screenshot == null;
        while (!session.QuitRequested && !window.CloseRequested && !signals.Requested)
        {
            if (pauses) host.Focus.Report(window.Focused, window.Minimized, window.ScreenLocked);
            if (host.IsPaused)
            {
                host.Step();
                window.IdleWhilePaused();
                continue;
            }
            if (host.Focus.KeepScreenAwake) window.KeepScreenAwake();
            window.HandleShortcuts();
            if (screenshot != null && !requested && host.Clock.Time + host.Clock.UnscaledDeltaTime * 0.5 >= at)
            {
                window.Renderer.RequestCapture(screenshot);
                requested = true;
            }
            stats.BeginFrame();
            host.Step();
            stats.EndFrame();
            if (host.Clock.FrameCount == 1) LogFirstFrame(host);
            if (requested && window.Renderer.CaptureResult is { } result)
            {
                if (result.Length == 0) return 0;
                stderr.WriteLine(result);
                return Failed;
            }
            if (options.Until?.Invoke(host) == true) break;
        }
        return session.ExitCode;
    }

    /// <summary>How long the first frame took to reach the screen from the start of the process (start-up's figure).</summary>
    private static void LogFirstFrame(EngineHost host)
    {
        using var process = Process.GetCurrentProcess();
        var ms = (DateTime.Now - process.StartTime).TotalMilliseconds;
        host.Logger.Info($"first frame on screen {ms:0} ms after the process started");
    }

    /// <summary>
    /// How long a quit signal's exit waits for the sound device to close. Through PulseAudio a device closed before
    /// its first block (a start ended by Ctrl+C) takes most of a second; the process ends soon after in any case.
    /// </summary>
    private static readonly TimeSpan AudioCloseAfterSignal = TimeSpan.FromMilliseconds(400);

    private static void CloseWithin(IDisposable audio, TimeSpan limit)
    {
        var closing = new Thread(audio.Dispose) { IsBackground = true, Name = "audio close" };
        closing.Start();
        closing.Join(limit);
    }

    /// <summary>A quit signal came: the run ends as a closed window ends it (the caller's finally quits the host).</summary>
    private static int Quitting(EngineHost host, QuitSignals signals)
    {
        host.Logger.Info($"quit: {signals.SignalName} received");
        return 0;
    }

    private static int Refuse(TextWriter stderr, string message)
    {
        stderr.WriteLine(message);
        return Refused;
    }

    /// <summary>Frame times and managed allocations of the run, after a warm-up.</summary>
    private sealed class FrameStats(bool enabled)
    {
        private const int WarmUp = 120;
        private readonly FrameTimes? times = enabled ? new() : null;
        private int count;
        private long started;
        private long allocatedAtWarmUp;
        private int gcAtWarmUp;
        private long allocatedAtEnd;
        private int gcAtEnd;
        private double wallAtWarmUp;
        private double wallAtEnd;

        public void BeginFrame()
        {
            if (!enabled) return;
            if (count == WarmUp)
            {
                allocatedAtWarmUp = GC.GetAllocatedBytesForCurrentThread();
                gcAtWarmUp = GC.CollectionCount(0);
                wallAtWarmUp = Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
            }
            started = Stopwatch.GetTimestamp();
        }

        public void EndFrame()
        {
            if (!enabled) return;
            var now = Stopwatch.GetTimestamp();
            if (count++ >= WarmUp) times!.Add((now - started) * 1000.0 / Stopwatch.Frequency);
            allocatedAtEnd = GC.GetAllocatedBytesForCurrentThread();
            gcAtEnd = GC.CollectionCount(0);
            wallAtEnd = now / (double)Stopwatch.Frequency;
        }

        public void Print(TextWriter stdout, IAudioOutput audio)
        {
            var measured = count - WarmUp;
            if (measured <= 0)
            {
                stdout.WriteLine($"frames: {count} (too few to measure; at least {WarmUp + 1} needed)");
                return;
            }
            var wall = wallAtEnd - wallAtWarmUp;
            stdout.WriteLine($"frames: {count} ({measured} measured after {WarmUp} warm-up frames)");
            stdout.WriteLine($"fps: {measured / wall:0.0} over {wall:0.00} s");
            stdout.WriteLine($"frame time (update + draw + present): p50 {times!.Percentile(0.5):0.00} ms, p99 {times.Percentile(0.99):0.00} ms, max {times.MaxMilliseconds:0.00} ms");
            stdout.WriteLine($"managed allocation: {(allocatedAtEnd - allocatedAtWarmUp) / (double)measured:0.0} bytes per frame, gen0 collections {gcAtEnd - gcAtWarmUp}");
            if (audio is RaylibAudioOutput device)
                stdout.WriteLine($"audio: device, {device.Callbacks} callbacks, largest block {device.LargestBlock} frames, longest gap {device.LongestGap * 1000:0.0} ms, first callback after {device.FirstCallbackDelay:0.00} s, latency {device.LatencySeconds * 1000:0.0} ms");
            else
                stdout.WriteLine($"audio: {(audio.IsDevice ? "device" : "no device")}, {audio.FramesConsumed} frames consumed");
        }
    }
}
