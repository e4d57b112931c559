using SalonChain.Runtime.Core;

namespace SalonChain.Runtime.Cameras;

public sealed class CameraSystem
{
    private readonly Engine m_engine;

    internal CameraSystem(Engine engine)
    {
        m_engine = engine;
    }

    public Camera? main { get; private set; }

    internal void SetMain(Camera camera) => main = camera;

    internal void ClearMain(Camera camera)
    {
        if (ReferenceEquals(main, camera))
        {
            main = m_engine.Objects.FindObjectsOfType<Camera>().FirstOrDefault(c => c.isMain && !ReferenceEquals(c, camera));
        }
    }

    internal void LateTick()
    {
    }
}
