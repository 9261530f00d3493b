using Keyfall.Engine.Storage;

namespace Keyfall.Gameplay;

/// <summary>
/// The player's switch for the timing judgement shown on the field after each press (early, perfect or late with
/// the milliseconds). Off, presses are still judged and kept in the run's figures; only the text is not shown.
/// </summary>
public static class JudgementDisplay
{
    public const string Setting = "timingFeedback";

    public static bool On(SettingsStore settings) => settings.GetInt(Setting, 1) != 0;

    public static void Set(SettingsStore settings, bool on) => settings.SetInt(Setting, on ? 1 : 0);
}
