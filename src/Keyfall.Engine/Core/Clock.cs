using System.Diagnostics;

namespace Keyfall.Engine.Core;

/// <summary>
/// The host's one clock. Game time advances by frame time × <see cref="TimeScale"/>; unscaled time ignores the
/// scale (adverts freeze game time with scale 0, countdowns on unscaled time keep going). Real time is the wall
/// clock since the host started, used to timestamp input.
/// </summary>
public sealed class Clock
{
    private readonly long startTicks = Stopwatch.GetTimestamp();

    /// <summary>Scaled game time in seconds since the host started.</summary>
    public double Time { get; private set; }

    /// <summary>Scaled duration of the current frame.</summary>
    public float DeltaTime { get; private set; }

    public double UnscaledTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Frames stepped so far; the first frame is 1.</summary>
    public long FrameCount { get; private set; }

    public float TimeScale { get; set; } = 1f;

    /// <summary>Frame time of the headless runner and upper bound of one window frame.</summary>
    public float FixedDeltaTime { get; set; } = 1f / 60f;

    /// <summary>Longest step a slow window frame may take, so one hitch does not jump the game.</summary>
    public float MaxDeltaTime { get; set; } = 0.1f;

    /// <summary>True: every frame steps <see cref="FixedDeltaTime"/> (headless, deterministic).</summary>
    public bool FixedStep { get; set; } = true;

    /// <summary>
    /// Frames that follow the wall clock and can still be played again exactly (the window's): each step is whole
    /// microseconds, real time is frozen once a frame at the frames' own count of time, and a timestamp taken on
    /// another thread is placed that long before the frame began, in whole microseconds. A replay that steps the
    /// same frames on a fixed step then sees the very same times.
    /// </summary>
    public bool FrameLocked { get; set; }

    /// <summary>Wall-clock seconds since the host started; in fixed-step and frame-locked mode it follows unscaled time.</summary>
    public double RealTime => FixedStep || FrameLocked ? UnscaledTime : WallSeconds(Stopwatch.GetTimestamp());

    /// <summary>
    /// The real time of a <see cref="Stopwatch.GetTimestamp"/> taken on any thread (input read in the background
    /// is stamped on arrival); in fixed-step mode, where real time follows the frames, it is this frame's time.
    /// </summary>
    public double RealTimeOf(long timestamp)
    {
        if (FixedStep) return UnscaledTime;
        if (FrameLocked) return UnscaledTime - WholeMicros(lastWall - WallSeconds(timestamp));
        return WallSeconds(timestamp);
    }

    private double WallSeconds(long timestamp) => (timestamp - startTicks) / (double)Stopwatch.Frequency;

    private static double WholeMicros(double seconds) => Math.Round(seconds * 1_000_000.0, MidpointRounding.AwayFromZero) / 1_000_000.0;

    private double lastWall;

    /// <summary>The next frame's step counts from now: time that passed since the last frame is left out (the app was paused).</summary>
    internal void SkipWallTime() => lastWall = WallSeconds(Stopwatch.GetTimestamp());

    /// <summary>Advances one frame; returns the unscaled step taken.</summary>
    internal float Advance()
    {
        float step;
        if (FixedStep)
        {
            step = FixedDeltaTime;
        }
        else
        {
            var now = WallSeconds(Stopwatch.GetTimestamp());
            step = (float)Math.Min(now - lastWall, MaxDeltaTime);
            if (FrameCount == 0) step = FixedDeltaTime;
            if (FrameLocked) step = (float)WholeMicros(Math.Max(step, 1e-6));
            lastWall = now;
        }

        FrameCount++;
        UnscaledDeltaTime = step;
        UnscaledTime += step;
        DeltaTime = step * TimeScale;
        Time += DeltaTime;
        return step;
    }
}
