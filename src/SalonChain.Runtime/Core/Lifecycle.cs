namespace SalonChain.Runtime.Core;

/// <summary>
/// Brings each component's lifecycle in line with its object's activation and its enabled flag, and keeps
/// the list of live components the frame loop iterates. While suspended (a template or scene is being
/// built) changes are remembered and applied when the outermost suspension ends, so builders can set
/// fields before Awake runs.
/// </summary>
public sealed class Lifecycle
{
    private readonly Engine m_engine;
    private readonly List<Component?> m_live = new();
    // Only the components whose type overrides the phase's method, in the order they became live (the
    // same order as the full list), so the frame never walks the many that have nothing to do.
    private readonly PhaseList m_updates = new(Phase.Update);
    private readonly PhaseList m_lateUpdates = new(Phase.LateUpdate);
    private readonly PhaseList m_fixedUpdates = new(Phase.FixedUpdate);
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, int> s_phaseMasks = new();
    private readonly List<Component> m_startQueue = new();
    private readonly List<GameObject> m_pendingRoots = new();
    private int m_suspend;
    private int m_holes;

    internal Lifecycle(Engine engine)
    {
        m_engine = engine;
    }

    public int LiveCount => m_live.Count - m_holes;

    public bool Suspended => m_suspend > 0;

    /// <summary>Runs <paramref name="build"/> with lifecycle calls held back until it returns.</summary>
    public T Build<T>(Func<T> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        m_suspend++;
        try
        {
            return build();
        }
        finally
        {
            m_suspend--;
            if (m_suspend == 0)
            {
                FlushPending();
            }
        }
    }

    private void FlushPending()
    {
        // A built object lists itself and each of its parts; the first visit of a part brings it in line
        // and whatever changes it later is synced at once, so later visits in the same flush are skipped.
        // A callback may build (and so flush) again: each flush has its own set.
        var visited = m_visitedPool.Count > 0 ? m_visitedPool.Pop() : new HashSet<GameObject>();
        try
        {
            while (m_pendingRoots.Count > 0)
            {
                var batch = m_pendingRoots.ToArray();
                m_pendingRoots.Clear();
                foreach (var go in batch)
                {
                    if (!go.IsDestroyed)
                    {
                        SyncTree(go, visited);
                    }
                }
            }
        }
        finally
        {
            visited.Clear();
            m_visitedPool.Push(visited);
        }
    }

    private readonly Stack<HashSet<GameObject>> m_visitedPool = new();

    /// <summary>Inside a build: changes wait to be synced when it ends.</summary>
    internal bool building => m_suspend > 0;

    internal void HierarchyChanged(GameObject go)
    {
        if (m_suspend > 0)
        {
            m_pendingRoots.Add(go);
            return;
        }
        SyncTree(go);
    }

    internal void ComponentAdded(Component c)
    {
        if (m_suspend > 0)
        {
            m_pendingRoots.Add(c.gameObject);
            return;
        }
        Sync(c);
    }

    // SyncTree's copies of components and children, one stack for all depths: a callback that syncs again
    // (a nested SyncTree) copies above the slots of the walks it interrupts.
    private Component?[] m_syncComponents = new Component?[64];
    private Transform?[] m_syncChildren = new Transform?[64];
    private int m_syncComponentTop;
    private int m_syncChildTop;

    private void SyncTree(GameObject go, HashSet<GameObject>? visited = null)
    {
        if (visited is not null && !visited.Add(go))
        {
            return;
        }
        // Iterate over copies: callbacks may add components or children.
        var n = go.componentList.Count;
        var from = Push(ref m_syncComponents, ref m_syncComponentTop, go.componentList);
        try
        {
            for (var i = 0; i < n; i++)
            {
                // Read the field each time: a nested sync may have grown the stack.
                var c = m_syncComponents[from + i]!;
                if (!c.IsDestroyed)
                {
                    Sync(c);
                }
            }
        }
        finally
        {
            Pop(m_syncComponents, ref m_syncComponentTop, from);
        }
        var children = go.transform.childList;
        var m = children.Count;
        if (m == 0)
        {
            return;
        }
        var kidsFrom = Push(ref m_syncChildren, ref m_syncChildTop, children);
        try
        {
            for (var i = 0; i < m; i++)
            {
                // A child switched off itself stays asleep whatever happened above it, and so does all below
                // it (nothing there is awake): a look's hidden costumes are not walked each time it wakes or sleeps.
                var child = m_syncChildren[kidsFrom + i]!.gameObject;
                if (child.activeSelf)
                {
                    SyncTree(child, visited);
                }
            }
        }
        finally
        {
            Pop(m_syncChildren, ref m_syncChildTop, kidsFrom);
        }
    }

