/*
 * Follows one hair-cut customer from spawn to destruction in a salon with one chair and a player
 * as its whole staff. The recorded state changes show the route the customer took, and the closing
 * assertions show that the fee arrived once and that worker, chair, desk line and request queue
 * are free again.
 */
using System.Numerics;
using SalonChain.Game.Business;
using SalonChain.Game.Business.Customers;
using SalonChain.Game.Business.Employees;
using SalonChain.Game.Salon.Customers;
using SalonChain.Game.Salon.Employees;
using SalonChain.Game.Salon.Stations;

namespace SalonChain.Game.Tests.Salon;

public sealed class SalonCycleTests : IDisposable
{
    private readonly SalonFixture m_f = new();

    public void Dispose() => m_f.Dispose();

    [Fact]
    public void A_customer_walks_to_the_desk_is_taken_seated_served_pays_the_fee_and_leaves()
    {
        var chair = m_f.AddStation<HairCutStation>("Hair1", new Vector3(5, 0, 3), income: 12);
        var player = m_f.AddEmployee("Player", IBEmployeeType.Player, new Vector3(2, 0, 2));
        m_f.Open();
        m_f.TickSeconds(1.2f);

        var customer = m_f.Spawn(IBServiceType.HairCut);
        var seenStates = new List<Type>();
        // Attached after Spawn returns, so a state entered during the spawn itself is not in the
        // list.
        customer.OnStateChange += (_, _, s) => seenStates.Add(s);
        // Waiting for destruction, not for payment, means the assertions see the salon after the
        // customer has gone.
        var served = m_f.TickUntil(() => customer.IsDestroyed, maxSeconds: 60f);

        // The track pays 12 at any level and the fee multiplier is 1, so one visit brings exactly
        // 12.
        Assert.Equal(12, m_f.Coins);
        Assert.Equal(12, m_f.customers.CoinsEarned);
        Assert.Equal(1, player.ServicesCompleted);
        Assert.Equal(typeof(IBEmployeeIdle), player.CurrentState);
        Assert.Equal(IBStationStatusFree, chair.CurrentStatus);
        Assert.Equal(0, m_f.desk.CustomersInLine);
        Assert.Empty(m_f.salon.ServiceRequestQueue);
        Assert.Contains(typeof(IBCustomerRequestingService), seenStates);
        Assert.Contains(typeof(SalonCustomerGettingHaircut), seenStates);
        Assert.Equal(typeof(IBCustomerExit), seenStates[^1]);
        // Walk, request, 8 s of work and the walk out: well under a minute of game time.
        Assert.InRange(served, 8f, 40f);
    }

    private const SalonChain.Game.Business.Stations.IBStation.Status IBStationStatusFree = SalonChain.Game.Business.Stations.IBStation.Status.FREE;
}
