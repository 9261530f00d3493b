using System.Text.RegularExpressions;
using Keyfall.UI.L10n;

namespace Keyfall.Tests.Window;

/// <summary>
/// What a view may show in one language: a text of the string table in that language, as it stands or with its
/// placeholders filled by values; data (the names and authors of songs, the player's file and folder names, the
/// version); or a text without a letter in it (a number as the language writes it, a sign, an arrow). A value
/// in a placeholder must itself be one of these, so "Level {0}" does not let "Level five" through. Anything
/// else (a text written into the code in English) is not allowed. A text of several lines may also be a list,
/// each line allowed by itself (the songs a new level opens), and so may facts separated by " · ".
/// </summary>
public sealed partial class ShownTextRule
{
    private const int MaxNesting = 2;

    /// <summary>Separates the facts of a row in every language ("Expert · Tiles: 5").</summary>
    private const string ListSeparator = Keyfall.UI.OwnSongs.MySongTexts.Separator;

    private readonly HashSet<string> texts = new(StringComparer.Ordinal);
    private readonly HashSet<string> data = new(StringComparer.Ordinal);
    private readonly List<string[]> formats = new();

    public ShownTextRule(StringTable table, SystemLanguage language, IEnumerable<string> dataTexts)
    {
        foreach (var key in table.Keys)
        {
            if (!table.TryGet(key, language, out var text) || text.Length == 0) continue;
            if (Placeholder().IsMatch(text)) formats.Add(Placeholder().Split(text));
            else texts.Add(text);
        }
        foreach (var d in dataTexts)
            if (!string.IsNullOrWhiteSpace(d)) data.Add(d.Trim());
    }

    /// <summary>The text is allowed as a whole, or it is a list of allowed texts, one a line.</summary>
    public bool Allows(string shown) =>
        Allows(shown.Trim(), 0) || (shown.Contains('\n') && shown.Split('\n').All(line => Allows(line.Trim(), 0)))
        || (shown.Contains(ListSeparator, StringComparison.Ordinal) && shown.Split(ListSeparator).All(item => Allows(item.Trim(), 0)));

    private bool Allows(string text, int depth)
    {
        if (text.Length == 0 || !text.Any(char.IsLetter)) return true;
        if (texts.Contains(text) || data.Contains(text)) return true;
        if (depth >= MaxNesting) return false;
        foreach (var literals in formats)
            if (Fills(literals, text, depth)) return true;
        return false;
    }

    /// <summary>The text is the format's literal parts in order with an allowed value between each two.</summary>
    private bool Fills(string[] literals, string text, int depth)
    {
        var first = literals[0];
        var last = literals[^1];
        if (!text.StartsWith(first, StringComparison.Ordinal) || !text.EndsWith(last, StringComparison.Ordinal)) return false;
        if (text.Length < first.Length + last.Length) return false;
        // Side by side placeholders take only texts as they stand, or any two allowed texts would pass joined.
        var sideBySide = literals.Length > 2 && literals[1..^1].Any(l => l.Length == 0);
        return Between(literals, 1, text, first.Length, text.Length - last.Length, sideBySide ? MaxNesting - 1 : depth);
    }

    private bool Between(string[] literals, int next, string text, int from, int end, int depth)
    {
        if (next == literals.Length - 1) return Value(text[from..end], depth);
        var literal = literals[next];
        // Two placeholders side by side ("{0}{1}": a note and its octave) may split the text anywhere.
        for (var at = NextAt(text, literal, from + 1, end); at >= 0; at = NextAt(text, literal, at + 1, end))
            if (Value(text[from..at], depth) && Between(literals, next + 1, text, at + literal.Length, end, depth)) return true;
        return false;
    }

    private static int NextAt(string text, string literal, int from, int end)
    {
        if (from + literal.Length > end) return -1;
        var at = literal.Length == 0 ? from : text.IndexOf(literal, from, StringComparison.Ordinal);
        return at >= 0 && at + literal.Length <= end ? at : -1;
    }

    private bool Value(string value, int depth) => value.Trim().Length > 0 && Allows(value.Trim(), depth + 1);

    [GeneratedRegex(@"\{\d+(?:[,:][^}]*)?\}")]
    private static partial Regex Placeholder();

    /// <summary>How the text reads in a problem line: quoted, line breaks shown.</summary>
    public static string Quote(string text) => "\"" + text.Replace("\n", "\\n", StringComparison.Ordinal) + "\"";
}
