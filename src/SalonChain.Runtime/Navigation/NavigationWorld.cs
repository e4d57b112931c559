using SalonChain.Runtime.Core;

namespace SalonChain.Runtime.Navigation;

public sealed class NavigationWorld
{
    private readonly Engine m_engine;

    internal NavigationWorld(Engine engine)
    {
        m_engine = engine;
    }

    internal Engine engine => m_engine;
}
