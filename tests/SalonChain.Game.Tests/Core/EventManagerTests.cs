/*
 * Exercises the event bus through a host built with EventManager as its one configured manager.
 * The constructor creates that host on a fresh CoreTestContext and then fetches the bus through
 * the VorlanSDK singleton, so the host has to exist first. The subscription tests add listeners
 * that append to the shared m_log, raise events and compare the log, which turns call order into
 * list order. The configured-call test counts runs instead, and the last test checks enum numbers
 * without touching the bus.
 */
using SalonChain.Game.Core;
using SalonChain.Game.Core.Events;

namespace SalonChain.Game.Tests.Core;

public sealed class EventManagerTests : IDisposable
{
    private readonly CoreTestContext m_ctx = new();
    private readonly EventManager m_bus;
    private readonly List<string> m_log = new();

    public EventManagerTests()
    {
        HostBuilder.CreateHost(m_ctx.engine, new[] { typeof(EventManager) });
        m_bus = VorlanSDK.Instance.GetManager<EventManager>()!;
    }

    public void Dispose() => m_ctx.Dispose();

    /// <summary>
    /// Entries look like "a:7", or "a:null" when the raise carries no data. Each call builds a new
    /// delegate, so a test that wants to remove a listener later must keep the returned one in a
    /// variable.
    /// </summary>
    private Action<object?> Listener(string name) => data => m_log.Add(name + ":" + (data ?? "null"));

    [Fact]
    public void Listeners_run_in_subscription_order_and_a_double_subscription_runs_twice_until_one_is_removed()
    {
        var a = Listener("a");
        var b = Listener("b");
        m_bus.StartListening(Bindings.Events.OnUpgrade, a);
        m_bus.StartListening(Bindings.Events.OnUpgrade, b);
        m_bus.StartListening(Bindings.Events.OnUpgrade, a);
        m_bus.StartListening(Bindings.Events.OnShopComplete, Listener("other"));

        m_bus.TriggerEvent(Bindings.Events.OnUpgrade, 7);
        Assert.Equal(new[] { "a:7", "b:7", "a:7" }, m_log);

        m_log.Clear();
        m_bus.StopListening(Bindings.Events.OnUpgrade, a);
        m_bus.TriggerEvent(Bindings.Events.OnUpgrade, null);
        // One of the two subscriptions of a is gone, which leaves one a and one b. The counts
        // leave open which of the two was removed.
        Assert.Equal(2, m_log.Count);
        Assert.Equal(1, m_log.Count(e => e == "a:null"));

        // Removing a listener that was never added, or from an event nobody listens to, changes nothing.
        m_bus.StopListening(Bindings.Events.OnUpgrade, Listener("never"));
        m_bus.StopListening(Bindings.Events.OnBagPacked, a);
        Assert.Equal(2, m_bus.ListenerCount(Bindings.Events.OnUpgrade));
    }

    [Fact]
    public void A_raise_inside_a_listener_completes_before_the_outer_raise_continues()
    {
        m_bus.StartListening(Bindings.Events.OnLevelLoaded, _ =>
        {
            m_log.Add("loaded-1");
            // The nested raise runs its listener to the end here, which puts "ready" between the
            // two loaded-1 entries and ahead of loaded-2.
            m_bus.TriggerEvent(Bindings.Events.OnGameReadyForCustomer);
            m_log.Add("loaded-1-after");
        });
        m_bus.StartListening(Bindings.Events.OnLevelLoaded, _ => m_log.Add("loaded-2"));
        m_bus.StartListening(Bindings.Events.OnGameReadyForCustomer, _ => m_log.Add("ready"));

        m_bus.TriggerEvent(Bindings.Events.OnLevelLoaded, "config");

        Assert.Equal(new[] { "loaded-1", "ready", "loaded-1-after", "loaded-2" }, m_log);
    }

    [Fact]
    public void Listeners_added_or_removed_during_a_raise_take_effect_from_the_next_raise()
    {
        var late = Listener("late");
        var victim = Listener("victim");
        m_bus.StartListening(Bindings.Events.OnClickOnScreen, _ =>
        {
            m_log.Add("first");
            m_bus.StartListening(Bindings.Events.OnClickOnScreen, late);
            // The victim still runs in the raise that removes it, while late has to wait for the
            // next one. The second raise subscribes late again, yet logs it once, because the new
            // subscription is again too recent.
            m_bus.StopListening(Bindings.Events.OnClickOnScreen, victim);
        });
        m_bus.StartListening(Bindings.Events.OnClickOnScreen, victim);

        m_bus.TriggerEvent(Bindings.Events.OnClickOnScreen);
        Assert.Equal(new[] { "first", "victim:null" }, m_log);

        m_log.Clear();
        m_bus.TriggerEvent(Bindings.Events.OnClickOnScreen);
        Assert.Equal(new[] { "first", "late:null" }, m_log);
    }

    [Fact]
    public void Configured_calls_run_by_event_name_even_without_listeners_once_per_activation()
    {
        var delegates = m_bus.GetComponent<EventDelegateManager>()!;
        var runs = 0;
        delegates.events.Add(new EventDelegateCall(nameof(Bindings.Events.OnTranferProductsTouch), () => runs++));
        // The list is read on activation: re-activating the object appends the calls again.
        delegates.gameObject.SetActive(false);
        // The call joined the list after the host had started, so this activation is what makes
        // the bus see it.
        delegates.gameObject.SetActive(true);

        m_bus.TriggerEvent(Bindings.Events.OnTranferProductsTouch);
        Assert.Equal(1, runs);

        delegates.gameObject.SetActive(false);
        delegates.gameObject.SetActive(true);
        m_bus.TriggerEvent(Bindings.Events.OnTranferProductsTouch);
        // The second activation leaves two copies of the call, so this raise adds 2 to the earlier
        // 1.
        Assert.Equal(3, runs);

        m_bus.TriggerEvent(Bindings.Events.OnBagPacked);
        Assert.Equal(3, runs);
        // Raises are counted here, not the calls they ran: two raises against three runs.
        Assert.Equal(2, m_bus.RaiseCounts[Bindings.Events.OnTranferProductsTouch]);
    }

    [Fact]
    public void Every_event_has_its_fixed_value()
    {
        var names = Enum.GetNames<Bindings.Events>();
        // A member inserted without a value of its own would shift the ones behind it; the count
        // and the casts below catch that.
        Assert.Equal(23, names.Length);
        Assert.Equal(3, (int)Bindings.Events.OnLevelLoaded);
        Assert.Equal(12, (int)Bindings.Events.OnTranferProductsTouch);
        Assert.Equal(18, (int)Bindings.Events.OnGameReadyForCustomer);
        Assert.Equal(22, (int)Bindings.Events.OnZone1OnboardingDone);
        Assert.Equal(18, (int)Bindings.Layers.ZoneTrigger);
        Assert.Equal(14, (int)Bindings.Cameras.PlayerZoomInFollow);
        Assert.Equal(7, (int)Bindings.Sounds.WinReward);
    }
}
