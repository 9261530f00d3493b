namespace Keyfall.Practice;

/// <summary>
/// Everything needed to play a run again: which chart (by catalogue id, store id and a hash of its content), the
/// seed of the run's random sources, the settings that change play, how the frames stepped, every press and
/// release with its time, and the result the run reached.
/// </summary>
public sealed record Replay
{
    public string StoreID { get; init; } = "";
    public int SongId { get; init; }

    /// <summary><see cref="ChartHash.Of"/> of the chart the run was played on.</summary>
    public ulong ChartHash { get; init; }

    public int Seed { get; init; }
    public DateTimeOffset RecordedAt { get; init; }
    public ReplaySettings Settings { get; init; } = new();
    public ReplayResult Result { get; init; } = new(ReplayOutcome.Stopped, 0, 0, 0, 0);

    /// <summary>How many frames the run lasted, from its first frame to the one where it ended or was left.</summary>
    public long FrameCount { get; init; }

    /// <summary>Seconds every frame stepped when the run used a fixed step; 0 when <see cref="FrameStepsMicros"/> holds each frame's step.</summary>
    public float FixedStepSeconds { get; init; }

    /// <summary>The step of every frame in microseconds (<see cref="FrameCount"/> of them), for runs whose frames followed the wall clock.</summary>
    public int[] FrameStepsMicros { get; init; } = [];

    /// <summary>The input, in time order.</summary>
    public ReplayEvent[] Events { get; init; } = [];

    /// <summary>The field's nudges towards the backing track's clock, in frame order.</summary>
    public TrackNudge[] Nudges { get; init; } = [];
}
