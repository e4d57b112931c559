/*
 * Follows single customers through a salon visit, checking what they wear on arrival, how they
 * pose and what is undone when they leave. Each test spawns a customer for a service in an opened
 * salon and usually moves it on with EnterService or ChangeState. Results are read from the
 * animator's triggers and layers, from the agent that walks the customer and from which body and
 * hair objects are active. Entering a service may hide a body or switch the agent off, and the
 * exit state has to put both back. The game-end tests check that this flow stops cleanly partway
 * through.
 */
using System.Numerics;
using SalonChain.Game.Business;
using SalonChain.Game.Business.Customers;
using SalonChain.Game.Business.Employees;
using SalonChain.Game.Business.Stations;
using SalonChain.Game.Core;
using SalonChain.Game.Salon;
using SalonChain.Game.Salon.Customers;
using SalonChain.Game.Salon.Stations;
using SalonChain.Runtime.Diagnostics;
using SalonChain.Runtime.Mathematics;
using CustomerType = SalonChain.Game.Business.Customers.IBCustomer.CustomerType;

namespace SalonChain.Game.Tests.Salon;

public sealed class CustomerTests : IDisposable
{
    private readonly SalonFixture m_f = new();

    /// <summary>
    /// Runs before each test, since xUnit builds a new instance for each, so every customer is
    /// spawned into a freshly opened salon.
    /// </summary>
    public CustomerTests() => m_f.Open();

    public void Dispose() => m_f.Dispose();

    /// <summary>
    /// Records only triggers set from now on, so call it after spawning and before the state change
    /// under test. The returned list keeps growing as further triggers are set.
    /// </summary>
    private List<string> Triggers(SalonCustomer c)
    {
        var list = new List<string>();
        c.Animator!.triggerSet += list.Add;
        return list;
    }

    /// <summary>
    /// Needs a station with a zone, which it initialises itself. The test of a station without one
    /// therefore calls AddStation directly.
    /// </summary>
    private T Station<T>(string id) where T : IBStation, new()
    {
        var s = m_f.AddStation<T>(id, new Vector3(6, 0, 6));
        s.AssociatedStationZone!.Init();
        return s;
    }

    /// <summary>
    /// A null posture means that no trigger may be set at all. The whole list is compared, so an
    /// extra trigger fails as well. Turning stops in all cases, with or without a posture.
    /// </summary>
    [Theory]
    [InlineData(IBServiceType.HairCut, "Sit")]
    [InlineData(IBServiceType.BeardTrim, "Sit")]
    [InlineData(IBServiceType.HairColor, "Sit")]
    [InlineData(IBServiceType.HairWash, "LayDown")]
    [InlineData(IBServiceType.HairSpa, null)]
    [InlineData(IBServiceType.Manicure, null)]
    [InlineData(IBServiceType.Waxing, null)]
    public void Waiting_at_a_station_takes_the_services_posture_and_stops_turning(IBServiceType service, string? posture)
    {
        var customer = m_f.Spawn(service);
        var triggers = Triggers(customer);

        customer.ChangeState<SalonCustomerWaitingForService>();

        Assert.Equal(posture is null ? Array.Empty<string>() : new[] { posture }, triggers);
        Assert.False(customer.Agent!.updateRotation);
    }

    [Fact]
    public void An_investor_always_asks_for_a_hair_wash_in_its_costume()
    {
        // A haircut is asked for on purpose: the investor type overrides the requested service, so
        // no messy hair is given and groomed hair shows instead.
        var investor = m_f.Spawn(IBServiceType.HairCut, CustomerType.INVESTOR);

        Assert.Equal(IBServiceType.HairWash, investor.ServiceRequestType);
        Assert.Equal(SpecialRequestType.FREE_INVESTMENT, investor.SpecialRequestType);
        Assert.True(investor.InvestorGO!.activeSelf);
        Assert.True(investor.SpecialBoyGO!.activeSelf);
        Assert.False(investor.BoyGO!.activeSelf);
        Assert.True(investor.GroomedHair[0].gameObject.activeSelf);
        Assert.Null(investor.ActiveMessyHair);
    }

