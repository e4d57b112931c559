/*
 * Follows one-off effects from the game event that triggers them to a live emitter. Each test
 * brings about one event (a payment, an instant service, skates or a hire), lets it play out and
 * hands the expected particle to AssertDrawn. That helper compares the particle manager's play
 * count with the emitters found in the engine, so an effect that is requested but never becomes
 * drawable fails too.
 */
using System.Numerics;
using SalonChain.Game.Business;
using SalonChain.Game.Core;
using SalonChain.Game.Business.Customers;
using SalonChain.Game.Business.Employees;
using SalonChain.Game.Salon;
using SalonChain.Game.Salon.Employees;
using SalonChain.Game.Salon.Stations;
using SalonChain.Runtime.Particles;

namespace SalonChain.Game.Tests.Salon;

/// <summary>Every one-off effect the salon asks for is played by the particle manager as an emitter the renderer draws.</summary>
public sealed class EffectsPathTests : IDisposable
{
    private readonly SalonFixture m_f = new();

    public void Dispose() => m_f.Dispose();

    private SalonEmployee OpenWithChairAndPlayer()
    {
        m_f.AddStation<HairCutStation>("Hair1", new Vector3(5, 0, 3));
        var player = m_f.AddEmployee("Player", IBEmployeeType.Player, new Vector3(2, 0, 2));
        m_f.Open();
        return player;
    }

    /// <summary>Exactly <paramref name="copies"/> copies were made, and each is a live emitter with particles to draw.</summary>
    private void AssertDrawn(Bindings.Particles particle, int copies = 1)
    {
        // An effect that was never played has no entry and reads as 0, so the failure is a plain
        // count mismatch and not a missing key.
        Assert.Equal(copies, m_f.particles.PlayCounts.GetValueOrDefault(particle));
        // Emitters are found by name, \"Fx_\" plus the enum value, so this has to stay in step
        // with the name the particle manager gives them.
        var emitters = m_f.engine.FindObjectsOfType<ParticleEmitter>().Where(p => p.name == "Fx_" + particle).ToList();
        Assert.Equal(copies, emitters.Count);
        Assert.All(emitters, e => Assert.True(e.gameObject.activeInHierarchy && e.particleCount > 0, $"{particle} has nothing to draw"));
    }

    [Fact]
    public void A_payment_bursts_one_money_blast()
    {
        OpenWithChairAndPlayer();
        var customer = m_f.Spawn(IBServiceType.HairCut);
        m_f.TickUntil(() => customer.CurrentState == typeof(IBCustomerExit));
        // The payment is made by the time the customer is leaving. The extra frames let the
        // emitter release particles, since AssertDrawn needs a particle count above zero.
        m_f.Tick(2);

        AssertDrawn(Bindings.Particles.MoneyBlast);
    }

    [Fact]
    public void Instant_service_sparkles_at_the_worker_when_the_work_starts()
    {
        OpenWithChairAndPlayer();
        // Added before the customer arrives, so the boost is already on when the work begins.
        m_f.session.AddDataToSession(SalonEmployee.InstantServiceKey, new SpecialRequestSessionData(SpecialRequestType.INSTANT_SERVICE_PLAYER, 1f));
        var customer = m_f.Spawn(IBServiceType.HairCut);
        m_f.TickUntil(() => customer.CurrentState == typeof(SalonChain.Game.Salon.Customers.SalonCustomerGettingHaircut));
        m_f.Tick(2);

        AssertDrawn(Bindings.Particles.InstantService);
    }

    [Fact]
    public void Putting_on_skates_poofs_at_the_player()
    {
        var player = OpenWithChairAndPlayer();
        // No customer is involved; the arrival of the session entry alone has to set off the
        // effect.
        m_f.session.AddDataToSession(SalonEmployee.SkatesKey, new SpecialRequestSessionData(SpecialRequestType.SKATES_FOR_PLAYER, 6f));
        m_f.Tick(2);

        AssertDrawn(Bindings.Particles.UnlockPoof);
        var poof = m_f.engine.FindObjectsOfType<ParticleEmitter>().Single(p => p.name == "Fx_" + Bindings.Particles.UnlockPoof);
        // Allows up to one unit between the poof and the player's body, enough for an offset but
        // not for an effect left at a fixed spot far away.
        Assert.True(Vector3.Distance(poof.transform.position, player.BodyTransform.position) < 1f);
    }

    [Fact]
    public void An_opened_hire_crate_poofs_once_when_the_worker_is_hired()
    {
        var stylist = m_f.AddEmployee("Stylist1", IBEmployeeType.Stylist, new Vector3(3, 0, 3), IBAvailabilityState.AVAILABLE_FOR_UNLOCK);
        m_f.Open();
        m_f.Tick();
        stylist.IBEmployeeUnlocker!.HandleFingerDown();
        // Stops 0.1 s short of the delay, where nothing may have played; the 0.2 s below then ends
        // 0.1 s past it.
        m_f.TickSeconds(IBEmployeeUnlocker.UnlockDelay - 0.1f);
        Assert.Empty(m_f.particles.PlayCounts);

        m_f.TickSeconds(0.2f);

        Assert.Equal(IBAvailabilityState.AVAILABLE, stylist.CurrentAvailabilityState());
        AssertDrawn(Bindings.Particles.UnlockPoof);
    }
}
