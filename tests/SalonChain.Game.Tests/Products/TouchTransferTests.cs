/*
 * Drives the cart and the shelf with simulated finger input and checks stock, selection, panning
 * and event counts after simulated time has run. xUnit builds the class anew for each test, so
 * each one starts with its own ProductsGame and disposes it afterwards. Most tests tap the cart to
 * select it, press on the shelf, let time run and then lift the finger.
 */
using SalonChain.Game.Business.Products;
using SalonChain.Game.Core;

namespace SalonChain.Game.Tests.Products;

/// <summary>The touch controller's rules for carts and shelves, played through the camera.</summary>
public sealed class TouchTransferTests : IDisposable
{
    private readonly ProductsGame m_g = new();

    public void Dispose() => m_g.Dispose();

    [Fact]
    public void Tapping_the_cart_selects_it_once_and_tapping_it_again_deselects_it()
    {
        var selections = 0;
        // Counts events over both taps; the final expected value of 1 means the deselecting tap
        // raises none.
        m_g.events.StartListening(Bindings.Events.OnPickupProductsTouch, _ => selections++);

        m_g.Tap(m_g.cart.gameObject);
        m_g.RunFor(0.4f);
        Assert.True(m_g.cart.IsSelected);
        Assert.Same(m_g.cart, m_g.touch.ActivePickable);
        Assert.Equal(m_g.cart.DropPoint.Y + 1f, m_g.cart.transform.position.Y, 2);

        m_g.Tap(m_g.cart.gameObject);
        m_g.RunFor(0.4f);
        Assert.False(m_g.cart.IsSelected);
        Assert.Null(m_g.touch.ActivePickable);
        // The product is plain zero, so no outline may remain after deselection.
        Assert.Equal(ProductCart.OutlineSelected * 0, m_g.cart.Outline);
        Assert.Equal(m_g.cart.DropPoint.Y, m_g.cart.transform.position.Y, 2);
        Assert.Equal(1, selections);
    }

    [Fact]
    public void Holding_on_the_matching_shelf_moves_an_item_every_tenth_of_a_second_and_lifting_stops_at_once()
    {
        var transfers = 0;
        m_g.events.StartListening(Bindings.Events.OnTranferProductsTouch, d => { Assert.Same(m_g.shelf, d); transfers++; });
        m_g.Tap(m_g.cart.gameObject);

        var finger = m_g.Down(m_g.shelf.gameObject);
        // Four items in 0.35 s fit one at the press and others at about 0.1, 0.2 and 0.3 s, which
        // leaves 81 - 4 = 77 in the cart.
        m_g.RunFor(0.35f);
        Assert.True(m_g.shelf.IsStocking);
        Assert.Equal(4, m_g.shelf.m_StockingSystem!.ItemsInStock);
        m_g.Up(finger, m_g.shelf.gameObject);
        // The extra second would expose a transfer that went on after the lift, and gives items
        // still in flight time to land.
        m_g.RunFor(1f);

        Assert.Equal(4, m_g.shelf.m_StockingSystem.ItemsInStock);
        Assert.Equal(77, m_g.cart.ItemsLeft);
        Assert.False(m_g.shelf.IsStocking);
        Assert.False(m_g.cart.IsSelected);
        Assert.Null(m_g.touch.ActivePickable);
        // The event marks the whole hold, not each item: four items moved, one event.
        Assert.Equal(1, transfers);
        // The items that were in the air when the finger lifted still landed on their points.
        Assert.All(m_g.shelf.m_StockingSystem.Items, i => Assert.Equal(i.DestinationPoint, i.transform.position));
    }

    [Fact]
    public void A_cart_of_another_product_is_refused_without_effect()
    {
        // Changed before the cart is tapped, so the shelf no longer accepts what the cart carries.
        m_g.shelf.m_SupportedPickableType = Item.Type.Lotion;
        var transfers = 0;
        m_g.events.StartListening(Bindings.Events.OnTranferProductsTouch, _ => transfers++);
        m_g.Tap(m_g.cart.gameObject);

        var finger = m_g.Down(m_g.shelf.gameObject);
        m_g.RunFor(0.5f);

        Assert.False(m_g.shelf.IsStocking);
        Assert.Equal(0, m_g.shelf.m_StockingSystem!.ItemsInStock);
        Assert.Equal(81, m_g.cart.ItemsLeft);
        // A mismatch uses up the touch without panning and keeps the cart selected, unlike a full
        // shelf, which pans and deselects it.
        Assert.False(m_g.touch.IsPanning);
        Assert.True(m_g.cart.IsSelected);
        Assert.Equal(0, transfers);
        m_g.Up(finger, m_g.shelf.gameObject);
    }

    [Fact]
    public void A_full_shelf_starts_no_transfer_and_the_touch_pans_instead()
    {
        m_g.FillShelf();
        m_g.Tap(m_g.cart.gameObject);

        var finger = m_g.Down(m_g.shelf.gameObject);
        m_g.RunFor(0.3f);

        Assert.True(m_g.touch.IsPanning);
        Assert.False(m_g.shelf.IsStocking);
        Assert.Null(m_g.touch.ActivePickable);
        Assert.False(m_g.cart.IsSelected);
        Assert.Equal(81, m_g.cart.ItemsLeft);
        m_g.Up(finger, m_g.shelf.gameObject);
        Assert.False(m_g.touch.IsPanning);
    }

    [Fact]
    public void Without_a_selected_cart_a_touch_on_the_shelf_reaches_its_zone_not_the_stock()
    {
        // No tap on the cart comes first, which is the only difference from the successful
        // transfer.
        var finger = m_g.Down(m_g.shelf.gameObject);
        m_g.RunFor(0.3f);

        Assert.False(m_g.shelf.IsStocking);
        Assert.Equal(0, m_g.shelf.m_StockingSystem!.ItemsInStock);
        // The shelf's collider is only a target while a cart is selected: the tap lands on the zone's pad.
        Assert.StartsWith("Pad_", m_g.touch.LastTapped!.name, StringComparison.Ordinal);
        m_g.Up(finger, m_g.shelf.gameObject);
    }
}
