using System.Globalization;
using Keyfall.Engine.UI;

namespace Keyfall.Core;

/// <summary>
/// The player's language as every folder needs it: the texts of the string table by key (labels read them
/// through <see cref="ITextSource"/>), the name the catalogue tables are suffixed with, how numbers are written,
/// and the translation of a message raised in English (toasts, the play screen's messages). Localization
/// provides it; start-up registers it.
/// </summary>
public interface IPlayerLanguage : ITextSource
{
    /// <summary>The language as the enumeration spells it ("German").</summary>
    string LanguageName { get; }

    /// <summary>Number formatting of the language (see <see cref="Numbers"/>).</summary>
    CultureInfo Culture { get; }

    /// <summary>Whether the string table has a row for the key.</summary>
    bool Has(string key);

    /// <summary>The text in the player's language; a text with no translation stands as it is.</summary>
    string FromEnglish(string englishText);
}
