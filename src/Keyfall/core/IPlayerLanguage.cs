namespace Keyfall.Core;

/// <summary>
/// The player's language as the lower layers need it: the name the catalogue tables are suffixed with, and the
/// translation of a text raised in English (toasts, the play screen's messages). Localization provides it;
/// start-up registers it.
/// </summary>
public interface IPlayerLanguage
{
    /// <summary>The language as the enumeration spells it ("German").</summary>
    string LanguageName { get; }

    /// <summary>The text in the player's language; a text with no translation stands as it is.</summary>
    string FromEnglish(string englishText);
}
