using System.Numerics;
using SalonChain.Runtime.Mathematics;

namespace SalonChain.Runtime.Core;

/// <summary>
/// Position, rotation and scale relative to the parent; world values are derived on demand and cached until
/// this transform or one above it changes.
/// </summary>
public sealed class Transform
{
    // Which cached world values are current. A parent's cached set always contains its children's (a child's
    // world value is built from its parent's), so invalidation can stop at a transform with nothing cached.
    private const int MatrixValid = 1;
    private const int RotationValid = 2;
    private const int ScaleValid = 4;
    private const int InverseValid = 8;

    private readonly List<Transform> m_children = new();
    private Vector3 m_localPosition;
    private Quaternion m_localRotation = Quaternion.Identity;
    private Vector3 m_localScale = Vector3.One;
    private int m_valid;
    private Matrix4x4 m_world;
    private Matrix4x4 m_worldInverse;
    private Quaternion m_worldRotation;
    private Vector3 m_worldScale;
    private int m_worldVersion;

    // Set while the physics world's last trigger pass used a collider shape worked out from this transform:
    // a change here then tells the world that the pairs it found may no longer hold.
    internal bool m_watchedByPhysics;

    // Pool callbacks (IPoolable components) listed on objects in this subtree, this one included: the pools
    // look for them only below a transform that has some (a customer's look is hundreds of objects and one).
    internal int m_poolables;

    internal Transform(GameObject owner)
    {
        gameObject = owner;
    }

    public GameObject gameObject { get; }

    public Transform? parent { get; private set; }

    public IReadOnlyList<Transform> children => m_children;

    // The list itself, for the engine's hot loops (no interface calls per child).
    internal List<Transform> childList => m_children;

    public int childCount => m_children.Count;

    public Transform GetChild(int index) => m_children[index];

    public Transform root => parent is null ? this : parent.root;

    public Vector3 localPosition
    {
        get => m_localPosition;
        set
        {
            m_localPosition = value;
            Invalidate();
        }
    }

    public Quaternion localRotation
    {
        get => m_localRotation;
        set
        {
            m_localRotation = Quaternion.Normalize(value);
            Invalidate();
        }
    }

    public Vector3 localScale
    {
        get => m_localScale;
        set
        {
            m_localScale = value;
            Invalidate();
            if (gameObject.m_hasRect && gameObject.GetComponent<UI.RectTransform>() is { } rect)
            {
                gameObject.engine.Ui.ScaleChanged(rect);
            }
        }
    }

    public Vector3 localEulerAngles
    {
        get => Quat.ToEuler(m_localRotation);
        set
        {
            m_localRotation = Quat.Euler(value);
            Invalidate();
        }
    }

    public Matrix4x4 localMatrix =>
        Matrix4x4.CreateScale(m_localScale) * Matrix4x4.CreateFromQuaternion(m_localRotation) * Matrix4x4.CreateTranslation(m_localPosition);

