/*
 * Follows single customers from the entry through walking, requesting and paying to the exit. The
 * constructor lays the floor and sets the entry and exit, which every spawn and walk here relies
 * on, and xUnit creates a new instance for each test, so balances and counts start afresh. Most
 * tests spawn a haircut customer through Spawn, drive it by calling its methods directly and tick
 * the engine where time must pass. The payment tests compare the coin balance before and after, so
 * they do not depend on the starting amount.
 */
using System.Numerics;
using SalonChain.Game.Business;
using SalonChain.Game.Business.Customers;
using SalonChain.Game.Core;
using SalonChain.Runtime.Core;
using CustomerType = SalonChain.Game.Business.Customers.IBCustomer.CustomerType;

namespace SalonChain.Game.Tests.Business;

public sealed class CustomerJourneyTests : IDisposable
{
    private readonly BusinessFixture m_f = new();
    /// <summary>
    /// Eight units from the entry along X and well inside the floor, so a leaving customer has a
    /// walkable way out.
    /// </summary>
    private readonly Vector3 m_Exit = new(-8, 0, -8);

    public CustomerJourneyTests()
    {
        m_f.AddFloor();
        m_f.customers.SetEntryExit(new EntryExit
        {
            Entry = m_f.engine.CreateObject("Entry").At(new Vector3(0, 0, -8)).transform,
            Exit = m_f.engine.CreateObject("Exit").At(m_Exit).transform,
        });
    }

    public void Dispose() => m_f.Dispose();

    /// <summary>
    /// Counts the customer under HairCut, which lets the payment test see that count return to 0 on
    /// leaving.
    /// </summary>
    private IBCustomer Spawn(CustomerType type = CustomerType.DEFAULT, float multiplier = 1f) =>
        m_f.customers.SpawnCustomerForRequest(IBServiceType.HairCut, type, multiplier, shouldAddCustomerToDict: true);

    [Fact]
    public void A_customer_appears_at_the_entry_walks_to_its_spot_settles_and_runs_the_callback_once()
    {
        var customer = Spawn();
        Assert.Equal(new Vector3(0, 0, -8), customer.transform.position);
        // A spawned customer has no state yet; it stands at the entry until it is told to do
        // something.
        Assert.Null(customer.CurrentState);
        var arrived = 0;
        var spot = new PosRot(new Vector3(4, 0, 2), SalonChain.Runtime.Mathematics.Quat.Euler(new Vector3(0, 90, 0)));

        customer.MoveTo(spot, () => arrived++);
        // The straight way from (0, -8) to (4, 2) is about 10.8 units, and the time leaves room to
        // arrive and turn. Ticking on after arrival would also expose a callback that runs twice.
        m_f.TickSeconds(8f);

        Assert.Equal(1, arrived);
        Assert.Equal(typeof(IBCustomerReachedDestination), customer.CurrentState);
        Assert.True(Vector3.Distance(new Vector3(4, 0, 2), customer.transform.position) < 0.01f);
        // The dot product is the cosine of half the angle between the rotations, so above 0.999
        // means within about 5 degrees of the spot's facing.
        Assert.True(Quaternion.Dot(spot.Rot, customer.transform.rotation) > 0.999f);
    }

    [Fact]
    public void A_queue_shift_replaces_the_target_and_drops_the_earlier_callback()
    {
        var customer = Spawn();
        var arrived = 0;
        customer.MoveTo(new PosRot(new Vector3(6, 0, 6), Quaternion.Identity), () => arrived++);
        // Only 18 frames, so the customer is still on its way to the first target when the new one
        // replaces it.
        m_f.TickSeconds(0.3f);

        customer.PositionUpdated(null!, new PosRot(new Vector3(2, 0, -4), Quaternion.Identity));
        m_f.TickSeconds(6f);

        // The customer does arrive, but at the new spot, and that arrival must not run the
        // callback given for the old one.
        Assert.Equal(0, arrived);
        Assert.True(Vector3.Distance(new Vector3(2, 0, -4), customer.transform.position) < 0.01f);
    }

