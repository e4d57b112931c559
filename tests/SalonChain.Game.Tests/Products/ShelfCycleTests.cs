/*
 * Runs the shelf's supply cycle in a booted salon: the cart is emptied and shrinks away, a
 * delivery timer runs on the shelf's progress bar, and its end calls the next cart. Timer tests
 * begin with EmptyCart, which leaves the shelf without a cart and returns the moment the timer
 * began, and measure with SecondsUntilNextCart. The other tests use the same salon for a waiting
 * buyer, rack milestones, queued human transports and street traffic. Time passes only through the
 * ProductsGame helpers, which tick the engine.
 */
using SalonChain.Game.Business;
using SalonChain.Game.Business.Customers;
using SalonChain.Game.Business.Products;
using SalonChain.Game.Business.Stations;
using SalonChain.Game.Business.Transport;
using System.Numerics;
using SalonChain.Runtime.Core;
using SalonChain.Game.Core;
using SalonChain.Game.Core.Persistence;
using SalonChain.Game.Progression.Analytics;
using SalonChain.Game.Progression.Upgrades;
using SalonChain.Game.Salon.Customers;
using SalonChain.Game.Salon.Stations;

namespace SalonChain.Game.Tests.Products;

/// <summary>The shelf's cart cycle, delivery timer, instant delivery, racks and buyers in the real first salon.</summary>
public sealed class ShelfCycleTests : IDisposable
{
    private readonly ProductsGame m_g = new();

    public void Dispose() => m_g.Dispose();

    private IBUpgradeManager Upgrades => GameManager.Instance!.GetManager<IBUpgradeManager>()!;

    /// <summary>
    /// Stands in for the video player and answers inside Show, so the outcome of a click can be
    /// checked without ticking. It also checks the placement and counts how often it was shown.
    /// </summary>
    private sealed class StandInVideo(bool rewards) : IRewardedVideoPlayer
    {
        public int Shown { get; private set; }

        public void Show(PlacementId placement, Action<bool> onClosed)
        {
            Assert.Equal(PlacementId.Instant_Delivery, placement);
            Shown++;
            onClosed(rewards);
        }
    }

    /// <summary>Takes every item out of the cart and waits for it to shrink away and the timer to start; returns when it emptied.</summary>
    private float EmptyCart()
    {
        var cart = m_g.cart;
        var emptied = 0;
        var t0 = m_g.engine.Time.time;
        var at = 0f;
        // Subscribed before the first item is taken, so that the event cannot be missed. The count
        // guards against it being raised twice.
        cart.OnProductCartEmpty += () =>
        {
            emptied++;
            at = m_g.engine.Time.time - t0;
        };
        // GetItem takes an item out and returns null once the cart is empty, which ends the loop.
        // No tick runs meanwhile, so all items leave at t0.
        while (cart.GetItem() is { } item)
        {
            item.gameObject.SetActive(false);
        }
        m_g.RunFor(0.9f);
        Assert.Equal(1, emptied);
        // The event comes about 0.8 s after the last item has gone, when the shrinking is over,
        // and not with the removal itself.
        Assert.InRange(at, 0.79f, 0.82f);
        // A few more frames let the cart be destroyed and the shelf drop its reference to it.
        m_g.RunFor(0.05f);
        Assert.True(cart.IsDestroyed);
        Assert.Null(m_g.shelf.ActiveCart);
        // This is engine time at the event, about 0.15 s before the method returns. Callers that
        // time the delivery must count from here, not from their own next line.
        return t0 + at;
    }

    /// <summary>
    /// Waits for the next cart and returns the seconds since from, or since the call when from is
    /// left out. The limit max always counts from the call.
    /// </summary>
    private float SecondsUntilNextCart(float max = 60f, float? from = null)
    {
        var start = from ?? m_g.engine.Time.time;
        m_g.RunUntil(() => m_g.shelf.ActiveCart is not null, max);
        return m_g.engine.Time.time - start;
    }

    [Fact]
    public void An_emptied_cart_shrinks_away_and_the_delivery_timer_runs_for_the_products_delivery_time()
    {
        var emptiedAt = EmptyCart();

        // About 0.15 s of the 30 s have already passed inside EmptyCart, so close to 29.85 s
        // should be left.
        Assert.InRange(m_g.shelf.DeliveryTimeRemaining, 29.5f, 30f);
        Assert.True(m_g.shelf.m_ProductArrivalProgressBar!.isVisible);
        Assert.InRange(SecondsUntilNextCart(from: emptiedAt), 29.95f, 30.05f);
    }