    // Copies the items above the stack's top and returns where they start.
    private static int Push<T>(ref T?[] stack, ref int top, List<T> items) where T : class
    {
        var from = top;
        var n = items.Count;
        if (from + n > stack.Length)
        {
            Array.Resize(ref stack, Math.Max(stack.Length * 2, from + n));
        }
        for (var i = 0; i < n; i++)
        {
            stack[from + i] = items[i];
        }
        top = from + n;
        return from;
    }

    // Lets go of what a walk pushed at <paramref name="from"/>; the walks it interrupted popped theirs already.
    private static void Pop<T>(T?[] stack, ref int top, int from) where T : class
    {
        Array.Clear(stack, from, top - from);
        top = from;
    }

    internal void Sync(Component c)
    {
        if (m_suspend > 0)
        {
            m_pendingRoots.Add(c.gameObject);
            return;
        }
        var go = c.gameObjectOrNull;
        if (go is null || c.IsDestroyed)
        {
            return;
        }
        var active = go.activeInHierarchy;
        if (active && !c.m_awoken)
        {
            c.m_awoken = true;
            c.Awake();
            // Awake may have changed activation or enabled state.
            active = go.activeInHierarchy && !c.IsDestroyed;
        }
        var shouldLive = active && c.enabled;
        if (shouldLive && !c.m_live)
        {
            c.m_live = true;
            c.m_liveIndex = m_live.Count;
            m_live.Add(c);
            var mask = PhaseMask(c.GetType());
            if ((mask & 1) != 0)
            {
                m_updates.Add(c);
            }
            if ((mask & 2) != 0)
            {
                m_lateUpdates.Add(c);
            }
            if ((mask & 4) != 0 && c.wantsFixedUpdate)
            {
                m_fixedUpdates.Add(c);
            }
            if (!c.m_started)
            {
                m_startQueue.Add(c);
            }
            c.OnEnable();
        }
        else if (!shouldLive && c.m_live)
        {
            MakeNotLive(c);
            c.OnDisable();
            if (!go.activeInHierarchy)
            {
                m_engine.Scheduler.StopAllCoroutines(c);
            }
        }
    }

    private void MakeNotLive(Component c)
    {
        c.m_live = false;
        if (c.m_liveIndex >= 0 && c.m_liveIndex < m_live.Count && ReferenceEquals(m_live[c.m_liveIndex], c))
        {
            m_live[c.m_liveIndex] = null;
            m_holes++;
        }
        c.m_liveIndex = -1;
        m_updates.Remove(c);
        m_lateUpdates.Remove(c);
        m_fixedUpdates.Remove(c);
    }

    /// <summary>Which of Update (1), LateUpdate (2) and FixedUpdate (4) the type overrides.</summary>
    private static int PhaseMask(Type type) => s_phaseMasks.GetOrAdd(type, static t =>
        (Overrides(t, nameof(Component.Update)) ? 1 : 0)
        | (Overrides(t, nameof(Component.LateUpdate)) ? 2 : 0)
        | (Overrides(t, nameof(Component.FixedUpdate)) ? 4 : 0));