    /// <summary>
    /// Both services show the finished nails from the start; only the manicure lays the overgrown
    /// ones on as well.
    /// </summary>
    [Theory]
    [InlineData(IBServiceType.Manicure, true)]
    [InlineData(IBServiceType.NailPainting, false)]
    public void Nail_customers_show_the_finished_nails_and_a_manicure_also_the_overgrown_ones(IBServiceType service, bool overgrown)
    {
        var customer = m_f.Spawn(service);

        Assert.True(customer.WellDoneNails!.activeSelf);
        Assert.Equal(overgrown, customer.CustomerNails!.m_FullNailsHolder[0].activeSelf);
    }

    [Theory]
    [InlineData(IBServiceType.HairCut, "MessyHair")]
    [InlineData(IBServiceType.FireCut, "MessyHair")]
    [InlineData(IBServiceType.LiceRemoval, "LiceHair")]
    [InlineData(IBServiceType.AfroCut, "MessyHair")]
    public void Customers_needing_a_cut_arrive_with_messy_hair(IBServiceType service, string hair)
    {
        var customer = m_f.Spawn(service);

        Assert.Equal(hair, customer.ActiveMessyHair!.name);
        Assert.True(customer.ActiveMessyHair.gameObject.activeSelf);
        // Only the afro cut has an afro hair chosen. Its style stays hidden on arrival, because
        // the messy hair is what shows before the cut.
        Assert.Equal(service == IBServiceType.AfroCut, customer.ActiveAfroHair is not null);
        Assert.False(customer.AfroCutHairStyles[0].gameObject.activeSelf);
    }

    [Theory]
    [InlineData(CustomerType.DEFAULT, "Boy")]
    [InlineData(CustomerType.VIP_AUTO, "SpecialBoy")]
    public void Waxing_swaps_in_the_waxing_body_and_gives_the_customers_own_body_back(CustomerType type, string body)
    {
        var bed = Station<WaxingStation>("Wax1");
        var customer = m_f.Spawn(IBServiceType.Waxing, type);
        // Looked up by name before the service starts, since which body counts as the customer's
        // own depends on its type.
        var own = customer.transform.Find(body)!.gameObject;

        customer.EnterService(bed);
        Assert.True(customer.NakedGO!.activeSelf);
        Assert.False(own.activeSelf);
        Assert.False(customer.VIPGO!.activeSelf);
        Assert.False(customer.Agent!.enabled);

        customer.ChangeState<IBCustomerExit>();

        Assert.False(customer.NakedGO.activeSelf);
        Assert.True(own.activeSelf);
        // Leaving must restore what this customer had, not switch everything on: the VIP object
        // returns for the VIP only.
        Assert.Equal(type == CustomerType.VIP_AUTO, customer.VIPGO.activeSelf);
        Assert.True(customer.Agent.enabled);
    }

    [Theory]
    [InlineData(IBServiceType.HairWash, "LayDown", true)]
    [InlineData(IBServiceType.HairCut, "Sit", false)]
    [InlineData(IBServiceType.BodyMassage, "Massage", true)]
    [InlineData(IBServiceType.Pedicure, "SitPedicure", true)]
    public void A_service_state_sets_the_posture_and_switches_the_agent_as_its_service_needs(IBServiceType service, string posture, bool agentOff)
    {
        var info = m_f.salon.ServiceInfoForServiceType(service);
        // The station type is known only at run time, from the service's info, so the component is
        // created by reflection instead of through the generic helper.
        var station = (IBStation)m_f.engine.Lifecycle.Build(() => m_f.engine.CreateObject("S").AddComponent((SalonChain.Runtime.Core.Component)Activator.CreateInstance(info.StationType)!));
        var customer = m_f.Spawn(service);
        var triggers = Triggers(customer);

        customer.EnterService(station);
        Assert.Equal(info.CustomerServiceType, customer.CurrentState);
        // Contains, not Equal, because only the posture matters here and other triggers may be set
        // on entering.
        Assert.Contains(posture, triggers);
        // Of these four services only the haircut leaves the agent on; the exit has to enable it
        // in every case, or the customer could not walk away.
        Assert.Equal(!agentOff, customer.Agent!.enabled);
        Assert.Equal(1f, customer.Animator!.GetLayerWeight(SalonCustomer.SeatedLayer));

        customer.ChangeState<IBCustomerExit>();
        Assert.True(customer.Agent.enabled);
        Assert.True(customer.Agent.updateRotation);
        Assert.Equal(0f, customer.Animator.GetLayerWeight(SalonCustomer.SeatedLayer));
        // Reset has to be the last trigger, so that no posture set after it remains.
        Assert.Equal("Reset", triggers[^1]);
    }

