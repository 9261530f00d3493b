namespace Keyfall.Engine.UI;

/// <summary>
/// Where labels with a <see cref="Label.Key"/> take their texts: the game's string table in the player's
/// language. A host that shows keyed labels registers one; without it a keyed label shows its key.
/// </summary>
public interface ITextSource
{
    /// <summary>The text of <paramref name="key"/> in the current language.</summary>
    string Get(string key);

    /// <summary>The text of <paramref name="key"/> with {0}, {1}… filled in, numbers written as the language writes them.</summary>
    string Format(string key, params object?[] args);

    /// <summary>Raised after every change of language.</summary>
    event Action LanguageChanged;
}
