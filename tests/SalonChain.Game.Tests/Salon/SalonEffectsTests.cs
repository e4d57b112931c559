/*
 * Exercises effects that SalonManager applies to the whole salon in answer to session data and
 * events. Speed is measured by counting how often the customer manager receives a new request mix,
 * since that work follows the engine's time scale. The scripted customers are triggered by raising
 * events by hand, and keys in the engine's Prefs record that they have already come. Most of these
 * checks read the customer manager directly after the event, without ticking.
 */
using System.Numerics;
using SalonChain.Game.Business;
using SalonChain.Game.Business.Customers;
using SalonChain.Game.Business.Employees;
using SalonChain.Game.Core;
using SalonChain.Game.Salon;
using SalonChain.Game.Salon.Stations;

namespace SalonChain.Game.Tests.Salon;

/// <summary>The salon-wide effects: the speed boost and the once-only scripted customers.</summary>
public sealed class SalonEffectsTests : IDisposable
{
    private readonly SalonFixture m_f = new();

    public void Dispose() => m_f.Dispose();

    /// <summary>How many mix passes ran during <paramref name="realSeconds"/> of ticking (each pass hands over a new list).</summary>
    private int MixPassesDuring(float realSeconds)
    {
        var passes = 0;
        // The list present at the start is the baseline and is not counted as a pass.
        var last = m_f.customers.RequestProbabilities;
        // Sixty ticks stand for one real second whatever the time scale, so a boosted game fits
        // more passes into the same number of ticks.
        for (var i = 0; i < (int)(realSeconds * 60); i++)
        {
            m_f.Tick();
            // Compares references, not contents, because successive passes may produce equal
            // mixes.
            if (!ReferenceEquals(last, m_f.customers.RequestProbabilities))
            {
                passes++;
                last = m_f.customers.RequestProbabilities;
            }
        }
        return passes;
    }

    [Fact]
    public void The_speed_boost_doubles_the_pace_of_the_jobs_and_a_paused_game_halts_them()
    {
        m_f.AddStation<HairCutStation>("Hair1", new Vector3(5, 0, 3));
        m_f.Open();
        m_f.TickSeconds(1.2f);
        var key = SalonManager.SpeedMultiplierKey;

        // Ten seconds at scale 1 give about 20 passes, one per half second. The ranges allow one
        // more or less, as the window may start between two passes.
        var normal = MixPassesDuring(10f);
        // Storing the data under this key is enough to change the scale. The 5 in the payload does
        // not become the scale, which is expected to be 2.
        m_f.session.AddDataToSession(key, new SpecialRequestSessionData(SpecialRequestType.SPEED_MULTIPLIER, 5f));
        Assert.Equal(2f, m_f.engine.Time.timeScale);
        var boosted = MixPassesDuring(10f);
        // Taking the data out of the session ends the boost, and the scale returns to 1 at once.
        m_f.session.GetAndRemoveDataFromSession<SpecialRequestSessionData>(key);
        Assert.Equal(1f, m_f.engine.Time.timeScale);
        var after = MixPassesDuring(10f);
        // Frames still tick at scale 0, but game time stands still, so no pass falls due.
        m_f.engine.Time.timeScale = 0f;
        var paused = MixPassesDuring(3f);

        Assert.InRange(normal, 19, 21);
        Assert.InRange(boosted, 39, 41);
        Assert.InRange(after, 19, 21);
        Assert.Equal(0, paused);
    }

    [Fact]
    public void Other_session_keys_leave_the_time_scale_alone()
    {
        m_f.Open();

        m_f.session.AddDataToSession(nameof(SpecialRequestType.PROFIT_MULTIPLIER), new SpecialRequestSessionData(SpecialRequestType.PROFIT_MULTIPLIER, 2f));

        Assert.Equal(1f, m_f.engine.Time.timeScale);
    }

    [Fact]
    public void The_first_customer_comes_once_per_salon_and_again_after_its_key_is_deleted()
    {
        m_f.AddStation<HairCutStation>("Hair1", new Vector3(5, 0, 3));
        m_f.Open();
        m_f.customers.FirstServiceRequestCustomer = IBServiceType.HairCut;

        m_f.events.TriggerEvent(Bindings.Events.OnGameReadyForCustomer);
        // The second event must add nobody, because the first one has left its key in Prefs.
        m_f.events.TriggerEvent(Bindings.Events.OnGameReadyForCustomer);
        Assert.Single(m_f.customers.ActiveCustomers);
        Assert.Equal(1, m_f.desk.CustomersInLine);
        // The first customer is not counted per service.
        Assert.False(m_f.customers.CustomerCountForEachServiceType.ContainsKey(IBServiceType.HairCut));

        // Removing the key is all it takes for the event to work again. No frame has ticked, so
        // the first customer is still there and the count goes to 2.
        m_f.engine.Prefs.DeleteKey(SalonManager.FirstCustomerKey);
        m_f.events.TriggerEvent(Bindings.Events.OnGameReadyForCustomer);
        Assert.Equal(2, m_f.customers.ActiveCustomers.Count);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void Unlocking_the_first_wash_basin_in_the_first_salon_brings_one_counted_wash_customer_per_installation(int shop, bool expected)
    {
        var basin = m_f.AddStation<HairWashStation>("Wash1", new Vector3(-5, 0, 3), IBAvailabilityState.AVAILABLE_FOR_UNLOCK);
        // A second basin shows that the wash customer comes for the first unlock and not again for
        // the next.
        var basin2 = m_f.AddStation<HairWashStation>("Wash2", new Vector3(-7, 0, 3), IBAvailabilityState.AVAILABLE_FOR_UNLOCK);
        m_f.Open();
        // Sets the shop number before the unlocks, since the expected result depends on it: shop 1
        // gets the customer, shop 2 gets neither customer nor key.
        m_f.salon.OnLevelLoaded(new SalonChain.Game.Core.HCLevelConfig { LevelNumber = shop });

        basin.UnlockStation();
        basin2.UnlockStation();

        var washers = m_f.customers.ActiveCustomers.Count(c => c.ServiceRequestType == IBServiceType.HairWash);
        Assert.Equal(expected ? 1 : 0, washers);
        // The missing dictionary entry in shop 2 reads as 0. In shop 1 the customer is counted,
        // unlike the first customer of the test above.
        Assert.Equal(expected ? 1 : 0, m_f.customers.CustomerCountForEachServiceType.GetValueOrDefault(IBServiceType.HairWash));
        Assert.Equal(expected, m_f.engine.Prefs.HasKey(SalonManager.HairwashUnlockKey));
    }

    [Fact]
    public void A_missing_or_foreign_unlock_payload_spawns_nobody()
    {
        m_f.Open();

        // Raised once without a payload and once with a string; the handler has to ignore both
        // without throwing.
        m_f.events.TriggerEvent(Bindings.Events.OnIBStationUnlocked);
        m_f.events.TriggerEvent(Bindings.Events.OnIBStationUnlocked, "not a station");
        m_f.events.TriggerEvent(Bindings.Events.OnTranferProductsTouch);

        // Only the shop-1 transfer spawns (a shampoo buyer), who leaves at once in a salon without shelves.
        Assert.True(m_f.engine.Prefs.HasKey(SalonManager.ShampooUnlockKey));
        // Also holds for an empty list, so it is the key check above that shows the transfer was
        // handled.
        Assert.All(m_f.customers.ActiveCustomers, c => Assert.Equal(typeof(IBCustomerExit), c.CurrentState));
    }
}
