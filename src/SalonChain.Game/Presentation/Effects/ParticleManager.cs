using System.Numerics;
using SalonChain.Game.Core;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Particles;

namespace SalonChain.Game.Presentation.Effects;

/// <summary>
/// Plays the one-off effects named by <see cref="Bindings.Particles"/>: each call makes a new copy of the
/// configured template in the active scene, and the template decides when its copy ends. Every effect the
/// game asks for goes through here, so none is counted without being drawn.
/// </summary>
public sealed class ParticleManager : Component, IVorlanManager
{
    /// <summary>One configured effect: its name, the template key and where it sits relative to the request.</summary>
    public sealed class Config
    {
        public Bindings.Particles particle;

        /// <summary>Key of the effect template in the engine's template registry.</summary>
        public string particleSystem = "";

        public Vector3 positionOffset;

        public bool shouldLookInPalette;
    }

    /// <summary>Configuration: the effects this manager can play.</summary>
    public List<Config> particlesConfiguration = new();

    private Dictionary<Bindings.Particles, Config> m_Particles = new();
    private readonly Dictionary<Bindings.Particles, int> m_PlayCounts = new();

    /// <summary>How many copies of each effect were made since start (for tests and dumps).</summary>
    public IReadOnlyDictionary<Bindings.Particles, int> PlayCounts => m_PlayCounts;

    public void Init()
    {
        HostPresentation.Configure(this);
        m_Particles = new Dictionary<Bindings.Particles, Config>();
        foreach (var config in particlesConfiguration)
        {
            // A name configured twice is a configuration error.
            m_Particles.Add(config.particle, config);
        }
    }

    public bool HasParticle(Bindings.Particles particle) => m_Particles.ContainsKey(particle);

    /// <summary>A new, playing copy of the effect at <paramref name="position"/> plus the configured offset.</summary>
    public ParticleEmitter? PlayParticle(Bindings.Particles particle, Vector3 position, Quaternion? rotation = null, Vector3? localScale = null)
    {
        var go = Create(particle, null, position, rotation, localScale);
        var fx = go.GetComponent<ParticleEmitter>();
        fx?.Play();
        return fx;
    }

    /// <summary>A new copy under <paramref name="parent"/> at a local position; not started here (a template that plays on waking starts itself).</summary>
    public ParticleEmitter? SpawnParticle(Bindings.Particles particle, Transform parent, Vector3 position, Quaternion? rotation = null, Vector3? localScale = null)
    {
        ArgumentNullException.ThrowIfNull(parent);
        return Create(particle, parent, position, rotation, localScale).GetComponent<ParticleEmitter>();
    }

    /// <summary><see cref="PlayParticle"/> after <paramref name="timeOffset"/> game seconds.</summary>
    public void PlayParticleAfter(Bindings.Particles particle, Vector3 position, float timeOffset) =>
        engine.Scheduler.Invoke(null, () => PlayParticle(particle, position), timeOffset);

    private GameObject Create(Bindings.Particles particle, Transform? parent, Vector3 position, Quaternion? rotation, Vector3? localScale)
    {
        if (!m_Particles.TryGetValue(particle, out var config))
        {
            throw new KeyNotFoundException($"ParticleManager has no effect configured for '{particle}'");
        }
        m_PlayCounts[particle] = m_PlayCounts.GetValueOrDefault(particle) + 1;
        // A salon's palette may bring its own look of an effect.
        var template = config.shouldLookInPalette && VorlanSDK.HasInstance
            && VorlanSDK.Instance.GetManager<PaletteManager>()?.ParticlePrefabFromPalette(particle) is { } own
            ? own
            : config.particleSystem;
        GameObject go;
        if (parent is null)
        {
            go = engine.Prefabs.Instantiate(template, position + config.positionOffset, rotation);
        }
        else
        {
            go = engine.Prefabs.Instantiate(template, parent);
            go.transform.localPosition = position + config.positionOffset;
            if (rotation is { } r)
            {
                go.transform.localRotation = r;
            }
        }
        if (localScale is { } scale)
        {
            go.transform.localScale = scale;
        }
        return go;
    }
}
