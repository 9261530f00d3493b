using System.Globalization;
using System.Text;
using System.Reflection;
using System.Text.Json;
using System.Text.RegularExpressions;
using Keyfall.Core;
using Keyfall.Progress;
using Keyfall.Tests.Song;
using Keyfall.UI.L10n;
using GameTexts = Keyfall.UI.L10n.Localization;

namespace Keyfall.Tests.Localization;

/// <summary>The string table the game ships: complete, consistent with the code, and short where it must be.</summary>
public partial class ShippedTextsLocalizationTests
{
    public static readonly SystemLanguage[] RequiredLanguages =
    [
        SystemLanguage.English, SystemLanguage.German, SystemLanguage.French, SystemLanguage.Spanish,
        SystemLanguage.Portuguese, SystemLanguage.Russian, SystemLanguage.Japanese, SystemLanguage.Korean,
        SystemLanguage.ChineseSimplified, SystemLanguage.Vietnamese,
    ];

    private static readonly Lazy<StringTable> Shipped = new(() =>
        StringTable.Parse(File.ReadAllText(Path.Combine(SongTestFiles.AssetsFolder, "Localization.csv"))));

    private static StringTable Table => Shipped.Value;

    [Fact]
    public void TheTableReadsWithoutProblemsAndHasEveryRequiredLanguage()
    {
        Assert.Empty(Table.Problems);
        Assert.Equal(SystemLanguage.English, Table.Languages[0]);
        Assert.All(RequiredLanguages, l => Assert.Contains(l, Table.Languages));
    }

    [Fact]
    public void EveryKeyHasATextInEveryRequiredLanguage()
    {
        var gaps = from key in Table.Keys
                   from language in RequiredLanguages
                   where !Table.TryGet(key, language, out var text) || text.Trim().Length == 0
                   select $"{key} ({language})";
        Assert.Empty(gaps);
    }

    [Fact]
    public void EveryTranslationHasTheEnglishPlaceholders()
    {
        var wrong = new List<string>();
        foreach (var key in Table.Keys)
        {
            Table.TryGet(key, SystemLanguage.English, out var english);
            var expected = Placeholders(english);
            foreach (var language in Table.Languages)
            {
                Table.TryGet(key, language, out var text);
                if (!Placeholders(text).SequenceEqual(expected)) wrong.Add($"{key} ({language}): \"{text}\"");
                try
                {
                    _ = string.Format(CultureInfo.InvariantCulture, text, Enumerable.Repeat<object?>(7, expected.Count).ToArray());
                }
                catch (FormatException)
                {
                    wrong.Add($"{key} ({language}) is not a valid format: \"{text}\"");
                }
            }
        }
        Assert.Empty(wrong);
    }

    /// <summary>
    /// Button and tab labels sit in fixed widgets: a translation may take 1.6 times the English width, and at
    /// least 4 columns more than a very short English word. CJK characters count two columns.
    /// </summary>
    [Fact]
    public void ShortLabelsFitTheirWidgets()
    {
        var tooLong = new List<string>();
        foreach (var key in Table.Keys.Where(IsShortLabel))
        {
            Table.TryGet(key, SystemLanguage.English, out var english);
            var englishWidth = DisplayWidth(english);
            var limit = Math.Max(1.6 * englishWidth, englishWidth + 4);
            foreach (var language in Table.Languages)
            {
                Table.TryGet(key, language, out var text);
                if (DisplayWidth(text) > limit) tooLong.Add($"{key} ({language}): \"{text}\" is {DisplayWidth(text)} wide, limit {limit:0.#}");
            }
        }
        Assert.Empty(tooLong);
        Assert.Contains(Table.Keys, IsShortLabel);
    }

    [Theory]
    [InlineData("OK", 2)]
    [InlineData("Cài đặt", 7)]
    [InlineData("設定", 4)]
    [InlineData("미리 듣기", 9)]
    [InlineData("Cai\u0300", 3)]
    public void WidthsCountColumns(string text, int width) => Assert.Equal(width, DisplayWidth(text));

