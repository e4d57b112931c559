/*
 * Tests station behaviour by calling the service methods directly, mostly without customers or
 * workers, and by reading animators, emitters and counters afterwards. SalonFixture supplies the
 * stations; a test attaches any extra audio, particle or animator parts before it starts a
 * service. Effects that develop over time are checked between ticks. The door, the onboarding
 * helper and the shelves are covered in the same way.
 */
using System.Numerics;
using SalonChain.Game.Business;
using SalonChain.Game.Business.Employees;
using SalonChain.Game.Business.Stations;
using SalonChain.Game.Core;
using SalonChain.Game.Core.Settings;
using SalonChain.Game.Salon.Customers;
using SalonChain.Game.Salon.Stations;
using SalonChain.Runtime.Animation;
using SalonChain.Runtime.Audio;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Mathematics;
using SalonChain.Runtime.Particles;
using SalonChain.Runtime.Physics;

namespace SalonChain.Game.Tests.Salon;

/// <summary>A zone track that reports how many milestones it reached.</summary>
internal sealed class MilestoneTrack : IZoneUpgradeSystem, IMilestoneProgress
{
    /// <summary>
    /// Read on each access to CurrentMilestoneLevel, so a test sets it to choose the milestone
    /// count.
    /// </summary>
    public int Milestones;

#pragma warning disable CS0067 // the station never raises these
    public event Action? OnUnlock;
    public event Action<int>? OnUpgrade;
    public event Action? OnMilestoneReached;
#pragma warning restore CS0067

    public bool IsUnlocked => true;
    public int CurrentLevel => 1;
    public string ZoneName => "Colour";
    public int CurrentMilestoneLevel => Milestones;

    /// <summary>
    /// Does nothing, so the fixed values hold whatever zone or configuration is passed in.
    /// </summary>
    public void Init(object? zoneInfo, object? upgradeZoneConfig)
    {
    }

    public double IncomeForCurrentLevel() => 10;

    public float GetCurrentServiceTime() => 8;
}

public sealed class StationTests : IDisposable
{
    private readonly SalonFixture m_f = new();

    public void Dispose() => m_f.Dispose();

    /// <summary>
    /// Counts how often the named trigger is set while the action runs. The handler is attached
    /// just for that span, so earlier and later triggers do not count.
    /// </summary>
    private static int Count(Animator animator, string trigger, Action act)
    {
        var n = 0;
        void Counter(string t) => n += t == trigger ? 1 : 0;
        animator.triggerSet += Counter;
        act();
        animator.triggerSet -= Counter;
        return n;
    }

    [Fact]
    public void The_chair_seats_a_customer_once_whether_it_waited_or_came_with_its_worker()
    {
        var chair = m_f.AddStation<HairCutStation>("Hair1", new Vector3(5, 0, 3));
        m_f.Open();
        var animator = chair.m_Animator!;

        Assert.Equal(1, Count(animator, "Sit", () =>
        {
            // Waiting already seats the customer, so the service that follows must not set the
            // trigger a second time.
            chair.WaitForService();
            chair.EnterService();
        }));
        chair.ExitService();
        // Here the customer comes without waiting, so starting the service has to do the seating
        // itself.
        Assert.Equal(1, Count(animator, "Sit", chair.EnterService));
        chair.ExitService();
        Assert.False(animator.GetBool("Sit"));
    }

