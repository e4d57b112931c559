namespace SalonChain.Runtime.Core;

/// <summary>Every live game object, for finds by name, type and tag.</summary>
public sealed class ObjectRegistry
{
    private readonly Dictionary<long, GameObject> m_objects = new();
    // Creation order; a destroyed object's slot is blanked at once and the list closed up once blanks are a
    // good share of it (or when the list itself is handed out).
    private readonly List<GameObject?> m_order = new();
    private int m_orderHoles;

    // Components by their exact type, in the order they were added (destroyed ones are dropped lazily), so a
    // find by type visits only the components that can match instead of every object in the world.
    private readonly Dictionary<Type, TypeBucket> m_byType = new();
    // For each type asked for, the buckets whose type is assignable to it; rebuilt when a new type appears.
    private readonly Dictionary<Type, TypeBucket[]> m_matching = new();
    private long m_nextSeq;

    // A destroyed entry is blanked at once (nothing keeps it alive) and the list closed up once blanks are a
    // good share of it, so a destroy costs no walk over a list that barely changed.
    private sealed class TypeBucket(Type type)
    {
        public readonly Type type = type;
        public readonly List<Component?> items = new();
        public int holes;

        public void Add(Component c)
        {
            c.m_typeSlot = items.Count;
            items.Add(c);
        }

        public void Remove(Component c)
        {
            var i = c.m_typeSlot;
            if (i >= 0 && i < items.Count && ReferenceEquals(items[i], c))
            {
                items[i] = null;
                holes++;
                c.m_typeSlot = -1;
            }
        }

        public void Compact()
        {
            if (holes == 0)
            {
                return;
            }
            var w = 0;
            for (var r = 0; r < items.Count; r++)
            {
                if (items[r] is { } c)
                {
                    c.m_typeSlot = w;
                    items[w++] = c;
                }
            }
            items.RemoveRange(w, items.Count - w);
            holes = 0;
        }
    }

    internal void Register(GameObject go)
    {
        m_objects.Add(go.id, go);
        go.m_orderIndex = m_order.Count;
        m_order.Add(go);
    }

    internal void Unregister(GameObject go)
    {
        if (m_objects.Remove(go.id))
        {
            var i = go.m_orderIndex;
            if (i >= 0 && i < m_order.Count && ReferenceEquals(m_order[i], go))
            {
                m_order[i] = null;
                m_orderHoles++;
            }
            go.m_orderIndex = -1;
        }
    }

    internal void ComponentAdded(Component c)
    {
        var type = c.GetType();
        if (!m_byType.TryGetValue(type, out var bucket))
        {
            bucket = new TypeBucket(type);
            m_byType.Add(type, bucket);
            m_matching.Clear();
        }
        c.m_registrySeq = ++m_nextSeq;
        bucket.Add(c);
    }

    internal void ComponentRemoved(Component c)
    {
        if (m_byType.TryGetValue(c.GetType(), out var bucket))
        {
            bucket.Remove(c);
            if (bucket.holes > 16 && bucket.holes * 4 > bucket.items.Count)
            {
                bucket.Compact();
            }
        }
    }

    /// <summary>Closes up the creation-order list once destroyed objects' blanks are a good share of it.</summary>
    internal void EndOfFrame()
    {
        if (m_orderHoles > 16 && m_orderHoles * 4 > m_order.Count)
        {
            Compact();
        }
    }

    private void Compact()
    {
        if (m_orderHoles == 0)
        {
            return;
        }
        var w = 0;
        for (var r = 0; r < m_order.Count; r++)
        {
            if (m_order[r] is { } go)
            {
                go.m_orderIndex = w;
                m_order[w++] = go;
            }
        }
        m_order.RemoveRange(w, m_order.Count - w);
        m_orderHoles = 0;
    }

    private TypeBucket[] Matching(Type wanted)
    {
        if (!m_matching.TryGetValue(wanted, out var buckets))
        {
            buckets = m_byType.Values.Where(b => wanted.IsAssignableFrom(b.type)).ToArray();
            m_matching.Add(wanted, buckets);
        }
        return buckets;
    }

    /// <summary>
    /// The live components assignable to <paramref name="wanted"/>, in the order a walk over objects (creation
    /// order) and then over each object's components would meet them.
    /// </summary>
    private void Candidates(Type wanted, List<Component> into)
    {
        foreach (var bucket in Matching(wanted))
        {
            foreach (var c in bucket.items)
            {
                if (c is not null)
                {
                    into.Add(c);
                }
            }
        }
        // Creation order of objects, then the order components were added to one object.
        for (var i = 1; i < into.Count; i++)
        {
            if (Before(into[i], into[i - 1]))
            {
                into.Sort(static (a, b) => a.gameObject.id != b.gameObject.id ? a.gameObject.id.CompareTo(b.gameObject.id) : a.m_registrySeq.CompareTo(b.m_registrySeq));
                break;
            }
        }
    }

    private static bool Before(Component a, Component b) =>
        a.gameObject.id != b.gameObject.id ? a.gameObject.id < b.gameObject.id : a.m_registrySeq < b.m_registrySeq;

    private readonly List<Component> m_scratch = new();

    public int Count => m_objects.Count;

    /// <summary>Every object not destroyed, in creation order.</summary>
    public IReadOnlyList<GameObject> All
    {
        get
        {
            Compact();
            return m_order!;
        }
    }

    public GameObject? Find(string name)
    {
        foreach (var go in All)
        {
            if (go.name == name && go.activeInHierarchy)
            {
                return go;
            }
        }
        return null;
    }

    public GameObject? FindWithTag(string tag)
    {
        foreach (var go in All)
        {
            if (go.tag == tag && go.activeInHierarchy)
            {
                return go;
            }
        }
        return null;
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        var candidates = TakeScratch();
        try
        {
            Candidates(typeof(T), candidates);
            GameObject? last = null;
            foreach (var candidate in candidates)
            {
                var go = candidate.gameObject;
                if (go == last || go.IsDestroyed)
                {
                    continue;
                }
                last = go;
                // As a walk over objects would: the object's first match decides for it.
                if (!includeInactive && !go.activeInHierarchy)
                {
                    continue;
                }
                var c = go.GetComponent<T>();
                if (c is not null && (includeInactive || c is not Component comp || comp.enabled))
                {
                    return c;
                }
            }
            return null;
        }
        finally
        {
            GiveBack(candidates);
        }
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        var candidates = TakeScratch();
        try
        {
            Candidates(typeof(T), candidates);
            foreach (var c in candidates)
            {
                var go = c.gameObject;
                if (c.IsDestroyed || go.IsDestroyed || (!includeInactive && (!go.activeInHierarchy || !c.enabled)))
                {
                    continue;
                }
                list.Add((T)(object)c);
            }
        }
        finally
        {
            GiveBack(candidates);
        }
        return list;
    }

    // A find may run inside another (an Awake during a find's caller): reuse the scratch list only when free.
    private bool m_scratchInUse;

    private List<Component> TakeScratch()
    {
        if (m_scratchInUse)
        {
            return new List<Component>();
        }
        m_scratchInUse = true;
        return m_scratch;
    }

    private void GiveBack(List<Component> list)
    {
        if (ReferenceEquals(list, m_scratch))
        {
            list.Clear();
            m_scratchInUse = false;
        }
    }
}