    private static bool Overrides(Type type, string method)
    {
        const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public
            | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly;
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            var m = t.GetMethod(method, flags, null, Type.EmptyTypes, null);
            if (m is not null && m.IsVirtual && m.GetBaseDefinition().DeclaringType == typeof(Component))
            {
                return true;
            }
        }
        return false;
    }

    private sealed class PhaseList
    {
        private readonly Phase m_phase;
        private int m_holes;

        public PhaseList(Phase phase)
        {
            m_phase = phase;
        }

        public readonly List<Component?> items = new();

        private ref int Slot(Component c)
        {
            switch (m_phase)
            {
                case Phase.Update:
                    return ref c.m_updateIndex;
                case Phase.LateUpdate:
                    return ref c.m_lateIndex;
                default:
                    return ref c.m_fixedIndex;
            }
        }

        public void Add(Component c)
        {
            Slot(c) = items.Count;
            items.Add(c);
        }

        public void Remove(Component c)
        {
            ref var slot = ref Slot(c);
            if (slot >= 0 && slot < items.Count && ReferenceEquals(items[slot], c))
            {
                items[slot] = null;
                m_holes++;
            }
            slot = -1;
        }

        public void Compact()
        {
            if (m_holes < 64 || m_holes < items.Count / 4)
            {
                return;
            }
            var w = 0;
            for (var r = 0; r < items.Count; r++)
            {
                var c = items[r];
                if (c is null)
                {
                    continue;
                }
                Slot(c) = w;
                items[w++] = c;
            }
            items.RemoveRange(w, items.Count - w);
            m_holes = 0;
        }
    }

    /// <summary>Calls Start on every live component that has not started yet.</summary>
    internal void RunStarts()
    {
        var i = 0;
        while (i < m_startQueue.Count)
        {
            var c = m_startQueue[i++];
            if (c.m_live && !c.m_started && !c.IsDestroyed)
            {
                c.m_started = true;
                c.Start();
            }
        }
        // Components skipped because they went dormant are queued again when they next become live.
        m_startQueue.Clear();
    }

    internal enum Phase
    {
        Update,
        LateUpdate,
        FixedUpdate,
    }

    internal void Run(Phase phase)
    {
        var list = phase switch
        {
            Phase.Update => m_updates,
            Phase.LateUpdate => m_lateUpdates,
            _ => m_fixedUpdates,
        };
        var items = list.items;
        // Components that become live during this pass wait for the next one.
        var count = items.Count;
        var profile = m_engine.Profile;
        for (var i = 0; i < count; i++)
        {
            var c = items[i];
            if (c is null || !c.m_live || !c.m_started || c.IsDestroyed)
            {
                continue;
            }
            var start = profile.Start();
            switch (phase)
            {
                case Phase.Update:
                    c.Update();
                    break;
                case Phase.LateUpdate:
                    c.LateUpdate();
                    break;
                case Phase.FixedUpdate:
                    c.FixedUpdate();
                    break;
            }
            if (profile.enabled)
            {
                profile.StopComponent((int)phase, c.GetType(), start);
            }
        }
        list.Compact();
        Compact();
    }

    /// <summary>Calls every live component; one that throws is logged and the rest still hear of it.</summary>
    internal void Broadcast(Action<Component> call, string what)
    {
        foreach (var c in m_live.ToArray())
        {
            if (c is not null && c.m_live && !c.IsDestroyed)
            {
                try
                {
                    call(c);
                }
                catch (Exception ex)
                {
                    m_engine.Log.Exception(ex, $"{what} of {c}");
                }
            }
        }
    }

    private void Compact()
    {
        if (m_holes < 64 || m_holes < m_live.Count / 4)
        {
            return;
        }
        var w = 0;
        for (var r = 0; r < m_live.Count; r++)
        {
            var c = m_live[r];
            if (c is null)
            {
                continue;
            }
            c.m_liveIndex = w;
            m_live[w++] = c;
        }
        m_live.RemoveRange(w, m_live.Count - w);
        m_holes = 0;
    }

    /// <summary>Tears an object down now: OnDisable then OnDestroy for every component, children first.</summary>
    internal void DestroyNow(GameObject go)
    {
        if (go.IsDestroyed)
        {
            return;
        }
        foreach (var child in go.transform.children.ToArray())
        {
            DestroyNow(child.gameObject);
        }
        foreach (var c in go.components.ToArray())
        {
            DestroyComponentNow(c, detach: false);
        }
        go.IsDestroyed = true;
        m_engine.HierarchyChanged();
        if (go.transform.parent is null)
        {
            go.scene?.RemoveRoot(go);
        }
        m_engine.Objects.Unregister(go);
        m_engine.Scheduler.CancelAll(go);
    }

    internal void DestroyComponentNow(Component c, bool detach)
    {
        if (c.IsDestroyed)
        {
            return;
        }
        if (c.gameObjectOrNull is { m_hasRect: true } ui)
        {
            m_engine.Ui.StructureChanged(ui);
        }
        if (c.m_live)
        {
            MakeNotLive(c);
            c.OnDisable();
        }
        m_engine.Scheduler.StopAllCoroutines(c);
        m_engine.Scheduler.CancelJobs(c);
        if (c.m_awoken)
        {
            c.OnDestroy();
        }
        c.IsDestroyed = true;
        m_engine.Objects.ComponentRemoved(c);
        if (detach)
        {
            c.gameObject.RemoveComponent(c);
        }
    }
}
