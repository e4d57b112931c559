using System.Numerics;
using SalonChain.Runtime.Core;

namespace SalonChain.Runtime.Pools;

/// <summary>
/// Object pools by id. Get hands out an idle object (activated) or makes a new one; Return deactivates it,
/// kills its transform's tweens and parks it under a pool root object in the active scene, so the object
/// it was attached to can go away without taking it along. Idle objects go with their scene when another
/// scene loads, and objects destroyed while out are dropped: the pool just makes new ones.
/// </summary>
public sealed class PoolManager
{
    private readonly Engine m_engine;
    private readonly Dictionary<string, Pool> m_pools = new(StringComparer.Ordinal);
    private readonly Dictionary<GameObject, Pool> m_owner = new();
    // Lists of the poolable parts of an object being taken or returned. A part's callback may take or return
    // another pooled object meanwhile, so each call has a list of its own.
    private readonly Stack<List<IPoolable>> m_partLists = new();

    internal PoolManager(Engine engine)
    {
        m_engine = engine;
    }

    internal Engine engine => m_engine;

    private sealed class Pool(string id, Func<GameObject>? create)
    {
        public readonly string id = id;
        // Null for a pool whose takers make its objects.
        public Func<GameObject>? create = create;
        public readonly Stack<GameObject> idle = new();
        public readonly HashSet<GameObject> taken = new();
        public GameObject? root;
        public int created;
    }

    /// <summary>
    /// Registers a pool and makes <paramref name="prewarm"/> idle objects now. Registering an id again
    /// replaces its factory and tops the idle objects up to <paramref name="prewarm"/>.
    /// </summary>
    public void Register(string poolId, Func<GameObject> create, int prewarm = 0)
    {
        ArgumentNullException.ThrowIfNull(create);
        RegisterPool(poolId, create, prewarm);
    }

    /// <summary>
    /// Registers a pool whose objects are made by whoever takes one when none is idle (see
    /// <see cref="Get(string, Transform?, bool, Func{GameObject})"/>): objects built for their first taker,
    /// as a customer's look or a picture in a bubble.
    /// </summary>
    public void Register(string poolId) => RegisterPool(poolId, null, 0);

    private void RegisterPool(string poolId, Func<GameObject>? create, int prewarm)
    {
        ArgumentNullException.ThrowIfNull(poolId);
        if (m_pools.TryGetValue(poolId, out var pool))
        {
            pool.create = create;
        }
        else
        {
            pool = new Pool(poolId, create);
            m_pools.Add(poolId, pool);
        }
        Prune(pool);
        while (pool.idle.Count < prewarm)
        {
            var go = Create(pool);
            Park(pool, go);
        }
    }

    public bool Has(string poolId) => m_pools.ContainsKey(poolId);

    /// <summary>Takes an object from the pool (making one when none is idle), activated under <paramref name="parent"/> (or as a root).</summary>
    public GameObject Get(string poolId, Transform? parent = null) => Get(poolId, parent, activate: true);

    /// <summary>
    /// Takes an object from the pool under <paramref name="parent"/>; with <paramref name="activate"/> false it keeps
    /// the activation it was made or parked with (for objects that start hidden, so nothing of them wakes early).
    /// </summary>
    public GameObject Get(string poolId, Transform? parent, bool activate) => Get(poolId, parent, activate, null);

    /// <summary>
    /// As <see cref="Get(string, Transform?, bool)"/>, with <paramref name="make"/> making the object when none
    /// is idle, in place of the pool's own factory.
    /// </summary>
    public GameObject Get(string poolId, Transform? parent, bool activate, Func<GameObject>? make)
    {
        var pool = Find(poolId);
        GameObject? go = null;
        while (pool.idle.Count > 0)
        {
            var candidate = pool.idle.Pop();
            if (!candidate.IsDestroyed)
            {
                go = candidate;
                break;
            }
            m_owner.Remove(candidate);
        }
        if (go is null)
        {
            // Making new objects is the rare path: a good moment to forget destroyed ones.
            Prune(pool);
            go = Create(pool, make);
            if (parent is not null)
            {
                go.transform.SetParent(parent, false);
            }
        }
        else
        {
            go.transform.SetParent(parent, false);
        }
        pool.taken.Add(go);
        if (activate)
        {
            go.SetActive(true);
        }
        TellParts(go, static p => p.OnTakenFromPool(), poolId, "take");
        return go;
    }

    /// <summary>Takes an object and places it at a world position and rotation.</summary>
    public GameObject Get(string poolId, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var go = Get(poolId, parent);
        go.transform.SetPositionAndRotation(position, rotation);
        return go;
    }

