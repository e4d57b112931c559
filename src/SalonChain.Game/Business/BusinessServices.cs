using SalonChain.Game.Core;
using SalonChain.Game.Core.Events;
using SalonChain.Game.Core.Persistence;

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

/// <summary>Sounds, particles and haptics of the business components, through the host's managers when present.</summary>
internal static class Feedback
{
    public static void Sound(Bindings.Sounds sound) => BusinessServices.Framework<SoundManager>()?.PlaySound(sound);

    public static void Particle(Bindings.Particles particle, System.Numerics.Vector3 position) =>
        BusinessServices.Framework<ParticleManager>()?.PlayParticle(particle, position, System.Numerics.Quaternion.Identity);

    public static void LightHaptic() => BusinessServices.Framework<HapticManager>()?.PlayHaptic(HapticPreset.LightImpact);

    public static void HeavyHaptic() => BusinessServices.Framework<HapticManager>()?.PlayHaptic(HapticPreset.HeavyImpact);
}
