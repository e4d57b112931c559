using SalonChain.Game.Business.Stations;

namespace SalonChain.Game.Salon.Stations;

/// <summary>The salon's first product shelf (buyers of <c>Product1</c>).</summary>
public sealed class ProductPickupStation1 : IBPickupStation
{
    public override float StockInterval() => 0.1f;
}

/// <summary>The salon's second product shelf (buyers of <c>Product2</c>).</summary>
public sealed class ProductPickupStation2 : IBPickupStation
{
    public override float StockInterval() => 0.1f;
}

/// <summary>Where a delivered product cart stands; no behaviour of its own and no service.</summary>
public sealed class CartPickupStation : IBStation
{
}
