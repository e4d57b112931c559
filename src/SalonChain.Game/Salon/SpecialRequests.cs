using SalonChain.Game.Core.Events;
using SalonChain.Game.Progression.Analytics;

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

/// <summary>Which on-screen bonus button takes an offer the player declined.</summary>
public enum SpecialRequestButton
{
    /// <summary>No button: a declined offer is simply gone.</summary>
    None,

    /// <summary>The permanent profit-boost button.</summary>
    Profit,

    /// <summary>The permanent speed-boost button.</summary>
    Speed,

    /// <summary>The button that keeps the last declined offer on screen.</summary>
    Offer,
}

/// <summary>
/// One offer's configuration (content/special-requests.json): its strength, its game-time duration, its icon,
/// the texts of its screens, the button a declined offer flies into and its video placement. While a bonus
/// runs, this record is its value in the session store.
/// </summary>
public sealed record SpecialRequestData : ISpecialRequestValue
{
    public SpecialRequestType SpecialRequestType { get; init; }

    public float Value { get; init; }

    /// <summary>Seconds of game time the bonus lasts (0 for the one-off gifts and VIPs).</summary>
    public float Duration { get; init; }

    public string Icon { get; init; } = "";

    public string CTABtnMessage { get; init; } = "";

    public string SpecialRequestCanvasMessage { get; init; } = "";

    public string SpecialRequestPopupMessage { get; init; } = "";

    public string SpecialRequestPopupSubtitle { get; init; } = "";

    public string PowerUpIndicatorMessage { get; init; } = "";

    public SpecialRequestButton PermanentBtn { get; init; }

    public PlacementId PlacementId { get; init; }
}
