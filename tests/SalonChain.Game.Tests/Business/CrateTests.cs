/*
 * Checks how a station's crate is opened, first by calling the unlocker directly and then by
 * finger input through the touch controller, and how a drag pans the world centre. OfferedChair
 * brings a chair to the state in which its crate reacts to a tap. AddTouchController adds the
 * camera and controller that the finger tests need, and ScreenPointOf and Tap turn a world
 * position into a press and release there. Times are chosen on either side of the crate's delay of
 * one and a half seconds.
 */
using System.Numerics;
using SalonChain.Game.Business;
using SalonChain.Game.Business.Stations;
using SalonChain.Game.Business.Touch;
using SalonChain.Game.Core;
using SalonChain.Runtime.Cameras;
using SalonChain.Runtime.Mathematics;
using SalonChain.Runtime.Physics;

namespace SalonChain.Game.Tests.Business;

public sealed class CrateTests : IDisposable
{
    private readonly BusinessFixture m_f = new();

    public void Dispose() => m_f.Dispose();

    /// <summary>
    /// Registers and initialises the hidden chair before offering it, so the change to
    /// AVAILABLE_FOR_UNLOCK happens on a station the manager already knows.
    /// </summary>
    private ChairStation OfferedChair()
    {
        var chair = m_f.AddStation<ChairStation>("chair-1", IBAvailabilityState.HIDDEN, new Vector3(0, 0, 0));
        m_f.stations.AddStation(chair);
        m_f.stations.InitStations();
        chair.MarkStationAvailableForUnlock();
        return chair;
    }

    [Fact]
    public void A_tapped_crate_opens_and_the_station_is_usable_and_saved_one_and_a_half_seconds_later()
    {
        var chair = OfferedChair();
        var crate = chair.UnlockObject!.GetComponent<IBStationUnlocker>()!;

        crate.HandleFingerDown();
        // The second tap lands while the crate is already opening and must not start another
        // unlock, hence the single event expected below.
        crate.HandleFingerDown();
        Assert.Equal(1, m_f.RaiseCount(Bindings.Events.OnStationUnlockInitiated));
        // 84 frames, just short of the delay; the 12 frames that follow bring the total to 96, or
        // 1.6 seconds, just past it.
        m_f.TickSeconds(1.4f);
        Assert.Equal(IBAvailabilityState.AVAILABLE_FOR_UNLOCK, chair.CurrentAvailabilityState());

        m_f.TickSeconds(0.2f);

        Assert.Equal(IBAvailabilityState.AVAILABLE, chair.CurrentAvailabilityState());
        Assert.Equal(IBAvailabilityState.AVAILABLE, m_f.SavedStates(IBStationManager.DB_KEY)["chair-1"]);
        Assert.Equal(1, m_f.RaiseCount(Bindings.Events.OnIBStationUnlocked));
        Assert.False(chair.UnlockObject!.activeSelf);
        Assert.True(chair.DisplayObject!.activeSelf);
        // The pick is random, but this chair is the only station registered, so the result is
        // certain.
        Assert.Same(chair, m_f.stations.GetRandomAvailableFreeStationOfType<ChairStation>());
    }

    /// <summary>
    /// The tap is made while the time scale is 0 and is not repeated after the game resumes, so the
    /// pending unlock has to survive the pause.
    /// </summary>
    [Fact]
    public void The_crate_delay_runs_in_game_time_and_halts_while_the_game_is_paused()
    {
        var chair = OfferedChair();
        m_f.engine.Time.timeScale = 0f;

        chair.UnlockObject!.GetComponent<IBStationUnlocker>()!.HandleFingerDown();
        // Five seconds of frames would outlast the delay more than three times over if it ran in
        // real time.
        m_f.TickSeconds(5f);
        Assert.Equal(IBAvailabilityState.AVAILABLE_FOR_UNLOCK, chair.CurrentAvailabilityState());

        m_f.engine.Time.timeScale = 1f;
        m_f.TickSeconds(1.6f);
        Assert.Equal(IBAvailabilityState.AVAILABLE, chair.CurrentAvailabilityState());
    }

