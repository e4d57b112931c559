/*
 * Checks how a zone's upgrade track opens up the stations in that zone, and when tapping the zone
 * opens its panel. BuildZone creates three chairs, groups them in a zone, attaches an upgrade
 * track and initialises the zone. The tests then drive the track with Unlock and Upgrade and watch
 * the chairs, which only become offered; unlocking a chair is a separate step that the test
 * performs itself.
 */
using SalonChain.Game.Business;
using SalonChain.Game.Business.Stations;
using SalonChain.Game.Core;
using SalonChain.Game.Progression.Upgrades;
using SalonChain.Game.Progression.Zones;

namespace SalonChain.Game.Tests.Business;

public sealed class StationZoneTests : IDisposable
{
    /// <summary>
    /// Counts openings so that a test can tell a refused tap from an accepted one, and raises the
    /// event on each opening as the interface requires.
    /// </summary>
    private sealed class Panel : IZoneUpgradePanel
    {
        public int Opened;

        public event Action? OnPanelOpened;

        public void ShowPanelBtnClick()
        {
            Opened++;
            OnPanelOpened?.Invoke();
        }
    }

    private readonly BusinessFixture m_f = new();

    public void Dispose() => m_f.Dispose();

    /// <summary>
    /// With bought set, the unlock cost is 0 and the track can be upgraded straight away. Otherwise
    /// the cost is 100 and the test has to call Unlock first.
    /// </summary>
    private (IBStationZone zone, IdleUpgradeSystem track, List<ChairStation> chairs) BuildZone(bool bought)
    {
        var chairs = Enumerable.Range(1, 3).Select(i => m_f.AddStation<ChairStation>("chair-" + i)).ToList();
        m_f.stations.AddStations(chairs);
        m_f.stations.InitStations();
        var zone = m_f.engine.CreateObject("HairCutZone").AddComponent<IBStationZone>();
        zone.StationsInZone.AddRange(chairs);
        var asset = new IdleUpgradeZoneSO
        {
            UniqueZoneName = "HairCut",
            MaxLevel = 10,
            UpgradeMilestones = new[] { 2 },
            PricingSO = new PricingSO { m_UnlockCost = bought ? 0f : 100f },
        };
        // The track is attached before Init, so the zone already has it when it is initialised.
        var track = ZoneUpgradeBuilder.Attach(zone, asset, IBUpgrade.HAIR_CUT_TIME, IBUpgrade.HAIR_CUT_PROFIT_MULTIPLIER);
        zone.Init(new ZoneInfo("HairCut"), asset);
        return (zone, track, chairs);
    }

    [Fact]
    public void Buying_the_zone_offers_its_first_station_and_milestones_offer_the_next_hidden_one()
    {
        var (zone, track, chairs) = BuildZone(bought: false);
        Assert.All(chairs, c => Assert.Same(zone, c.AssociatedStationZone));

        track.Unlock();
        Assert.Equal(IBAvailabilityState.AVAILABLE_FOR_UNLOCK, chairs[0].CurrentAvailabilityState());
        Assert.Equal(1, m_f.RaiseCount(Bindings.Events.OnStationZoneUnlocked));

        chairs[0].UnlockStation();
        // Level 2 is the milestone.
        track.Upgrade();
        // The upgrade goes from level 1 to 2. Chair 0 is already unlocked, so the first chair
        // still hidden is index 1, and one milestone offers just one chair.
        Assert.Equal(IBAvailabilityState.AVAILABLE_FOR_UNLOCK, chairs[1].CurrentAvailabilityState());
        Assert.Equal(IBAvailabilityState.HIDDEN, chairs[2].CurrentAvailabilityState());
        Assert.Equal(1, m_f.RaiseCount(Bindings.Events.OnStationZoneUpgraded));
        Assert.Equal(2, zone.GetCurrentLevel());
        Assert.True(zone.IsFirstStationUnlocked());
        Assert.Equal(typeof(ChairStation), zone.GetStationType());
    }

    [Fact]
    public void A_milestone_with_no_hidden_station_changes_nothing()
    {
        var (_, track, chairs) = BuildZone(bought: true);
        foreach (var c in chairs)
        {
            // Offering every chair leaves none hidden, so the milestone at level 2 has nothing
            // left to offer.
            c.MarkStationAvailableForUnlock();
        }

        track.Upgrade();

        Assert.All(chairs, c => Assert.Equal(IBAvailabilityState.AVAILABLE_FOR_UNLOCK, c.CurrentAvailabilityState()));
    }

    [Fact]
    public void A_disabled_zone_stops_hearing_its_track()
    {
        var (zone, track, chairs) = BuildZone(bought: false);
        // Disabled only after BuildZone has connected it to the track, so this checks that the
        // connection is dropped.
        zone.enabled = false;

        track.Unlock();

        Assert.Equal(IBAvailabilityState.HIDDEN, chairs[0].CurrentAvailabilityState());
    }

    [Fact]
    public void The_zone_trigger_opens_the_panel_only_once_the_zone_is_bought_and_its_first_station_usable()
    {
        var (zone, track, chairs) = BuildZone(bought: false);
        var panel = new Panel();
        var trigger = m_f.engine.CreateObject("Trigger").AddComponent<IBStationTrigger>();
        trigger.m_IBStationZone = zone;
        trigger.m_Panel = panel;
        // The component was added before its zone and panel were set. Switching it off and on runs
        // its enabling step again with both in place.
        trigger.enabled = false;
        trigger.enabled = true;

        trigger.HandleFingerDown();
        track.Unlock();
        trigger.HandleFingerDown();
        // Neither tap counts: at the first the zone was not bought, and at the second its first
        // chair was offered but not yet unlocked.
        Assert.Equal(0, panel.Opened);

        chairs[0].UnlockStation();
        trigger.HandleFingerDown();
        Assert.Equal(1, panel.Opened);
        m_f.Tick(3);
        // An accepted tap makes the trigger swell briefly. It is above normal size after three
        // frames and back to 1, to four decimals, half a second later.
        Assert.True(trigger.transform.localScale.X > 1f);
        m_f.TickSeconds(0.5f);
        Assert.Equal(1f, trigger.transform.localScale.X, 4);
    }
}
