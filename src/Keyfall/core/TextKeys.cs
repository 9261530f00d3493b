using System.Globalization;

namespace Keyfall.Core;

/// <summary>
/// The keys of the string table: a constant per key (generated from tools/l10n/strings.txt) and the keys that
/// are built from game data. Every folder reaches them, so every view puts its texts on its labels the same way
/// (<see cref="Engine.UI.Label.TextKey"/>).
/// </summary>
public static partial class TextKeys
{
    /// <summary>A theme's name: "theme." + its folder name ("theme.NightSky").</summary>
    public static string Theme(string themeId) => "theme." + themeId;

    /// <summary>An instrument's name: "instrument." + its list name without spaces ("instrument.MusicBox").</summary>
    public static string Instrument(string instrumentName) => "instrument." + instrumentName.Replace(" ", "", StringComparison.Ordinal);

    /// <summary>A language's own name by the language's enumeration name ("language.German" is "Deutsch" in every language).</summary>
    public static string Language(string languageName) => "language." + languageName;

    /// <summary>A language's own name by its value of the language enumeration, which names it.</summary>
    public static string Language(Enum language) => Language(language.ToString());

    /// <summary>The name of a difficulty level, 1 (easy) to 5 (master); others are clamped.</summary>
    public static string Difficulty(int level) => "difficulty." + Math.Clamp(level, 1, 5).ToString(CultureInfo.InvariantCulture);

    /// <summary>A kind of mend the reading of a MIDI file made ("unendedNotes"), its text taking the count.</summary>
    public static string Mend(string kind) => "mySongs.mend." + kind;

    /// <summary>The play screen's star message for a whole number of stars (0 to 3; others are clamped).</summary>
    public static string Stars(int stars) => "game.stars." + Math.Clamp(stars, 0, 3).ToString(CultureInfo.InvariantCulture);
}
