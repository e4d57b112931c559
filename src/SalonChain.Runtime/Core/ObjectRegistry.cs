namespace SalonChain.Runtime.Core;

/// <summary>Every live game object, for finds by name, type and tag.</summary>
public sealed class ObjectRegistry
{
    private readonly Dictionary<long, GameObject> m_objects = new();
    private readonly List<GameObject> m_order = new();
    private bool m_orderDirty;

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
        }
    }

    internal void ComponentRemoved(Component c)
    {
    }

    /// <summary>Drops the objects destroyed this frame, so nothing keeps them alive until the next find.</summary>
    internal void EndOfFrame()
    {
        if (m_orderDirty)
        {
            m_order.RemoveAll(o => o.IsDestroyed);
            m_orderDirty = false;
        }
    }

    public int Count => m_objects.Count;

    /// <summary>Every object not destroyed, in creation order.</summary>
    public IReadOnlyList<GameObject> All
    {
        get
        {
            EndOfFrame();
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
