namespace Keyfall.Practice;

/// <summary>
/// When a run says the audio offset is off: at least <see cref="MinPresses"/> presses judged, on average more than
/// <see cref="ThresholdMs"/> early or late. The offset is then shifted by the mean (late presses draw the field later).
/// </summary>
public static class OffsetSuggestion
{
    public const int MinPresses = 30;
    public const double ThresholdMs = 15;

    /// <summary>Milliseconds to add to the audio offset; null when the run gives no reason to.</summary>
    public static int? Shift(TimingStats? stats) =>
        stats is { Count: >= MinPresses } && Math.Abs(stats.MeanMs) > ThresholdMs ? (int)Math.Round(stats.MeanMs, MidpointRounding.AwayFromZero) : null;
}