    /// <summary>
    /// Puts an object back. Objects that came from no pool are destroyed; objects already idle or
    /// destroyed are ignored.
    /// </summary>
    public void Return(GameObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        if (go.IsDestroyed)
        {
            return;
        }
        if (!m_owner.TryGetValue(go, out var pool))
        {
            m_engine.Log.Warning($"Pools: '{go.name}' came from no pool; destroying it");
            m_engine.Destroy(go);
            return;
        }
        if (!pool.taken.Remove(go))
        {
            return;
        }
        TellParts(go, static p => p.OnReturnedToPool(), pool.id, "return");
        if (go.IsDestroyed)
        {
            return;
        }
        // A tween still running on a parked object would fight whoever takes it next.
        m_engine.Tweens.Kill(go.transform);
        m_engine.Tweens.Kill(go);
        Park(pool, go);
    }

    /// <summary>True when the object is out of a pool right now.</summary>
    public bool IsTaken(GameObject go) => m_owner.TryGetValue(go, out var pool) && pool.taken.Contains(go) && !go.IsDestroyed;

    /// <summary>Returns every object of the pool that is out.</summary>
    public void ReturnAll(string poolId)
    {
        var pool = Find(poolId);
        foreach (var go in pool.taken.ToArray())
        {
            Return(go);
        }
    }

    /// <summary>Idle objects waiting in the pool.</summary>
    public int IdleCount(string poolId)
    {
        var pool = Find(poolId);
        Prune(pool);
        return pool.idle.Count;
    }

    /// <summary>Objects out of the pool and still alive.</summary>
    public int TakenCount(string poolId)
    {
        var pool = Find(poolId);
        Prune(pool);
        return pool.taken.Count;
    }

    /// <summary>Objects the pool has made so far.</summary>
    public int CreatedCount(string poolId) => Find(poolId).created;

    /// <summary>Destroys the idle objects of a pool (those out stay out).</summary>
    public void Clear(string poolId)
    {
        var pool = Find(poolId);
        while (pool.idle.Count > 0)
        {
            var go = pool.idle.Pop();
            m_owner.Remove(go);
            if (!go.IsDestroyed)
            {
                m_engine.Destroy(go);
            }
        }
    }

    // Each pooled part hears of the take or return; one that throws is logged and the others still hear.
    private void TellParts(GameObject go, Action<IPoolable> tell, string poolId, string what)
    {
        var parts = PartsOf(go);
        try
        {
            foreach (var p in parts)
            {
                try
                {
                    tell(p);
                }
                catch (Exception ex)
                {
                    m_engine.Log.Exception(ex, $"pool '{poolId}' {what}");
                }
            }
        }
        finally
        {
            Release(parts);
        }
    }

    /// <summary>The poolable parts of the object and everything below it, active or not, parents first (as GetComponentsInChildren lists them).</summary>
    private List<IPoolable> PartsOf(GameObject go)
    {
        var list = m_partLists.Count > 0 ? m_partLists.Pop() : new List<IPoolable>();
        Collect(go, list);
        return list;
    }

    // Walked here rather than through the generic lookup: this runs for every customer that comes and goes.
    // Subtrees without a poolable part are skipped whole.
    private static void Collect(GameObject go, List<IPoolable> list)
    {
        if (go.transform.m_poolables == 0)
        {
            return;
        }
        var components = go.componentList;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is IPoolable p && !c.IsDestroyed)
            {
                list.Add(p);
            }
        }
        var t = go.transform;
        for (var i = 0; i < t.childCount; i++)
        {
            Collect(t.GetChild(i).gameObject, list);
        }
    }

    private void Release(List<IPoolable> list)
    {
        list.Clear();
        m_partLists.Push(list);
    }

    private Pool Find(string poolId)
    {
        ArgumentNullException.ThrowIfNull(poolId);
        return m_pools.TryGetValue(poolId, out var pool) ? pool : throw new KeyNotFoundException($"no pool registered under '{poolId}'");
    }

    private GameObject Create(Pool pool, Func<GameObject>? make = null)
    {
        var create = make ?? pool.create ?? throw new InvalidOperationException($"pool '{pool.id}' has its objects made by their takers, and this one said not how");
        var go = create() ?? throw new InvalidOperationException($"pool '{pool.id}' factory returned null");
        pool.created++;
        m_owner[go] = pool;
        return go;
    }

    private void Park(Pool pool, GameObject go)
    {
        go.SetActive(false);
        if (pool.root is null || pool.root.IsDestroyed)
        {
            pool.root = new GameObject(m_engine, $"[Pool] {pool.id}");
        }
        go.transform.SetParent(pool.root.transform, false);
        pool.idle.Push(go);
    }

    private void Prune(Pool pool)
    {
        if (pool.idle.Any(g => g.IsDestroyed))
        {
            var alive = pool.idle.Where(g => !g.IsDestroyed).Reverse().ToArray();
            foreach (var dead in pool.idle.Where(g => g.IsDestroyed))
            {
                m_owner.Remove(dead);
            }
            pool.idle.Clear();
            foreach (var g in alive)
            {
                pool.idle.Push(g);
            }
        }
        pool.taken.RemoveWhere(g =>
        {
            if (!g.IsDestroyed)
            {
                return false;
            }
            m_owner.Remove(g);
            return true;
        });
    }
}
