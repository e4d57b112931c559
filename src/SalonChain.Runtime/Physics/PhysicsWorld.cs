using System.Numerics;
using SalonChain.Runtime.Cameras;
using SalonChain.Runtime.Core;

namespace SalonChain.Runtime.Physics;

/// <summary>
/// Colliders, rigid bodies and queries. Each fixed step moves dynamic bodies, then finds trigger overlaps
/// (sort and sweep along x, then exact shape tests) and tells listeners of enters, stays and exits.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly Engine m_engine;
    private readonly List<Collider> m_colliders = new();
    private readonly List<Rigidbody> m_bodies = new();
    private int m_nextColliderId;

    // Trigger state: the pairs overlapping after the last step, and scratch for the next one.
    private List<TriggerPair> m_pairs = new();
    private List<TriggerPair> m_nextPairs = new();
    private HashSet<long> m_pairKeys = new();
    private HashSet<long> m_nextPairKeys = new();
    private Entry[] m_entries = new Entry[64];
    private readonly List<Component> m_listenerScratch = new();
    private readonly List<RaycastHit> m_hitScratch = new();
    private static readonly EntryComparer s_entryComparer = new();
    private static readonly HitComparer s_hitComparer = new();

    internal PhysicsWorld(Engine engine)
    {
        m_engine = engine;
    }

    public Vector3 gravity { get; set; } = new(0, -9.81f, 0);

    /// <summary>Dynamic bodies land on the horizontal plane at <see cref="groundHeight"/> while this is on.</summary>
    public bool groundPlane { get; set; } = true;

    public float groundHeight { get; set; }

    /// <summary>Enabled colliders on active objects, in the order they were enabled.</summary>
    public IReadOnlyList<Collider> colliders => m_colliders;

    public IReadOnlyList<Rigidbody> bodies => m_bodies;

    internal void Register(Collider c)
    {
        if (c.m_physicsId == 0)
        {
            c.m_physicsId = ++m_nextColliderId;
        }
        m_colliders.Add(c);
    }

    internal void Unregister(Collider c) => m_colliders.Remove(c);

    internal void Register(Rigidbody rb) => m_bodies.Add(rb);

    internal void Unregister(Rigidbody rb) => m_bodies.Remove(rb);

    // ---------------------------------------------------------------- queries

    private static bool Accepts(Collider c, int layerMask, bool hitTriggers) =>
        (hitTriggers || !c.isTrigger) && LayerMask.Contains(layerMask, c.gameObject.layer);

    /// <summary>The nearest collider along the ray within <paramref name="maxDistance"/> on the mask.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.Everything, bool hitTriggers = true)
    {
        hit = default;
        var found = false;
        var best = float.PositiveInfinity;
        foreach (var c in m_colliders)
        {
            if (!Accepts(c, layerMask, hitTriggers))
            {
                continue;
            }
            // Ties go to the collider enabled first, so results do not depend on float noise in order.
            if (c.Raycast(ray, out var h, maxDistance) && h.distance < best)
            {
                best = h.distance;
                hit = h;
                found = true;
            }
        }
        return found;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.Everything, bool hitTriggers = true) =>
        Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask, hitTriggers);

    /// <summary>Every collider along the ray, nearest first.</summary>
    public RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.Everything, bool hitTriggers = true)
    {
        RaycastNonAlloc(ray, m_hitScratch, maxDistance, layerMask, hitTriggers);
        return m_hitScratch.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> with every hit, nearest first; returns the count.</summary>
    public int RaycastNonAlloc(Ray ray, List<RaycastHit> results, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.Everything, bool hitTriggers = true)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        foreach (var c in m_colliders)
        {
            if (Accepts(c, layerMask, hitTriggers) && c.Raycast(ray, out var h, maxDistance))
            {
                results.Add(h);
            }
        }
        results.Sort(s_hitComparer);
        return results.Count;
    }

    /// <summary>A ray from the main camera through a pixel (top-left origin). False without a main camera.</summary>
    public bool RaycastFromScreen(Vector2 pixel, float maxDistance, int layerMask, out RaycastHit hit)
    {
        hit = default;
        var cam = m_engine.Cameras.main;
        return cam is not null && Raycast(cam.ScreenPointToRay(pixel), out hit, maxDistance, layerMask);
    }

    /// <summary>Colliders touching the sphere, in the order they were enabled.</summary>
    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = LayerMask.Everything, bool hitTriggers = true)
    {
        var list = new List<Collider>();
        OverlapSphereNonAlloc(center, radius, list, layerMask, hitTriggers);
        return list.ToArray();
    }

    public int OverlapSphereNonAlloc(Vector3 center, float radius, List<Collider> results, int layerMask = LayerMask.Everything, bool hitTriggers = true)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        var probe = new WorldShape { isSphere = true, center = center, radius = MathF.Abs(radius) };
        foreach (var c in m_colliders)
        {
            if (Accepts(c, layerMask, hitTriggers))
            {
                var shape = c.GetShape();
                if (WorldShape.Overlap(probe, shape))
                {
                    results.Add(c);
                }
            }
        }
        return results.Count;
    }

    // ---------------------------------------------------------------- stepping

    internal void FixedStep(float dt)
    {
        // Copy: a body's transform write cannot change the list, but be safe against re-entrancy.
        for (var i = 0; i < m_bodies.Count; i++)
        {
            var rb = m_bodies[i];
            if (!rb.IsDestroyed)
            {
                rb.Integrate(dt, gravity, groundPlane, groundHeight);
            }
        }
        UpdateTriggers();
    }

    private struct Entry
    {
        public Collider collider;
        public WorldShape shape;
        public Vector3 min;
        public Vector3 max;
        public Rigidbody? body;
        public bool bodyKnown;
    }

    private readonly struct TriggerPair
    {
        public TriggerPair(Collider a, Collider b, Rigidbody? bodyA, Rigidbody? bodyB)
        {
            this.a = a;
            this.b = b;
            this.bodyA = bodyA;
            this.bodyB = bodyB;
        }

        public readonly Collider a;
        public readonly Collider b;
        public readonly Rigidbody? bodyA;
        public readonly Rigidbody? bodyB;

        public long key => ((long)a.m_physicsId << 32) | (uint)b.m_physicsId;
    }

    private sealed class EntryComparer : IComparer<Entry>
    {
        public int Compare(Entry x, Entry y)
        {
            var c = x.min.X.CompareTo(y.min.X);
            return c != 0 ? c : x.collider.m_physicsId.CompareTo(y.collider.m_physicsId);
        }
    }

    private sealed class HitComparer : IComparer<RaycastHit>
    {
        public int Compare(RaycastHit x, RaycastHit y)
        {
            var c = x.distance.CompareTo(y.distance);
            return c != 0 ? c : x.collider.m_physicsId.CompareTo(y.collider.m_physicsId);
        }
    }

    private void UpdateTriggers()
    {
        var n = m_colliders.Count;
        if (m_entries.Length < n)
        {
            m_entries = new Entry[Math.Max(n, m_entries.Length * 2)];
        }
        var anyTrigger = false;
        for (var i = 0; i < n; i++)
        {
            var c = m_colliders[i];
            var shape = c.GetShape();
            var b = shape.Bounds();
            m_entries[i] = new Entry { collider = c, shape = shape, min = b.min, max = b.max };
            anyTrigger |= c.isTrigger;
        }

        m_nextPairs.Clear();
        m_nextPairKeys.Clear();
        if (anyTrigger)
        {
            Array.Sort(m_entries, 0, n, s_entryComparer);
            for (var i = 0; i < n; i++)
            {
                ref var ei = ref m_entries[i];
                for (var j = i + 1; j < n; j++)
                {
                    ref var ej = ref m_entries[j];
                    if (ej.min.X > ei.max.X)
                    {
                        break;
                    }
                    if (!ei.collider.isTrigger && !ej.collider.isTrigger)
                    {
                        continue;
                    }
                    if (ei.min.Y > ej.max.Y || ej.min.Y > ei.max.Y || ei.min.Z > ej.max.Z || ej.min.Z > ei.max.Z)
                    {
                        continue;
                    }
                    var bi = BodyOf(ref ei);
                    var bj = BodyOf(ref ej);
                    if ((bi is null && bj is null) || (bi is not null && ReferenceEquals(bi, bj)) || ReferenceEquals(ei.collider.gameObject, ej.collider.gameObject))
                    {
                        continue;
                    }
                    if (!WorldShape.Overlap(ei.shape, ej.shape))
                    {
                        continue;
                    }
                    var pair = ei.collider.m_physicsId < ej.collider.m_physicsId
                        ? new TriggerPair(ei.collider, ej.collider, bi, bj)
                        : new TriggerPair(ej.collider, ei.collider, bj, bi);
                    m_nextPairs.Add(pair);
                    m_nextPairKeys.Add(pair.key);
                }
            }
        }
        // Keep entries from holding on to destroyed objects.
        Array.Clear(m_entries, 0, n);

        // Swap before calling out so listeners that query or change physics see a consistent state.
        (m_pairs, m_nextPairs) = (m_nextPairs, m_pairs);
        (m_pairKeys, m_nextPairKeys) = (m_nextPairKeys, m_pairKeys);
        var previous = m_nextPairs;
        var previousKeys = m_nextPairKeys;

        foreach (var p in previous)
        {
            if (!m_pairKeys.Contains(p.key))
            {
                Notify(p, TriggerEvent.Exit);
            }
        }
        foreach (var p in m_pairs)
        {
            Notify(p, previousKeys.Contains(p.key) ? TriggerEvent.Stay : TriggerEvent.Enter);
        }
        // The old pairs have had their exits; they must not keep destroyed colliders alive.
        previous.Clear();
        previousKeys.Clear();
    }

    private static Rigidbody? BodyOf(ref Entry e)
    {
        if (!e.bodyKnown)
        {
            e.body = e.collider.attachedRigidbody;
            e.bodyKnown = true;
        }
        return e.body;
    }

    private enum TriggerEvent
    {
        Enter,
        Stay,
        Exit,
    }

    private void Notify(in TriggerPair p, TriggerEvent kind)
    {
        NotifyObject(p.a.gameObjectOrNull, p.b, kind);
        if (p.bodyA is not null && !ReferenceEquals(p.bodyA.gameObjectOrNull, p.a.gameObjectOrNull))
        {
            NotifyObject(p.bodyA.gameObjectOrNull, p.b, kind);
        }
        NotifyObject(p.b.gameObjectOrNull, p.a, kind);
        if (p.bodyB is not null && !ReferenceEquals(p.bodyB.gameObjectOrNull, p.b.gameObjectOrNull))
        {
            NotifyObject(p.bodyB.gameObjectOrNull, p.a, kind);
        }
    }

    private void NotifyObject(GameObject? go, Collider other, TriggerEvent kind)
    {
        if (go is null || go.IsDestroyed)
        {
            return;
        }
        // Listeners may add or remove components while being called.
        var start = m_listenerScratch.Count;
        var components = go.components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is ITriggerListener)
            {
                m_listenerScratch.Add(components[i]);
            }
        }
        for (var i = start; i < m_listenerScratch.Count; i++)
        {
            var c = m_listenerScratch[i];
            if (c.IsDestroyed)
            {
                continue;
            }
            var listener = (ITriggerListener)c;
            switch (kind)
            {
                case TriggerEvent.Enter:
                    listener.OnTriggerEnter(other);
                    break;
                case TriggerEvent.Stay:
                    listener.OnTriggerStay(other);
                    break;
                default:
                    listener.OnTriggerExit(other);
                    break;
            }
        }
        m_listenerScratch.RemoveRange(start, m_listenerScratch.Count - start);
    }
}
