using System.Numerics;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Mathematics;
using SalonChain.Runtime.Rendering;
using SalonChain.Runtime.UI;

namespace SalonChain.Runtime.Pools;

/// <summary>
/// The state of an object and everything below it as it was built: parents and child order, local poses,
/// activation, renderer colours and switches, and what UI graphics show (colour, text, sprite, fill, group alpha, whether buttons take taps). A pooled object restores it before it is handed out again, so
/// whatever its last user moved, hid, recoloured, detached or hung on it does not show on the next one.
/// Captured once; restoring allocates nothing.
/// </summary>
public sealed class SubtreeSnapshot
{
    private readonly Node[] m_nodes;
    private readonly RendererState[] m_renderers;
    private readonly UiState[] m_ui;
    private readonly HashSet<Transform> m_members;
    private readonly HashSet<object> m_tweenTargets;

    private readonly struct UiState(Component component, Color color, bool enabled, string? text, float fill, int visible, bool flag1, bool flag2)
    {
        public readonly Component component = component;
        public readonly Color color = color;
        public readonly bool enabled = enabled;
        public readonly string? text = text;
        public readonly float fill = fill;
        public readonly int visible = visible;
        public readonly bool flag1 = flag1;
        public readonly bool flag2 = flag2;

        public static UiState Of(Component c) => c switch
        {
            UiImage i => new UiState(i, i.color, i.enabled, i.sprite, i.fillAmount, 0, false, false),
            UiText t => new UiState(t, t.color, t.enabled, t.text, 0f, t.maxVisibleCharacters, false, false),
            Graphic g => new UiState(g, g.color, g.enabled, null, 0f, 0, false, false),
            CanvasGroup cg => new UiState(cg, default, cg.enabled, null, cg.alpha, 0, cg.interactable, cg.blocksRaycasts),
            Selectable s => new UiState(s, default, s.enabled, null, 0f, 0, s.interactable, false),
            _ => throw new ArgumentException("not a UI part", nameof(c)),
        };

        public void Apply()
        {
            switch (component)
            {
                case UiImage i:
                    i.color = color;
                    i.sprite = text;
                    i.fillAmount = fill;
                    break;
                case UiText t:
                    t.color = color;
                    t.text = text ?? string.Empty;
                    t.maxVisibleCharacters = visible;
                    break;
                case Graphic g:
                    g.color = color;
                    break;
                case CanvasGroup cg:
                    cg.alpha = fill;
                    cg.interactable = flag1;
                    cg.blocksRaycasts = flag2;
                    break;
                case Selectable s:
                    s.interactable = flag1;
                    break;
            }
            if (component.enabled != enabled)
            {
                component.enabled = enabled;
            }
        }
    }

    private readonly struct Node(Transform transform, Transform? parent, int siblingIndex, Vector3 position, Quaternion rotation, Vector3 scale, bool active, int layer, Transform[] children)
    {
        public readonly Transform transform = transform;
        // Its children as captured, in order: a node whose children still match holds nothing foreign.
        public readonly Transform[] children = children;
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

    private SubtreeSnapshot(Node[] nodes, RendererState[] renderers, UiState[] ui, HashSet<Transform> members, HashSet<object> tweenTargets)
    {
        m_nodes = nodes;
        m_renderers = renderers;
        m_ui = ui;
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
        var ui = new List<UiState>();
        var members = new HashSet<Transform>();
        var targets = new HashSet<object>();
        Walk(root.transform, nodes, renderers, ui, members, targets);
        return new SubtreeSnapshot(nodes.ToArray(), renderers.ToArray(), ui.ToArray(), members, targets);
    }

    private static void Walk(Transform t, List<Node> nodes, List<RendererState> renderers, List<UiState> ui, HashSet<Transform> members, HashSet<object> targets)
    {
        var go = t.gameObject;
        // The root's own parent is its user's business (and is not kept: it would hold on to the last user).
        var isRoot = nodes.Count == 0;
        var children = t.childCount == 0 ? [] : t.children.ToArray();
        nodes.Add(new Node(t, isRoot ? null : t.parent, isRoot || t.parent is null ? 0 : t.GetSiblingIndex(), t.localPosition, t.localRotation, t.localScale, go.activeSelf, go.layer, children));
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
            else if (c is Graphic or CanvasGroup or Selectable)
            {
                ui.Add(UiState.Of(c));
                targets.Add(c);
            }
        }
        for (var i = 0; i < t.childCount; i++)
        {
            Walk(t.GetChild(i), nodes, renderers, ui, members, targets);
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
    public int Evict(Transform? newParent) => Evict(newParent, null);

    /// <summary>As <see cref="Evict(Transform?)"/>, adding every object moved to <paramref name="moved"/>.</summary>
    public int Evict(Transform? newParent, List<GameObject>? moved)
    {
        var count = 0;
        foreach (ref readonly var n in m_nodes.AsSpan())
        {
            var children = n.transform.childList;
            if (SameChildren(children, n.children))
            {
                continue;
            }
            for (var i = children.Count - 1; i >= 0; i--)
            {
                var child = children[i];
                if (!m_members.Contains(child))
                {
                    child.SetParent(newParent, worldPositionStays: true);
                    moved?.Add(child.gameObject);
                    count++;
                }
            }
        }
        return count;
    }

    private static bool SameChildren(List<Transform> list, Transform[] captured)
    {
        var now = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list);
        if (now.Length != captured.Length)
        {
            return false;
        }
        for (var i = 0; i < captured.Length; i++)
        {
            if (!ReferenceEquals(now[i], captured[i]))
            {
                return false;
            }
        }
        return true;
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
            if (i > 0 && !IsAt(t, n.parent, n.siblingIndex))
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
        foreach (ref readonly var u in m_ui.AsSpan())
        {
            u.Apply();
        }
        foreach (ref readonly var n in m_nodes.AsSpan())
        {
            var components = n.transform.gameObject.componentList;
            for (var k = 0; k < components.Count; k++)
            {
                var c = components[k];
                if (!c.m_live)
                {
                    c.m_awoken = false;
                    c.m_started = false;
                }
            }
        }
    }

    // Whether t already sits at that place among its parent's children, without searching for it.
    private static bool IsAt(Transform t, Transform? parent, int siblingIndex) =>
        parent is not null && ReferenceEquals(t.parent, parent)
            ? siblingIndex < parent.childCount && ReferenceEquals(parent.GetChild(siblingIndex), t)
            : t.GetSiblingIndex() == siblingIndex;
}
