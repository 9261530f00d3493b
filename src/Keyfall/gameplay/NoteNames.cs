using Keyfall.Core;

namespace Keyfall.Gameplay;

/// <summary>
/// Names of the twelve notes of an octave, by letter (C, C#, D …) or by solfège (Do, Do#, Re …), written in
/// English here and shown in the player's language through the string table (German says H for B and Cis for
/// C#, French Ré, Russian Ре, Japanese レ). Octaves are numbered as scientific pitch notation does: key 60,
/// middle C, is C4.
/// </summary>
public static class NoteNames
{
    public const int MiddleC = 60;

    private static readonly string[] Letters = ["C", "C#", "D", "D#", "E", "F", "F#", "G", "G#", "A", "A#", "B"];
    private static readonly string[] Solfege = ["Do", "Do#", "Re", "Re#", "Mi", "Fa", "Fa#", "Sol", "Sol#", "La", "La#", "Ti"];

    /// <summary>0 (C) to 11 (B) for any MIDI key.</summary>
    public static int PitchClass(int key) => (key % 12 + 12) % 12;

    /// <summary>The octave number of a key (key 60 is in octave 4).</summary>
    public static int Octave(int key) => (int)Math.Floor(key / 12.0) - 1;

    /// <summary>Whether a key is a black key of the piano.</summary>
    public static bool IsBlack(int key) => PitchClass(key) is 1 or 3 or 6 or 8 or 10;

    /// <summary>The English name of a key's note ("C#", "Do#").</summary>
    public static string English(int key, NoteNameStyle style) => (style == NoteNameStyle.Solfege ? Solfege : Letters)[PitchClass(key)];

    /// <summary>The twelve names from C in the player's language (English without one).</summary>
    public static string[] Localized(NoteNameStyle style, IPlayerLanguage? language)
    {
        var names = new string[12];
        for (var pc = 0; pc < names.Length; pc++)
        {
            var english = English(pc, style);
            names[pc] = language?.FromEnglish(english) ?? english;
        }
        return names;
    }

    /// <summary>The player's language as the game's services know it (null in a bare host).</summary>
    public static IPlayerLanguage? PlayerLanguage(Engine.Core.EngineHost host) =>
        host.Services.IsRegistered<IPlayerLanguage>() ? host.Services.Get<IPlayerLanguage>() : null;
}
