using SalonChain.Runtime.Core;

namespace SalonChain.Runtime.Input;

public sealed class InputSystem
{
    private readonly Engine m_engine;

    internal InputSystem(Engine engine)
    {
        m_engine = engine;
    }

    internal void BeginFrame() => _ = m_engine;
}
