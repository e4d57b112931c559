using System.Globalization;

namespace SalonChain.Game.Economy;

/// <summary>
/// The one formatter of every amount the player sees: a suffix per power of 1000 ("1.5K", "12.3M"), and
/// the parser that reads such a text back. Amounts are doubles everywhere in the economy.
/// </summary>
public abstract class LargeNumberCalculator
{
    /// <summary>Index = power of 1000.</summary>
    private static readonly string[] s_Suffixes =
    {
        "", "K", "M", "B", "T",
        "aa", "ab", "ac", "ad", "ae", "af", "ag", "ah", "ai", "aj", "ak", "al", "am", "an", "ao", "ap",
    };

    private const int MaxSuffixIndex = 20;

    public static IReadOnlyList<string> Suffixes => s_Suffixes;

    /// <summary>Formats with the device's culture.</summary>
    public static string FormatNumber(double number) => FormatNumber(number, CultureInfo.CurrentCulture);

    /// <summary>What an infinite amount shows: no suffix can shorten it, and "Infinityap" reads as a glitch.</summary>
    public const string InfinitySymbol = "∞";

    public static string FormatNumber(double number, IFormatProvider culture)
    {
        if (double.IsInfinity(number))
        {
            return number > 0 ? InfinitySymbol : "-" + InfinitySymbol;
        }
        var value = number;
        var i = 0;
        // NaN fails the comparison and leaves at once.
        while (value >= 1000 && i < MaxSuffixIndex)
        {
            value /= 1000;
            i++;
        }
        if (i == 0)
        {
            // Below 1000 (and every negative value): whole number with separators. A small negative that
            // rounds to zero would print "-0"; the counter shows "0" instead.
            if (number < 0 && number > -0.5)
            {
                number = 0;
            }
            return number.ToString("#,##0", culture);
        }
        // The suffix is chosen before rounding: 999.95 thousand shows as "1000K".
        return string.Format(culture, "{0:#.#}{1}", value, s_Suffixes[i]);
    }

    /// <summary>
    /// Reads "1.5K", " 2 M ", "12" back into a number with the device's culture: its decimal mark is read
    /// as well as '.', so what <see cref="FormatNumber(double)"/> writes under a decimal comma ("1,5K")
    /// reads back.
    /// </summary>
    /// <exception cref="FormatException">An unknown suffix ("Invalid abbreviation 'X'"), no digits, or two points.</exception>
    public static double ParseNumber(string input) => ParseNumber(input, CultureInfo.CurrentCulture);

    public static double ParseNumber(string input, IFormatProvider culture)
    {
        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(culture);
        var mark = NumberFormatInfo.GetInstance(culture).NumberDecimalSeparator;
        var text = input.Trim();
        var digits = new System.Text.StringBuilder(text.Length);
        for (var c = 0; c < text.Length; c++)
        {
            var ch = text[c];
            if (char.IsDigit(ch) || ch == '.')
            {
                digits.Append(ch);
                continue;
            }
            if (mark.Length > 0 && string.CompareOrdinal(text, c, mark, 0, mark.Length) == 0)
            {
                digits.Append('.');
                c += mark.Length - 1;
                continue;
            }
            var rest = text[c..].Trim();
            var index = Array.IndexOf(s_Suffixes, rest);
            if (index < 0)
            {
                throw new FormatException("Invalid abbreviation '" + rest + "'");
            }
            return ParseDigits(digits.ToString()) * Math.Pow(1000, index);
        }
        return ParseDigits(digits.ToString());
    }

    /// <summary>The sum of two formatted amounts, formatted.</summary>
    public static string Add(string originalString, string valueToAdd) =>
        FormatNumber(ParseNumber(originalString) + ParseNumber(valueToAdd));

    private static double ParseDigits(string digits) =>
        double.Parse(digits, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture);
}
