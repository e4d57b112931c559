/*
 * Checks how the salon pairs customers' requests with stations and workers, by driving a simulated
 * salon through SalonFixture. A test adds stations and employees, calls Open, then spawns
 * customers or queues requests itself, ticks time forward and inspects queues, states and the desk
 * line. A request sits in ServiceRequestQueue while it has no station, and in WaitingRequestQueue
 * once a station is reserved but no worker is free. Tests steer which of these happens by marking
 * stations occupied by hand and by keeping workers busy with Occupy.
 */
using System.Numerics;
using SalonChain.Game.Business;
using SalonChain.Game.Business.Customers;
using SalonChain.Game.Business.Employees;
using SalonChain.Game.Business.Stations;
using SalonChain.Game.Progression.Analytics;
using SalonChain.Game.Salon.Customers;
using SalonChain.Game.Salon.Employees;
using SalonChain.Game.Salon.Stations;

namespace SalonChain.Game.Tests.Salon;

public sealed class DispatchTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so queues, employees and the
    /// desk line start afresh every time, and Dispose tears them down afterwards.
    /// </summary>
    private readonly SalonFixture m_f = new();

    public void Dispose() => m_f.Dispose();

    private bool AtFront(SalonCustomer c) => ReferenceEquals(m_f.desk.CustomerAtFront(), c) && m_f.desk.IsCustomerWaiting;

    /// <summary>Keeps a worker out of the free set (busy elsewhere) until released.</summary>
    private static void Occupy(SalonEmployee e) => e.ProcessRequest(1e6f, null);

    [Fact]
    public void With_a_receptionist_the_desk_takes_its_next_customer_only_once_the_front_one_has_a_station()
    {
        var chair = m_f.AddStation<HairCutStation>("Hair1", new Vector3(5, 0, 3));
        var player = m_f.AddEmployee("Player", IBEmployeeType.Player, new Vector3(2, 0, 2));
        var receptionist = m_f.AddEmployee("Receptionist", IBEmployeeType.Receptionist, new Vector3(0.9f, 0, 0));
        m_f.Open();
        // With the only chair taken, the first request cannot get a station and has to stay in
        // ServiceRequestQueue, which is the situation under test.
        chair.MarkStationOccupied();
        var first = m_f.Spawn(IBServiceType.HairCut);
        m_f.TickSeconds(1.5f);
        var second = m_f.Spawn(IBServiceType.HairCut);

        m_f.TickUntil(() => m_f.salon.ServiceRequestQueue.Count == 1);
        // TickUntil stops the moment the first request is queued; the extra five seconds give the
        // second customer time to be taken too early, so the assertions below would catch it.
        m_f.TickSeconds(5f);
        // The receptionist took the first request; the second customer stands in line, not taken.
        Assert.Same(first, m_f.salon.ServiceRequestQueue.Single().Customer);
        // The player is free as well, so this shows that the receptionist has precedence at the
        // desk.
        Assert.Same(receptionist, m_f.salon.ServiceRequestQueue.Single().Employee);
        Assert.Equal(typeof(IBCustomerReachedDestination), second.CurrentState);
        Assert.False(m_f.desk.IsCustomerWaiting);
        // The first customer keeps its place in line until a station is reserved, so both still
        // count.
        Assert.Equal(2, m_f.desk.CustomersInLine);
        Assert.Contains(player, m_f.employees.FreeEmployees);

        // With the player busy elsewhere the first customer sits at the reserved chair and waits.
        Occupy(player);
        // The player is made busy before the chair is freed, so the request finds a station but no
        // worker and stops in WaitingRequestQueue instead of going straight to service.
        chair.MarkStationFree();
        m_f.TickUntil(() => first.CurrentState == typeof(SalonCustomerWaitingForService));
        Assert.Same(first, m_f.salon.WaitingRequestQueue.Single().Customer);
        // No service has begun, so it is the reservation alone that holds the chair and keeps
        // other requests off it.
        Assert.Equal(IBStation.Status.OCCUPIED, chair.CurrentStatus);
        // The second steps up, rings and is taken by the receptionist, who has not left the desk.
        m_f.TickUntil(() => m_f.salon.ServiceRequestQueue.Any(r => r.Customer == second));
        // IBEmployeeProcessingComplete is the state of a worker who has taken a request and is
        // held by it; the receptionist is back in it for the second customer.
        Assert.Equal(typeof(IBEmployeeProcessingComplete), receptionist.CurrentState);
        Assert.DoesNotContain(receptionist, m_f.employees.FreeEmployees);
    }

    [Fact]
    public void Without_a_receptionist_the_worker_who_took_the_request_waits_at_the_desk_and_then_serves_it()
    {
        var chair = m_f.AddStation<HairCutStation>("Hair1", new Vector3(5, 0, 3));
        var player = m_f.AddEmployee("Player", IBEmployeeType.Player, new Vector3(2, 0, 2));
        m_f.Open();
        // Blocks the only chair, so the player who takes the request has nowhere to lead the
        // customer.
        chair.MarkStationOccupied();
        var first = m_f.Spawn(IBServiceType.HairCut);
        m_f.TickSeconds(1.5f);
        var second = m_f.Spawn(IBServiceType.HairCut);
        m_f.TickUntil(() => m_f.salon.ServiceRequestQueue.Count == 1);
        m_f.TickSeconds(5f);

        Assert.Same(player, m_f.salon.ServiceRequestQueue.Single().Employee);
        // The player stays bound to the request while no station is free. Being out of the free
        // set, it cannot be handed other work in the meantime.
        Assert.Equal(typeof(IBEmployeeProcessingComplete), player.CurrentState);
        Assert.DoesNotContain(player, m_f.employees.FreeEmployees);
        Assert.Same(first, m_f.desk.CustomerAtFront());
        Assert.Equal(2, m_f.desk.CustomersInLine);

        chair.MarkStationFree();
        // Freeing the chair is the only change made here, so the match must come from the queued
        // request being tried again as time passes.
        m_f.TickUntil(() => player.CurrentState == typeof(SalonEmployeeDoingHairCut));
        Assert.Same(first, player.ActiveSalonCustomer);
        Assert.Same(chair, player.ActiveStation);
        Assert.Equal(typeof(SalonCustomerGettingHaircut), first.CurrentState);
        // The line moved up: the second customer is at the front now.
        Assert.Same(second, m_f.desk.CustomerAtFront());
    }

    [Fact]
    public void A_younger_request_whose_station_is_free_overtakes_an_older_one_whose_stations_are_busy()
    {
        var chair = m_f.AddStation<HairCutStation>("Hair1", new Vector3(5, 0, 3));
        var basin = m_f.AddStation<HairWashStation>("Wash1", new Vector3(-5, 0, 3));
        // The cart is where both requests below are said to come from. Using it instead of the
        // desk keeps the desk's own line handling out of the test.
        var cart = m_f.AddStation<CartPickupStation>("Cart", new Vector3(-8, 0, 8), zone: false);
        var player = m_f.AddEmployee("Player", IBEmployeeType.Player, new Vector3(2, 0, 2));
        var stylist = m_f.AddEmployee("Stylist1", IBEmployeeType.Stylist, new Vector3(-2, 0, 2));
        m_f.Open();
        // The wash request is queued first but its only station is busy, so a strict first-in,
        // first-out queue would also hold back the haircut behind it.
        basin.MarkStationOccupied();
        var washer = m_f.Spawn(IBServiceType.HairWash);
        var cutter = m_f.Spawn(IBServiceType.HairCut);
        // Both workers are kept from taking customers at the desk, so the only requests are the
        // two added by hand below.
        Occupy(player);
        Occupy(stylist);

        m_f.salon.AddToServiceRequest(stylist, washer, cart);
        m_f.salon.AddToServiceRequest(player, cutter, cart);
        m_f.TickSeconds(1.1f);

        // The older wash request is the one left over; the younger haircut was matched past it and
        // went to the player, the worker it was queued with.
        var left = m_f.salon.ServiceRequestQueue.Single();
        Assert.Same(washer, left.Customer);
        Assert.Same(cutter, player.ActiveSalonCustomer);
        Assert.Same(chair, player.ActiveStation);
        Assert.Equal(IBStation.Status.OCCUPIED, chair.CurrentStatus);
        // The stylist is tied to the wash request, so it gets no customer until the basin is free.
        Assert.Null(stylist.ActiveSalonCustomer);
        // Desk line untouched: neither request came from the desk.
        Assert.Equal(2, m_f.desk.CustomersInLine);
    }

    [Fact]
    public void Customers_seated_by_the_receptionist_get_workers_in_the_order_their_stations_were_reserved()
    {
        m_f.AddStation<HairCutStation>("Hair1", new Vector3(5, 0, 3));
        m_f.AddStation<HairCutStation>("Hair2", new Vector3(7, 0, 3));
        var player = m_f.AddEmployee("Player", IBEmployeeType.Player, new Vector3(2, 0, 2));
        m_f.AddEmployee("Receptionist", IBEmployeeType.Receptionist, new Vector3(0.9f, 0, 0));
        m_f.Open();
        // The only worker able to cut hair is busy, so both customers are seated and pile up in
        // WaitingRequestQueue, where their order can be read.
        Occupy(player);
        var first = m_f.Spawn(IBServiceType.HairCut);
        var second = m_f.Spawn(IBServiceType.HairCut);

        m_f.TickUntil(() => m_f.salon.WaitingRequestQueue.Count == 2);
        Assert.Equal(new[] { first, second }, m_f.salon.WaitingRequestQueue.Select(r => r.Customer));
        // A reservation is made before the customer has walked to the chair, so the test waits for
        // the second to sit down and then expects the first to be seated too.
        m_f.TickUntil(() => second.CurrentState == typeof(SalonCustomerWaitingForService));
        Assert.Equal(typeof(SalonCustomerWaitingForService), first.CurrentState);
        // Unlike a customer whose request has no station, one with a reserved chair has left the
        // desk line.
        Assert.Equal(0, m_f.desk.CustomersInLine);

        // Ends the long occupation started by Occupy and puts the player back among the free
        // workers.
        player.ChangeState<IBEmployeeIdle>();
        m_f.TickSeconds(0.1f);
        Assert.Same(first, player.ActiveSalonCustomer);
        Assert.Same(second, m_f.salon.WaitingRequestQueue.Single().Customer);

        // The second customer is served only after the first is finished, with the same player
        // taking both in reservation order.
        m_f.TickUntil(() => first.IsDestroyed);
        m_f.TickUntil(() => ReferenceEquals(player.ActiveSalonCustomer, second));
        Assert.Empty(m_f.salon.WaitingRequestQueue);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void The_idle_player_is_always_chosen_first_only_under_the_treatments(bool t1, bool t2)
    {
        var player = m_f.AddEmployee("Player", IBEmployeeType.Player, new Vector3(2, 0, 2));
        var stylist = m_f.AddEmployee("Stylist1", IBEmployeeType.Stylist, new Vector3(-2, 0, 2));
        m_f.Open();
        // The flags are set after Open and still decide the outcome, so the choice has to read
        // them later than start-up.
        ABTestManager.IS_RV_OPTIMIZATION_AB_T1 = t1;
        ABTestManager.IS_RV_OPTIMIZATION_AB_T2 = t2;

        // Picking does not remove a worker from the free set, which is why the same one can come
        // back 60 times. If the choice were an even draw between the two, the chance of 60 picks
        // missing either one would be 2 × 0.5^60, about 1.7e-18, so the untreated case does not
        // fail by luck.
        var picks = Enumerable.Range(0, 60).Select(_ => m_f.salon.GetFreeEmployeeOrNull()).ToList();

        if (t1 || t2)
        {
            Assert.All(picks, p => Assert.Same(player, p));
        }
        else
        {
            Assert.Contains(player, picks);
            Assert.Contains(stylist, picks);
        }
        Occupy(player);
        // The preference for the player holds only while it is free; once it is busy the stylist
        // is returned, with or without a treatment.
        Assert.All(Enumerable.Range(0, 10).Select(_ => m_f.salon.GetFreeEmployeeOrNull()), p => Assert.Same(stylist, p));
        Occupy(stylist);
        Assert.Null(m_f.salon.GetFreeEmployeeOrNull());
    }

    [Fact]
    public void A_newly_hired_receptionist_is_never_sent_to_a_station()
    {
        var player = m_f.AddEmployee("Player", IBEmployeeType.Player, new Vector3(2, 0, 2));
        // Starts as not yet hired, so that the hiring happens below while the salon is already
        // open.
        var receptionist = m_f.AddEmployee("Receptionist", IBEmployeeType.Receptionist, new Vector3(0.9f, 0, 0), IBAvailabilityState.AVAILABLE_FOR_UNLOCK);
        m_f.Open();
        Occupy(player);

        receptionist.ChangeAvailabilityState(IBAvailabilityState.AVAILABLE);

        // The receptionist does join the free set, yet with the player busy the choice still
        // returns null. The exclusion is therefore made when picking, not by keeping the
        // receptionist out of the set.
        Assert.Contains(receptionist, m_f.employees.FreeEmployees);
        Assert.Null(m_f.salon.GetFreeEmployeeOrNull());
    }

    [Fact]
    public void Shelf_purchases_are_matched_to_the_desk_and_unknown_station_classes_read_as_hair_cut()
    {
        m_f.Open();

        // No station was added, so the desk is the only possible answer for products, while a
        // haircut finds nothing and gives null.
        Assert.Same(m_f.desk, m_f.salon.FindFreeStationOfType(IBServiceType.Product1));
        Assert.Same(m_f.desk, m_f.salon.FindFreeStationOfType(IBServiceType.Product2));
        Assert.Null(m_f.salon.FindFreeStationOfType(IBServiceType.HairCut));
        // The desk has no service of its own and falls back to HairCut, so a HairCut result does
        // not prove that the type passed in was a haircut station.
        Assert.Equal(IBServiceType.HairCut, m_f.salon.ServiceTypeForStationType(typeof(ReceptionStation)));
        Assert.Equal(IBServiceType.BeardTrim, m_f.salon.ServiceTypeForStationType(typeof(BeardTrimStation)));
        // The service table names the shelf as the station type, although FindFreeStationOfType
        // answers with the desk for the same service. The two lookups are not interchangeable.
        Assert.Equal(typeof(ProductPickupStation1), m_f.salon.ServiceInfoForServiceType(IBServiceType.Product1).StationType);
        Assert.Null(m_f.salon.ServiceInfoForServiceType(IBServiceType.Product1).CustomerServiceType);
        Assert.False(SalonChain.Game.Salon.SalonManager.IsValidStation(typeof(ReceptionStation)));
    }

    [Fact]
    public void A_buyer_with_no_shelf_in_the_salon_leaves_instead_of_standing_about()
    {
        m_f.Open();

        var buyer = m_f.Spawn(IBServiceType.Product1);

        // No tick has run since Spawn, so the decision to leave is made during the spawn itself,
        // before the buyer could join the line.
        Assert.Equal(typeof(IBCustomerExit), buyer.CurrentState);
        Assert.Equal(0, m_f.desk.CustomersInLine);
        m_f.TickUntil(() => buyer.IsDestroyed);
    }
}
