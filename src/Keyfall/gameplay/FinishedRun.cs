using Keyfall.Practice;
using Keyfall.Rules;

namespace Keyfall.Gameplay;

/// <summary>
/// A run that has ended, as the result screen shows it: what it was played as (and its practice options), its
/// timing figures, where in the song it was lost or (practice without fail) its tiles were missed, how long one
/// pass of the song is, its replay (the one recorded, or the one watched) and the file the recording was kept in
/// (null when it was not kept).
/// </summary>
public sealed record FinishedRun(RunKind Kind, TimingStats? Timing, double? LossSongTime, float SongLength, Replay? Replay, string? SavedReplay, string StoreID)
{
    public IReadOnlyList<double> Misses { get; init; } = [];
    public PracticeOptions? Practice { get; init; }
}
