using System.Globalization;
using Keyfall.Engine.Core;

namespace Keyfall.Core;

/// <summary>
/// Texts of the string table in the player's language for code that shows a text somewhere else than on a label
/// (a toast, a line of the command line, a text built from several): by key, with placeholders, and the
/// translation of a message raised in English. Without a host (or its language) the key or the English stands.
/// A label takes its text with <see cref="Engine.UI.Label.TextKey"/> instead, which also follows a change of
/// language.
/// </summary>
public static class PlayerText
{
    public static string Get(string key) => Language()?.Get(key) ?? key;

    /// <summary>The text of a key built from data (an instrument's name), or <paramref name="fallback"/> when the
    /// table has no such row.</summary>
    public static string GetOr(string key, string fallback) => Language() is { } language && language.Has(key) ? language.Get(key) : fallback;

    public static string Format(string key, params object?[] args) =>
        Language()?.Format(key, args) ?? string.Format(CultureInfo.InvariantCulture, key, args);

    /// <summary>A message written in English (toasts) in the player's language, when the table knows it.</summary>
    public static string FromEnglish(string english) => Language()?.FromEnglish(english) ?? english;

    private static IPlayerLanguage? Language()
    {
        var services = EngineHost.TryCurrent?.Services;
        return services != null && services.IsRegistered<IPlayerLanguage>() ? services.Get<IPlayerLanguage>() : null;
    }
}
