/*
 * Tests the static Helper on a host without managers: actions that run once per install, and
 * delayed actions. Both need a created host, so the constructor builds one, and the first test
 * builds another after its restart.
 */
using SalonChain.Game.Core;

namespace SalonChain.Game.Tests.Core;

public sealed class HelperTests : IDisposable
{
    private readonly CoreTestContext m_ctx = new();

    public HelperTests()
    {
        HostBuilder.CreateHost(m_ctx.engine, Array.Empty<Type>());
    }

    public void Dispose() => m_ctx.Dispose();

    [Fact]
    public void Do_it_once_runs_once_per_install_even_across_a_kill()
    {
        var runs = 0;
        Helper.DoItOnce("LocalStoreKey_FirstCustomer", () => runs++);
        Helper.DoItOnce("LocalStoreKey_FirstCustomer", () => runs++);
        Assert.Equal(1, runs);

        // Killed right away: the mark was saved with the action, not at the end of the frame.
        m_ctx.Restart();
        HostBuilder.CreateHost(m_ctx.engine, Array.Empty<Type>());
        Helper.DoItOnce("LocalStoreKey_FirstCustomer", () => runs++);
        Helper.DoItOnce("SpawnCustomerOnShampooUnlock", () => runs += 10);

        // The second key adds 10, so 1 + 10 = 11 shows it ran while the first stayed silent; a
        // repeat of the first would give 12.
        Assert.Equal(11, runs);
        Assert.Equal(1, m_ctx.engine.Prefs.GetInt("LocalStoreKey_FirstCustomer"));
    }

    [Fact]
    public void Execute_after_waits_game_time_and_survives_a_scene_load()
    {
        m_ctx.engine.Scenes.Register(1, "Game", _ => m_ctx.engine.CreateObject("floor"));
        var fired = -1.0;
        Helper.ExecuteAfter(1.5f, () => fired = m_ctx.engine.Time.unscaledTimeAsDouble);
        Assert.Null(Helper.ExecuteAfter(0.1f, null));
        // At half speed, 1.5 s of game time takes 3 s of real time, hence the range below.
        m_ctx.engine.Time.timeScale = 0.5f;

        m_ctx.Tick(30);
        m_ctx.engine.Scenes.LoadScene(1);
        m_ctx.TickUntil(() => fired >= 0);

        Assert.InRange(fired, 2.99, 3.05);
    }
}
