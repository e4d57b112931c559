using SalonChain.Game.Business.Stations;
using SalonChain.Game.Salon.Customers;

namespace SalonChain.Game.Salon.Stations;

/// <summary>A shelf zone that knows how many of its racks are unlocked (its weight in the customers' mix).</summary>
public interface IProductPickupZone
{
    int RacksUnlocked { get; }
}

/// <summary>
/// The product shelf, as far as the salon's work loop needs it: buyers queue in front of it. Stock, carts and
/// the sale itself come with the product shelves; until then a buyer sent here waits in the line.
/// </summary>
public abstract class IBPickupStation : IBStation
{
    /// <summary>The product this shelf sells (an item kind's name, e.g. "Shampoo" or "Shampoo_2").</summary>
    public string m_SupportedPickableType = "Shampoo";

    public string SupportedPickableType => m_SupportedPickableType;

    /// <summary>The icon buyers of this shelf show over their heads.</summary>
    public string CustomerRequestIcon => IBServiceDataSO.DefaultItemIconName(m_SupportedPickableType);

    /// <summary>Seconds between two items moved onto the shelf while stocking.</summary>
    public abstract float StockInterval();

    /// <summary>Unlocked racks of the shelf's zone (1 when its zone does not count racks).</summary>
    public int RacksUnlocked => AssociatedStationZone is IProductPickupZone zone ? zone.RacksUnlocked : 1;

    /// <summary>Gives the buyer the shelf's icon, puts it in the line and sends it to its spot.</summary>
    public void AddCustomer(SalonCustomer customer)
    {
        ArgumentNullException.ThrowIfNull(customer);
        customer.SetCustomerRequestIcon(CustomerRequestIcon);
        var spot = AddToStationQueueAndGetPosRot(customer);
        customer.MoveTo(spot, () => { });
    }

    public SalonCustomer? CustomerAtFront() => GetFirstItemAtStationQueue() as SalonCustomer;
}