    [Fact]
    public void A_request_shows_the_bubble_and_half_a_second_later_the_customer_is_requesting()
    {
        var customer = Spawn();
        customer.ServiceRequestBlobGO = m_f.engine.CreateObject("Bubble", customer.transform);
        // Switched off first, so that the bubble being shown below can only come from
        // RequestService.
        customer.ServiceRequestBlobGO.SetActive(false);
        var requested = 0;

        customer.RequestService(() => requested++);
        Assert.True(customer.IsRequestBubbleShown);
        // 24 frames stay short of the half second and 12 more go past it, which places the
        // callback between 0.4 and 0.6 seconds.
        m_f.TickSeconds(0.4f);
        Assert.Equal(0, requested);
        m_f.TickSeconds(0.2f);

        Assert.Equal(1, requested);
        Assert.Equal(typeof(IBCustomerRequestingService), customer.CurrentState);
    }

    [Fact]
    public void Paying_for_a_service_credits_fee_times_multipliers_then_the_customer_leaves_and_is_removed()
    {
        m_f.customers.LevelProfitMultiplier = 1.5;
        var customer = Spawn(CustomerType.DEFAULT, 2f);
        var before = m_f.currency.GetCurrencyCount(Bindings.Currency.Coin);

        customer.ChargeCustomerAndExitService(10);
        customer.ChangeState<IBCustomerExit>();

        // Fee 10 × customer multiplier 2 × salon multiplier 1.5 = 30, which the balance, the
        // earned total and the fee text all have to show.
        Assert.Equal(before + 30, m_f.currency.GetCurrencyCount(Bindings.Currency.Coin));
        Assert.Equal(30, m_f.customers.CoinsEarned);
        Assert.Equal("30", customer.ServiceFeeTM);
        // The customer leaves the active list and the service count on entering the exit state,
        // before any time passes; its object is checked for destruction only after the walk out.
        Assert.Empty(m_f.customers.ActiveCustomers);
        Assert.Equal(0, m_f.customers.CustomerCountForEachServiceType[IBServiceType.HairCut]);
        m_f.TickSeconds(6f);
        Assert.True(customer.IsDestroyed);
    }

    [Fact]
    public void The_fee_is_the_zone_income_times_the_profit_boost_the_fee_factor_and_the_salon_multiplier()
    {
        m_f.customers.LevelProfitMultiplier = 1.5;
        var customer = Spawn(CustomerType.DEFAULT, 2f);
        var before = m_f.currency.GetCurrencyCount(Bindings.Currency.Coin);

        customer.ChargeCustomerAndExitService(10, profitBoost: 3);
        customer.ChangeState<IBCustomerExit>();

        // All four factors at once: 10 × 3 × 2 × 1.5 = 90 coins.
        Assert.Equal(before + 10 * 3 * 2 * 1.5, m_f.currency.GetCurrencyCount(Bindings.Currency.Coin));
    }

    [Fact]
    public void A_buyer_pays_the_order_value_with_its_multipliers_and_leaves()
    {
        var customer = m_f.customers.SpawnCustomerForRequest(IBServiceType.Product1, CustomerType.VIP_AUTO, 2f, false);
        var before = m_f.currency.GetCurrencyCount(Bindings.Currency.Coin);

        customer.MarkCustomerReadyForPayUp(7f);
        // Pays and enters the exit state by itself, unlike the service tests, which change the
        // state by hand. The order value 7 times the multiplier 2 makes 14.
        customer.PayForProduct();

        Assert.True(customer.IsPayUpCustomer);
        Assert.Equal(14f, customer.PayValue);
        Assert.Equal(before + 14, m_f.currency.GetCurrencyCount(Bindings.Currency.Coin));
        Assert.Equal(typeof(IBCustomerExit), customer.CurrentState);
    }

    [Fact]
    public void After_the_game_ends_a_customer_pays_nothing()
    {
        var customer = Spawn();
        // Set after spawning, so the customer is already in the salon when the game ends; both the
        // service charge and the product payment must then leave the balance alone.
        customer.IsGameOver = true;
        var before = m_f.currency.GetCurrencyCount(Bindings.Currency.Coin);

        customer.ChargeCustomerAndExitService(100);
        customer.MarkCustomerReadyForPayUp(5);
        customer.PayForProduct();

        Assert.Equal(before, m_f.currency.GetCurrencyCount(Bindings.Currency.Coin));
        Assert.Equal(0, m_f.customers.CoinsEarned);
    }
}
