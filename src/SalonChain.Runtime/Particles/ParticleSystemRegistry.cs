using System.Numerics;
using SalonChain.Runtime.Core;

namespace SalonChain.Runtime.Particles;

/// <summary>
/// Steps every enabled emitter once per frame (after the frame updates) on the game clock, or the real clock
/// for emitters that ask for it, and lists them for the renderer.
/// </summary>
public sealed class ParticleSystemRegistry
{
    private readonly Engine m_engine;
    private readonly List<ParticleEmitter> m_emitters = new();
    private readonly List<ParticleEmitter> m_finished = new();

    internal ParticleSystemRegistry(Engine engine)
    {
        m_engine = engine;
    }

    /// <summary>Enabled emitters on active objects, in the order they were enabled.</summary>
    public IReadOnlyList<ParticleEmitter> emitters => m_emitters;

    /// <summary>World gravity that <see cref="ParticleEmitter.gravityModifier"/> scales.</summary>
    public Vector3 gravity { get; set; } = new(0f, -9.81f, 0f);

    public int particleCount => m_emitters.Sum(e => e.particleCount);

    internal void Register(ParticleEmitter e)
    {
        if (!m_emitters.Contains(e))
        {
            m_emitters.Add(e);
        }
    }

    internal void Unregister(ParticleEmitter e) => m_emitters.Remove(e);

    internal void Tick()
    {
        var time = m_engine.Time;
        var scaled = time.deltaTime;
        var unscaled = time.unscaledDeltaTime;
        var g = gravity;
        // Stepping never enables or disables anything, so the list holds still here.
        var emitters = m_emitters;
        for (var i = 0; i < emitters.Count; i++)
        {
            var e = emitters[i];
            if (e.Step(e.useUnscaledTime ? unscaled : scaled, g))
            {
                m_finished.Add(e);
            }
        }
        // Stop actions change activation, which edits the list: run them after the loop.
        foreach (var e in m_finished)
        {
            if (!e.IsDestroyed)
            {
                e.ApplyStopAction();
            }
        }
        m_finished.Clear();
    }
}
