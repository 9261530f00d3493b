/*
 * Gathers the translated words, the scale and the culture that the result graphs are drawn with
 * into one GraphStyle, looking each word up by its text key.
 */
using System.Globalization;
using Keyfall.Core;
using Keyfall.Practice;
using Keyfall.UI.L10n;

namespace Keyfall.UI.Results;

/// <summary>The result graphs' words in the player's language, for drawing them in the window.</summary>
public static class GraphTexts
{
    /// <summary>
    /// Builds a new style on each call with the words as they are at that moment, so a style kept
    /// across a language change still holds the old ones. Without a Localization instance the
    /// culture is the invariant one.
    /// </summary>
    public static GraphStyle Style(float scale) => new()
    {
        Scale = scale,
        Culture = Localization.Instance?.Culture ?? CultureInfo.InvariantCulture,
        Timing = UiText.Get(TextKeys.GraphsTiming),
        OverTheSong = UiText.Get(TextKeys.GraphsOverTheSong),
        BestRuns = UiText.Get(TextKeys.GraphsBestRuns),
        Summary = UiText.Get(TextKeys.GraphsSummary),
        Perfect = UiText.Get(TextKeys.GameJudgementPerfect),
        Good = UiText.Get(TextKeys.GraphsGood),
        Early = UiText.Get(TextKeys.GameJudgementEarly),
        Late = UiText.Get(TextKeys.GameJudgementLate),
        Mean = UiText.Get(TextKeys.GraphsMean),
        NoPresses = UiText.Get(TextKeys.GraphsNoPresses),
        NoRuns = UiText.Get(TextKeys.GraphsNoRuns),
        Milliseconds = UiText.Get(TextKeys.GraphsMs),
        Lost = UiText.Get(TextKeys.GraphsLost),
        Presses = UiText.Get(TextKeys.GraphsPresses),
        BestSummary = UiText.Get(TextKeys.GraphsBestSummary),
    };
}
