using SalonChain.Runtime.Core;

namespace SalonChain.Runtime.UI;

public sealed class UiSystem
{
    private readonly Engine m_engine;

    internal UiSystem(Engine engine)
    {
        m_engine = engine;
    }

    internal Engine engine => m_engine;
}
