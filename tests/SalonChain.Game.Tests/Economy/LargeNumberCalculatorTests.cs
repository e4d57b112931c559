/*
 * Tests the conversion between amounts and short texts such as "1.5K", in both directions and for
 * the sum of two texts. Formatting picks a suffix by powers of a thousand and rounds to one
 * decimal; parsing splits a text into its leading digits and a suffix. Both follow the current
 * culture unless one is passed in, so tests that depend on it set it and restore it in a finally
 * block. Reading back gives the rounded value, not the number that was formatted.
 */
using System.Globalization;
using SalonChain.Game.Economy;

namespace SalonChain.Game.Tests.Economy;

public class LargeNumberCalculatorTests
{
    /// <summary>
    /// Each suffix stands for a further factor of 1000: aa is 1e15, ab is 1e18, and fourteen steps
    /// later ap is 1e60. The suffix is fixed before rounding, so 999,950 becomes 999.95 thousand
    /// and then "1000K".
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(999, "999")]
    [InlineData(999.4, "999")]
    [InlineData(999.6, "1,000")]          // rounded, but the suffix was chosen before rounding
    [InlineData(0.5, "1")]                 // halves go away from zero
    [InlineData(1000, "1K")]
    [InlineData(1500, "1.5K")]
    [InlineData(1050, "1.1K")]
    [InlineData(1949, "1.9K")]
    [InlineData(1950, "2K")]               // no trailing ".0"
    [InlineData(999_949, "999.9K")]
    [InlineData(999_950, "1000K")]         // four digits rather than 1M
    [InlineData(1_000_000, "1M")]
    [InlineData(1_234_567, "1.2M")]
    [InlineData(1e9, "1B")]
    [InlineData(2.5e12, "2.5T")]
    [InlineData(1e15, "1aa")]
    [InlineData(4.26e18, "4.3ab")]
    [InlineData(2e60, "2ap")]
    [InlineData(1e63, "1000ap")]           // past the table: keeps dividing only to "ap"
    [InlineData(-5000, "-5,000")]          // negatives are never shortened
    [InlineData(-1_234_567.4, "-1,234,567")]
    [InlineData(-0.4, "0")]                // not "-0"
    [InlineData(double.PositiveInfinity, "∞")]
    [InlineData(double.NegativeInfinity, "-∞")]
    public void Formats_with_suffix_rounding_and_separators(double number, string expected)
    {
        // The culture is passed in, so these rows give the same result whatever the machine is set
        // to.
        Assert.Equal(expected, LargeNumberCalculator.FormatNumber(number, CultureInfo.InvariantCulture));
    }

    [Fact]
    public void Default_overload_follows_the_current_culture()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
            Assert.Equal("1.5K", LargeNumberCalculator.FormatNumber(1500));
            // German swaps the two marks: a comma for decimals and a point between thousands, so
            // -5000 is written "-5.000".
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            Assert.Equal("1,5K", LargeNumberCalculator.FormatNumber(1500));
            Assert.Equal("-5.000", LargeNumberCalculator.FormatNumber(-5000));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    /// <summary>
    /// The inputs use a point, which the parser accepts in cultures with a decimal comma too.
    /// Spaces around the number and before the suffix are ignored.
    /// </summary>
    [Theory]
    [InlineData("1.5K", 1500)]
    [InlineData("  2 M ", 2_000_000)]
    [InlineData("12", 12)]
    [InlineData("0.5", 0.5)]
    [InlineData("3B", 3e9)]
    [InlineData("1.2ap", 1.2e60)]
    public void Parses_what_the_formatter_writes(string text, double expected)
    {
        // The tolerance grows with the value, because multiplying by a large power of a thousand
        // can leave a tiny rounding error: for 1500 it is 1.5e-9.
        Assert.Equal(expected, LargeNumberCalculator.ParseNumber(text), Math.Abs(expected) * 1e-12);
    }

    [Theory]
    [InlineData("de-DE", 1500, "1,5K")]
    [InlineData("de-DE", 2_345_678, "2,3M")]
    [InlineData("fr-FR", 4.5e15, "4,5aa")]
    [InlineData("en-US", 1500, "1.5K")]
    [InlineData("de-DE", 999, "999")]
    public void Reads_back_what_the_formatter_writes_in_the_current_culture(string name, double number, string shown)
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(name);
            var text = LargeNumberCalculator.FormatNumber(number);
            Assert.Equal(shown, text);
            // The expected value comes from the shown text because formatting drops digits:
            // 2,345,678 is shown as "2,3M" and reads back as 2,300,000.
            var rounded = LargeNumberCalculator.ParseNumber(shown.Replace(',', '.'), CultureInfo.InvariantCulture);
            Assert.Equal(rounded, LargeNumberCalculator.ParseNumber(text), rounded * 1e-12);
            Assert.Equal(rounded, LargeNumberCalculator.ParseNumber(text.Replace(',', '.')), rounded * 1e-12); // '.' still reads
            Assert.Throws<FormatException>(() => LargeNumberCalculator.ParseNumber("1,2.3K"));                 // still one point
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    /// <summary>
    /// The number ends at the first character that is neither a digit nor a decimal point, and the
    /// trimmed rest must be a known suffix. Negative amounts and grouped thousands, which the
    /// formatter does write, are therefore not readable here.
    /// </summary>
    [Theory]
    [InlineData("3X", "X")]
    [InlineData("7 kk", "kk")]
    [InlineData("-5", "-5")]               // a minus sign is not a digit
    [InlineData("1,000", ",000")]          // nor is a separator
    public void Unknown_text_after_the_digits_is_an_invalid_abbreviation(string text, string named)
    {
        var ex = Assert.Throws<FormatException>(() => LargeNumberCalculator.ParseNumber(text));
        // The message quotes the rest without its surrounding space, so "7 kk" names "kk".
        Assert.Equal("Invalid abbreviation '" + named + "'", ex.Message);
    }

    /// <summary>
    /// Here the suffix is not at fault but the digits in front of it: "K" has none, and "1.2.3" is
    /// taken whole as the number.
    /// </summary>
    [Theory]
    [InlineData("K")]                      // a suffix alone
    [InlineData("1.2.3")]                  // two decimal points
    [InlineData("")]
    public void Digits_that_are_not_a_number_fail_to_parse(string text)
    {
        var ex = Assert.Throws<FormatException>(() => LargeNumberCalculator.ParseNumber(text));
        // The exception type is the same as for a bad suffix, so only the message tells the two
        // failures apart.
        Assert.DoesNotContain("Invalid abbreviation", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Add_sums_two_formatted_amounts()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // Add returns formatted text, so its decimal mark would otherwise depend on the
            // machine.
            CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
            // 1,500,000 + 500,000 = 2,000,000: the texts are turned into numbers before adding, so
            // different suffixes can be mixed.
            Assert.Equal("2M", LargeNumberCalculator.Add("1.5M", "500K"));
            // The suffix is chosen from the sum: 999 + 1 reaches 1000 and gains a K that neither
            // input had.
            Assert.Equal("1K", LargeNumberCalculator.Add("999", "1"));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }
}
