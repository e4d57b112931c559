namespace SalonChain.Runtime.Core;

/// <summary>Every live game object, for finds by name, type and tag.</summary>
public sealed class ObjectRegistry
{
    private readonly Dictionary<long, GameObject> m_objects = new();
    private readonly List<GameObject> m_order = new();
    private bool m_orderDirty;
    private int m_deadInOrder;

    internal void Register(GameObject go)
    {
        m_objects.Add(go.id, go);
        m_order.Add(go);
    }

    internal void Unregister(GameObject go)
    {
        if (m_objects.Remove(go.id))
        {
            m_orderDirty = true;
            // Without a reader of All the list would keep every destroyed object alive: sweep it once the
            // dead outnumber the living.
            if (++m_deadInOrder > 256 && m_deadInOrder > m_objects.Count)
            {
                Sweep();
            }
        }
    }

    private void Sweep()
    {
        m_order.RemoveAll(o => o.IsDestroyed);
        m_orderDirty = false;
        m_deadInOrder = 0;
    }

    internal void ComponentRemoved(Component c)
    {
    }

    public int Count => m_objects.Count;

    /// <summary>Every object not destroyed, in creation order.</summary>
    public IReadOnlyList<GameObject> All
    {
        get
        {
            if (m_orderDirty)
            {
                Sweep();
            }
            return m_order;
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
        foreach (var go in All)
        {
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

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var go in All)
        {
            if (!includeInactive && !go.activeInHierarchy)
            {
                continue;
            }
            foreach (var c in go.components)
            {
                if (c is T t && !c.IsDestroyed && (includeInactive || c.enabled))
                {
                    list.Add(t);
                }
            }
        }
        return list;
    }
}
