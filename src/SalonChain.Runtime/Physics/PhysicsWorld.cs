using SalonChain.Runtime.Core;

namespace SalonChain.Runtime.Physics;

public sealed class PhysicsWorld
{
    private readonly Engine m_engine;

    internal PhysicsWorld(Engine engine)
    {
        m_engine = engine;
    }

    internal void FixedStep(float dt) => _ = (m_engine, dt);
}
