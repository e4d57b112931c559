/*
 * Checks which service a new customer asks for, how many customers the spawn job keeps in the
 * salon and which of them count. Cap, Mix and Present set the three inputs of the spawn rules: the
 * customer limit, the table of services to draw from and the customers already there. The redirect
 * tests then call SpawnCustomer directly without ticking, while the spawn job tests let time pass
 * and watch the active list. Tests of random outcomes use many samples and wide ranges around the
 * expected count.
 */
using SalonChain.Game.Business;
using SalonChain.Game.Business.Customers;
using SalonChain.Game.Core.Events;
using SalonChain.Game.Progression.Upgrades;
using CustomerType = SalonChain.Game.Business.Customers.IBCustomer.CustomerType;

namespace SalonChain.Game.Tests.Business;

public sealed class CustomerSpawnTests : IDisposable
{
    /// <summary>
    /// Carries no data: being in the session under the VIP key is what switches the boost on, and
    /// removing it switches the boost off.
    /// </summary>
    private sealed class Boost : ISessionData
    {
    }

    private readonly BusinessFixture m_f = new();

    public CustomerSpawnTests()
    {
        // The fallback service of the redirect rules. No mix in this class contains HairColor, so
        // a redirect case that ends in it can only have fallen back.
        m_f.customers.FirstServiceRequestCustomer = IBServiceType.HairColor;
    }

    public void Dispose() => m_f.Dispose();

    private IBCustomerManager Customers => m_f.customers;

    /// <summary>
    /// ASSIGN sets the limit to the given number instead of adding to the present one, so Cap(3)
    /// means three customers.
    /// </summary>
    private void Cap(int customers) => m_f.upgrades.ApplyUpgrade(IBUpgrade.NUMBER_OF_CUSTOMERS, customers, Operation.ASSIGN);

    /// <summary>
    /// A mix whose first entry is always drawn (threshold above 1) and whose other entries exist only as
    /// redirect targets; with one other entry the redirect pick is certain.
    /// </summary>
    private void Mix(IBServiceType drawn, int drawnStations, params (IBServiceType service, int stations)[] others)
    {
        // A threshold of 2 lies above any draw, so the search ends at this first entry and never
        // reaches the others at 3. They matter only when the draw is rejected.
        var list = new List<IBCustomerRequestProbability> { new(drawn, 2f, drawnStations) };
        list.AddRange(others.Select(o => new IBCustomerRequestProbability(o.service, 3f, o.stations)));
        Customers.SetRequestProbabilies(list);
    }

    /// <summary>Customers already in the salon for a service (counted per service, not drawn).</summary>
    private void Present(IBServiceType service, int count)
    {
        for (var i = 0; i < count; i++)
        {
            // Goes past the draw and the redirect rules, so the salon holds exactly the given
            // number for that service; a count of 0 adds nobody.
            Customers.SpawnCustomerForRequest(service, CustomerType.DEFAULT, 1f, shouldAddCustomerToDict: true);
        }
    }