    [Fact]
    public void The_chop_loop_plays_a_clip_every_half_to_one_second_and_stays_silent_while_sounds_are_off()
    {
        var chair = m_f.AddStation<HairCutStation>("Hair1", new Vector3(5, 0, 3));
        m_f.Open();
        // Source and clips must be in place before the service starts, since the fixture leaves
        // both unset.
        chair.ChopAudioSource = chair.gameObject.AddComponent<AudioSource>();
        chair.m_ChoppingClips = new[] { "chop1", "chop2" };
        var settings = VorlanSDK.Instance.GetManager<SettingsManager>()!;

        chair.EnterService();
        m_f.TickSeconds(10f);
        // With gaps of 0.5 to 1 s, ten seconds hold between 10 and 20 clips.
        var loud = chair.ClipsPlayed;
        settings.CanPlaySound = false;
        m_f.TickSeconds(5f);
        var silent = chair.ClipsPlayed - loud;
        settings.CanPlaySound = true;
        // The service was not restarted, so hearing clips again shows that the loop went on
        // running while muted.
        m_f.TickSeconds(3f);
        // Still measured from the first count, which works because the muted stretch adds nothing.
        // Three seconds then give 3 to 6 clips.
        var again = chair.ClipsPlayed - loud;
        chair.ExitService();
        var stopped = chair.ClipsPlayed;
        m_f.TickSeconds(3f);

        Assert.InRange(loud, 10, 20);
        Assert.Equal(0, silent);
        Assert.InRange(again, 3, 6);
        Assert.Equal(stopped, chair.ClipsPlayed);
    }

