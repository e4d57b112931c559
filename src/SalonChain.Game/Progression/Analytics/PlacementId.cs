namespace SalonChain.Game.Progression.Analytics;

/// <summary>
/// The rewarded-video placements. The member name is the placement string sent to the publisher and the
/// middle part of the placement analytics texts.
/// </summary>
public enum PlacementId
{
    Profit_Boost = 0,
    Speed_Boost = 1,
    Angel_Investor = 2,
    Vip_Customer = 3,
    Free_Upgrade = 4,
    Auto_Stock = 5,
    Instant_Delivery = 6,
    Extra_Cash = 7,
    Player_Skates = 8,
    Instant_Service = 9,
    Vip_Rush = 10,
    Offline_Income = 11,
    Decor = 12,
}