    /// <summary>
    /// The limit is exclusive, so exactly 10 s shows no button. Otherwise it shows for the delivery
    /// time less three seconds: 10.5 gives 7.5 and 30 gives 27.
    /// </summary>
    [Theory]
    [InlineData(10f, false, 0f)]
    [InlineData(10.5f, true, 7.5f)]
    [InlineData(30f, true, 27f)]
    public void The_instant_delivery_button_shows_only_for_deliveries_above_ten_seconds_and_hides_three_seconds_before_the_end(
        float deliveryTime, bool shown, float shownFor)
    {
        // Assigned while the cart is still there, so the timer starts with this length and no
        // running bar has to be sped up.
        Upgrades.ApplyUpgrade(IBUpgrade.SHAMPOO_PACKAGE_DELIVERY_TIME, deliveryTime, Operation.ASSIGN);
        var start = EmptyCart();

        Assert.Equal(shown, m_g.shelf.IsInstantDeliveryRVUIEnabled());
        if (shown)
        {
            m_g.RunUntil(() => !m_g.shelf.IsInstantDeliveryRVUIEnabled());
            Assert.InRange(m_g.engine.Time.time - start, shownFor - 0.05f, shownFor + 0.05f);
        }
        // The button goes away while the delivery is still under way; its hiding must not be
        // caused by an arrived cart.
        Assert.Null(m_g.shelf.ActiveCart);
    }

    [Fact]
    public void A_faster_delivery_bought_during_the_timer_speeds_the_running_bar_against_the_length_it_started_with()
    {
        EmptyCart();
        m_g.RunFor(15f);

        Upgrades.ApplyUpgrade(IBUpgrade.SHAMPOO_PACKAGE_DELIVERY_TIME, 20f, Operation.ASSIGN);
        // The rate is the length the timer started with divided by the new time: 30 / 20 = 1.5.
        Assert.Equal(1.5f, m_g.shelf.DeliveryRate, 3);
        m_g.RunFor(2f);
        // 15 s + 2 s × 1.5 of the 30 s timeline are done; at 30 / 15 the remaining 12 take 6 s. (Rating the
        // second purchase against the first, 20 / 15, would make the faster delivery the slower bar: 9 s.)
        Upgrades.ApplyUpgrade(IBUpgrade.SHAMPOO_PACKAGE_DELIVERY_TIME, 15f, Operation.ASSIGN);
        Assert.Equal(2f, m_g.shelf.DeliveryRate, 3);

        Assert.InRange(SecondsUntilNextCart(), 5.9f, 6.1f);
    }

    [Fact]
    public void One_upgrade_during_the_timer_makes_it_end_when_the_new_time_says()
    {
        EmptyCart();
        m_g.RunFor(15f);

        Upgrades.ApplyUpgrade(IBUpgrade.SHAMPOO_PACKAGE_DELIVERY_TIME, 20f, Operation.ASSIGN);
        // Another product's upgrade changes nothing.
        Upgrades.ApplyUpgrade(IBUpgrade.LOTION_PACKAGE_DELIVERY_TIME, 5f, Operation.ASSIGN);

        // The lotion upgrade leaves the rate at 30 / 20. Of the 30 s timeline 15 are left, and at
        // 1.5 they take 10 s, which together with the 15 s gone makes 25 s in all.
        Assert.Equal(1.5f, m_g.shelf.DeliveryRate, 3);
        Assert.InRange(SecondsUntilNextCart(), 9.9f, 10.1f);
    }

    [Fact]
    public void A_rewarded_video_makes_deliveries_instant_for_two_minutes_and_an_unfinished_one_changes_nothing()
    {
        EmptyCart();
        var declined = new StandInVideo(rewards: false);
        m_g.shelf.m_RewardedVideoPlayer = declined;
        m_g.shelf.Btn_InstantDelivery_Click();
        Assert.Equal(1, declined.Shown);
        Assert.False(m_g.shelf.IsInstantDeliveryOn);
        // A video closed without a reward leaves the offer open, so the player can click again.
        Assert.True(m_g.shelf.IsInstantDeliveryRVUIEnabled());

        m_g.shelf.m_RewardedVideoPlayer = new StandInVideo(rewards: true);
        m_g.shelf.Btn_InstantDelivery_Click();

        Assert.True(m_g.shelf.IsInstantDeliveryOn);
        Assert.False(m_g.shelf.IsInstantDeliveryRVUIEnabled());
        // The bar was forced to its end: the next cart is called at once.
        Assert.NotNull(m_g.shelf.ActiveCart);
        // The two minutes count from the rewarded click. The effect is still on at 119 s and off
        // at 120.1 s, just past the limit of 120.
        m_g.RunFor(119f);
        Assert.True(m_g.shelf.IsInstantDeliveryOn);
        m_g.RunFor(1.1f);
        Assert.False(m_g.shelf.IsInstantDeliveryOn);
    }

