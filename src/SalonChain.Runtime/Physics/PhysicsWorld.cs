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
    // The bodies that are not kinematic, in the same order: the only ones a step moves. Made again when
    // a body comes, goes or turns kinematic or not.
    private readonly List<Rigidbody> m_moving = new();
    private bool m_movingStale;
    private int m_nextColliderId;

    // Trigger state: the pairs overlapping after the last step, and scratch for the next one.
    private List<TriggerPair> m_pairs = new();
    private List<TriggerPair> m_nextPairs = new();
    private HashSet<long> m_pairKeys = new();
    private HashSet<long> m_nextPairKeys = new();
    private Entry[] m_triggers = new Entry[8];
    private int m_triggerCount;
    private int[] m_triggerStamps = new int[8];
    private int m_stamp;
    private readonly Dictionary<long, List<int>> m_grid = new();
    private readonly Stack<List<int>> m_cellPool = new();
    private bool m_gridIsPartial;
    private readonly List<Candidate> m_candidates = new();

    // The triggers the grid was built from (id and box, in order): the grid is kept while they are the same.
    private int[] m_gridIds = new int[8];
    private Vector3[] m_gridMin = new Vector3[8];
    private Vector3[] m_gridMax = new Vector3[8];
    private int m_gridCount = -1;

    // Bumped by anything the trigger pass depends on: colliders or bodies coming or going, a change of which
    // layers meet, of an object's layer, of a collider's trigger flag or size, or a move of a transform whose
    // collider the last pass used. With the hierarchy's version it tells a step whether those pairs still hold.
    private int m_version;
    private int m_passVersion;
    private long m_passHierarchyVersion;
    private bool m_passValid;
    private static readonly CandidateComparer s_candidateComparer = new();

    // Trigger grid cells, metres on the floor; a box wider than this many cells is tested against every trigger.
    private const float TriggerCell = 2f;
    private const float MaxCellsAcross = 32f;
    private readonly List<Component> m_listenerScratch = new();
    private readonly List<RaycastHit> m_hitScratch = new();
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

    // For each layer, the layers its colliders meet in trigger pairs (every layer meets every layer at first).
    private readonly uint[] m_layerMeets = Enumerable.Repeat(uint.MaxValue, 32).ToArray();

    /// <summary>
    /// Stops (or restarts) trigger pairs between two layers: for layers whose colliders nobody listens to, so
    /// the trigger pass does not even look at them.
    /// </summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        if ((uint)layerA >= 32 || (uint)layerB >= 32)
        {
            throw new ArgumentOutOfRangeException(layerA >= 32 || layerA < 0 ? nameof(layerA) : nameof(layerB), "layers run from 0 to 31");
        }
        m_version++;
        if (ignore)
        {
            m_layerMeets[layerA] &= ~(1u << layerB);
            m_layerMeets[layerB] &= ~(1u << layerA);
        }
        else
        {
            m_layerMeets[layerA] |= 1u << layerB;
            m_layerMeets[layerB] |= 1u << layerA;
        }
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB) =>
        (uint)layerA < 32 && (uint)layerB < 32 && (m_layerMeets[layerA] & (1u << layerB)) == 0;

    private uint LayersMeeting(int layer) => (uint)layer < 32 ? m_layerMeets[layer] : uint.MaxValue;

    private static uint LayerBit(int layer) => (uint)layer < 32 ? 1u << layer : uint.MaxValue;

    public IReadOnlyList<Rigidbody> bodies => m_bodies;

    internal void Register(Collider c)
    {
        if (c.m_physicsId == 0)
        {
            c.m_physicsId = ++m_nextColliderId;
        }
        m_colliders.Add(c);
        m_version++;
    }

    internal void Unregister(Collider c)
    {
        m_colliders.Remove(c);
        m_version++;
    }

    // Bodies count too: a collider's pairs name the body it is attached to.
    internal void Register(Rigidbody rb)
    {
        m_bodies.Add(rb);
        m_version++;
        m_movingStale = true;
    }

    internal void Unregister(Rigidbody rb)
    {
        m_bodies.Remove(rb);
        m_version++;
        m_movingStale = true;
    }

    internal void MotionChanged() => m_movingStale = true;

    internal void CollidersChanged() => m_version++;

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
        if (m_movingStale)
        {
            m_movingStale = false;
            m_moving.Clear();
            foreach (var rb in m_bodies)
            {
                if (!rb.isKinematic)
                {
                    m_moving.Add(rb);
                }
            }
        }
        // A body's transform write cannot change the list; the index loop is safe either way.
        for (var i = 0; i < m_moving.Count; i++)
        {
            var rb = m_moving[i];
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

    private sealed class HitComparer : IComparer<RaycastHit>
    {
        public int Compare(RaycastHit x, RaycastHit y)
        {
            var c = x.distance.CompareTo(y.distance);
            return c != 0 ? c : x.collider.m_physicsId.CompareTo(y.collider.m_physicsId);
        }
    }

    /// <summary>
    /// Finds the overlapping pairs with at least one trigger. Only triggers go into the grid and every other
    /// collider looks up the cells it covers, so the cost grows with the colliders, not with their pairs.
    /// Pairs come out in the order a sweep along x would give them (by the lower collider's x, then id), so
    /// listeners hear about them in a stable order.
    /// </summary>
    private void UpdateTriggers()
    {
        if (!PairsMayHaveChanged())
        {
            // Nothing the pairs depend on has changed since the last pass (most steps of a frame): they are the
            // same pairs in the same order, and each of them stays.
            foreach (var p in m_pairs)
            {
                Notify(p, TriggerEvent.Stay);
            }
            return;
        }
        // What this pass starts from; it counts only once the pass has finished.
        m_passValid = false;
        var passVersion = m_version;
        var passHierarchyVersion = m_engine.hierarchyVersion;

        m_nextPairs.Clear();
        m_nextPairKeys.Clear();
        m_candidates.Clear();

        var n = m_colliders.Count;
        m_triggerCount = 0;
        var triggerLayers = 0u;
        for (var i = 0; i < n; i++)
        {
            m_colliders[i].transform.m_watchedByPhysics = false;
        }
        // The box around every trigger: a collider clear of it meets none of them.
        var allMin = new Vector3(float.PositiveInfinity);
        var allMax = new Vector3(float.NegativeInfinity);
        var allFinite = true;
        for (var i = 0; i < n; i++)
        {
            var c = m_colliders[i];
            var layer = c.gameObject.layer;
            if (c.isTrigger)
            {
                triggerLayers |= LayerBit(layer);
                if (m_triggerCount == m_triggers.Length)
                {
                    Array.Resize(ref m_triggers, m_triggers.Length * 2);
                }
                ref var te = ref m_triggers[m_triggerCount++];
                te = MakeEntry(c);
                allMin = Vector3.Min(allMin, te.min);
                allMax = Vector3.Max(allMax, te.max);
                allFinite &= IsFinite(te.min) && IsFinite(te.max);
            }
        }

        if (m_triggerCount > 0)
        {
            if (!GridHolds())
            {
                BuildGrid();
            }
            for (var t = 0; t < m_triggerCount; t++)
            {
                for (var u = t + 1; u < m_triggerCount; u++)
                {
                    Consider(ref m_triggers[t], ref m_triggers[u]);
                }
            }
            for (var i = 0; i < n; i++)
            {
                var c = m_colliders[i];
                if (c.isTrigger || (LayersMeeting(c.gameObject.layer) & triggerLayers) == 0)
                {
                    continue;
                }
                c.GetBounds(out var min, out var max);
                Watch(c);
                if (allFinite && (max.X < allMin.X || min.X > allMax.X || max.Y < allMin.Y || min.Y > allMax.Y || max.Z < allMin.Z || min.Z > allMax.Z))
                {
                    continue;
                }
                // Bounds read and transform watched just above.
                var e = new Entry { collider = c, shape = c.GetShape(), min = min, max = max };
                if (++m_stamp == int.MaxValue)
                {
                    Array.Clear(m_triggerStamps);
                    m_stamp = 1;
                }
                if (!CellRange(e.min, e.max, out var x0, out var z0, out var x1, out var z1))
                {
                    for (var t = 0; t < m_triggerCount; t++)
                    {
                        Consider(ref e, ref m_triggers[t]);
                    }
                    continue;
                }
                for (var x = x0; x <= x1; x++)
                {
                    for (var z = z0; z <= z1; z++)
                    {
                        if (!m_grid.TryGetValue(CellKey(x, z), out var cell))
                        {
                            continue;
                        }
                        foreach (var t in cell)
                        {
                            if (m_triggerStamps[t] != m_stamp)
                            {
                                m_triggerStamps[t] = m_stamp;
                                Consider(ref e, ref m_triggers[t]);
                            }
                        }
                    }
                }
            }
            Array.Clear(m_triggers, 0, m_triggerCount);
            m_candidates.Sort(s_candidateComparer);
            foreach (var candidate in m_candidates)
            {
                m_nextPairs.Add(candidate.pair);
                m_nextPairKeys.Add(candidate.pair.key);
            }
            m_candidates.Clear();
        }

        m_passValid = true;
        m_passVersion = passVersion;
        m_passHierarchyVersion = passHierarchyVersion;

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

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static Entry MakeEntry(Collider c)
    {
        var shape = c.GetShape();
        c.GetBounds(out var min, out var max);
        Watch(c);
        return new Entry { collider = c, shape = shape, min = min, max = max };
    }

    /// <summary>
    /// Marks the transform of a collider whose shape this pass uses. The shape was just read, so the
    /// transform's world values are cached and its next change will tell the world.
    /// </summary>
    private static void Watch(Collider c) => c.transform.m_watchedByPhysics = true;

    /// <summary>
    /// False when the last pass's pairs still hold: nothing it depends on has changed since (see
    /// <see cref="m_version"/>), nor has the hierarchy.
    /// </summary>
    private bool PairsMayHaveChanged() =>
        !m_passValid || m_passVersion != m_version || m_passHierarchyVersion != m_engine.hierarchyVersion;

    /// <summary>Whether the grid was built from these very triggers, in this order and with these boxes.</summary>
    private bool GridHolds()
    {
        if (m_gridCount != m_triggerCount)
        {
            return false;
        }
        for (var t = 0; t < m_triggerCount; t++)
        {
            ref var e = ref m_triggers[t];
            if (m_gridIds[t] != e.collider.m_physicsId || m_gridMin[t] != e.min || m_gridMax[t] != e.max)
            {
                return false;
            }
        }
        return true;
    }

    // Sweep order: by the lowest x, then by id.
    private static int Rank(in Entry a, in Entry b)
    {
        var c = a.min.X.CompareTo(b.min.X);
        return c != 0 ? c : a.collider.m_physicsId.CompareTo(b.collider.m_physicsId);
    }

    /// <summary>Records the pair when it overlaps and one side can notice (a body) and they are not one object.</summary>
    private void Consider(ref Entry x, ref Entry y)
    {
        var xFirst = Rank(x, y) < 0;
        ref var ei = ref xFirst ? ref x : ref y;
        ref var ej = ref xFirst ? ref y : ref x;
        if (ej.min.X > ei.max.X || (LayersMeeting(ei.collider.gameObject.layer) & LayerBit(ej.collider.gameObject.layer)) == 0)
        {
            return;
        }
        if (ei.min.Y > ej.max.Y || ej.min.Y > ei.max.Y || ei.min.Z > ej.max.Z || ej.min.Z > ei.max.Z)
        {
            return;
        }
        var bi = BodyOf(ref ei);
        var bj = BodyOf(ref ej);
        if ((bi is null && bj is null) || (bi is not null && ReferenceEquals(bi, bj)) || ReferenceEquals(ei.collider.gameObject, ej.collider.gameObject))
        {
            return;
        }
        if (!WorldShape.Overlap(ei.shape, ej.shape))
        {
            return;
        }
        var pair = ei.collider.m_physicsId < ej.collider.m_physicsId
            ? new TriggerPair(ei.collider, ej.collider, bi, bj)
            : new TriggerPair(ej.collider, ei.collider, bj, bi);
        m_candidates.Add(new Candidate(pair, ei.min.X, ei.collider.m_physicsId, ej.min.X, ej.collider.m_physicsId));
    }

    private void BuildGrid()
    {
        foreach (var list in m_grid.Values)
        {
            list.Clear();
            m_cellPool.Push(list);
        }
        m_grid.Clear();
        m_gridIsPartial = false;
        if (m_triggerStamps.Length < m_triggerCount)
        {
            m_triggerStamps = new int[m_triggers.Length];
        }
        if (m_gridIds.Length < m_triggerCount)
        {
            m_gridIds = new int[m_triggers.Length];
            m_gridMin = new Vector3[m_triggers.Length];
            m_gridMax = new Vector3[m_triggers.Length];
        }
        m_gridCount = m_triggerCount;
        for (var t = 0; t < m_triggerCount; t++)
        {
            ref var k = ref m_triggers[t];
            m_gridIds[t] = k.collider.m_physicsId;
            m_gridMin[t] = k.min;
            m_gridMax[t] = k.max;
        }
        for (var t = 0; t < m_triggerCount; t++)
        {
            ref var e = ref m_triggers[t];
            if (!CellRange(e.min, e.max, out var x0, out var z0, out var x1, out var z1))
            {
                // Too big for the grid: every collider is then tested against every trigger.
                m_gridIsPartial = true;
                return;
            }
            for (var x = x0; x <= x1; x++)
            {
                for (var z = z0; z <= z1; z++)
                {
                    var key = CellKey(x, z);
                    if (!m_grid.TryGetValue(key, out var cell))
                    {
                        cell = m_cellPool.Count > 0 ? m_cellPool.Pop() : new List<int>();
                        m_grid[key] = cell;
                    }
                    cell.Add(t);
                }
            }
        }
    }

    /// <summary>The grid cells a box covers on the floor; false when it is too big (or not finite) to list.</summary>
    private bool CellRange(Vector3 min, Vector3 max, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = z0 = x1 = z1 = 0;
        if (m_gridIsPartial || !(float.IsFinite(min.X) && float.IsFinite(min.Z) && float.IsFinite(max.X) && float.IsFinite(max.Z)))
        {
            return false;
        }
        var fx0 = MathF.Floor(min.X / TriggerCell);
        var fz0 = MathF.Floor(min.Z / TriggerCell);
        var fx1 = MathF.Floor(max.X / TriggerCell);
        var fz1 = MathF.Floor(max.Z / TriggerCell);
        if (fx1 - fx0 > MaxCellsAcross || fz1 - fz0 > MaxCellsAcross || fx1 < fx0 || fz1 < fz0)
        {
            return false;
        }
        x0 = (int)fx0;
        z0 = (int)fz0;
        x1 = (int)fx1;
        z1 = (int)fz1;
        return true;
    }

    private static long CellKey(int x, int z) => ((long)x << 32) | (uint)z;

    private readonly struct Candidate
    {
        public Candidate(TriggerPair pair, float firstX, int firstId, float secondX, int secondId)
        {
            this.pair = pair;
            this.firstX = firstX;
            this.firstId = firstId;
            this.secondX = secondX;
            this.secondId = secondId;
        }

        public readonly TriggerPair pair;
        public readonly float firstX;
        public readonly int firstId;
        public readonly float secondX;
        public readonly int secondId;
    }

    private sealed class CandidateComparer : IComparer<Candidate>
    {
        public int Compare(Candidate x, Candidate y)
        {
            var c = x.firstX.CompareTo(y.firstX);
            if (c != 0)
            {
                return c;
            }
            c = x.firstId.CompareTo(y.firstId);
            if (c != 0)
            {
                return c;
            }
            c = x.secondX.CompareTo(y.secondX);
            return c != 0 ? c : x.secondId.CompareTo(y.secondId);
        }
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
        if (go is null || go.IsDestroyed || go.triggerListenerCount == 0)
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
