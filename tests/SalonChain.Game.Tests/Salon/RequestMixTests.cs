/*
 * Checks the request mix, the weighted list of services that random customers ask for, as the
 * salon derives it from its usable stations. The probabilities are cumulative: entries run from
 * the smallest station count to the largest, and the last one reaches 1. A test adds stations to a
 * SalonFixture and calls Open, which registers them. It then reads the mix straight from
 * BuildRequestMix, or ticks until the work loop has passed it to the customer manager.
 */
using SalonChain.Game.Progression.Upgrades;
using SalonChain.Game.Progression.Zones;
using System.Numerics;
using SalonChain.Game.Business;
using SalonChain.Game.Business.Stations;
using SalonChain.Game.Salon.Stations;

namespace SalonChain.Game.Tests.Salon;

/// <summary>A shelf zone with a fixed number of unlocked racks.</summary>
internal sealed class RackedZone : IBStationZone, IProductPickupZone
{
    public int Racks = 1;

    public int RacksUnlocked => Racks;
}

public sealed class RequestMixTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no salon carries over from
    /// one case to the next.
    /// </summary>
    private readonly SalonFixture m_f = new();

    public void Dispose() => m_f.Dispose();

    /// <summary>
    /// Turns the mix into tuples, which Assert.Equal compares by value. Rounding to four places
    /// lets one third match 0.3333f, and a null mix throws here, so it fails the test.
    /// </summary>
    private static (IBServiceType, float, int)[] Entries(IEnumerable<SalonChain.Game.Business.Customers.IBCustomerRequestProbability>? mix) =>
        mix!.Select(p => (p.ServiceRequest, (float)Math.Round(p.Probability, 4), p.AbsoluteQuantity)).ToArray();

    [Fact]
    public void Classes_are_ordered_by_their_number_of_stations_and_weighted_by_it()
    {
        m_f.AddStation<HairCutStation>("Hair1", new Vector3(4, 0, 3));
        m_f.AddStation<HairCutStation>("Hair2", new Vector3(6, 0, 3));
        m_f.AddStation<HairWashStation>("Wash1", new Vector3(-5, 0, 3));
        m_f.Open();
        m_f.TickSeconds(1.1f);

        // One basin and two chairs make three stations: the wash entry gets 1/3, and the cut entry
        // adds its 2/3 to reach 1.
        Assert.Equal(new[] { (IBServiceType.HairWash, 0.3333f, 1), (IBServiceType.HairCut, 1f, 2) }, Entries(m_f.customers.RequestProbabilities));
        Assert.True(m_f.customers.EnableCustomerMovement);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Classes_with_equal_counts_keep_the_registry_order(bool chairFirst)
    {
        if (chairFirst)
        {
            m_f.AddStation<HairCutStation>("Hair1", new Vector3(4, 0, 3));
            m_f.AddStation<HairWashStation>("Wash1", new Vector3(-5, 0, 3));
        }
        else
        {
            m_f.AddStation<HairWashStation>("Wash1", new Vector3(-5, 0, 3));
            m_f.AddStation<HairCutStation>("Hair1", new Vector3(4, 0, 3));
        }
        m_f.Open();

        // Asks the salon directly, so no ticking is needed before the mix can be read.
        var mix = Entries(m_f.salon.BuildRequestMix());

        var first = chairFirst ? IBServiceType.HairCut : IBServiceType.HairWash;
        var second = chairFirst ? IBServiceType.HairWash : IBServiceType.HairCut;
        Assert.Equal(new[] { (first, 0.5f, 1), (second, 1f, 1) }, mix);
    }

    [Fact]
    public void A_shelf_weighs_its_unlocked_racks_and_locked_stations_do_not_count()
    {
        m_f.AddStation<HairCutStation>("Hair1", new Vector3(4, 0, 3));
        m_f.AddStation<HairCutStation>("Hair2", new Vector3(6, 0, 3), IBAvailabilityState.HIDDEN);
        // Built without a zone of its own, because the racked zone below takes the shelf in.
        var shelf = m_f.AddStation<ProductPickupStation1>("Shelf1", new Vector3(-6, 0, 6), zone: false);
        m_f.engine.Lifecycle.Build(() =>
        {
            var zone = m_f.engine.CreateObject("ShelfZone").AddComponent<RackedZone>();
            zone.Racks = 3;
            zone.StationsInZone.Add(shelf);
            var asset = SalonFixture.FlatTrack("ShelfZone", 10);
            ZoneUpgradeBuilder.Attach(zone, asset, IBUpgrade.SHAMPOO_PACKAGE_DELIVERY_TIME, IBUpgrade.SHAMPOO_PROFIT_MULTIPLIER);
            zone.Init(new ZoneInfo("ShelfZone"), asset);
            return zone;
        });
        m_f.Open();

        // One usable chair and three racks weigh four together, so the cut gets 1/4 and the
        // product closes at 1. Counting the hidden chair would give 2/5.
        Assert.Equal(new[] { (IBServiceType.HairCut, 0.25f, 1), (IBServiceType.Product1, 1f, 3) }, Entries(m_f.salon.BuildRequestMix()));
    }

    [Fact]
    public void With_only_the_desk_unlocked_there_is_no_mix_and_no_random_customer()
    {
        // Needs random customers switched on: with the shared fixture's huge spawn interval an
        // empty customer list would prove nothing.
        using var f = new SalonFixture(randomCustomers: true);
        f.AddStation<HairCutStation>("Hair1", new Vector3(4, 0, 3), IBAvailabilityState.AVAILABLE_FOR_UNLOCK);
        f.Open();
        f.TickSeconds(5f);

        Assert.Null(f.salon.BuildRequestMix());
        Assert.Null(f.customers.RequestProbabilities);
        Assert.Empty(f.customers.ActiveCustomers);
    }

    [Fact]
    public void A_station_unlocked_during_play_joins_the_mix_on_the_next_pass()
    {
        using var f = new SalonFixture(randomCustomers: true);
        var wash = f.AddStation<HairWashStation>("Wash1", new Vector3(-5, 0, 3), IBAvailabilityState.AVAILABLE_FOR_UNLOCK);
        f.Open();
        f.TickSeconds(2f);
        Assert.Null(f.customers.RequestProbabilities);

        wash.UnlockStation();
        // A pass comes about every half second at normal speed, so 0.6 s is enough for one to see
        // the new basin.
        f.TickSeconds(0.6f);

        Assert.Equal(new[] { (IBServiceType.HairWash, 1f, 1) }, Entries(f.customers.RequestProbabilities));
    }
}
