using SalonChain.Game.Core;
using SalonChain.Game.Core.Events;
using SalonChain.Game.Core.Persistence;
using SalonChain.Game.Core.Settings;
using SalonChain.Game.Economy;
using SalonChain.Game.Platform;
using SalonChain.Game.Presentation.Audio;
using SalonChain.Game.Presentation.Effects;

namespace SalonChain.Game.Business;

/// <summary>
/// The framework look-ups the business components make, in one place. Components call these once when they
/// wake or become active and keep the references; a missing host or manager yields null.
/// </summary>
internal static class BusinessServices
{
    public static T? Framework<T>() where T : class =>
        SingletonRegistry.engine is null ? null : VorlanSDK.Instance.GetManager<T>();

    public static T? Scene<T>() where T : class => GameManager.Instance is BaseGameManager gm ? gm.GetManager<T>() : null;

    public static EventManager? Events() => Framework<EventManager>();

    public static DBManager? Database() => Framework<DBManager>();

    /// <summary>The current level number from the host's game controller (1 when no level was built yet).</summary>
    public static int CurrentLevelNumber() =>
        SingletonRegistry.engine is not null && VorlanSDK.HasInstance ? VorlanSDK.Instance.Controller?.CurrentLevelNumber ?? 1 : 1;
}

/// <summary>
/// Sounds, particles, haptics and coins of the business components, through the host's managers when they
/// exist. Every request is also counted, so tests and state dumps can see what was played.
/// </summary>
internal static class Feedback
{
    private static readonly Dictionary<string, int> s_counts = new(StringComparer.Ordinal);

    static Feedback()
    {
        SingletonRegistry.RegisterReset(s_counts.Clear);
    }

    public static int Count(string what) => s_counts.GetValueOrDefault(what);

    private static void Note(string what) => s_counts[what] = s_counts.GetValueOrDefault(what) + 1;

    public static void Sound(Bindings.Sounds sound)
    {
        Note("sound:" + sound);
        BusinessServices.Framework<SoundManager>()?.PlayAudio(sound);
    }

    /// <summary>Plays a one-off effect through the host's particle manager, the one path that draws effects.</summary>
    public static void Particle(Bindings.Particles particle, System.Numerics.Vector3 position)
    {
        Note("particle:" + particle);
        BusinessServices.Framework<ParticleManager>()?.PlayParticle(particle, position);
    }

    /// <summary>Money bills jump out of a pay-out (pooled, so paying makes no garbage).</summary>
    public static void MoneyBills(System.Numerics.Vector3 position)
    {
        Note("bills");
        if (BusinessServices.Framework<GlobalPoolManager>() is { } pools)
        {
            Presentation.Effects.MoneyBills.Burst(pools, position);
        }
    }

    public static void LightHaptic()
    {
        Note("haptic:LightImpact");
        BusinessServices.Framework<HapticManager>()?.PlayHaptic(HapticPreset.LightImpact);
    }

    public static void MediumHaptic()
    {
        Note("haptic:MediumImpact");
        BusinessServices.Framework<HapticManager>()?.PlayHaptic(HapticPreset.MediumImpact);
    }

    public static void HeavyHaptic()
    {
        Note("haptic:HeavyImpact");
        BusinessServices.Framework<HapticManager>()?.PlayHaptic(HapticPreset.HeavyImpact);
    }

    public static void AddCoins(double amount)
    {
        Note("coins");
        BusinessServices.Framework<CurrencyManager>()?.IncrementCurrencyCountBy(Bindings.Currency.Coin, amount, true);
    }
}
