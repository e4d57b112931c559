/*
 * Checks the session store, which keeps keyed records and named flags in memory for one run of the
 * game. The constructor starts a host with just that manager and turns its add and remove events
 * into text lines, so a test can compare both the returned values and the exact sequence of
 * announcements. Restarting the context stands for a new process, after which the manager has to
 * be fetched again from the new host.
 */
using SalonChain.Game.Core;
using SalonChain.Game.Core.Events;

namespace SalonChain.Game.Tests.Core;

public sealed class SessionManagerTests : IDisposable
{
    private sealed record Boost(float Value) : ISessionData;

    /// <summary>
    /// A second record type that is never stored, only asked for, to provoke the failed cast.
    /// </summary>
    private sealed record OtherData : ISessionData;

    private readonly CoreTestContext m_ctx = new();
    private readonly SessionManager m_session;
    private readonly List<string> m_events = new();

    public SessionManagerTests()
    {
        HostBuilder.CreateHost(m_ctx.engine, new[] { typeof(SessionManager) });
        m_session = VorlanSDK.Instance.GetManager<SessionManager>()!;
        // The handler casts to Boost, so a test that adds another kind of record would fail inside
        // this event.
        m_session.OnDataAddedToSession += (key, data) => m_events.Add($"added {key} {((Boost)data).Value}");
        m_session.OnDataRemovedFromSession += key => m_events.Add($"removed {key}");
    }

    public void Dispose() => m_ctx.Dispose();

    [Fact]
    public void Adding_under_an_existing_key_replaces_and_announces_again_and_removing_announces_once()
    {
        m_session.AddDataToSession("SPEED_MULTIPLIER", new Boost(2));
        m_session.AddDataToSession("SPEED_MULTIPLIER", new Boost(3));
        Assert.Equal(3, m_session.GetDataFromSession<Boost>("SPEED_MULTIPLIER")!.Value);

        var removed = m_session.GetAndRemoveDataFromSession<Boost>("SPEED_MULTIPLIER");
        // The key is already gone, so the call hands back the given default of -1 and raises no
        // event; that is why the expected list holds one removal after two additions.
        var again = m_session.GetAndRemoveDataFromSession("SPEED_MULTIPLIER", new Boost(-1));

        Assert.Equal(3, removed!.Value);
        Assert.Equal(-1, again!.Value);
        Assert.Equal(new[] { "added SPEED_MULTIPLIER 2", "added SPEED_MULTIPLIER 3", "removed SPEED_MULTIPLIER" }, m_events);
    }

    [Fact]
    public void Reading_an_absent_key_returns_the_default_without_creating_a_record()
    {
        // The default of 5 is returned but not stored: the next read, given no default, yields
        // null, and no added event is raised.
        Assert.Equal(5, m_session.GetDataFromSession("PROFIT_MULTIPLIER", new Boost(5))!.Value);
        Assert.Null(m_session.GetDataFromSession<Boost>("PROFIT_MULTIPLIER"));
        Assert.False(m_session.HasDataInSession("PROFIT_MULTIPLIER"));
        Assert.Empty(m_events);
    }

    [Fact]
    public void Reading_a_record_as_another_type_is_an_error()
    {
        m_session.AddDataToSession("MORE_VIP_CUSTOMERS", new Boost(1));
        // A record of the wrong type throws instead of being treated as absent and answered with
        // null.
        Assert.Throws<InvalidCastException>(() => m_session.GetDataFromSession<OtherData>("MORE_VIP_CUSTOMERS"));
    }

    [Fact]
    public void A_flag_is_checked_and_cleared_exactly_once()
    {
        Assert.False(m_session.CheckSessionFlagAndClear("SessionFlag_RewardsGiven"));
        m_session.AddFlagToSession("SessionFlag_RewardsGiven");
        // Setting a flag twice does not count up, so the first check below clears it completely
        // and the second finds nothing.
        m_session.AddFlagToSession("SessionFlag_RewardsGiven");
        Assert.True(m_session.IsSessionFlagEnabled("SessionFlag_RewardsGiven"));

        Assert.True(m_session.CheckSessionFlagAndClear("SessionFlag_RewardsGiven"));
        Assert.False(m_session.CheckSessionFlagAndClear("SessionFlag_RewardsGiven"));
        Assert.False(m_session.IsSessionFlagEnabled("SessionFlag_RewardsGiven"));

        // Removing a flag that was never set passes without an exception.
        m_session.RemoveFlagFromSession("absent");
        Assert.Empty(m_session.Flags);
    }

    [Fact]
    public void A_new_process_starts_with_an_empty_session()
    {
        m_session.AddFlagToSession("flag");
        m_session.AddDataToSession("key", new Boost(1));

        // m_session still points at the manager of the old run, so the new one is taken from the
        // host created on the restarted engine.
        m_ctx.Restart();
        HostBuilder.CreateHost(m_ctx.engine, new[] { typeof(SessionManager) });
        var fresh = VorlanSDK.Instance.GetManager<SessionManager>()!;

        Assert.NotSame(m_session, fresh);
        Assert.Empty(fresh.Flags);
        Assert.Empty(fresh.DataKeys);
    }
}
