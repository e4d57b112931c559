using SalonChain.Game.Core.Events;

namespace SalonChain.Game.Salon;

/// <summary>
/// The ten offers and boosts. The member names are also the session keys of running boosts and appear in
/// analytics, so neither names nor numbers may change. (Kept with the salon until the special-request
/// manager arrives; it moves with that manager.)
/// </summary>
#pragma warning disable CA1707 // the names are session keys
public enum SpecialRequestType
{
    VIP_REQUEST = 0,
    SKATES_FOR_PLAYER = 1,
    INSTANT_SERVICE_PLAYER = 2,
    PROFIT_MULTIPLIER = 3,
    MORE_VIP_CUSTOMERS = 4,
    FREE_INVESTMENT = 5,
    SPEED_MULTIPLIER = 6,
    FREE_CASH = 7,
    INSTANT_DELIVERY = 8,
    AUTO_STOCKER = 9,
}
#pragma warning restore CA1707

/// <summary>A running boost's record in the session store: its strength (profit factor, skating speed…).</summary>
public interface ISpecialRequestValue : ISessionData
{
    float Value { get; }
}

/// <summary>A plain boost record (tests, cheats, the debug panel) until the special-request manager supplies its own.</summary>
public sealed class SpecialRequestSessionData : ISpecialRequestValue
{
    public SpecialRequestSessionData(SpecialRequestType type, float value)
    {
        Type = type;
        Value = value;
    }

    public SpecialRequestType Type { get; }

    public float Value { get; }
}

/// <summary>What the salon needs of the special-request manager: presenting a VIP's or investor's offer.</summary>
public interface ISpecialRequestHandler
{
    void HandleSpecialRequestCustomer(Customers.SalonCustomer customer);
}
