/*
 * Plays a complete small salon from its first crate to paying customers and checks that progress
 * survives a restart. The constructor builds the salon on a fresh test context, and the tests then
 * pan the camera, tap objects where they appear on screen and tick until something happens or a
 * limit runs out. Nearly all waiting is counted in ticks, so the results do not depend on the
 * speed of the machine. The current layout is shared through one field, which has to be replaced
 * whenever the context restarts.
 */
using System.Numerics;
using SalonChain.Game.Business;
using SalonChain.Game.Business.Customers;
using SalonChain.Game.Business.Stations;
using SalonChain.Game.Core;
using SalonChain.Game.Core.Events;
using SalonChain.Game.Core.Persistence;
using SalonChain.Game.Core.Settings;
using SalonChain.Game.Economy;
using SalonChain.Game.Levels;
using SalonChain.Game.Salon;
using SalonChain.Game.Salon.Customers;
using SalonChain.Game.Salon.Stations;
using SalonChain.Game.Tests.Core;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Diagnostics;
using SalonChain.Runtime.Navigation;

namespace SalonChain.Game.Tests.Visuals;

/// <summary>The hand-made demo salon on a fresh process, played through taps on the screen.</summary>
public sealed class DemoSalonTests : IDisposable
{
    private readonly CoreTestContext m_ctx = new();
    private DemoSalonLayout m_salon;

    public DemoSalonTests()
    {
        m_salon = Boot();
    }

    /// <summary>
    /// Sets up the host managers first, then the scene's own managers, and builds the salon last.
    /// Two ticks let the new objects start before a test looks at them. It is used both for the
    /// first start and after a restart.
    /// </summary>
    private DemoSalonLayout Boot()
    {
        HostBuilder.CreateHost(engine, new[]
        {
            typeof(DBManager), typeof(EventManager), typeof(SessionManager), typeof(CurrencyManager),
            typeof(SettingsManager), typeof(HapticManager),
        });
        HostBuilder.CreateSceneRegistry(engine, DemoSalon.SceneManagers, DemoSalon.Configure);
        var salon = DemoSalon.Build(engine);
        m_ctx.Tick(2);
        return salon;
    }

    private Engine engine => m_ctx.engine;

    private double Coins => VorlanSDK.Instance.GetManager<CurrencyManager>()!.GetCurrencyCount(Bindings.Currency.Coin);

    public void Dispose() => m_ctx.Dispose();

    /// <summary>Taps the screen where the object is seen, as a player would.</summary>
    private void TapOn(GameObject target)
    {
        var camera = engine.Cameras.main!;
        // Aims half a unit above the object's origin, so the tap meets its body and not the floor
        // it stands on.
        var p = camera.WorldToScreenPoint(target.transform.position + new Vector3(0, 0.5f, 0));
        var pixel = new Vector2(p.X, p.Y);
        // A target outside the window fails here with a clear cause, which is why tests pan to far
        // objects first.
        Assert.InRange(pixel.X, 0, engine.Screen.width);
        Assert.InRange(pixel.Y, 0, engine.Screen.height);
        // Press and release are queued in separate ticks, so the game sees a finger go down in one
        // frame and up in the next.
        engine.Input.QueueFingerDown(0, pixel);
        m_ctx.Tick();
        engine.Input.QueueFingerUp(0, pixel);
        m_ctx.Tick();
    }

    /// <summary>Pans the camera (through its world centre) so the object is in view, as a player would drag.</summary>
    private void LookAt(GameObject target)
    {
        // The centre is placed 1.5 units short of the object in Z and on the middle line in X. The
        // 200 ticks give the camera time to arrive, since a tap aimed during the move could miss.
        m_salon.WorldCenter.transform.position = new Vector3(0, 0, target.transform.position.Z - 1.5f);
        m_ctx.Tick(200);
    }

    [Fact]
    public void At_start_only_the_first_chair_is_offered_and_every_spot_can_be_walked_to()
    {
        Assert.Equal(IBAvailabilityState.AVAILABLE_FOR_UNLOCK, m_salon.FirstChair.CurrentAvailabilityState());
        Assert.True(m_salon.FirstChair.UnlockObject!.activeInHierarchy);
        Assert.Equal(IBAvailabilityState.HIDDEN, m_salon.SecondChair.CurrentAvailabilityState());
        Assert.Equal(IBAvailabilityState.HIDDEN, m_salon.WashBasin.CurrentAvailabilityState());
        Assert.Equal(IBAvailabilityState.HIDDEN, m_salon.Stylist.CurrentAvailabilityState());
        Assert.Equal(IBAvailabilityState.AVAILABLE, m_salon.Player.CurrentAvailabilityState());

        var map = m_salon.NavMap;
        // Gathers the places people must reach: both sides of each station, the queue points at
        // the desk and the exit.
        var spots = m_salon.Stations.SelectMany(s => new[] { s.CustomerPosRot.Pos, s.EmployeePosRot.Pos })
            .Concat(m_salon.Desk.QueueSystem!.m_PointsTMOnQueue.Select(t => t.position))
            .Append(m_salon.ExitPoint);
        var corners = new List<Vector3>();
        foreach (var spot in spots)
        {
            Assert.True(map.CalculatePath(m_salon.EntryPoint, spot, corners, out var status), $"no path to {spot}");
            Assert.Equal(NavPathStatus.Complete, status);
            // The spot is given the path end's own height, so only the floor distance counts. The
            // path may end up to 0.6 units away.
            Assert.True(Vector3.Distance(corners[^1], new Vector3(spot.X, corners[^1].Y, spot.Z)) < 0.6f, $"path to {spot} ends at {corners[^1]}");
        }
    }

