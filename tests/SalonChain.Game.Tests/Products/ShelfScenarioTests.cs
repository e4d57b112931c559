using System.Text.Json.Nodes;
using SalonChain.Game.Business;
using SalonChain.Game.Business.Customers;
using SalonChain.Game.Business.Products;
using SalonChain.Game.Business.Stations;
using SalonChain.Game.Business.Touch;
using SalonChain.Game.Core;
using SalonChain.Game.Salon.Customers;
using SalonChain.Game.Salon.Stations;
using SalonChain.Runtime.Core;

namespace SalonChain.Game.Tests.Products;

/// <summary>
/// Salon 1 booted as a host boots it, played through an input script: the truck brings a cart, the script taps
/// it and holds on the shelf, a buyer takes items, pays at the desk and carries a bag out.
/// </summary>
public sealed class ShelfScenarioTests : IDisposable
{
    private readonly BootedGame m_game = BootedGame.NotStarted(1f / 60f);

    public void Dispose() => m_game.Dispose();

    private Engine Boot(string script) => m_game.BootWithScript(script, "stock.script");

    private void RunUntil(float time) => m_game.RunUntilTime(time);

    private static IBStation Station(string id) => BootedGame.Station(id);

    private JsonObject Dump()
    {
        var dump = new JsonObject();
        SalonChain.Game.Salon.ProductDump.ExtendDump(m_game.engine, dump);
        return dump;
    }

    [Fact]
    public void A_script_taps_the_delivered_cart_holds_on_the_shelf_and_a_buyer_leaves_with_a_bag()
    {
        Boot("""
            at 3 tap-ui OpenShopButton
            at 6 tap-object Hair1
            at 7 tap-object Shelf1
            at 14 tap-object Shelf1Cart
            at 15 hold-object Shelf1 0.45
            """);
        RunUntil(5f);
        var shelf = (IBPickupStation)Station("Shelf1");
        // Bought from the zone's own UNLOCK button, as a player buys it.
        var track = (SalonChain.Game.Progression.Zones.IdleUpgradeSystem)shelf.AssociatedStationZone!.GetIdleUpgradeSystem;
        VorlanSDK.Instance.GetManager<SalonChain.Game.Economy.CurrencyManager>()!.IncrementCurrencyCountBy(Bindings.Currency.Coin, track.GetCostForUnlock());
        track.m_IdleUpgradePanel!.HandleUnlockBtnClick();
        Assert.True(track.IsUnlocked);
        Assert.Equal(IBAvailabilityState.AVAILABLE_FOR_UNLOCK, shelf.CurrentAvailabilityState());

        RunUntil(13.5f);
        Assert.Equal(IBAvailabilityState.AVAILABLE, shelf.CurrentAvailabilityState());
        var cart = Assert.IsType<ProductCart>(shelf.ActiveCart);
        Assert.True(cart.IsOpen);
        Assert.Equal(81, cart.ItemsLeft);
        var carts = Dump()["carts"]!.AsArray();
        Assert.Equal("Shampoo", (string)carts[0]!["itemType"]!);

        RunUntil(14.5f);
        Assert.True(cart.IsSelected);
        Assert.Equal(ProductCart.OutlineSelected, cart.Outline);
        Assert.Equal(cart.DropPoint.Y + 1f, cart.transform.position.Y, 2);
        Assert.True(cart.m_OutlineObject!.activeInHierarchy);

        // Held for 0.45 s: an item every 0.1 s, and nothing more once the finger lifts.
        RunUntil(15.6f);
        var stocked = shelf.m_StockingSystem!.ItemsInStock;
        Assert.InRange(stocked, 4, 5);
        Assert.False(shelf.IsStocking);
        Assert.Equal(81 - stocked, cart.ItemsLeft);
        Assert.False(cart.IsSelected);
        RunUntil(17f);
        Assert.Equal(stocked, shelf.m_StockingSystem.ItemsInStock);

        // The first stocking calls a buyer; it takes its items, pays at the desk and carries a bag out.
        var buyer = m_game.engine.FindObjectsOfType<SalonCustomer>().Single(c => c.ServiceRequestType == IBServiceType.Product1);
        var wanted = buyer.ProductRequestCount;
        ProductBag? bag = null;
        while (m_game.engine.Time.time < 120f && bag is not { IsPacked: true })
        {
            m_game.engine.Tick(1f / 60f);
            bag ??= m_game.engine.FindObjectsOfType<ProductBag>().FirstOrDefault();
        }
        Assert.True(bag is not null, buyer.CurrentState?.Name + " " + buyer.IsAlive() + " " + shelf.CustomersInLine + " " + shelf.m_StockingSystem.ItemsInStock + " picked " + buyer.PickedProductsList.Count + " desk " + GameManager.Instance!.GetManager<SalonChain.Game.Salon.SalonManager>()!.Reception!.CustomersInLine);
        Assert.True(bag!.IsPacked);
        Assert.Equal(Math.Min(wanted, stocked), bag.ItemsInBag.Count);
        Assert.Equal(stocked - bag.ItemsInBag.Count, (int)Dump()["shelves"]![0]!["stock"]!);
        Assert.Same(buyer, bag.Customer);
        Assert.Equal(typeof(IBCustomerExit), buyer.CurrentState);
        Assert.Same(buyer.RightHandTrasnform, bag.transform.parent);
        Assert.Equal(0, GameManager.Instance!.GetManager<SalonChain.Game.Salon.SalonManager>()!.Reception!.CustomersInLine);
    }
}
