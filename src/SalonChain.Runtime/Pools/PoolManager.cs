using SalonChain.Runtime.Core;

namespace SalonChain.Runtime.Pools;

public sealed class PoolManager
{
    private readonly Engine m_engine;

    internal PoolManager(Engine engine)
    {
        m_engine = engine;
    }

    internal Engine engine => m_engine;
}
