using System.Globalization;
using Keyfall.Engine.Storage;

namespace Keyfall.Gameplay;

/// <summary>
/// The MIDI keyboard's settings, kept with the other settings: which keyboard (none, automatic, a port by its
/// name), what its keys do (lanes or piano), whether piano mode wants the exact key or any octave of it, how notes
/// are named, and the four keys of the lanes mode (four white keys from middle C until rebound). A stored value
/// that makes no sense reads as its default.
/// </summary>
public static class MidiSettings
{
    public const string InputSetting = "midiInput";
    public const string PortSetting = "midiPort";
    public const string ModeSetting = "midiMode";
    public const string ExactKeySetting = "midiExactKey";
    public const string NoteNamesSetting = "noteNames";

    /// <summary>Settings keys "midiLaneKey0" … "midiLaneKey3", each a MIDI key number.</summary>
    public const string LaneKeyPrefix = "midiLaneKey";

    public const MidiInputChoice DefaultInput = MidiInputChoice.Automatic;
    public const MidiPlayMode DefaultMode = MidiPlayMode.Piano;

    /// <summary>C, D, E and F from middle C (key 60).</summary>
    public static readonly IReadOnlyList<int> DefaultLaneKeys = [60, 62, 64, 65];

    /// <summary>Languages whose players name notes by their letters; the others learn Do, Re, Mi.</summary>
    private static readonly HashSet<string> LetterLanguages = new(StringComparer.Ordinal) { "English", "German" };

    public static MidiInputChoice Input(SettingsStore s)
    {
        var stored = (MidiInputChoice)s.GetInt(InputSetting, (int)DefaultInput);
        return Enum.IsDefined(stored) ? stored : DefaultInput;
    }

    /// <summary>The chosen port's name ("" when none was ever chosen).</summary>
    public static string Port(SettingsStore s) => s.GetString(PortSetting, "");

    public static void SetInput(SettingsStore s, MidiInputChoice choice, string? port = null)
    {
        s.SetInt(InputSetting, (int)choice);
        if (choice == MidiInputChoice.Port && port != null) s.SetString(PortSetting, port);
    }

    public static MidiPlayMode Mode(SettingsStore s) =>
        s.GetInt(ModeSetting, (int)DefaultMode) switch { 0 => MidiPlayMode.Lanes, 1 => MidiPlayMode.Piano, _ => DefaultMode };

    public static void SetMode(SettingsStore s, MidiPlayMode mode) => s.SetInt(ModeSetting, (int)mode);

    /// <summary>Piano mode takes only the tile's own key, not the same note in another octave.</summary>
    public static bool ExactKey(SettingsStore s) => s.GetInt(ExactKeySetting, 0) == 1;

    public static void SetExactKey(SettingsStore s, bool exact) => s.SetInt(ExactKeySetting, exact ? 1 : 0);

    /// <summary>The stored way of naming notes; without one, the way the player's language usually does.</summary>
    public static NoteNameStyle NoteNames(SettingsStore s, string languageName) =>
        s.GetInt(NoteNamesSetting, -1) switch
        {
            0 => NoteNameStyle.Letters,
            1 => NoteNameStyle.Solfege,
            _ => LetterLanguages.Contains(languageName) ? NoteNameStyle.Letters : NoteNameStyle.Solfege,
        };

    public static void SetNoteNames(SettingsStore s, NoteNameStyle style) => s.SetInt(NoteNamesSetting, (int)style);

    public static string LaneKeySetting(int lane) => LaneKeyPrefix + lane.ToString(CultureInfo.InvariantCulture);

    /// <summary>The keys of the four lanes; a stored number that is no key, or a key bound twice, falls back to its default.</summary>
    public static int[] LaneKeys(SettingsStore s)
    {
        var keys = new int[Gameplay.LaneKeys.LaneCount];
        for (var lane = 0; lane < keys.Length; lane++)
        {
            var stored = s.GetInt(LaneKeySetting(lane), -1);
            keys[lane] = stored is >= 0 and <= 127 ? stored : DefaultLaneKeys[lane];
        }
        for (var lane = 0; lane < keys.Length; lane++)
            for (var other = 0; other < lane; other++)
                if (keys[other] == keys[lane]) keys[lane] = DefaultLaneKeys[lane];
        return keys;
    }

    /// <summary>Binds MIDI key <paramref name="key"/> to the lane; false when another lane already has it.</summary>
    public static bool BindLaneKey(SettingsStore s, int lane, int key)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(lane);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(lane, Gameplay.LaneKeys.LaneCount);
        if (key is < 0 or > 127) return false;
        var keys = LaneKeys(s);
        for (var other = 0; other < keys.Length; other++)
            if (other != lane && keys[other] == key) return false;
        s.SetInt(LaneKeySetting(lane), key);
        return true;
    }

    public static void ResetLaneKeys(SettingsStore s)
    {
        for (var lane = 0; lane < Gameplay.LaneKeys.LaneCount; lane++) s.DeleteKey(LaneKeySetting(lane));
    }
}
