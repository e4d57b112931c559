using SalonChain.Game.Core;
using SalonChain.Runtime.Core;

namespace SalonChain.Game.Presentation.Effects;

/// <summary>
/// Hands out reusable objects by pool name (money bills, products) from the engine's pools. A pool is
/// registered with a template key; an unknown pool name is a configuration error.
/// </summary>
public sealed class GlobalPoolManager : Component, IVorlanManager
{
    /// <summary>Configuration: pool name → key of the template its objects are made from.</summary>
    public Dictionary<string, string> m_PoolTemplates = new(StringComparer.Ordinal);

    public void Init()
    {
        foreach (var (name, template) in m_PoolTemplates)
        {
            RegisterPool(name, template);
        }
    }

    /// <summary>Adds (or re-points) a pool made from a registered template.</summary>
    public void RegisterPool(string poolName, string templateKey, int prewarm = 0)
    {
        ArgumentNullException.ThrowIfNull(poolName);
        ArgumentNullException.ThrowIfNull(templateKey);
        m_PoolTemplates[poolName] = templateKey;
        engine.Pools.Register(poolName, () => engine.Prefabs.Instantiate(templateKey), prewarm);
    }

    public bool IsPoolAvailable(string poolName) => engine.Pools.Has(poolName);

    /// <summary>An active object from the pool, placed under this manager.</summary>
    public GameObject GetItemFromPool(string poolName)
    {
        if (!engine.Pools.Has(poolName))
        {
            throw new KeyNotFoundException($"GlobalPoolManager has no pool '{poolName}'");
        }
        return engine.Pools.Get(poolName, transform);
    }

    /// <summary>Deactivates the object and gives it back to its pool.</summary>
    public void ReturnItemToPool(string poolName, GameObject item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (!engine.Pools.Has(poolName))
        {
            throw new KeyNotFoundException($"GlobalPoolManager has no pool '{poolName}'");
        }
        engine.Pools.Return(item);
    }
}
