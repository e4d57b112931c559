using SalonChain.Runtime.Core;

namespace SalonChain.Runtime.Particles;

public sealed class ParticleSystemRegistry
{
    private readonly Engine m_engine;

    internal ParticleSystemRegistry(Engine engine)
    {
        m_engine = engine;
    }

    internal void Tick() => _ = m_engine;
}
