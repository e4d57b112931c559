using SalonChain.Game.Core;
using SalonChain.Game.Core.Events;
using SalonChain.Runtime.Core;

namespace SalonChain.Game;

/// <summary>Builds registry objects: a parent with one child object per manager, in the given order.</summary>
public static class HostBuilder
{
    /// <summary>
    /// Creates the service host "VorlanSDK" with one child per manager type (named after the type), listed in
    /// that order. Lifecycle calls are held until the whole tree exists, so the host activates first and its
    /// set-up initialises every manager. <paramref name="configure"/> may set manager fields before that.
    /// </summary>
    public static VorlanSDK CreateHost(Engine engine, IEnumerable<Type> managerTypes, Action<Component>? configure = null, bool initOnAwake = true)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(managerTypes);
        return engine.Lifecycle.Build(() =>
        {
            var go = engine.CreateObject("VorlanSDK");
            var host = go.AddComponent<VorlanSDK>();
            host.m_InitOnAwake = initOnAwake;
            foreach (var type in managerTypes)
            {
                host.m_ManagerTransforms.Add(AddManagerChild(go, type, configure));
            }
            return host;
        });
    }

    /// <summary>Creates the game scene's registry "GameManager" with one child per scene manager type.</summary>
    public static GameManager CreateSceneRegistry(Engine engine, IEnumerable<Type> managerTypes, Action<Component>? configure = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(managerTypes);
        return engine.Lifecycle.Build(() =>
        {
            var go = engine.CreateObject("GameManager");
            var registry = go.AddComponent<GameManager>();
            foreach (var type in managerTypes)
            {
                registry.m_ManagerTransforms.Add(AddManagerChild(go, type, configure));
            }
            return registry;
        });
    }

    private static GameObject AddManagerChild(GameObject parent, Type type, Action<Component>? configure)
    {
        if (!typeof(Component).IsAssignableFrom(type))
        {
            throw new ArgumentException($"{type.Name} is not a component", nameof(type));
        }
        var child = parent.engine.CreateObject(type.Name, parent.transform);
        var manager = child.AddComponent((Component)Activator.CreateInstance(type, nonPublic: true)!);
        if (manager is EventManager)
        {
            // The bus runs its scene-configured calls through a helper beside it.
            child.AddComponent<EventDelegateManager>();
        }
        configure?.Invoke(manager);
        return child;
    }
}
