using System.Diagnostics;
using Keyfall.Core;
using Keyfall.Engine.Core;

namespace Keyfall.Gameplay;

/// <summary>
/// Measures a run frame by frame: call <see cref="Tick"/> after each step (a frame is the time and the managed
/// allocations since the last call; <see cref="BeforeFrame"/> starts the first one). Frames of play after its
/// first second count towards the update times and the allocations; it allocates nothing itself. With
/// <see cref="Drawing"/> set, what drawing a frame takes is left out, so the figures are the update's alone.
/// Time the app spends paused (the window without the focus) belongs to no frame.
/// </summary>
public sealed class PlayMeter
{
    public const double WarmUpSeconds = 1.0;

    private readonly EngineHost host;
    private readonly PlaySession session;
    private readonly FrameTimes times = new();
    private long startedAt;
    private long allocatedBefore;
    private double playSeconds;
    private long drawnFrames;
    private DateTime firstFrameAt;

    public PlayMeter(EngineHost host, PlaySession session)
    {
        this.host = host;
        this.session = session;
        host.AddSystem(new PauseWatch(this));
    }

    public long Frames { get; private set; }

    /// <summary>Set when the frames are drawn: the drawing's time and allocations are left out of the frame's.</summary>
    public RenderTimer? Drawing { get; set; }
    public long AllocatedBytes { get; private set; }
    public FrameTimes Times => times;

    public void BeforeFrame()
    {
        allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        startedAt = Stopwatch.GetTimestamp();
    }

    public void Tick()
    {
        var elapsed = Stopwatch.GetElapsedTime(startedAt).TotalMilliseconds;
        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        if (Drawing is { } drawing && drawing.Frames != drawnFrames)
        {
            drawnFrames = drawing.Frames;
            elapsed = Math.Max(0, elapsed - drawing.LastSeconds * 1000);
            allocated = Math.Max(0, allocated - drawing.LastAllocated);
        }
        BeforeFrame();
        if (Frames == 0) firstFrameAt = DateTime.UtcNow;
        Frames++;
        var game = session.Game;
        if (game == null || !game.IsPlaying || !game.CanPlay) return;
        playSeconds += host.Clock.UnscaledDeltaTime;
        if (playSeconds <= WarmUpSeconds) return;
        times.Add(elapsed);
        AllocatedBytes += allocated;
    }

    public PlayReport Report(string storeID)
    {
        var game = session.Game;
        var result = session.Result;
        using var process = Process.GetCurrentProcess();
        return new PlayReport
        {
            StoreID = storeID,
            Outcome = session.Outcome,
            Score = result?.score ?? game?.score ?? 0,
            Stars = result?.stars ?? (game == null ? 0 : (int)MathF.Floor(game.stars)),
            Coins = result?.coins ?? game?.CoinsEraned ?? 0,
            CoinsEarned = session.Applied?.CoinsEarned ?? 0,
            ExperienceEarned = session.Applied?.ExperienceEarned ?? 0,
            TilesPressed = session.TilesPressed,
            TilesTotal = session.TilesTotal,
            Input = PlayInput.Of(game, session.AutoPlayer?.Mode ?? AutoPlayMode.None, Core.HostServices.Find<MidiKeyboard>()),
            GameTime = host.Clock.Time,
            Frames = Frames,
            FrameMsMedian = times.MedianMilliseconds,
            FrameMsMax = times.MaxMilliseconds,
            AllocatedBytes = AllocatedBytes,
            Error = session.AbortReason,
            Timing = game == null ? null : Keyfall.Practice.RunTiming.Of(game.Timing, game.LossSongTime),
            Practice = game?.Practice,
            Loops = game?.Loops ?? 0,
            Misses = game?.PracticeMisses.Count ?? 0,
            ProcessCpuMs = process.TotalProcessorTime.TotalMilliseconds,
            StartupMs = Frames == 0 ? 0 : (firstFrameAt - process.StartTime.ToUniversalTime()).TotalMilliseconds,
        };
    }

    /// <summary>Starts the next frame afresh when the app resumes.</summary>
    private sealed class PauseWatch(PlayMeter meter) : IEngineSystem
    {
        void IEngineSystem.OnApplicationPause(EngineHost host, bool paused)
        {
            if (!paused) meter.BeforeFrame();
        }
    }
}
