namespace Keyfall.Practice;

/// <summary>
/// Replays keep times as whole microseconds. A run that is to be replayed exactly should itself see its input
/// times after <see cref="Quantize"/>, so the recorded run and its replay judge the very same numbers.
/// </summary>
public static class ReplayTime
{
    public static long Micros(double seconds) => (long)Math.Round(seconds * 1_000_000.0, MidpointRounding.AwayFromZero);

    public static double Seconds(long micros) => micros / 1_000_000.0;

    public static double Quantize(double seconds) => Seconds(Micros(seconds));
}
