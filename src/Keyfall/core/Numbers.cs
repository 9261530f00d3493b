using System.Globalization;
using Keyfall.Engine.Core;

namespace Keyfall.Core;

/// <summary>
/// Numbers as the player's language writes them: every count, price, balance, score and percentage a view
/// shows goes through here ("1,300" in English, "1.300" in German, "1 300" in French and Russian), so two
/// views never write the same number two ways. Texts of the string table with number placeholders are filled
/// the same way.
/// </summary>
public static class Numbers
{
    /// <summary>The number formatting of the player's language; the invariant one before there is a language.</summary>
    public static CultureInfo Culture
    {
        get
        {
            var services = EngineHost.TryCurrent?.Services;
            return services != null && services.IsRegistered<IPlayerLanguage>() && services.Get<IPlayerLanguage>() is { } language
                ? language.Culture
                : CultureInfo.InvariantCulture;
        }
    }

    /// <summary>A whole number with the language's digit grouping: counts, prices, balances, scores, levels.</summary>
    public static string Count(long value) => Count(value, Culture);

    public static string Count(long value, CultureInfo culture) => value.ToString("N0", culture);

    /// <summary>An amount won or a change, always with its sign ("+200", "-12", "0").</summary>
    public static string Signed(long value) => Signed(value, Culture);

    public static string Signed(long value, CultureInfo culture) =>
        value > 0 ? culture.NumberFormat.PositiveSign + Count(value, culture) : Count(value, culture);

    /// <summary>A number with a fixed count of decimals ("6.2", "6,2").</summary>
    public static string Decimal(double value, int decimals) => Decimal(value, decimals, Culture);

    public static string Decimal(double value, int decimals, CultureInfo culture) =>
        value.ToString("N" + Math.Clamp(decimals, 0, 6).ToString(CultureInfo.InvariantCulture), culture);

    /// <summary>A share (0.45) as a percentage as the language writes it ("45%", "45 %").</summary>
    public static string Percent(double fraction, int decimals = 0) => Percent(fraction, decimals, Culture);

    public static string Percent(double fraction, int decimals, CultureInfo culture) =>
        fraction.ToString("P" + Math.Clamp(decimals, 0, 6).ToString(CultureInfo.InvariantCulture), culture);

    /// <summary>
    /// A value for a text's placeholder: whole numbers grouped as <see cref="Count(long)"/> writes them, other
    /// numbers with the language's decimal mark; anything else as it is.
    /// </summary>
    public static object? ForText(object? value, CultureInfo culture) => value switch
    {
        int or long or short or uint or ushort or byte or sbyte => Count(Convert.ToInt64(value, CultureInfo.InvariantCulture), culture),
        _ => value,
    };
}