    /// <summary>
    /// Rows come in near pairs that differ in one input. One haircut customer present keeps the
    /// draw at cap 5 but is redirected at cap 2. Two Product2 buyers are redirected at cap 4, where
    /// they are half the cap, and kept at cap 10, where they are neither half of it nor more than
    /// two. HairSpa with two stations and nobody waiting is taken, but with one station and one
    /// customer it falls back to HairColor, unless the customer is a VIP.
    /// </summary>
    public static TheoryData<string, int, IBServiceType, int, int, IBServiceType, int, int, CustomerType, IBServiceType> RedirectCases => new()
    {
        // name, cap, drawn, drawn stations, drawn present, other, other stations, other present, type, expected
        { "first of a service is never checked", 1, IBServiceType.HairCut, 1, 0, IBServiceType.HairWash, 1, 0, CustomerType.DEFAULT, IBServiceType.HairCut },
        { "room below the cap keeps the draw", 5, IBServiceType.HairCut, 1, 1, IBServiceType.HairWash, 1, 0, CustomerType.DEFAULT, IBServiceType.HairCut },
        { "cap reached: a cheap other service is taken", 2, IBServiceType.HairCut, 1, 1, IBServiceType.Manicure, 1, 0, CustomerType.DEFAULT, IBServiceType.Manicure },
        { "cap reached: a dear other service with stations to spare is taken", 2, IBServiceType.HairCut, 1, 1, IBServiceType.HairSpa, 2, 0, CustomerType.DEFAULT, IBServiceType.HairSpa },
        { "cap reached: a dear other service whose stations are all wanted falls back", 2, IBServiceType.HairCut, 1, 1, IBServiceType.HairSpa, 1, 1, CustomerType.DEFAULT, IBServiceType.HairColor },
        { "cap reached: an other shelf with too many buyers falls back", 4, IBServiceType.HairCut, 1, 3, IBServiceType.Product1, 1, 2, CustomerType.DEFAULT, IBServiceType.HairColor },
        { "VIP: the station rule does not send it back", 2, IBServiceType.HairCut, 1, 1, IBServiceType.HairSpa, 1, 1, CustomerType.VIP, IBServiceType.HairSpa },
        { "dear service with every station wanted is redirected", 10, IBServiceType.HairWash, 1, 1, IBServiceType.HairCut, 3, 0, CustomerType.DEFAULT, IBServiceType.HairCut },
        { "VIP: too few stations does not reject", 10, IBServiceType.HairWash, 1, 1, IBServiceType.HairCut, 3, 0, CustomerType.VIP, IBServiceType.HairWash },
        { "INVESTOR: too few stations does not reject", 10, IBServiceType.HairWash, 1, 1, IBServiceType.HairCut, 3, 0, CustomerType.INVESTOR, IBServiceType.HairWash },
        { "shelf with more than two buyers is redirected, VIP or not", 10, IBServiceType.Product1, 1, 3, IBServiceType.HairCut, 3, 0, CustomerType.VIP, IBServiceType.HairCut },
        { "shelf at half the cap is redirected", 4, IBServiceType.Product2, 1, 2, IBServiceType.HairCut, 3, 0, CustomerType.DEFAULT, IBServiceType.HairCut },
        { "shelf below both product limits keeps the draw", 10, IBServiceType.Product2, 1, 2, IBServiceType.HairCut, 3, 0, CustomerType.DEFAULT, IBServiceType.Product2 },
    };

    [Theory]
    [MemberData(nameof(RedirectCases))]
    public void Spawn_redirect_rules(string name, int cap, IBServiceType drawn, int drawnStations, int drawnPresent,
        IBServiceType other, int otherStations, int otherPresent, CustomerType type, IBServiceType expected)
    {
        // Nothing ticks between this set-up and the spawn, so the spawn job cannot add customers
        // of its own and disturb the counts.
        Cap(cap);
        Mix(drawn, drawnStations, (other, otherStations));
        Present(drawn, drawnPresent);
        Present(other, otherPresent);
        // The expected service may already have customers, as in the VIP HairSpa case, where the
        // count goes from 1 to 2. A service without an entry, such as HairColor, starts at 0.
        var before = Customers.CustomerCountForEachServiceType.GetValueOrDefault(expected);

        var customer = Customers.SpawnCustomer(type, 1f);

        // The row's name is the failure message here, to tell the cases apart.
        Assert.True(customer is not null, name);
        Assert.Equal(expected, customer.ServiceRequestType);
        Assert.Equal(before + 1, Customers.CustomerCountForEachServiceType[expected]);
    }

    /// <summary>
    /// The mix has no other entry to redirect to, so the rejected haircut is kept; neither null nor
    /// the HairColor fallback is the outcome.
    /// </summary>
    [Fact]
    public void With_a_single_service_a_rejected_draw_is_spawned_anyway()
    {
        Cap(1);
        Mix(IBServiceType.HairCut, 1);
        Present(IBServiceType.HairCut, 1);

        Assert.Equal(IBServiceType.HairCut, Customers.SpawnCustomer(CustomerType.DEFAULT, 1f)!.ServiceRequestType);
    }

