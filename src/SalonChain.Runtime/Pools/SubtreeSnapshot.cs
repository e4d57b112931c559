using System.Numerics;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Mathematics;
using SalonChain.Runtime.Rendering;

namespace SalonChain.Runtime.Pools;

/// <summary>
/// The state of an object and everything below it as it was built: parents and child order, local poses,
/// activation, renderer colours and switches. A pooled object restores it before it is handed out again, so
/// whatever its last user moved, hid, recoloured, detached or hung on it does not show on the next one.
/// Captured once; restoring allocates nothing.
/// </summary>
public sealed class SubtreeSnapshot
{
    private readonly Node[] m_nodes;
    private readonly RendererState[] m_renderers;
    private readonly HashSet<Transform> m_members;
    private readonly HashSet<object> m_tweenTargets;

    private readonly struct Node(Transform transform, Transform? parent, int siblingIndex, Vector3 position, Quaternion rotation, Vector3 scale, bool active, int layer)
    {
        public readonly Transform transform = transform;
        public readonly Transform? parent = parent;
        public readonly int siblingIndex = siblingIndex;
        public readonly Vector3 position = position;
        public readonly Quaternion rotation = rotation;
        public readonly Vector3 scale = scale;
        public readonly bool active = active;
        public readonly int layer = layer;
    }

    private readonly struct RendererState(MeshRenderer renderer, Color color, float emission, bool enabled, bool castShadow, MeshShape shape)
    {
        public readonly MeshRenderer renderer = renderer;
        public readonly Color color = color;
        public readonly float emission = emission;
        public readonly bool enabled = enabled;
        public readonly bool castShadow = castShadow;
        public readonly MeshShape shape = shape;
    }

    private SubtreeSnapshot(Node[] nodes, RendererState[] renderers, HashSet<Transform> members, HashSet<object> tweenTargets)
    {
        m_nodes = nodes;
        m_renderers = renderers;
        m_members = members;
        m_tweenTargets = tweenTargets;
    }

    /// <summary>The root the snapshot was taken of.</summary>
    public GameObject root => m_nodes[0].transform.gameObject;

    /// <summary>Objects captured (the root included).</summary>
    public int Count => m_nodes.Length;

    /// <summary>Every transform, object and renderer of the subtree: what its tweens may target.</summary>
    public IReadOnlySet<object> TweenTargets => m_tweenTargets;

    public static SubtreeSnapshot Capture(GameObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var nodes = new List<Node>();
        var renderers = new List<RendererState>();
        var members = new HashSet<Transform>();
        var targets = new HashSet<object>();
        Walk(root.transform, nodes, renderers, members, targets);
        return new SubtreeSnapshot(nodes.ToArray(), renderers.ToArray(), members, targets);
    }

    private static void Walk(Transform t, List<Node> nodes, List<RendererState> renderers, HashSet<Transform> members, HashSet<object> targets)
    {
        var go = t.gameObject;
        nodes.Add(new Node(t, t.parent, t.parent is null ? 0 : t.GetSiblingIndex(), t.localPosition, t.localRotation, t.localScale, go.activeSelf, go.layer));
        members.Add(t);
        targets.Add(t);
        targets.Add(go);
        foreach (var c in go.components)
        {
            if (c is MeshRenderer r)
            {
                renderers.Add(new RendererState(r, r.color, r.emission, r.enabled, r.castShadow, r.shape));
                targets.Add(r);
            }
        }
        for (var i = 0; i < t.childCount; i++)
        {
            Walk(t.GetChild(i), nodes, renderers, members, targets);
        }
    }

    /// <summary>False when a captured object was destroyed since (the subtree cannot be put back together).</summary>
    public bool IsIntact
    {
        get
        {
            foreach (var n in m_nodes)
            {
                if (n.transform.gameObject.IsDestroyed)
                {
                    return false;
                }
            }
            return true;
        }
    }

    /// <summary>True when <paramref name="t"/> was part of the subtree when it was captured.</summary>
    public bool Contains(Transform t) => m_members.Contains(t);

    /// <summary>
    /// Moves every object hung below the subtree since it was captured (not part of it) to
    /// <paramref name="newParent"/>, keeping its world pose, and returns how many. Call it before
    /// <see cref="Restore"/>: whatever belonged to the last user leaves with it.
    /// </summary>
    public int Evict(Transform? newParent)
    {
        var moved = 0;
        foreach (var n in m_nodes)
        {
            var children = n.transform.children;
            for (var i = children.Count - 1; i >= 0; i--)
            {
                var child = children[i];
                if (!m_members.Contains(child))
                {
                    child.SetParent(newParent, worldPositionStays: true);
                    moved++;
                }
            }
        }
        return moved;
    }

    /// <summary>
    /// Puts every captured object back under its parent at its place among its siblings, with its local pose,
    /// layer and activation (the root's own activation excepted: its pool decides that), and every renderer's
    /// colour and switches. Its components start over as new ones: when next activated they wake, are enabled
    /// and start at the moments a newly built object's would (so a reused object keeps the frame's order).
    /// Restore while the root is inactive, so nothing wakes on the way.
    /// </summary>
    public void Restore()
    {
        if (root.activeInHierarchy)
        {
            throw new InvalidOperationException($"'{root.name}' is restored while active");
        }
        // Parents first, in capture order, so each object's place among its siblings can then be set in turn.
        for (var i = 1; i < m_nodes.Length; i++)
        {
            ref readonly var n = ref m_nodes[i];
            if (n.transform.parent != n.parent)
            {
                n.transform.SetParent(n.parent, worldPositionStays: false);
            }
        }
        for (var i = 0; i < m_nodes.Length; i++)
        {
            ref readonly var n = ref m_nodes[i];
            var t = n.transform;
            if (i > 0 && t.GetSiblingIndex() != n.siblingIndex)
            {
                t.SetSiblingIndex(n.siblingIndex);
            }
            if (t.localPosition != n.position)
            {
                t.localPosition = n.position;
            }
            if (t.localRotation != n.rotation)
            {
                t.localRotation = n.rotation;
            }
            if (t.localScale != n.scale)
            {
                t.localScale = n.scale;
            }
            var go = t.gameObject;
            go.layer = n.layer;
            if (i > 0 && go.activeSelf != n.active)
            {
                go.SetActive(n.active);
            }
        }
        foreach (ref readonly var r in m_renderers.AsSpan())
        {
            var renderer = r.renderer;
            renderer.color = r.color;
            renderer.emission = r.emission;
            renderer.enabled = r.enabled;
            renderer.castShadow = r.castShadow;
            renderer.shape = r.shape;
        }
        foreach (ref readonly var n in m_nodes.AsSpan())
        {
            foreach (var c in n.transform.gameObject.components)
            {
                if (!c.m_live)
                {
                    c.m_awoken = false;
                    c.m_started = false;
                }
            }
        }
    }
}
