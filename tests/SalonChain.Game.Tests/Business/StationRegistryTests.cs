/*
 * Checks which stations the registry reports as unlocked or free, and which of their states are
 * saved. BuildSalon adds two chairs and a hidden basin to the registry and then initialises it;
 * most tests start from there and change stations through their own methods. The registry's
 * lookups must follow those changes without being told separately. Availability (hidden, offered,
 * available) and occupancy are independent, and a station is handed out only when it is both
 * available and not occupied.
 */
using SalonChain.Game.Business;
using SalonChain.Game.Business.Stations;
using SalonChain.Game.Core;

namespace SalonChain.Game.Tests.Business;

public sealed class StationRegistryTests : IDisposable
{
    private readonly BusinessFixture m_f = new();

    public void Dispose() => m_f.Dispose();

    private (ChairStation a, ChairStation b, BasinStation basin) BuildSalon(IBAvailabilityState chairs = IBAvailabilityState.AVAILABLE)
    {
        var a = m_f.AddStation<ChairStation>("chair-a", chairs);
        var b = m_f.AddStation<ChairStation>("chair-b", chairs);
        var basin = m_f.AddStation<BasinStation>("basin", IBAvailabilityState.HIDDEN);
        // Stations must be added before InitStations, which gives them their starting or saved
        // state.
        m_f.stations.AddStations(new IBStation[] { a, b, basin });
        m_f.stations.InitStations();
        return (a, b, basin);
    }

    [Fact]
    public void A_fresh_game_takes_every_default_and_writes_nothing()
    {
        var (a, _, basin) = BuildSalon();

        Assert.Equal(IBAvailabilityState.AVAILABLE, a.CurrentAvailabilityState());
        Assert.Equal(IBAvailabilityState.HIDDEN, basin.CurrentAvailabilityState());
        Assert.False(basin.DisplayObject!.activeSelf);
        Assert.False(basin.UnlockObject!.activeSelf);
        Assert.DoesNotContain(IBStationManager.DB_KEY, m_f.db.CachedKeys);
        // The chairs start out AVAILABLE, but taking a default is not an unlock, so no event is
        // counted.
        Assert.Equal(0, m_f.RaiseCount(Bindings.Events.OnIBStationUnlocked));
    }

    [Fact]
    public void A_station_saved_as_available_comes_back_unlocked_and_free_without_an_unlock_event()
    {
        var (_, _, basin) = BuildSalon();
        // Offers and then unlocks the basin, the way it happens in play, which raises the event
        // once and leaves AVAILABLE in the save.
        basin.MarkStationAvailableForUnlock();
        basin.UnlockStation();
        Assert.Equal(1, m_f.RaiseCount(Bindings.Events.OnIBStationUnlocked));

        m_f.Restart();
        var (_, _, basinAgain) = BuildSalon();

        Assert.Equal(IBAvailabilityState.AVAILABLE, basinAgain.CurrentAvailabilityState());
        Assert.True(basinAgain.DisplayObject!.activeSelf);
        Assert.False(basinAgain.UnlockObject!.activeSelf);
        Assert.Contains(basinAgain, m_f.stations.GetAllUnlockedStationsForType(typeof(BasinStation)));
        // The salon has a single basin, so the random pick has just one possible result.
        Assert.Same(basinAgain, m_f.stations.GetRandomAvailableFreeStationOfType<BasinStation>());
        // The count was 1 before the restart. Reading 0 now shows that it began afresh and that
        // loading a saved state raises no event.
        Assert.Equal(0, m_f.RaiseCount(Bindings.Events.OnIBStationUnlocked));
    }

    [Fact]
    public void Changing_to_the_state_a_station_already_has_raises_and_saves_nothing()
    {
        var (a, _, _) = BuildSalon();
        var raised = 0;
        a.OnIBComponentAvailabilityStateChange += (_, _, _) => raised++;

        // The chair already has this state from its default, so the call has to stop before it
        // raises or saves.
        a.ChangeAvailabilityState(IBAvailabilityState.AVAILABLE);

        Assert.Equal(0, raised);
        Assert.DoesNotContain(IBStationManager.DB_KEY, m_f.db.CachedKeys);
    }

