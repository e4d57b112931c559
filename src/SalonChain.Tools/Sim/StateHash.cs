/*
 * Folds a world snapshot into one running value, passed by reference through the Add overloads,
 * which Format turns into the text kept in the simulator's hash points. Each step depends on the
 * value before it, so adding, dropping or reordering a field changes the results. Snapshots must
 * be full: a light one has no stations or headings and hashes differently.
 */
using System.Numerics;
using System.Text;

namespace SalonChain.Tools.Sim;

/// <summary>
/// A 64-bit FNV-1a hash of the game-relevant state: clocks, salon, coins, every station, customer, worker
/// and zone, with numbers hashed by their exact bits. Two runs that play the same agree on it; any change
/// to one customer changes it.
/// </summary>
public static class StateHash
{
    private const ulong Offset = 14695981039346656037UL;
    private const ulong Prime = 1099511628211UL;

    public static ulong Of(WorldSnapshot w)
    {
        ArgumentNullException.ThrowIfNull(w);
        var h = Offset;
        Add(ref h, w.frame);
        Add(ref h, w.time);
        Add(ref h, w.salon);
        Add(ref h, w.configuration);
        Add(ref h, w.shopOpen ? 1 : 0);
        Add(ref h, w.coins);
        Add(ref h, w.coinsEarned);
        Add(ref h, w.customerCap);
        foreach (var s in w.stations)
        {
            Add(ref h, s.id);
            Add(ref h, s.availability);
            Add(ref h, s.status);
            Add(ref h, s.queue);
        }
        // Customers and workers share one loop below, so the count marks where one list ends.
        Add(ref h, w.customers.Count);
        foreach (var a in w.customers.Concat(w.workers))
        {
            Add(ref h, a.id);
            Add(ref h, a.role);
            Add(ref h, a.state);
            // Null cannot be encoded, so an actor without a station hashes as a dash.
            Add(ref h, a.station ?? "-");
            Add(ref h, a.secondsInState);
            Add(ref h, a.position);
            Add(ref h, a.free ? 1 : 0);
        }
        foreach (var z in w.zones)
        {
            Add(ref h, z.name);
            Add(ref h, z.level);
            Add(ref h, z.milestones);
            Add(ref h, z.unlocked ? 1 : 0);
        }
        return h;
    }

    /// <summary>
    /// Zero-padded to 16 digits: 255 gives 00000000000000ff.
    /// </summary>
    public static string Format(ulong hash) => hash.ToString("x16", System.Globalization.CultureInfo.InvariantCulture);

    private static void Add(ref ulong h, long v)
    {
        for (var i = 0; i < 8; i++)
        {
            // Low byte first on any machine; the product must wrap at 64 bits, so keep this
            // unchecked.
            h = (h ^ (byte)(v >> (8 * i))) * Prime;
        }
    }

    private static void Add(ref ulong h, double v) => Add(ref h, BitConverter.DoubleToInt64Bits(v));

    private static void Add(ref ulong h, Vector3 v)
    {
        Add(ref h, BitConverter.SingleToInt32Bits(v.X));
        Add(ref h, BitConverter.SingleToInt32Bits(v.Y));
        Add(ref h, BitConverter.SingleToInt32Bits(v.Z));
    }

    private static void Add(ref ulong h, string s)
    {
        foreach (var b in Encoding.UTF8.GetBytes(s))
        {
            h = (h ^ b) * Prime;
        }
        // UTF-8 never contains 0xff, so it ends the string: "ab", "c" and "a", "bc" feed different
        // bytes.
        h = (h ^ 0xff) * Prime;
    }
}