    /// <summary>Row-vector matrix: a local point p maps to Vector3.Transform(p, localToWorldMatrix).</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            if ((m_valid & MatrixValid) == 0)
            {
                m_world = parent is null ? localMatrix : localMatrix * parent.localToWorldMatrix;
                m_valid |= MatrixValid;
            }
            return m_world;
        }
    }

    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            if ((m_valid & InverseValid) == 0)
            {
                m_worldInverse = Matrix4x4.Invert(localToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;
                m_valid |= InverseValid;
            }
            return m_worldInverse;
        }
    }

    public Vector3 position
    {
        get => parent is null ? m_localPosition : Vector3.Transform(m_localPosition, parent.localToWorldMatrix);
        set
        {
            m_localPosition = parent is null ? value : Vector3.Transform(value, parent.worldToLocalMatrix);
            Invalidate();
        }
    }

    public Quaternion rotation
    {
        get
        {
            if (parent is null)
            {
                // Marked so that a change here still reaches the children that cached from it.
                m_valid |= RotationValid;
                return m_localRotation;
            }
            if ((m_valid & RotationValid) == 0)
            {
                m_worldRotation = Quaternion.Normalize(parent.rotation * m_localRotation);
                m_valid |= RotationValid;
            }
            return m_worldRotation;
        }
        set
        {
            m_localRotation = parent is null ? Quaternion.Normalize(value) : Quaternion.Normalize(Quaternion.Inverse(parent.rotation) * value);
            Invalidate();
        }
    }

    public Vector3 eulerAngles
    {
        get => Quat.ToEuler(rotation);
        set => rotation = Quat.Euler(value);
    }

    public Vector3 lossyScale
    {
        get
        {
            if (parent is null)
            {
                m_valid |= ScaleValid;
                return m_localScale;
            }
            if ((m_valid & ScaleValid) == 0)
            {
                m_worldScale = m_localScale * parent.lossyScale;
                m_valid |= ScaleValid;
            }
            return m_worldScale;
        }
    }

    /// <summary>
    /// Changes whenever the cached world values here are dropped. A value worked out from this transform's
    /// world values (they are cached once read) stays right while this reads the same.
    /// </summary>
    internal int worldVersion => m_worldVersion;

    /// <summary>Forgets the cached world values here and below.</summary>
    private void Invalidate()
    {
        if (m_valid != 0)
        {
            InvalidateTree();
        }
    }

    /// <summary>The same, even where nothing is cached yet (a re-parent).</summary>
    private void InvalidateTree()
    {
        m_valid = 0;
        m_worldVersion++;
        if (m_watchedByPhysics)
        {
            gameObject.engine.Physics.CollidersChanged();
        }
        // A child with nothing valid has nothing valid below it either: its own walk stops there.
        for (var i = 0; i < m_children.Count; i++)
        {
            m_children[i].Invalidate();
        }
    }

    public Vector3 forward
    {
        get => Vector3.Transform(Vector3.UnitZ, rotation);
        set => rotation = Quat.LookRotation(value);
    }

    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);

    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, localToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, worldToLocalMatrix);

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(rotation));

    public void SetPositionAndRotation(Vector3 pos, Quaternion rot)
    {
        position = pos;
        rotation = rot;
    }

    public void LookAt(Vector3 worldPoint) => rotation = Quat.LookRotation(worldPoint - position);

    public void Rotate(Vector3 eulerDegrees) => localRotation = m_localRotation * Quat.Euler(eulerDegrees);

    public void Translate(Vector3 delta) => position += delta;

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.parent)
        {
            if (t == other)
            {
                return true;
            }
        }
        return false;
    }

    public Transform? Find(string name)
    {
        foreach (var c in m_children)
        {
            if (c.gameObject.name == name)
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>Depth-first search below this transform by object name.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var c in m_children)
        {
            if (c.gameObject.name == name)
            {
                return c;
            }
            var d = c.FindDeep(name);
            if (d is not null)
            {
                return d;
            }
        }
        return null;
    }

    public int GetSiblingIndex() => parent?.m_children.IndexOf(this) ?? gameObject.scene?.RootIndexOf(gameObject) ?? 0;

    public void SetAsLastSibling()
    {
        if (parent is not null)
        {
            parent.m_children.Remove(this);
            parent.m_children.Add(this);
            SiblingsReordered();
        }
    }

    /// <summary>Moves this transform to <paramref name="index"/> among its parent's children (clamped).</summary>
    public void SetSiblingIndex(int index)
    {
        if (parent is null)
        {
            return;
        }
        var list = parent.m_children;
        var at = list.IndexOf(this);
        index = Math.Clamp(index, 0, list.Count - 1);
        if (at == index)
        {
            return;
        }
        list.RemoveAt(at);
        list.Insert(index, this);
        SiblingsReordered();
    }

    public void SetAsFirstSibling()
    {
        if (parent is not null)
        {
            parent.m_children.Remove(this);
            parent.m_children.Insert(0, this);
            SiblingsReordered();
        }
    }

    // Children draw in sibling order: the UI layout of a reordered element is redone.
    private void SiblingsReordered()
    {
        if (gameObject.m_hasRect)
        {
            gameObject.engine.Ui.StructureChanged(gameObject);
        }
    }

    /// <summary>Re-parents; with <paramref name="worldPositionStays"/> the world pose is kept.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent)
        {
            return;
        }
        if (newParent is not null && newParent.IsChildOf(this))
        {
            throw new InvalidOperationException($"cannot parent '{gameObject.name}' under its own descendant '{newParent.gameObject.name}'");
        }
        var pos = position;
        var rot = rotation;
        var scale = lossyScale;
        var oldScene = gameObject.scene;
        var oldParent = parent;
        var wasActive = gameObject.activeInHierarchy;
        parent?.m_children.Remove(this);
        if (m_poolables != 0)
        {
            parent?.AddPoolables(-m_poolables);
        }
        if (parent is null)
        {
            oldScene?.RemoveRoot(gameObject);
        }
        parent = newParent;
        gameObject.engine.HierarchyChanged();
        InvalidateTree();
        if (newParent is not null)
        {
            newParent.m_children.Add(this);
            if (m_poolables != 0)
            {
                newParent.AddPoolables(m_poolables);
            }
            gameObject.SetSceneRecursive(newParent.gameObject.scene);
        }
        else
        {
            var scene = oldScene ?? gameObject.engine.Scenes.activeScene;
            scene.AddRoot(gameObject);
            gameObject.SetSceneRecursive(scene);
        }
        if (worldPositionStays)
        {
            position = pos;
            rotation = rot;
            var ps = newParent?.lossyScale ?? Vector3.One;
            m_localScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
            Invalidate();
        }
        if (gameObject.m_hasRect)
        {
            // The canvas it left and the one it joined both lay out again.
            if (oldParent is not null)
            {
                gameObject.engine.Ui.StructureChanged(oldParent.gameObject);
            }
            if (newParent is not null)
            {
                gameObject.engine.Ui.StructureChanged(newParent.gameObject);
            }
        }
        // Asleep before and after (a look handed back to its pool, say): nothing below can wake or sleep.
        if (wasActive || gameObject.activeInHierarchy || gameObject.engine.Lifecycle.building)
        {
            gameObject.engine.Lifecycle.HierarchyChanged(gameObject);
        }
    }

    internal void RemoveChildInternal(Transform child)
    {
        if (m_children.Remove(child) && child.m_poolables != 0)
        {
            AddPoolables(-child.m_poolables);
        }
    }

    /// <summary>Counts pool callbacks added to (or taken from) this subtree here and above.</summary>
    internal void AddPoolables(int delta)
    {
        for (var t = this; t is not null; t = t.parent)
        {
            t.m_poolables += delta;
        }
    }

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-9f ? a : a / b;
}
