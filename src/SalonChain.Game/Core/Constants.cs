using System.Globalization;

namespace SalonChain.Game.Core;

/// <summary>Level looping, the short coin format and the key names kept for the framework's older modules.</summary>
public static class Constants
{
    public const string KEY_CAN_PLAY_HAPTIC = "KEY_CAN_PLAY_HAPTIC";
    public const string KEY_CAN_PLAY_SOUND = "KEY_CAN_PLAY_SOUND";
    public const string KEY_CURRENT_LEVEL_NULBER = "KEY_CURRENT_LEVEL_NULBER";
    public const string HP_KEY_PALETTE_INDEX = "HP_KEY_PALETTE_INDEX";
    public const string KEY_LAST_PALETTE_CHANGE_LEVEL_NUMBER = "KEY_LAST_PALETTE_CHANGE_LEVEL_NUMBER";
    public const string KEY_COIN_COUNT = "KEY_COIN_COUNT";
    public const string KEY_OVERRIDE_LEVEL_STRING = "KEY_OVERRIDE_LEVEL_STRING";
    public const string KEY_HIT_PERFECT_AB_TEST_TREATMENT = "KEY_HIT_PERFECT_AB_TEST_TREATMENT";
    public const string KEY_INVENTORY_BOUGHT = "KEY_INVENTORY_BOUGHT";
    public const string KEY_CONVERTED_ON_SHOP_ONCE = "KEY_CONVERTED_ON_SHOP_ONCE";
    public const string KEY_INVENTORY_CURRENT_ITEM_ID = "KEY_INVENTORY_CURRENT_ITEM_ID";

    /// <summary>
    /// Maps an ever-growing number onto 1..<paramref name="maxNumber"/>: numbers above the maximum cycle through
    /// <paramref name="numberToLoopAfter"/>..<paramref name="maxNumber"/> (max + 1 maps to the loop start).
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The number must loop but the loop start is outside 1..max.</exception>
    public static int GetLoopingNumber(int currentNumber, int maxNumber, int numberToLoopAfter)
    {
        if (currentNumber <= maxNumber)
        {
            return currentNumber;
        }
        if (numberToLoopAfter < 1 || numberToLoopAfter > maxNumber)
        {
            // The loop could not advance (or would leave the list): a configuration error, reported plainly
            // instead of spinning forever.
            throw new ArgumentOutOfRangeException(nameof(numberToLoopAfter), numberToLoopAfter, $"the loop start must lie in 1..{maxNumber} to map number {currentNumber}");
        }
        var cycle = maxNumber - numberToLoopAfter + 1;
        // Same as subtracting the cycle while above the maximum, without the loop.
        var over = currentNumber - maxNumber;
        var steps = (over + cycle - 1) / cycle;
        return currentNumber - steps * cycle;
    }

    /// <summary>
    /// 1,234,567 → "1.2M", 1,999 → "1.9K" (truncated to one decimal, never rounded); below 1,000 the plain
    /// number. Written in the current culture.
    /// </summary>
    public static string GetCointCountAsString(double value)
    {
        var culture = CultureInfo.CurrentCulture;
        if (value >= 1_000_000)
        {
            return (Math.Truncate(value / 100_000) / 10).ToString(culture) + "M";
        }
        if (value >= 1_000)
        {
            return (Math.Truncate(value / 100) / 10).ToString(culture) + "K";
        }
        return value.ToString(culture);
    }
}