    [Fact]
    public void A_buyer_wanting_three_with_one_on_the_shelf_takes_it_and_waits_for_restocking()
    {
        var customers = GameManager.Instance!.GetManager<IBCustomerManager>()!;
        var completed = new List<IBCustomer>();
        customers.OnIBCustomerPurchaseComplete += completed.Add;
        var stock = m_g.shelf.m_StockingSystem!;
        // Moves one item straight from the cart to the shelf, leaving 80 of the cart's 81; the
        // restocking count below starts from that 80.
        stock.AddItemWithoutTween(m_g.cart.GetItem()!);

        var buyer = (SalonCustomer)customers.SpawnCustomerForRequest(IBServiceType.Product1, IBCustomer.CustomerType.DEFAULT, 1f, false);
        // Both counts are set, because the remaining one falls with each pick while the other
        // holds what was asked for. They must start out equal.
        buyer.ProductRequestCount = buyer.ProductsRemainingToReceive = 3;
        m_g.RunUntil(() => buyer.PickedProductsList.Count == 1);
        // Long enough for a buyer who gave up, or counted the purchase as done, to have left the
        // line.
        m_g.RunFor(8f);

        Assert.Equal(2, buyer.ProductsRemainingToReceive);
        Assert.Equal("2", buyer.ProductCountText);
        Assert.Equal(typeof(SalonCustomerPurchasing), buyer.CurrentState);
        Assert.Equal(1, m_g.shelf.CustomersInLine);
        Assert.Empty(completed);

        // The cart is tapped first and the shelf is then held for 0.15 s, which brings over two or
        // three items, at least the two the buyer still lacks.
        m_g.Tap(m_g.cart.gameObject);
        var finger = m_g.Down(m_g.shelf.gameObject);
        m_g.RunFor(0.15f);
        m_g.Up(finger, m_g.shelf.gameObject);
        m_g.RunUntil(() => completed.Count == 1, 5f);

        Assert.Same(buyer, completed[0]);
        Assert.Equal(3, buyer.PickedProductsList.Count);
        // It left the line (the first stocking also called the salon's scripted buyer, who queues behind).
        Assert.NotSame(buyer, m_g.shelf.CustomerAtFront());
        var restocked = 80 - m_g.cart.ItemsLeft;
        Assert.InRange(restocked, 2, 3);
        // The buyer takes two of the restocked items, so a third, if one came over, is still on
        // the shelf.
        Assert.Equal(restocked - 2, stock.ItemsInStock);
        // Three items at the zone's income each, before the customer's multipliers.
        Assert.Equal(3 * m_g.shelf.CostPerProduct, buyer.PayValue, 3);
    }

    /// <summary>A track that reaches a milestone when told.</summary>
    private sealed class MilestoneTrack : IZoneUpgradeSystem
    {
        public event Action? OnUnlock;

        public event Action<int>? OnUpgrade;

        public event Action? OnMilestoneReached;

        public bool IsUnlocked => true;

        public int CurrentLevel => 1;

        public string ZoneName => "Shampoo Shelf";

        public void Init(object? zoneInfo, object? upgradeZoneConfig)
        {
        }

        public double IncomeForCurrentLevel() => 6;

        public float GetCurrentServiceTime() => 1;

        public void Reach()
        {
            OnMilestoneReached?.Invoke();
            // Reach raises only the milestone event. The other two exist because the interface
            // asks for them, and reading them here counts as their use.
            _ = OnUnlock;
            _ = OnUpgrade;
        }
    }

    [Fact]
    public void The_zones_milestone_opens_the_next_rack()
    {
        var zone = Assert.IsType<ProductPickupZone1>(m_g.shelf.AssociatedStationZone);
        var track = (SalonChain.Game.Progression.Zones.IdleUpgradeSystem)zone.GetIdleUpgradeSystem;
        // Stops one level short of the milestone at level 10, so the single upgrade below is what
        // opens the rack. One rack has five points.
        while (track.CurrentLevel < 9)
        {
            track.Upgrade();
        }
        Assert.Equal(5, m_g.shelf.m_StockingSystem!.Capacity);

        track.Upgrade();

        Assert.Equal(2, zone.RacksUnlocked);
        Assert.Equal(10, m_g.shelf.m_StockingSystem.Capacity);
    }

