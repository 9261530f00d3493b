using Keyfall.Core;

namespace Keyfall.UI;

/// <summary>
/// Texts of the screens by key in the player's language (<see cref="PlayerText"/>, by the screens' own name); the
/// key itself when there is no host yet. A label takes its text with <see cref="Engine.UI.Label.TextKey"/>, which
/// also relabels it at a change of language.
/// </summary>
public static class UiText
{
    public static string Get(string key) => PlayerText.Get(key);

    public static string Format(string key, params object?[] args) => PlayerText.Format(key, args);

    /// <summary>A message written in English (toasts) in the player's language, when the table knows it.</summary>
    public static string FromEnglish(string english) => PlayerText.FromEnglish(english);

    /// <summary>Runs <paramref name="relabel"/> after every change of language.</summary>
    public static void OnLanguageChanged(Action relabel)
    {
        var services = Engine.Core.EngineHost.TryCurrent?.Services;
        if (services != null && services.IsRegistered<IPlayerLanguage>() && services.Get<IPlayerLanguage>() is { } language)
            language.LanguageChanged += relabel;
    }
}