    [Fact]
    public void A_hidden_crate_ignores_taps()
    {
        var chair = m_f.AddStation<ChairStation>("chair-1");
        m_f.stations.AddStation(chair);
        m_f.stations.InitStations();

        chair.UnlockObject!.GetComponent<IBStationUnlocker>()!.HandleFingerDown();
        // Longer than the crate's delay, so an unlock wrongly started by the tap would have
        // finished by now.
        m_f.TickSeconds(2f);

        Assert.Equal(IBAvailabilityState.HIDDEN, chair.CurrentAvailabilityState());
    }

    private IBTouchController AddTouchController()
    {
        var camGo = m_f.engine.CreateObject("Camera").At(new Vector3(0, 12, -12));
        // From (0, 12, -12) this direction points straight at the origin, where the tapped chair
        // stands, looking down at 45 degrees.
        camGo.transform.rotation = Quat.LookRotation(new Vector3(0, -12, 12));
        camGo.AddComponent<Camera>();
        var controller = m_f.engine.CreateObject("Touch").AddComponent<IBTouchController>();
        controller.OnAwake();
        controller.m_WorldCenter = m_f.engine.CreateObject("WorldCenter");
        return controller;
    }

    /// <summary>
    /// Needs the camera from AddTouchController, since it projects through the main camera; the
    /// depth is dropped.
    /// </summary>
    private Vector2 ScreenPointOf(Vector3 world)
    {
        var p = m_f.engine.Cameras.main!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// Press and release fall in separate frames with the same finger id, so the controller sees
    /// one finger touch and then lift.
    /// </summary>
    private void Tap(Vector2 pixel)
    {
        m_f.engine.Input.QueueFingerDown(1, pixel);
        m_f.Tick();
        m_f.engine.Input.QueueFingerUp(1, pixel);
        m_f.Tick();
    }

    [Fact]
    public void A_tap_on_the_crate_through_the_touch_controller_unlocks_the_station()
    {
        var chair = OfferedChair();
        // The crate sits at the chair's own position, so a box around it is hit by a tap on the
        // projected chair position.
        var box = chair.UnlockObject!.AddComponent<BoxCollider>();
        box.size = new Vector3(1.5f, 1.5f, 1.5f);
        var controller = AddTouchController();
        m_f.Tick();

        Tap(ScreenPointOf(chair.transform.position));
        m_f.TickSeconds(1.6f);

        Assert.Same(chair.UnlockObject, controller.LastTapped);
        Assert.Equal(IBAvailabilityState.AVAILABLE, chair.CurrentAvailabilityState());
        Assert.False(controller.IsPanning);
    }

    [Fact]
    public void A_drag_on_empty_floor_pans_the_world_centre_and_stops_at_the_bound()
    {
        var controller = AddTouchController();
        controller.SetWorldCenter(Vector3.Zero, new Vector2(-5, 5));
        m_f.Tick();
        var start = new Vector2(360, 900);

        m_f.engine.Input.QueueFingerDown(1, start);
        m_f.Tick();
        Assert.True(controller.IsPanning);
        // Each move is an absolute position measured from the start, 20 pixels further per frame:
        // 600 pixels after 30 frames and 4000 after 200.
        for (var i = 1; i <= 30; i++)
        {
            m_f.engine.Input.QueueFingerMove(1, start + new Vector2(0, 20 * i));
            m_f.Tick();
        }
        var moved = controller.m_WorldCenter!.transform.position.Z;
        for (var i = 31; i <= 200; i++)
        {
            m_f.engine.Input.QueueFingerMove(1, start + new Vector2(0, 20 * i));
            m_f.Tick();
        }
        // Read before the finger is released, because the release is queued back at the start
        // position and should not influence the measured result.
        var end = controller.m_WorldCenter.transform.position;
        m_f.engine.Input.QueueFingerUp(1, start);
        m_f.Tick();

        Assert.True(moved > 0);
        // The drag runs far beyond what the bound allows, so the centre rests on the upper limit
        // of 5; X stays 0 because the finger only moves vertically.
        Assert.Equal(5f, end.Z, 3);
        Assert.Equal(0f, end.X);
        Assert.False(controller.IsPanning);
    }
}