    [Fact]
    public void Nobody_is_spawned_before_a_mix_is_supplied_or_when_the_draw_falls_through()
    {
        m_f.TickSeconds(5f);
        Assert.Empty(Customers.ActiveCustomers);

        // A threshold of 0 matches no draw, so the search runs off the end of the list and the
        // spawn job has no service to spawn for.
        Customers.SetRequestProbabilies(new List<IBCustomerRequestProbability> { new(IBServiceType.HairCut, 0f, 1) });
        m_f.TickSeconds(5f);
        Assert.Empty(Customers.ActiveCustomers);
    }

    [Fact]
    public void The_spawn_job_keeps_regular_customers_at_the_cap_and_refills_when_one_leaves()
    {
        Customers.SetRequestProbabilies(new List<IBCustomerRequestProbability> { new(IBServiceType.HairCut, 1.01f, 1) });

        // The job does not spawn at once when it gets a mix: after 0.4 seconds the salon is still
        // empty.
        m_f.TickSeconds(0.4f);
        Assert.Empty(Customers.ActiveCustomers);
        m_f.TickSeconds(5f);
        // No upgrade has been applied yet, so this also shows that the starting cap is one
        // customer.
        Assert.Single(Customers.ActiveCustomers);

        Cap(3);
        m_f.TickSeconds(5f);
        Assert.Equal(3, Customers.ActiveCustomers.Count);
        Assert.Equal(3, Customers.TotalAllowedCustomers);

        Customers.MarkCustomerDone(Customers.ActiveCustomers.First());
        Assert.Equal(2, Customers.ActiveCustomers.Count);
        // Little more than a second is enough for the job to notice the free place and fill it.
        m_f.TickSeconds(1.1f);
        Assert.Equal(3, Customers.ActiveCustomers.Count);
        // Three active customers plus the one marked done: MarkCustomerDone takes it off the list,
        // but its object is still in the scene.
        Assert.Equal(4, m_f.engine.FindObjectsOfType<TestCustomer>().Count);
    }

    [Fact]
    public void VIP_and_investor_customers_do_not_count_against_the_cap()
    {
        Customers.SetRequestProbabilies(new List<IBCustomerRequestProbability> { new(IBServiceType.HairCut, 1.01f, 1) });
        Customers.SpawnCustomerForServiceType(IBServiceType.HairCut, CustomerType.VIP, 10f);
        Customers.SpawnCustomerForServiceType(IBServiceType.HairCut, CustomerType.INVESTOR, 1f);

        m_f.TickSeconds(3f);

        // Had the VIP or the investor counted, the starting cap of one would have been used up and
        // no regular customer would have come.
        Assert.Single(Customers.ActiveCustomers);
        Assert.Equal(CustomerType.DEFAULT, Customers.ActiveCustomers.Single().ThisCustomerType);
        // Searched for among the engine's objects, because a requested VIP is not in the active
        // list.
        var vip = m_f.engine.FindObjectsOfType<TestCustomer>().Single(c => c.ThisCustomerType == CustomerType.VIP);
        Assert.Equal(10f, vip.ServiceFeeMultiplier);
    }