    [Fact]
    public void Each_milestone_opens_a_rack_up_to_four_and_the_count_is_saved()
    {
        var zone = Assert.IsType<ProductPickupZone1>(m_g.shelf.AssociatedStationZone);
        var track = new MilestoneTrack();
        // Replaces the zone's own track, so that milestones can be raised directly without buying
        // levels. The swap itself must not open a rack.
        zone.SetIdleUpgradeSystem(track);
        Assert.Equal(1, zone.RacksUnlocked);
        Assert.Equal(5, m_g.shelf.m_StockingSystem!.Capacity);

        var capacities = new List<int>();
        for (var i = 0; i < 4; i++)
        {
            track.Reach();
            capacities.Add(m_g.shelf.m_StockingSystem.Capacity);
        }

        // From one rack, three milestones open racks two to four at five points each: 10, 15, 20.
        // The fourth finds all of them open and changes nothing.
        Assert.Equal(new[] { 10, 15, 20, 20 }, capacities);
        Assert.Equal(4, zone.RacksUnlocked);
        Assert.All(zone.m_OrderedRacks, r => Assert.True(r.activeSelf));
        // Reads the count back through the save system; the new Payload passed in is only the
        // fallback for a missing entry.
        var saved = VorlanSDK.Instance.GetManager<DBManager>()!.GetPayload("ShampooZone_Key", new ProductPickupZone.Payload());
        Assert.Equal(4, saved.RacksUnlocked);
    }

    /// <summary>
    /// Builds a walking deliverer on its own lane at x, using the shared delivery queue. The three
    /// points are children found by CacheReferences, so they must exist before it is called; their
    /// positions are world positions, set after parenting.
    /// </summary>
    private HumanTransport QueuedPerson(float x)
    {
        var go = m_g.engine.Prefabs.Instantiate(SalonChain.Game.Presentation.Salon.ProductTemplates.HumanKey);
        foreach (var (name, at) in new[] { ("TruckStartPoint", new Vector3(x, 0, -8)), ("TruckPartPoint", new Vector3(x, 0, -7)), ("ProductCartDropPoint", new Vector3(x, 0, -5)) })
        {
            m_g.engine.CreateObject(name, go.transform).transform.position = at;
        }
        var person = go.GetComponent<HumanTransport>()!;
        person.CacheReferences();
        person.ShouldUseTransportQueue = true;
        return person;
    }

    [Fact]
    public void Transports_sharing_the_delivery_queue_deliver_one_after_another()
    {
        var first = QueuedPerson(-1);
        var second = QueuedPerson(1);
        var firstCart = first.BringProductCartOfType(Item.Type.Lotion, 2f);
        var secondCart = second.BringProductCartOfType(Item.Type.Lotion, 2f);

        // Both were asked at the same moment, so only the queue can be holding the second one
        // back.
        m_g.RunFor(0.25f);
        Assert.True(first.IsTransportDelivering);
        Assert.False(second.IsTransportDelivering);
        m_g.RunUntil(() => firstCart.IsOpen);
        // An open cart does not free the queue yet. The first deliverer keeps its turn until it
        // has walked back.
        Assert.False(second.IsTransportDelivering);
        // Walking back takes 2 s after a short pause; only then does the second set off.
        m_g.RunUntil(() => !first.IsTransportDelivering);
        // Covers the few frames between the end of the first delivery and the start of the second.
        m_g.RunFor(0.15f);
        Assert.True(second.IsTransportDelivering);
        m_g.RunUntil(() => secondCart.IsOpen);
        Assert.Equal(new Vector3(1, 0, -5), secondCart.transform.position);
    }

    [Fact]
    public void Street_cars_cross_on_both_sides_and_park_again_at_the_far_end()
    {
        var traffic = GameManager.Instance!.GetManager<TrafficController>()!;
        Assert.True(traffic.CanStartCarMovement);
        Assert.Equal(4, traffic.m_Cars.Count);
        var leftB = m_g.engine.Objects.Find("LeftPointB")!.transform.position;
        var z = leftB.Z;
        GameObject? leftCar = null;
        var seenRight = false;
        // The condition is run again before each tick and gathers what it sees, so the two sides
        // need not be busy in the same frame. A car counts as left when its Z matches LeftPointB's
        // within 0.01, and ??= keeps the first such car for the check after the crossing.
        m_g.RunUntil(() =>
        {
            foreach (var car in traffic.m_Cars.Where(c => c.activeSelf))
            {
                if (Math.Abs(car.transform.position.Z - z) < 0.01f)
                {
                    leftCar ??= car;
                }
                else
                {
                    seenRight = true;
                }
            }
            return leftCar is not null && seenRight;
        }, 40f);
        // A car that has crossed parks at its lane's far end, out of sight, until it is sent again.
        m_g.RunUntil(() => !leftCar!.activeSelf, traffic.m_CarSpeedMinMax.Y + 0.5f);
        // Equality is exact, so the car must be set on the end point and not merely stop near it.
        // The wait above uses the upper value of m_CarSpeedMinMax as a number of seconds, the
        // longest crossing, plus half a second to spare.
        Assert.Equal(leftB, leftCar!.transform.position);
    }
}
