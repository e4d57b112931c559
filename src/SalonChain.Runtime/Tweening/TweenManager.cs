using SalonChain.Runtime.Core;

namespace SalonChain.Runtime.Tweening;

public sealed class TweenManager
{
    private readonly Engine m_engine;

    internal TweenManager(Engine engine)
    {
        m_engine = engine;
    }

    internal void Tick() => _ = m_engine;
}
