using System.Globalization;

namespace Keyfall.Practice;

/// <summary>
/// The words and the size of the result graphs: English capitals at the size of the headless picture by default
/// (its pixel face has capitals only); the window gives the player's language, larger. Texts with {0} are formats.
/// </summary>
public sealed record GraphStyle
{
    public static readonly GraphStyle Picture = new();

    /// <summary>Every size of the graphs (text, margins, dots, lines) times this.</summary>
    public float Scale { get; init; } = 1f;

    public CultureInfo Culture { get; init; } = CultureInfo.InvariantCulture;

    public string Timing { get; init; } = "TIMING";
    public string OverTheSong { get; init; } = "OVER THE SONG";
    public string BestRuns { get; init; } = "BEST RUNS";

    /// <summary>{0} the mean, {1} the spread (both in ms), {2} the presses.</summary>
    public string Summary { get; init; } = "MEAN {0} MS   SPREAD {1} MS   {2} PRESSES";

    public string Perfect { get; init; } = "PERFECT";
    public string Good { get; init; } = "GOOD";
    public string Early { get; init; } = "EARLY";
    public string Late { get; init; } = "LATE";
    public string Mean { get; init; } = "MEAN";
    public string NoPresses { get; init; } = "NO PRESSES JUDGED";
    public string NoRuns { get; init; } = "NO RUNS YET";

    /// <summary>{0} a number of milliseconds.</summary>
    public string Milliseconds { get; init; } = "{0} MS";

    /// <summary>{0} where in the song (m:ss).</summary>
    public string Lost { get; init; } = "LOST {0}";

    /// <summary>{0} the presses.</summary>
    public string Presses { get; init; } = "{0} PRESSES";

    /// <summary>{0} the best score, {1} its stars, {2} the runs.</summary>
    public string BestSummary { get; init; } = "BEST {0}   STARS {1}   RUNS {2}";

    public string WindowName(TimingWindow window) => window switch
    {
        TimingWindow.Perfect => Perfect,
        TimingWindow.Good => Good,
        TimingWindow.Early => Early,
        _ => Late,
    };

    public string Format(string format, params object[] args) => string.Format(Culture, format, args);
}
