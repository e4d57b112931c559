namespace SalonChain.Runtime.Random;

/// <summary>
/// The one seeded random source (xoshiro128**): the same seed gives the same sequence on every machine.
/// Integer ranges are half-open [min, max); float ranges are closed [min, max].
/// </summary>
public sealed class GameRandom
{
    private uint m_s0, m_s1, m_s2, m_s3;

    public GameRandom(int seed)
    {
        Reseed(seed);
    }

    public int seed { get; private set; }

    public void Reseed(int newSeed)
    {
        seed = newSeed;
        ulong x = unchecked((ulong)newSeed);
        m_s0 = (uint)SplitMix(ref x);
        m_s1 = (uint)SplitMix(ref x);
        m_s2 = (uint)SplitMix(ref x);
        m_s3 = (uint)SplitMix(ref x);
        if ((m_s0 | m_s1 | m_s2 | m_s3) == 0)
        {
            m_s0 = 1;
        }
    }

    private static ulong SplitMix(ref ulong x)
    {
        unchecked
        {
            x += 0x9E3779B97F4A7C15UL;
            var z = x;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            return z ^ (z >> 31);
        }
    }

    public uint NextUInt()
    {
        unchecked
        {
            var result = RotL(m_s1 * 5, 7) * 9;
            var t = m_s1 << 9;
            m_s2 ^= m_s0;
            m_s3 ^= m_s1;
            m_s1 ^= m_s2;
            m_s0 ^= m_s3;
            m_s2 ^= t;
            m_s3 = RotL(m_s3, 11);
            return result;
        }
    }

    private static uint RotL(uint x, int k) => (x << k) | (x >> (32 - k));

    /// <summary>Uniform in [0, n); 0 when n is 0 or less.</summary>
    public int Next(int n)
    {
        if (n <= 1)
        {
            return 0;
        }
        // Lemire's multiply-shift with rejection: unbiased.
        ulong m = (ulong)NextUInt() * (uint)n;
        var low = (uint)m;
        if (low < (uint)n)
        {
            var threshold = (uint)(-n) % (uint)n;
            while (low < threshold)
            {
                m = (ulong)NextUInt() * (uint)n;
                low = (uint)m;
            }
        }
        return (int)(m >> 32);
    }

    /// <summary>Uniform integer in [min, max); min when max ≤ min.</summary>
    public int Range(int min, int max) => max <= min ? min : min + Next(max - min);

    /// <summary>Uniform float in the closed range [min, max].</summary>
    public float Range(float min, float max) => min + (max - min) * (NextUInt() / (float)uint.MaxValue);

    /// <summary>Uniform in [0, 1].</summary>
    public float value => NextUInt() / (float)uint.MaxValue;

    public bool Chance(float probability) => value < probability;

    public T Pick<T>(IReadOnlyList<T> items)
    {
        ArgumentNullException.ThrowIfNull(items);
        if (items.Count == 0)
        {
            throw new ArgumentException("cannot pick from an empty list", nameof(items));
        }
        return items[Next(items.Count)];
    }

    public System.Numerics.Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var v = new System.Numerics.Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
            if (v.LengthSquared() <= 1f)
            {
                return v;
            }
        }
    }

    public void Shuffle<T>(IList<T> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        for (var i = list.Count - 1; i > 0; i--)
        {
            var j = Next(i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }
}
