using SalonChain.Runtime.Core;

namespace SalonChain.Runtime.Audio;

public sealed class AudioSystem
{
    private readonly Engine m_engine;

    internal AudioSystem(Engine engine)
    {
        m_engine = engine;
    }

    internal Engine engine => m_engine;
}
