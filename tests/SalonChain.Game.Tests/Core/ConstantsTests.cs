/*
 * Checks two pure helpers: one maps an ever-growing number onto a list that repeats from a given
 * point, and the other shortens coin counts for display.
 */
using System.Globalization;
using SalonChain.Game.Core;

namespace SalonChain.Game.Tests.Core;

public sealed class ConstantsTests
{
    /// <summary>
    /// Numbers up to max stay as they are; beyond it they cycle through loopFrom to max. For max 10
    /// and loopFrom 2 the cycle has 9 steps, so 11 gives 2, 19 gives 10 and 20 gives 2 again.
    /// </summary>
    [Theory]
    [InlineData(5, 10, 2, 5)]
    [InlineData(10, 10, 2, 10)]
    [InlineData(11, 10, 2, 2)]
    [InlineData(19, 10, 2, 10)]
    [InlineData(20, 10, 2, 2)]
    [InlineData(6, 5, 1, 1)]
    [InlineData(6, 5, 3, 3)]
    [InlineData(9, 5, 3, 3)]
    [InlineData(8, 5, 3, 5)]
    [InlineData(1_000_001, 10, 10, 10)]
    [InlineData(1_000_000, 10, 2, 10)]
    public void Looping_numbers_cycle_from_the_loop_start(int current, int max, int loopFrom, int expected) =>
        Assert.Equal(expected, Constants.GetLoopingNumber(current, max, loopFrom));

    [Theory]
    [InlineData(11, 10, 11)]
    [InlineData(11, 10, 0)]
    public void A_loop_start_outside_the_list_fails_instead_of_spinning(int current, int max, int loopFrom) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => Constants.GetLoopingNumber(current, max, loopFrom));

    /// <summary>
    /// The one decimal is cut off, not rounded, and a zero decimal is dropped: 10,050 is 10.05K and
    /// shows as 10K.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(999, "999")]
    [InlineData(1_000, "1K")]
    [InlineData(1_999, "1.9K")]
    [InlineData(10_050, "10K")]
    [InlineData(999_999, "999.9K")]
    [InlineData(1_000_000, "1M")]
    [InlineData(1_234_567, "1.2M")]
    [InlineData(1_999_999, "1.9M")]
    [InlineData(1_000_000_000, "1000M")]
    public void Coin_counts_are_truncated_never_rounded(double value, string expected)
    {
        // The decimal separator can depend on the culture, so it is pinned here and restored
        // afterwards even if the assert throws.
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            Assert.Equal(expected, Constants.GetCointCountAsString(value));
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }
}