    [Fact]
    public void Tapping_the_first_crate_gets_a_customer_served_paid_and_out_within_a_minute()
    {
        LookAt(m_salon.FirstChair.gameObject);
        TapOn(m_salon.FirstChair.UnlockObject!);
        // The unlock takes some ticks to finish, so the test waits for the state, at most 200
        // ticks.
        m_ctx.TickUntil(() => m_salon.FirstChair.CurrentAvailabilityState() == IBAvailabilityState.AVAILABLE, 200);
        Assert.False(m_salon.FirstChair.UnlockObject!.activeInHierarchy);
        Assert.True(m_salon.FirstChair.DisplayObject!.activeInHierarchy);
        // The rest of the salon is offered once the first chair is in.
        m_ctx.Tick(60);
        Assert.Equal(IBAvailabilityState.AVAILABLE_FOR_UNLOCK, m_salon.Stylist.CurrentAvailabilityState());
        Assert.Equal(IBAvailabilityState.AVAILABLE_FOR_UNLOCK, m_salon.WashBasin.CurrentAvailabilityState());

        var before = Coins;
        var doorOpened = false;
        m_ctx.TickUntil(() =>
        {
            // The flag stays set once the door has been seen open, because it may have closed
            // again by the time the customer pays.
            doorOpened |= m_salon.Door.IsOpen;
            return Coins > before;
        }, 60 * 60);
        // Exactly one service has been paid, worth 10 coins. The wait stops at the first rise of
        // the balance, before a second payment can blur the sum.
        Assert.Equal(before + 10, Coins);
        Assert.True(doorOpened, "the door never opened for the customer");
        var customers = registry<IBCustomerManager>();
        // Waits until no active customer is still in the exit state, for at most 1800 ticks.
        m_ctx.TickUntil(() => customers.ActiveCustomers.OfType<SalonCustomer>().All(c => c.CurrentState != typeof(IBCustomerExit)) && customers.CoinsEarned > 0, 60 * 30);
        Assert.Equal(0, engine.Log.Count(LogLevel.Error));
    }

    [Fact]
    public void With_the_stylist_hired_and_the_basin_unlocked_two_services_run_at_once()
    {
        LookAt(m_salon.FirstChair.gameObject);
        TapOn(m_salon.FirstChair.UnlockObject!);
        // Lets the first chair finish unlocking, because the stylist and the basin are offered
        // only after that.
        m_ctx.Tick(150);
        LookAt(m_salon.Stylist.IBEmployeeUnlocker!.gameObject);
        TapOn(m_salon.Stylist.IBEmployeeUnlocker!.gameObject);
        LookAt(m_salon.WashBasin.gameObject);
        TapOn(m_salon.WashBasin.UnlockObject!);
        m_ctx.Tick(150);
        Assert.Equal(IBAvailabilityState.AVAILABLE, m_salon.Stylist.CurrentAvailabilityState());
        Assert.Equal(IBAvailabilityState.AVAILABLE, m_salon.WashBasin.CurrentAvailabilityState());

        var stations = new SalonStation[] { m_salon.FirstChair, m_salon.SecondChair, m_salon.WashBasin };
        var mostAtOnce = 0;
        var washed = false;
        // Runs for at most 14400 ticks but stops as soon as both things have been seen. They need
        // not happen in the same tick.
        for (var i = 0; i < 60 * 240 && !(mostAtOnce >= 2 && washed); i++)
        {
            m_ctx.Tick();
            // Keeps the highest number of stations serving in any single tick, so a short overlap
            // is enough.
            mostAtOnce = Math.Max(mostAtOnce, stations.Count(s => s.IsServing));
            washed |= m_salon.WashBasin.IsServing;
        }
        Assert.True(mostAtOnce >= 2, "never two services at once");
        Assert.True(washed, "nobody was washed");
        Assert.Equal(0, engine.Log.Count(LogLevel.Error));
    }

    [Fact]
    public void A_restart_brings_back_what_was_unlocked_and_offers_again_what_was_not_taken()
    {
        TapOn(m_salon.FirstChair.UnlockObject!);
        m_ctx.Tick(150);
        // Calls the unlocker's handler directly, so the camera does not have to be panned to it as
        // for a screen tap.
        m_salon.Stylist.IBEmployeeUnlocker!.HandleFingerDown();
        m_ctx.Tick(150);
        // Writes the progress out before the restart, so the test does not depend on when the game
        // would save by itself.
        VorlanSDK.Instance.GetManager<DBManager>()!.CommitDB();

        m_ctx.Restart();
        // The old layout belongs to the engine before the restart, so the field must point to the
        // rebuilt salon before anything is asserted.
        m_salon = Boot();
        m_ctx.Tick(60);
        Assert.Equal(IBAvailabilityState.AVAILABLE, m_salon.FirstChair.CurrentAvailabilityState());
        Assert.False(m_salon.FirstChair.UnlockObject!.activeInHierarchy);
        Assert.True(m_salon.FirstChair.DisplayObject!.activeInHierarchy);
        Assert.Equal(IBAvailabilityState.AVAILABLE, m_salon.Stylist.CurrentAvailabilityState());
        Assert.False(m_salon.Stylist.IBEmployeeUnlocker!.gameObject.activeInHierarchy);
        // The basin was offered but never taken, so it must come back as an offer, neither opened
        // nor hidden.
        Assert.Equal(IBAvailabilityState.AVAILABLE_FOR_UNLOCK, m_salon.WashBasin.CurrentAvailabilityState());
        Assert.True(m_salon.WashBasin.UnlockObject!.activeInHierarchy);
    }

    /// <summary>
    /// Fetches one of the scene's managers, which are reached through GameManager, unlike the
    /// host's managers, which come from the SDK instance.
    /// </summary>
    private T registry<T>() where T : class => GameManager.Instance!.GetManager<T>()!;
}