    [Fact]
    public void TheKeyConstantsAreExactlyTheTablesKeys()
    {
        var constants = typeof(TextKeys).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral)
            .Select(f => (string)f.GetRawConstantValue()!)
            .ToHashSet(StringComparer.Ordinal);
        Assert.Equal(constants.Order(StringComparer.Ordinal), Table.Keys.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void EveryThemeInstrumentLanguageAndStarCountHasItsText()
    {
        var keys = ThemeManager.ThemeDataList.Select(t => TextKeys.Theme(t.id))
            .Concat(ShippedInstrumentNames().Select(TextKeys.Instrument))
            .Concat(Table.Languages.Select(l => TextKeys.Language(l)))
            .Concat(Enumerable.Range(0, 4).Select(TextKeys.Stars));
        Assert.All(keys, key => Assert.True(Table.ContainsKey(key), key));
        Assert.Equal(TextKeys.Stars(3), TextKeys.Stars(7));
    }

    [Fact]
    public void ThemeNamesAreTheShopsNames()
    {
        string[] names = ["Classic Piano", "Night Sky", "Sakura Dawn", "Ocean Blue", "Neon Night", "Winter Frost"];
        var shipped = ThemeManager.ThemeDataList.Select(t => Table.TryGet(TextKeys.Theme(t.id), SystemLanguage.English, out var n) ? n : "");
        Assert.Equal(names, shipped);
    }

    /// <summary>Code that raises these messages in English gets them translated through FromEnglish.</summary>
    [Theory]
    [InlineData("Out of coins")]
    [InlineData("Out of diamonds")]
    [InlineData("You do not have enough money!")]
    [InlineData("Not owned")]
    [InlineData("Thank you!")]
    [InlineData("Click on the heart!")]
    [InlineData("Finish")]
    [InlineData("Endless Mode")]
    [InlineData("1 Star")]
    [InlineData("2 Stars")]
    [InlineData("3 Stars")]
    [InlineData("LOADING...")]
    [InlineData("Continue?")]
    [InlineData("Your MIDI keyboard was disconnected")]
    public void TheGamesEnglishMessagesAreInTheTable(string english)
    {
        using var t = new GameTestHost(assets: SongTestFiles.AssetsFolder);
        t.Host.Settings.SetInt(GameTexts.LanguageSetting, (int)SystemLanguage.Japanese);
        var loc = GameTexts.Instance!;
        var japanese = loc.FromEnglish(english);
        Assert.NotEqual(english, japanese);
        Assert.Contains(Table.Keys, k => Table.TryGet(k, SystemLanguage.Japanese, out var text) && text == japanese);
    }

    /// <summary>
    /// The messages the code raises in English (constants named ...Toast, ...Notice or ...Message, the play screen's
    /// messages too) are English texts of the table, so they reach the player translated; and since a message finds
    /// its row by that text, rows sharing it say the same in every language. A text kept only for the log is not one
    /// of them.
    /// </summary>
    [Fact]
    public void EveryMessageTheCodeRaisesInEnglishIsARowOfTheTable()
    {
        var english = Table.Keys.Select(k => Table.TryGet(k, SystemLanguage.English, out var t) ? t : "").ToHashSet(StringComparer.Ordinal);
        var messages = typeof(Keyfall.Core.GameManager).Assembly.GetTypes()
            .Where(t => t != typeof(Keyfall.Core.TextKeys) && t != typeof(Keyfall.Song.Utils))
            .SelectMany(t => t.GetFields(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static))
            .Where(f => f.IsLiteral && f.FieldType == typeof(string) && (f.Name.EndsWith("Toast", StringComparison.Ordinal)
                || f.Name.EndsWith("Notice", StringComparison.Ordinal) || f.Name.EndsWith("Message", StringComparison.Ordinal)))
            .Select(f => (Where: $"{f.DeclaringType!.Name}.{f.Name}", Text: (string)f.GetRawConstantValue()!))
            .ToList();
        Assert.Contains(messages, m => m.Where == "SongUnlock.OutOfCoinsToast");
        Assert.Empty(messages.Where(m => !english.Contains(m.Text)).Select(m => $"{m.Where}: \"{m.Text}\""));
        var ambiguous = from m in messages
                        let rows = Table.Keys.Where(k => Table.TryGet(k, SystemLanguage.English, out var t) && t == m.Text).ToList()
                        from language in Table.Languages
                        where rows.Select(k => Table.TryGet(k, language, out var t) ? t : "").Distinct().Count() > 1
                        select $"{m.Where} in {language}: rows {string.Join(", ", rows)} differ";
        Assert.Empty(ambiguous);
    }

    /// <summary>Play code names notes in English and finds them by that text: each must come back as its own row.</summary>
    [Theory]
    [InlineData(SystemLanguage.English)]
    [InlineData(SystemLanguage.German)]
    [InlineData(SystemLanguage.French)]
    [InlineData(SystemLanguage.Russian)]
    [InlineData(SystemLanguage.Japanese)]
    [InlineData(SystemLanguage.Korean)]
    [InlineData(SystemLanguage.Vietnamese)]
    public void EveryNoteNameIsShownFromItsOwnRow(SystemLanguage language)
    {
        using var t = new GameTestHost(assets: SongTestFiles.AssetsFolder);
        t.Host.Settings.SetInt(GameTexts.LanguageSetting, (int)language);
        var loc = GameTexts.Instance!;
        foreach (var (style, prefix) in new[] { (Keyfall.Gameplay.NoteNameStyle.Letters, "note.letter."), (Keyfall.Gameplay.NoteNameStyle.Solfege, "note.solfege.") })
        {
            var shown = Keyfall.Gameplay.NoteNames.Localized(style, loc);
            for (var pc = 0; pc < 12; pc++)
            {
                Assert.True(Table.TryGet(prefix + pc.ToString(CultureInfo.InvariantCulture), language, out var row));
                Assert.Equal(row, shown[pc]);
                Assert.True(Table.TryGet(prefix + pc.ToString(CultureInfo.InvariantCulture), SystemLanguage.English, out var english));
                Assert.Equal(Keyfall.Gameplay.NoteNames.English(pc, style), english);
            }
        }
    }

    private static bool IsShortLabel(string key) => key.Split('.').Any(part => part is "button" or "tab");

    private static List<int> Placeholders(string text) =>
        PlaceholderPattern().Matches(text).Select(m => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)).Distinct().Order().ToList();