    [Fact]
    public void Occupied_stations_leave_the_free_map_and_come_back_when_freed()
    {
        var (a, b, _) = BuildSalon();

        a.MarkStationOccupied();
        // One pick could return b by luck. If a were still in the map and picks were even, twenty
        // in a row would all be b about once in a million runs.
        var picks = Enumerable.Range(0, 20).Select(_ => m_f.stations.GetRandomAvailableFreeStationOfType<ChairStation>()).ToList();
        Assert.All(picks, p => Assert.Same(b, p));

        b.MarkStationOccupied();
        Assert.Null(m_f.stations.GetRandomAvailableFreeStationOfType(typeof(ChairStation)));
        Assert.Empty(m_f.stations.GetAllAvailableFreeStationsOfType<ChairStation>());
        // Occupied chairs remain unlocked; they only leave the free lookups.
        Assert.Equal(2, m_f.stations.GetAllUnlockedStationsForType(typeof(ChairStation)).Count);

        a.MarkStationFree();
        Assert.Same(a, m_f.stations.GetRandomAvailableFreeStationOfType<ChairStation>());
    }

    [Fact]
    public void Random_picks_reach_every_free_station_and_classes_match_exactly()
    {
        var (a, b, basin) = BuildSalon();

        var picks = Enumerable.Range(0, 200).Select(_ => m_f.stations.GetRandomAvailableFreeStationOfType<ChairStation>()).ToList();

        // With two free chairs, about 100 of 200 picks should go to each. The range of 60 to 140
        // is more than five standard deviations wide on either side, so chance failures are very
        // rare.
        Assert.InRange(picks.Count(p => ReferenceEquals(p, a)), 60, 140);
        Assert.InRange(picks.Count(p => ReferenceEquals(p, b)), 60, 140);
        Assert.Null(m_f.stations.GetRandomAvailableFreeStationOfType<BasinStation>());
        // This lookup ignores availability and returns the basin while it is hidden, unlike the
        // free lookup just before it.
        Assert.Same(basin, m_f.stations.GetRandomStationOfType<BasinStation>());
        // The chairs are IBStation objects too, but asking for the base type finds nothing,
        // because types are compared exactly.
        Assert.Empty(m_f.stations.GetAllUnlockedStationsForType(typeof(IBStation)));
    }

    [Fact]
    public void A_hidden_station_freed_after_use_is_never_handed_out()
    {
        var (_, _, basin) = BuildSalon();

        // Freeing a station must not by itself put it in the free map; a hidden one has to stay
        // out.
        basin.MarkStationOccupied();
        basin.MarkStationFree();

        Assert.Null(m_f.stations.GetRandomAvailableFreeStationOfType<BasinStation>());
    }

    [Fact]
    public void Offering_a_station_is_saved_and_shows_its_crate_but_does_not_unlock_it()
    {
        var (_, _, basin) = BuildSalon();

        basin.MarkStationAvailableForUnlock();

        Assert.True(basin.UnlockObject!.activeSelf);
        Assert.False(basin.DisplayObject!.activeSelf);
        Assert.Equal(IBAvailabilityState.AVAILABLE_FOR_UNLOCK, m_f.SavedStates(IBStationManager.DB_KEY)["basin"]);
        Assert.Empty(m_f.stations.GetAllUnlockedStationsForType(typeof(BasinStation)));
    }

    [Fact]
    public void Shared_ids_are_reported_as_an_authoring_warning()
    {
        var a = m_f.AddStation<ChairStation>("same");
        var b = m_f.AddStation<BasinStation>("same");
        // The two stations have different classes, so the check compares ids across types. It
        // works from the added list alone, without InitStations.
        m_f.stations.AddStations(new IBStation[] { a, b });

        Assert.True(m_f.stations.InfoBoxShowFunction());
    }

    [Fact]
    public void A_scripted_tap_by_id_finds_the_crate_while_it_shows_and_the_station_afterwards()
    {
        BuildSalon();
        var basin = m_f.stations.FindStation("basin")!;
        basin.MarkStationAvailableForUnlock();
        // The tap target follows what is on show: the crate while the station is offered, and the
        // station itself once unlocked.
        Assert.Same(basin.UnlockObject, basin.TapTarget());

        basin.UnlockStation();

        Assert.Same(basin.gameObject, basin.TapTarget());
        Assert.Null(m_f.stations.FindStation("nope"));
    }
}