    [Fact]
    public void The_more_VIP_boost_turns_about_half_of_all_spawns_into_double_paying_VIPs()
    {
        m_f.session.AddDataToSession(IBCustomerManager.MoreVipCustomersKey, new Boost());
        // The list is filled here, while the boost is on; left as a lazy query it would spawn
        // again on each pass.
        var spawned = Enumerable.Range(0, 200)
            .Select(_ => Customers.SpawnCustomerForRequest(IBServiceType.HairCut, CustomerType.VIP, 10f, false))
            .ToList();

        var auto = spawned.Where(c => c.ThisCustomerType == CustomerType.VIP_AUTO).ToList();
        // Half of 200 is 100, and the standard deviation is about 7, so a margin of 30 makes a
        // chance failure very unlikely.
        Assert.InRange(auto.Count, 70, 130);
        Assert.All(auto, c => Assert.Equal(2f, c.ServiceFeeMultiplier));
        // Customers the boost did not convert keep what was asked for, a VIP paying tenfold;
        // converted ones pay double instead.
        Assert.All(spawned.Except(auto), c => Assert.Equal((CustomerType.VIP, 10f), (c.ThisCustomerType, c.ServiceFeeMultiplier)));
        // Converted VIPs are in the active list while requested ones are not, so the two numbers
        // must agree.
        Assert.Equal(auto.Count, Customers.ActiveCustomers.Count);

        m_f.session.GetAndRemoveDataFromSession<Boost>(IBCustomerManager.MoreVipCustomersKey);
        // A lazy query: these customers are spawned when the assertion below walks through it,
        // after the boost has been removed.
        var after = Enumerable.Range(0, 20).Select(_ => Customers.SpawnCustomerForRequest(IBServiceType.HairCut, CustomerType.DEFAULT, 1f, false));
        Assert.All(after, c => Assert.Equal(CustomerType.DEFAULT, c.ThisCustomerType));
    }

    [Fact]
    public void Leaving_undoes_exactly_the_count_a_customer_added()
    {
        var first = Customers.SpawnFirstCustomer();
        var counted = Customers.SpawnCustomerForRequest(IBServiceType.HairCut, CustomerType.DEFAULT, 1f, shouldAddCustomerToDict: true);
        Assert.Equal(1, Customers.CustomerCountForEachServiceType[IBServiceType.HairCut]);

        Customers.MarkCustomerDone(first);
        // The first customer was spawned without adding to this count, so its leaving must not
        // lower it.
        Assert.Equal(1, Customers.CustomerCountForEachServiceType[IBServiceType.HairCut]);

        Customers.MarkCustomerDone(counted);
        // Marking the same customer done twice must have no further effect; otherwise the count
        // would end at -1.
        Customers.MarkCustomerDone(counted);
        Assert.Equal(0, Customers.CustomerCountForEachServiceType[IBServiceType.HairCut]);
        Assert.Empty(Customers.ActiveCustomers);
    }

    [Fact]
    public void Buyers_ask_for_one_to_three_products_with_about_equal_chance()
    {
        var wants = Enumerable.Range(0, 300)
            .Select(_ => Customers.SpawnCustomerForRequest(IBServiceType.Product1, CustomerType.DEFAULT, 1f, false))
            .Select(c => (c.ProductRequestCount, c.ProductsRemainingToReceive))
            .ToList();

        // A new buyer has received nothing, so the number still to receive equals the number asked
        // for.
        Assert.All(wants, w => Assert.Equal(w.ProductRequestCount, w.ProductsRemainingToReceive));
        var byCount = wants.GroupBy(w => w.ProductRequestCount).ToDictionary(g => g.Key, g => g.Count());
        Assert.Equal(new[] { 1, 2, 3 }, byCount.Keys.Order());
        // About 100 of the 300 buyers are expected for each number, with a standard deviation near
        // 8. The key check above also rules out 0 and 4.
        Assert.All(byCount.Values, n => Assert.InRange(n, 70, 130));
    }

    [Fact]
    public void The_cumulative_draw_follows_the_thresholds()
    {
        // Thresholds are cumulative, not separate shares: HairWash takes draws up to 0.25 and
        // HairCut the rest up to 1, a share of 0.75.
        Customers.SetRequestProbabilies(new List<IBCustomerRequestProbability>
        {
            new(IBServiceType.HairWash, 0.25f, 1),
            new(IBServiceType.HairCut, 1f, 3),
        });

        var draws = Enumerable.Range(0, 400).Select(_ => Customers.GetRandomServiceRequestBasedOnProbablility()).ToList();

        // Of 400 draws about 100 should be HairWash and 300 HairCut. The two ranges mirror each
        // other, so together they also leave hardly any room for draws that match neither.
        Assert.InRange(draws.Count(d => d == IBServiceType.HairWash), 70, 130);
        Assert.InRange(draws.Count(d => d == IBServiceType.HairCut), 270, 330);
    }
}
