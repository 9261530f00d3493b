namespace Keyfall.Gameplay;

/// <summary>How notes are named on tiles and keys; the numbers are stored in the settings.</summary>
public enum NoteNameStyle
{
    /// <summary>C, C#, D … (B is H in German).</summary>
    Letters = 0,

    /// <summary>Do, Re, Mi … as the player's language writes them.</summary>
    Solfege = 1,
}
