using System.Numerics;
using SalonChain.Runtime.Scenes;

namespace SalonChain.Runtime.Core;

/// <summary>A node of the scene graph: a transform, components and an activation flag.</summary>
public sealed class GameObject : RuntimeObject
{
    private readonly List<Component> m_components = new();
    private bool m_activeSelf = true;
    // activeInHierarchy as of the engine's hierarchy version (finds and UI ask it of thousands of objects a frame).
    private long m_activeVersion = -1;

    /// <summary>Its slot in the registry's creation-order list.</summary>
    internal int m_orderIndex = -1;
    private bool m_activeCached;

    // Whether it was ever given a UI rectangle: activation, parenting and component changes of UI objects tell
    // the UI layout which canvas to redo. (A flag, not a reference: objects are many and mostly not UI.)
    internal bool m_hasRect;

    /// <summary>Creates a root object in the active scene (or under <paramref name="parent"/>).</summary>
    public GameObject(Engine engine, string name = "GameObject", Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        this.engine = engine;
        m_name = name;
        transform = new Transform(this);
        id = engine.NextObjectId();
        engine.Objects.Register(this);
        if (parent is not null)
        {
            transform.SetParent(parent, false);
        }
        else
        {
            scene = engine.Scenes.activeScene;
            scene.AddRoot(this);
            engine.Lifecycle.HierarchyChanged(this);
        }
    }

    public Engine engine { get; }

    /// <summary>Unique per engine, in creation order; used for deterministic ordering.</summary>
    public long id { get; }

    private string m_name;

    public string name
    {
        get => m_name;
        set
        {
            if (m_name != value)
            {
                m_name = value;
                // The UI keeps where its controls are by name.
                engine.Ui.NameChanged();
            }
        }
    }

    public string tag { get; set; } = "Untagged";

    /// <summary>Collision and ray-cast layer, 0..31.</summary>
    public int layer
    {
        get => m_layer;
        set
        {
            if (m_layer == value)
            {
                return;
            }
            m_layer = value;
            // Which trigger pairs can form depends on the layers.
            engine.Physics.CollidersChanged();
        }
    }

    private int m_layer;

    public Transform transform { get; }

    public Scene? scene { get; private set; }

    public bool activeSelf => m_activeSelf;

    /// <summary>Raised when <see cref="activeSelf"/> changes, before anything wakes or sleeps (for what mirrors the flag).</summary>
    public event Action<GameObject>? activeSelfChanged;

    public bool activeInHierarchy
    {
        get
        {
            var version = engine.hierarchyVersion;
            if (m_activeVersion != version)
            {
                m_activeCached = !IsDestroyed && m_activeSelf && (transform.parent is null || transform.parent.gameObject.activeInHierarchy);
                m_activeVersion = version;
            }
            return m_activeCached;
        }
    }

    public IReadOnlyList<Component> components => m_components;

    /// <summary>The components as the list itself, for the engine's walks over whole subtrees.</summary>
    internal List<Component> componentList => m_components;

    // How many of the components hear of trigger overlaps: the physics world skips objects with none
    // (most pairs' other side) without walking their components every step.
    private int m_triggerListeners;

    internal int triggerListenerCount => m_triggerListeners;

    public bool CompareTag(string t) => tag == t;

    public void SetActive(bool value)
    {
        if (m_activeSelf == value)
        {
            return;
        }
        m_activeSelf = value;
        activeSelfChanged?.Invoke(this);
        engine.HierarchyChanged();
        if (m_hasRect)
        {
            engine.Ui.StructureChanged(this);
        }
        engine.Lifecycle.HierarchyChanged(this);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    /// <summary>Adds an already constructed component (for components that take constructor arguments).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        AttachComponent(component);
        return component;
    }

    private void AttachComponent(Component c)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"cannot add a component to destroyed object '{name}'");
        }
        if (c.gameObjectOrNull is not null)
        {
            throw new InvalidOperationException($"component {c.GetType().Name} already belongs to '{c.gameObjectOrNull.name}'");
        }
        c.Attach(this);
        m_components.Add(c);
        if (c is Pools.IPoolable)
        {
            transform.AddPoolables(1);
        }
        if (c is Physics.ITriggerListener)
        {
            m_triggerListeners++;
        }
        m_hasRect |= c is UI.RectTransform;
        if (m_hasRect)
        {
            engine.Ui.StructureChanged(this);
        }
        engine.Objects.ComponentAdded(c);
        engine.Lifecycle.ComponentAdded(c);
    }

    internal void RemoveComponent(Component c)
    {
        if (!m_components.Remove(c))
        {
            return;
        }
        if (c is Pools.IPoolable)
        {
            transform.AddPoolables(-1);
        }
        if (c is Physics.ITriggerListener)
        {
            m_triggerListeners--;
        }
    }

    internal UI.RectTransform? rectTransformOrNull => m_hasRect ? GetComponent<UI.RectTransform>() : null;

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in m_components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in m_components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                list.Add(t);
            }
        }
        return list;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || activeInHierarchy)
        {
            var own = GetComponent<T>();
            if (own is not null)
            {
                return own;
            }
        }
        // By index: a foreach over the read-only list would allocate an enumerator per object.
        var children = transform.children;
        for (var i = 0; i < children.Count; i++)
        {
            var found = children[i].gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy)
        {
            return;
        }
        foreach (var c in m_components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                list.Add(t);
            }
        }
        var children = transform.children;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].gameObject.CollectInChildren(list, includeInactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c is not null)
            {
                return c;
            }
        }
        return null;
    }

    internal void SetSceneRecursive(Scene? s)
    {
        // An object always shares its root's scene, so a subtree already in s is in it throughout (a pooled
        // customer look moving between its pool and a customer would otherwise be walked whole each time).
        if (ReferenceEquals(scene, s))
        {
            return;
        }
        scene = s;
        var children = transform.children;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].gameObject.SetSceneRecursive(s);
        }
    }

    public override string ToString() => name;

    // Convenience for builders.
    public GameObject At(Vector3 localPosition)
    {
        transform.localPosition = localPosition;
        return this;
    }
}
