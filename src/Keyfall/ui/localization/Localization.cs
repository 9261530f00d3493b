using System.Globalization;
using Keyfall.Core;

namespace Keyfall.UI.L10n;

/// <summary>
/// The game's translated texts and the current language. Texts are looked up by key (<see cref="Get"/>,
/// <see cref="Format"/>); views that show texts subscribe to <see cref="LanguageChanged"/> (or use
/// <see cref="LocalizationText"/> labels, which do it themselves) and relabel when the player picks another
/// language. The language is the stored setting "language" when there is one, else the desktop's locale, which is
/// then stored at once. The string table and the language load on first use, so whoever creates the object can
/// still replace <see cref="DeviceLanguage"/> before that.
///
/// A key without a row shows the English text the game was built with, or for a key it does not know (one built
/// from data) the key itself, logged once, so a missing text is seen, not hidden; a language without a column,
/// or a text left empty, shows the English text.
/// </summary>
public sealed class Localization : Singleton<Localization>, IPlayerLanguage
{
    /// <summary>The resource name of the string table.</summary>
    public const string localizationPath = "Localization";

    /// <summary>The stored setting: the enumeration number of the chosen language.</summary>
    public const string LanguageSetting = "language";

    public const SystemLanguage Default = SystemLanguage.English;

    private readonly List<Action> onChangeLanguages = new();
    private readonly HashSet<string> reportedKeys = new(StringComparer.Ordinal);
    private readonly HashSet<string> reportedFormats = new(StringComparer.Ordinal);
    private StringTable table = StringTable.Empty;
    private SystemLanguage lang = Default;
    private bool reportedMissingColumn;
    private CultureInfo? culture;
    private Dictionary<string, string>? keysByEnglish;

    public bool Initialized { get; private set; }

    /// <summary>The desktop's language, asked once when the stored setting is absent.</summary>
    public Func<SystemLanguage> DeviceLanguage { get; set; } = DeviceLocale.Current;

    /// <summary>The current language.</summary>
    public SystemLanguage Language
    {
        get
        {
            EnsureLoaded();
            return lang;
        }
    }

    /// <summary>The language the texts show in: the current one when the table has its column, else English.</summary>
    public SystemLanguage TextLanguage
    {
        get
        {
            var language = Language;
            return table.HasLanguage(language) ? language : Default;
        }
    }

    /// <summary>The current language as the enumeration spells it ("German"): the catalogue table's suffix.</summary>
    public string LanguageName => LanguageNames.Name(Language);

    /// <summary>The languages the table has columns for, in column order (the ones the languages popup offers).</summary>
    public IReadOnlyList<SystemLanguage> LanguageList
    {
        get
        {
            EnsureLoaded();
            return table.Languages;
        }
    }

    /// <summary>The loaded table: key → language name → text.</summary>
    public StringTable Data
    {
        get
        {
            EnsureLoaded();
            return table;
        }
    }

    /// <summary>Number formatting of the current language (invariant when the runtime lacks it).</summary>
    public CultureInfo Culture => culture ??= CultureOf(Language);

    /// <summary>Runs after every change of language, in the order of subscription.</summary>
    public event Action LanguageChanged
    {
        add => SetOnChangeLanguage(value, true);
        remove => SetOnChangeLanguage(value, false);
    }