    [Fact]
    public void Effects_run_between_the_start_and_the_end_of_a_service()
    {
        var spa = m_f.AddStation<HairSpaStation>("Spa1", new Vector3(5, 0, 3));
        var fire = m_f.AddStation<FireCutStation>("Fire1", new Vector3(8, 0, 3));
        var trim = m_f.AddStation<HairTrimmingStation>("Trim1", new Vector3(-5, 0, 3));
        m_f.Open();
        spa.m_Animator = spa.gameObject.AddComponent<Animator>();
        spa.m_HairCutVFX = spa.gameObject.AddComponent<ParticleEmitter>();
        fire.m_FireVFX = fire.gameObject.AddComponent<ParticleEmitter>();
        var trimA = m_f.engine.CreateObject("TrimA", trim.transform).AddComponent<ParticleEmitter>();
        var trimB = m_f.engine.CreateObject("TrimB", trim.transform).AddComponent<ParticleEmitter>();
        // Stops and empties the emitters first, so one found playing later was started by the
        // service.
        foreach (var e in new[] { spa.m_HairCutVFX, fire.m_FireVFX, trimA, trimB })
        {
            e.playOnAwake = false;
            e.Stop(clear: true);
        }
        trim.m_TrimVFX = new ParticleEmitter?[] { trimA, trimB };

        spa.EnterService();
        fire.EnterService();
        trim.EnterService();
        Assert.True(spa.m_Animator.GetBool(HairSpaStation.CloseParameter));
        Assert.True(spa.m_HairCutVFX.isPlaying);
        // The flame starts at size 0 and grows with time. It is partly grown after 0.25 s and has
        // reached FlameSize by 1.25 s.
        Assert.Equal(0f, fire.m_FireVFX.startSize.max);
        m_f.TickSeconds(0.25f);
        Assert.InRange(fire.m_FireVFX.startSize.max, 0.15f, 0.25f);
        Assert.True(trimA.isPlaying);
        // The trimming emitters start one after the other: the second is still off at 0.25 s and
        // on by 1.25 s.
        Assert.False(trimB.isPlaying);
        m_f.TickSeconds(1f);
        Assert.Equal(FireCutStation.FlameSize, fire.m_FireVFX.startSize.max);
        Assert.True(trimB.isPlaying);

        spa.ExitService();
        fire.ExitService();
        trim.ExitService();
        Assert.False(spa.m_Animator.GetBool(HairSpaStation.CloseParameter));
        Assert.False(spa.m_HairCutVFX.isEmitting);
        Assert.False(fire.m_FireVFX.isEmitting);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    public void The_colour_palette_grows_with_the_zones_milestones(int milestones, int coloursSeen)
    {
        var station = m_f.AddStation<HairColorStation>("Colour1", new Vector3(5, 0, 3));
        // Replaces the track that the fixture attached, and does so before Open so that the
        // station starts with the chosen milestone count.
        station.AssociatedStationZone!.SetIdleUpgradeSystem(new MilestoneTrack { Milestones = milestones });
        m_f.Open();

        // Among three equally likely colours, 200 draws practically cannot miss one, so the
        // distinct count equals the palette size.
        var colours = Enumerable.Range(0, 200).Select(_ => station.GetRandomColor()).Distinct().ToList();

        Assert.Equal(coloursSeen, colours.Count);
        // The colours must come from the front of the list. The palette never shrinks below one,
        // so 0 milestones still allow the first colour.
        Assert.All(colours, c => Assert.Contains(c, station.m_HairPaintColors.Take(Math.Max(1, milestones))));
    }

    [Fact]
    public void The_door_opens_for_an_arrival_on_layer_six_and_closes_four_seconds_after_the_last()
    {
        var door = m_f.engine.Lifecycle.Build(() =>
        {
            var go = m_f.engine.CreateObject("Door");
            go.AddComponent<Animator>();
            var box = go.AddComponent<BoxCollider>();
            box.isTrigger = true;
            return go.AddComponent<DoorController>();
        });
        var walker = m_f.engine.CreateObject("Walker");
        var collider = walker.AddComponent<SphereCollider>();
        var other = m_f.engine.CreateObject("Cat").AddComponent<SphereCollider>();

        // The cat is not on the opening layer, so its arrival must leave the door shut. The
        // trigger method is called directly, without moving anything through the physics.
        door.OnTriggerEnter(other);
        Assert.False(door.IsOpen);
        walker.layer = DoorController.OpeningLayer;
        door.OnTriggerEnter(collider);
        Assert.True(door.IsOpen);
        m_f.TickSeconds(3f);
        // A second arrival at 3 s restarts the four-second wait. The door is still open at 6 s,
        // though the first wait would have ended at 4, and it is closed when checked at 7.2 s,
        // just after the new limit of 7.
        door.OnTriggerEnter(collider);
        m_f.TickSeconds(3f);
        Assert.True(door.IsOpen);
        m_f.TickSeconds(1.2f);

        Assert.False(door.IsOpen);
        Assert.False(door.IsClosePending);
    }

    [Fact]
    public void The_first_chair_is_offered_at_game_start_only_while_it_is_hidden()
    {
        var chair = m_f.AddStation<HairCutStation>("Hair1", new Vector3(5, 0, 3), IBAvailabilityState.HIDDEN);
        var unlocked = m_f.AddStation<HairCutStation>("Hair2", new Vector3(7, 0, 3));
        m_f.Open();
        var helpers = new[] { chair, unlocked }.Select(s => m_f.engine.Lifecycle.Build(() =>
        {
            var h = m_f.engine.CreateObject("Onboarding").AddComponent<HairCutStationOnboardingHelper>();
            h.m_StationToMarkForUnlock = s;
            // ToList below matters: Select is lazy, and without it the helpers would not exist yet
            // when the event is raised.
            return h;
        })).ToList();

        m_f.events.TriggerEvent(Bindings.Events.OnGameStart, 1);

        // The hidden chair moves one step to being offered, while the chair already in use must
        // not be set back to that state.
        Assert.Equal(IBAvailabilityState.AVAILABLE_FOR_UNLOCK, chair.CurrentAvailabilityState());
        Assert.Equal(IBAvailabilityState.AVAILABLE, unlocked.CurrentAvailabilityState());
        Assert.Equal(2, helpers.Count);
    }

    [Fact]
    public void Both_shelves_stock_an_item_every_tenth_of_a_second()
    {
        // The shelves are read as built, so Open is not called. Having no zone, the first one
        // reports a single rack.
        var one = m_f.AddStation<ProductPickupStation1>("Shelf1", new Vector3(-6, 0, 6), zone: false);
        var two = m_f.AddStation<ProductPickupStation2>("Shelf2", new Vector3(-8, 0, 6), zone: false);

        Assert.Equal(0.1f, one.StockInterval());
        Assert.Equal(0.1f, two.StockInterval());
        Assert.Equal(1, one.RacksUnlocked);
    }
}