    [Fact]
    public void A_station_without_a_zone_logs_and_the_cut_falls_back_to_the_upgrade_time()
    {
        var customer = m_f.Spawn(IBServiceType.HairCut);
        var loose = m_f.AddStation<HairCutStation>("Loose", new Vector3(8, 0, 8), zone: false);

        customer.EnterService(loose);

        var state = (SalonCustomerGettingHaircut)customer.States[typeof(SalonCustomerGettingHaircut)];
        // Without a zone to ask, the duration falls back to 8. The exception is caught and logged
        // as an error, so EnterService itself does not throw.
        Assert.Equal(8f, state.LookDuration);
        Assert.True(m_f.engine.Log.Contains("Exception in SalonCustomerGettingHaircut: ", LogLevel.Error));
    }

    [Fact]
    public void The_game_end_stops_a_cut_at_once_and_afterwards_services_are_refused_and_pay_nothing()
    {
        var chair = Station<HairCutStation>("Hair9");
        var customer = m_f.Spawn(IBServiceType.HairCut);
        // A second customer stays outside the service, to be tried once the game is over.
        var late = m_f.Spawn(IBServiceType.HairCut);
        customer.EnterService(chair);
        Assert.True(customer.ActiveMessyHair!.gameObject.activeSelf);

        m_f.events.TriggerEvent(Bindings.Events.OnGameEnd);

        Assert.True(customer.IsGameOver);
        // Checked without a tick in between, so the cut has to end inside the event call itself.
        Assert.False(customer.ActiveMessyHair.gameObject.activeSelf);
        late.EnterService(chair);
        Assert.NotEqual(typeof(SalonCustomerGettingHaircut), late.CurrentState);
        // The charge of 50 adds no coins after the game end, yet the customer still moves on to
        // the exit instead of staying in its chair.
        customer.ChargeCustomerAndExitService(50);
        Assert.Equal(0, m_f.Coins);
        Assert.Equal(typeof(IBCustomerExit), customer.CurrentState);
    }

    [Fact]
    public void The_game_end_during_a_hair_spa_stops_the_sinking_move()
    {
        var spa = Station<HairSpaStation>("Spa9");
        var customer = m_f.Spawn(IBServiceType.HairSpa);
        customer.m_HeightOrigin = 2f;
        customer.EnterService(spa);
        // Stops 0.05 seconds into the move, so that the game end interrupts it halfway.
        m_f.TickSeconds(0.05f);
        var y = customer.transform.position.Y;

        m_f.events.TriggerEvent(Bindings.Events.OnGameEnd);
        m_f.TickSeconds(0.5f);

        Assert.InRange(y, 0.05f, 1.05f);
        // Compared without tolerance: a stopped move may not shift the height at all during the
        // following half second.
        Assert.Equal(y, customer.transform.position.Y);
    }

    [Fact]
    public void Colouring_turns_the_chosen_hair_do_to_the_colour_over_the_time()
    {
        var customer = m_f.Spawn(IBServiceType.HairColor);
        var part = customer.HairToColor!.HairPartRenderer[0];
        var red = new Color(1, 0, 0);

        customer.ColorHairWith(red, 2f);
        m_f.TickSeconds(1f);
        Assert.NotEqual(red, part.color);
        // 2.1 seconds in total, a little over the 2 asked for, so the last step is surely done and
        // the colour matches red exactly.
        m_f.TickSeconds(1.1f);

        Assert.Equal(red, part.color);
    }

    [Fact]
    public void A_buyer_carries_a_basket_and_counts_down_its_items()
    {
        var buyer = m_f.Spawn(IBServiceType.Product2);

        Assert.True(buyer.Animator!.GetBool(SalonCustomer.HoldingParameter));
        Assert.Equal(1f, buyer.Animator.GetLayerWeight(SalonCustomer.CarryingLayer));
        // The number of items varies between 1 and 3, so the text is compared with the buyer's own
        // count and not with a fixed number.
        Assert.Equal(buyer.ProductsRemainingToReceive.ToString(System.Globalization.CultureInfo.InvariantCulture), buyer.ProductCountText);
        Assert.InRange(buyer.ProductsRemainingToReceive, 1, 3);
    }
}