    /// <summary>Adds (once) or removes a callback run after each change of language.</summary>
    public void SetOnChangeLanguage(Action action, bool add)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (!add) onChangeLanguages.Remove(action);
        else if (!onChangeLanguages.Contains(action)) onChangeLanguages.Add(action);
    }

    /// <summary>Whether the table has a row for the key.</summary>
    public bool Has(string id)
    {
        EnsureLoaded();
        return table.ContainsKey(id);
    }

    /// <summary>
    /// The text of <paramref name="id"/> in the current language; the English text when that language has none;
    /// the built-in English text, else the key itself (logged once), when the table has no such row; "" for an
    /// empty key.
    /// </summary>
    public string Get(string id)
    {
        EnsureLoaded();
        if (string.IsNullOrEmpty(id)) return "";
        if (!table.Data.TryGetValue(id, out var texts))
        {
            var known = TextKeys.English.TryGetValue(id, out var builtIn);
            if (reportedKeys.Add(id))
                Host.Logger.Warning($"text key \"{id}\" is not in the string table; {(known ? "its English text" : "the key")} is shown");
            return known ? builtIn! : id;
        }
        var name = LanguageNames.Name(lang);
        if (texts.TryGetValue(name, out var text) && text.Length > 0) return text;
        if (!table.HasLanguage(lang) && !reportedMissingColumn)
        {
            reportedMissingColumn = true;
            Host.Logger.Info($"the string table has no {name} texts; English texts are shown");
        }
        return texts.TryGetValue(LanguageNames.Name(Default), out var english) ? english : "";
    }

    /// <summary>
    /// The text of <paramref name="id"/> with {0}, {1}… filled in, numbers formatted for the current language
    /// (whole numbers grouped as <see cref="Numbers.Count(long)"/> writes them). A
    /// translation whose placeholders are broken falls back to the English text (logged once).
    /// </summary>
    public string Format(string id, params object?[] args)
    {
        var text = Get(id);
        args = ForText(args);
        try
        {
            return string.Format(Culture, text, args);
        }
        catch (FormatException)
        {
            if (reportedFormats.Add(id)) Host.Logger.Warning($"text \"{id}\" in {LanguageName} does not fit its arguments; English is shown");
            var english = table.TryGet(id, Default, out var en) ? en : id;
            try
            {
                return string.Format(Culture, english, args);
            }
            catch (FormatException)
            {
                return english;
            }
        }
    }

    /// <summary>
    /// The current language's text for a message written in English by code that knows no keys (toasts, the
    /// play screen's messages); a text with no row stands as it is.
    /// </summary>
    public string FromEnglish(string englishText)
    {
        EnsureLoaded();
        if (keysByEnglish == null)
        {
            keysByEnglish = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var key in table.Keys)
                if (table.TryGet(key, Default, out var en) && en.Length > 0) keysByEnglish.TryAdd(en, key);
        }
        return keysByEnglish.TryGetValue(englishText, out var found) ? Get(found) : englishText;
    }

    private object?[] ForText(object?[] args)
    {
        var culture = Culture;
        var copy = args;
        for (var i = 0; i < args.Length; i++)
        {
            var value = Numbers.ForText(args[i], culture);
            if (ReferenceEquals(value, args[i])) continue;
            if (copy == args) copy = (object?[])args.Clone();
            copy[i] = value;
        }
        return copy;
    }

    /// <summary>Switches the language: stores it and runs the callbacks. The current language again changes nothing.</summary>
    public void ChangeLanguage(SystemLanguage language)
    {
        if (language < SystemLanguage.Afrikaans || language > SystemLanguage.Unknown)
            throw new ArgumentOutOfRangeException(nameof(language), language, "not a language number");
        EnsureLoaded();
        Apply(language);
    }

    /// <summary>Reads the stored language and the string table; runs once, on first use.</summary>
    public void Init()
    {
        if (Initialized) return;
        var settings = Host.Settings;
        lang = SystemLanguage.Unknown;
        if (settings.HasKey(LanguageSetting))
        {
            var stored = settings.GetInt(LanguageSetting, (int)SystemLanguage.Unknown);
            lang = (SystemLanguage)stored;
            if (stored < (int)SystemLanguage.Afrikaans || stored > (int)SystemLanguage.Unknown)
            {
                Host.Logger.Warning($"stored language {stored} is not a language; English is used");
                lang = Default;
                settings.SetInt(LanguageSetting, (int)Default);
            }
        }

        table = StringTable.Parse(Host.Resources.LoadText(localizationPath) ?? "");
        foreach (var problem in table.Problems) Host.Logger.Warning($"string table {localizationPath}: {problem}");
        Initialized = true;

        if (lang == SystemLanguage.Unknown)
        {
            var device = DeviceLanguage();
            Apply(LanguageNames.IsLanguage(device) ? device : Default);
        }
    }

    private void EnsureLoaded()
    {
        if (!Initialized) Init();
    }

    private void Apply(SystemLanguage language)
    {
        if (language == lang) return;
        lang = language;
        culture = null;
        reportedMissingColumn = false;
        Host.Settings.SetInt(LanguageSetting, (int)language);
        foreach (var callback in onChangeLanguages.ToArray())
        {
            try
            {
                callback();
            }
            catch (Exception e)
            {
                Host.Logger.Error($"a language-change callback failed: {e}");
            }
        }
    }

    private static CultureInfo CultureOf(SystemLanguage language)
    {
        var name = LanguageNames.CultureName(language);
        if (name.Length == 0) return CultureInfo.InvariantCulture;
        try
        {
            return CultureInfo.GetCultureInfo(name);
        }
        catch (CultureNotFoundException)
        {
            return CultureInfo.InvariantCulture;
        }
    }
}
