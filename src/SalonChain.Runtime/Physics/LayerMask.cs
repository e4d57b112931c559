/*
 * Turns layer numbers into int bit masks and tests them; physics queries filter colliders through
 * Contains.
 */
namespace SalonChain.Runtime.Physics;

/// <summary>Bit masks over the 32 object layers.</summary>
public static class LayerMask
{
    public const int Everything = ~0;

    public const int Nothing = 0;

    public static int GetMask(params int[] layers)
    {
        ArgumentNullException.ThrowIfNull(layers);
        var mask = 0;
        foreach (var layer in layers)
        {
            // Shift counts wrap at 32, so layer 32 would otherwise set bit 0.
            if (layer is < 0 or > 31)
            {
                throw new ArgumentOutOfRangeException(nameof(layers), $"layer {layer} is not in 0..31");
            }
            mask |= 1 << layer;
        }
        return mask;
    }

    /// <summary>
    /// A layer outside 0..31 is in no mask, not even Everything.
    /// </summary>
    public static bool Contains(int mask, int layer) => layer is >= 0 and <= 31 && (mask & (1 << layer)) != 0;
}