    /// <summary>Screen columns: East Asian wide characters take two, combining marks none.</summary>
    internal static int DisplayWidth(string text)
    {
        var width = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            var category = Rune.GetUnicodeCategory(rune);
            if (category is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark) continue;
            width += IsWide(rune.Value) ? 2 : 1;
        }
        return width;
    }

    private static bool IsWide(int cp) =>
        cp is >= 0x1100 and <= 0x115F or >= 0x2E80 and <= 0x303E or >= 0x3041 and <= 0x33FF
            or >= 0x3400 and <= 0x4DBF or >= 0x4E00 and <= 0x9FFF or >= 0xA000 and <= 0xA4CF
            or >= 0xAC00 and <= 0xD7A3 or >= 0xF900 and <= 0xFAFF or >= 0xFE30 and <= 0xFE4F
            or >= 0xFF00 and <= 0xFF60 or >= 0xFFE0 and <= 0xFFE6;

    private static IEnumerable<string> ShippedInstrumentNames()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(SongTestFiles.AssetsFolder, "InstrumentsData.json")));
        return doc.RootElement.GetProperty("Instruments").EnumerateArray().Select(i => i.GetProperty("name").GetString()!).ToList();
    }

    [GeneratedRegex(@"\{(\d+)(?:[,:][^}]*)?\}")]
    private static partial Regex PlaceholderPattern();
}
