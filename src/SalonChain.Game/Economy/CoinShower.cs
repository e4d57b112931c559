namespace SalonChain.Game.Economy;

/// <summary>
/// How a lump sum is split between the flying coins of the reward shower: clamp(total / 30, 2, 6) coins
/// (whole part), each carrying the same whole share; what the coins do not carry is credited at once.
/// Each share is paid exactly once, whether the coin lands, is cut short or the effect goes away, so the
/// whole total always reaches the balance.
/// </summary>
public sealed class CoinShower
{
    public const double AmountPerCoin = 30;
    public const int MinCoins = 2;
    public const int MaxCoins = 6;

    private readonly bool[] m_paid;

    public CoinShower(double totalCoins)
    {
        total = totalCoins;
        coinCount = CoinCountFor(totalCoins);
        share = coinCount == 0 ? 0 : Math.Floor(totalCoins / coinCount);
        remainder = totalCoins - share * coinCount;
        m_paid = new bool[coinCount];
    }

    public double total { get; }

    public int coinCount { get; }

    /// <summary>What each flying coin adds when it lands.</summary>
    public double share { get; }

    /// <summary>Credited at once when the shower starts.</summary>
    public double remainder { get; }

    public int paidCoins { get; private set; }

    public bool isSettled => paidCoins == coinCount;

    /// <summary>The number of flying coins for a total; 0 when there is nothing sensible to show.</summary>
    public static int CoinCountFor(double totalCoins)
    {
        if (!double.IsFinite(totalCoins) || totalCoins <= 0)
        {
            return 0;
        }
        return (int)Math.Clamp(totalCoins / AmountPerCoin, MinCoins, MaxCoins);
    }

    /// <summary>The share of coin <paramref name="index"/> the first time it is asked for, else 0.</summary>
    public double Pay(int index)
    {
        if (index < 0 || index >= coinCount || m_paid[index])
        {
            return 0;
        }
        m_paid[index] = true;
        paidCoins++;
        return share;
    }

    /// <summary>What the coins still in flight carry; marks them paid.</summary>
    public double PayRest()
    {
        double rest = 0;
        for (var i = 0; i < coinCount; i++)
        {
            rest += Pay(i);
        }
        return rest;
    }
}
