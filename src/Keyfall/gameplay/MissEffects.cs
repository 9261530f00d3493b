using Keyfall.Engine.Storage;

namespace Keyfall.Gameplay;

/// <summary>
/// The player's switch for the moving part of a miss: with it on (the default) the missed tile flashes red and
/// the field shakes; with it off the missed tile turns red and stays still, for players who would rather not
/// see flashing or shaking.
/// </summary>
public static class MissEffects
{
    public const string Setting = "missEffects";

    public static bool On(SettingsStore settings) => settings.GetInt(Setting, 1) != 0;

    public static void Set(SettingsStore settings, bool on) => settings.SetInt(Setting, on ? 1 : 0);
}
