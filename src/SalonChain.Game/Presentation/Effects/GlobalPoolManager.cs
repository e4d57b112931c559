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
        HostPresentation.Configure(this);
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

    /// <summary>Bills kept ready, so the first pay-outs make none.</summary>
    public const int MoneyBillPrewarm = 12;

    /// <summary>
    /// Tops the bill pool up in the scene being played: idle objects belong to the active scene, so bills
    /// made earlier went with the scene before.
    /// </summary>
    public void PrewarmForScene()
    {
        if (m_PoolTemplates.TryGetValue(MoneyBills.PoolName, out var template))
        {
            RegisterPool(MoneyBills.PoolName, template, MoneyBillPrewarm);
        }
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

/// <summary>Bills that jump out of a pay-out and fade, taken from and given back to the "MoneyBill" pool.</summary>
public static class MoneyBills
{
    public const string PoolName = "MoneyBill";

    private static int s_Burst;

    static MoneyBills() => SingletonRegistry.RegisterReset(() => s_Burst = 0);

    public static void Burst(GlobalPoolManager pools, System.Numerics.Vector3 from, int count = 3)
    {
        ArgumentNullException.ThrowIfNull(pools);
        if (!pools.IsPoolAvailable(PoolName))
        {
            return;
        }
        s_Burst++;
        for (var i = 0; i < count; i++)
        {
            var bill = pools.GetItemFromPool(PoolName);
            var t = bill.transform;
            // Fanned out around the pay point, turned a little differently each pay-out.
            var angle = (s_Burst * 47f + i * 360f / count) * Runtime.Mathematics.Mathf.Deg2Rad;
            var to = from + new System.Numerics.Vector3(MathF.Cos(angle) * 0.7f, 0.6f, MathF.Sin(angle) * 0.7f);
            t.position = from;
            t.rotation = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, angle);
            t.localScale = System.Numerics.Vector3.One;
            var item = bill;
            Runtime.Tweening.TweenSettingsExtensions.OnComplete(
                Runtime.Tweening.TweenExtensions.DOJump(t, to, 0.9f, 1, 0.5f),
                () => Runtime.Tweening.TweenSettingsExtensions.OnComplete(
                    Runtime.Tweening.TweenExtensions.DOScale(t, 0f, 0.2f),
                    () => pools.ReturnItemToPool(PoolName, item)));
        }
    }
}
