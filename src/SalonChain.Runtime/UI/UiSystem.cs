using System.Numerics;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Mathematics;

namespace SalonChain.Runtime.UI;

/// <summary>
/// The UI model: canvases, layout, the draw list the renderer walks, hit testing, and the finger handling
/// that presses buttons and drags scroll views (fed by the input system before any game code sees a finger).
/// <para>
/// Layout is computed lazily and kept from frame to frame: each root canvas keeps its laid-out elements, and
/// a pass redoes only what changed since the last one. A changed element (its rect values, local scale or
/// canvas group) is laid out again with everything below it; an element shown, hidden, re-parented,
/// reordered or given or stripped of components has its canvas laid out again; a world canvas is placed
/// again when its object, the main camera or its settings move, and its elements follow when its place
/// changes; a new screen size redoes everything. A pass runs at the first query after a UI property changed
/// (rect values, canvas settings, groups, enabling or disabling UI components), after the screen size
/// changed, or after the end of a frame. A transform-only change made during a frame (localScale,
/// re-parenting without an activation change, a world canvas's object moving) shows from the next pass,
/// at the latest from the end of that frame; <see cref="SetLayoutDirty"/> lays everything out afresh.
/// </para>
/// </summary>
public sealed class UiSystem
{
    private readonly Engine m_engine;
    private readonly List<Canvas> m_registered = new();
    private List<Canvas> m_sorted = new();
    // The previous pass's order, to find the canvases that left it and to keep the order when nothing moved.
    private List<Canvas> m_previous = new();
    private readonly List<UiDrawItem> m_drawBuffer = new();
    private readonly Dictionary<int, PointerState> m_pointers = new();
    private readonly List<RectTransform> m_keepClear = new();
    private readonly List<Rect> m_keepClearRects = new();
    private long m_keepClearStamp = -1;
    // The kept-clear places as last found, and a count that moves whenever they come out different.
    private readonly List<Rect> m_keepClearLast = new();
    private long m_keepClearContent;
    private long m_orderTurns;
    // Moves whenever any object is renamed: where each name is, as kept per canvas, may have changed.
    private long m_namesVersion;
    private long m_version = 1;
    private long m_builtVersion;
    private long m_stamp;
    private int m_builtWidth;
    private int m_builtHeight;
    // Everything is laid out afresh at the next pass (first pass, new screen size, SetLayoutDirty).
    private bool m_everything = true;
    private bool m_inPass;
    private long m_segmentStamps;
    private long m_nodesLaidOut;
    // Registrations and canvas settings, and the hierarchy, as of the last check of which canvases are roots.
    private long m_canvasVersion;
    private long m_rootsCanvasVersion = -1;
    private long m_rootsHierarchyVersion = -1;
    // The main camera as world canvases were last placed with it; the stamp moves when any of it changes.
    private Cameras.Camera? m_camera;
    private bool m_cameraGone;
    private Vector3 m_cameraPosition;
    private Quaternion m_cameraRotation;
    private Vector3 m_cameraLens;
    private long m_cameraStamp;
    // The cursor of the walk that fills a canvas's node list, and in a partial redo where it must end.
    private CanvasLayout m_target = null!;
    private int m_cursor;
    private int m_limit;
    private bool m_mismatch;
    // Nodes and node lists of canvases that left layout, for the next ones (world canvases come and go
    // with every customer).
    private readonly Stack<UiNode> m_freeNodes = new();
    private readonly Stack<CanvasLayout> m_freeLayouts = new();

    internal UiSystem(Engine engine)
    {
        m_engine = engine;
        // Transform-only changes of the frame show from its end, as a player would see them next frame.
        engine.endOfFrame += Touch;
    }

    internal Engine engine => m_engine;

    /// <summary>How far (reference units) a finger must move before it drags a scroll view instead of pressing.</summary>
    public float dragThreshold { get; set; } = 18f;

    /// <summary>How many layout passes have run (for tests and profiling).</summary>
    public long layoutCount => m_stamp;

    /// <summary>How many elements layout passes have placed in all (for tests and profiling).</summary>
    public long nodesLaidOut => m_nodesLaidOut;

    /// <summary>Active root canvases in draw order: world canvases (far to near) first, then screen canvases by sorting order.</summary>
    public IReadOnlyList<Canvas> canvases
    {
        get
        {
            EnsureLayout();
            return m_sorted;
        }
    }

    /// <summary>Forgets the cached layout; the next query lays everything out afresh.</summary>
    public void SetLayoutDirty()
    {
        m_everything = true;
        m_version++;
    }

    // The next query runs a pass (which redoes only what was marked or moved).
    internal void Touch() => m_version++;

    // A rect value or a canvas group changed: the element and everything below it are placed again.
    internal void RectChanged(RectTransform rect)
    {
        m_version++;
        MarkValues(rect);
    }

    // A local scale changed: placed again at the next pass (which this does not bring forward).
    internal void ScaleChanged(RectTransform rect) => MarkValues(rect);

    // An element (or a UI object's component list) came, went or moved in the tree: the canvas that holds it,
    // found through its nearest laid-out ancestor, is laid out again at the next pass. Nothing to do where no
    // ancestor is laid out: that canvas is laid out whole when it shows.
    internal void StructureChanged(GameObject go)
    {
        for (var t = go.transform; t is not null; t = t.parent)
        {
            if (t.gameObject.rectTransformOrNull is { } rect && Cached(rect, out var layout, out _))
            {
                layout.rebuild = true;
                return;
            }
        }
    }

    internal void NameChanged() => m_namesVersion++;

    internal void CanvasChanged(Canvas canvas)
    {
        canvas.m_settingsChanged = true;
        m_canvasVersion++;
        m_version++;
    }

    private void MarkValues(RectTransform rect)
    {
        if (!Cached(rect, out var layout, out var index) || layout.rebuild)
        {
            return;
        }
        var node = layout.nodes[index];
        if (!node.queued)
        {
            node.queued = true;
            layout.dirty.Add(index);
        }
    }

    // The element's node as of the last pass, without running one.
    private static bool Cached(RectTransform rect, out CanvasLayout layout, out int index)
    {
        layout = rect.m_owner!;
        index = rect.m_nodeIndex;
        return layout is { valid: true } && rect.m_layoutStamp == layout.stamp && (uint)index < (uint)layout.count
            && ReferenceEquals(layout.nodes[index].rect, rect);
    }

    /// <summary>
    /// A control on a screen canvas that world canvases with <see cref="Canvas.keepClearOfControls"/> slide off
    /// while it is active (dropped when it is destroyed).
    /// </summary>
    public void KeepClear(RectTransform control)
    {
        ArgumentNullException.ThrowIfNull(control);
        if (!m_keepClear.Contains(control))
        {
            m_keepClear.Add(control);
            m_version++;
        }
    }

    // ---- building helpers ----

    /// <summary>Creates a root canvas object (with its RectTransform).</summary>
    public Canvas CreateCanvas(string name, CanvasRenderMode mode = CanvasRenderMode.ScreenSpace, int sortingOrder = 0)
    {
        var go = m_engine.CreateObject(name);
        go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<Canvas>();
        canvas.renderMode = mode;
        canvas.sortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>Creates a UI object under <paramref name="parent"/>, stretched to fill it.</summary>
    public RectTransform CreateElement(string name, Transform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var go = m_engine.CreateObject(name, parent);
        return go.AddComponent<RectTransform>().SetStretch();
    }

    // ---- queries ----

    /// <summary>
    /// Every visible graphic, back to front. The list is reused: read it before the next call.
    /// </summary>
    public IReadOnlyList<UiDrawItem> DrawList()
    {
        EnsureLayout();
        m_drawBuffer.Clear();
        foreach (var canvas in m_sorted)
        {
            if (canvas.m_visible)
            {
                AddDrawItems(canvas.m_layout!);
            }
        }
        return m_drawBuffer;
    }

    private void AddDrawItems(CanvasLayout layout)
    {
        var nodes = layout.nodes;
        for (var i = 0; i < layout.count; i++)
        {
            var node = nodes[i];
            if (node.graphics.Count == 0 || node.alpha <= 0 || !IsInsideClip(node))
            {
                continue;
            }
            var rect = node.screen;
            var ppu = MathF.Abs(node.scale.Y);
            Selectable? sel = null;
            var selInteractable = false;
            var pressed = false;
            if (node.selectableNode >= 0)
            {
                var selNode = nodes[node.selectableNode];
                sel = selNode.selectable;
                if (sel is not null)
                {
                    selInteractable = sel.interactable && sel.enabled && selNode.interactable;
                    pressed = selInteractable && sel.isPressed;
                    if (pressed)
                    {
                        rect = rect.ScaledAbout(selNode.screen.center, sel.pressedScale);
                        ppu *= sel.pressedScale;
                    }
                }
            }
            foreach (var g in node.graphics)
            {
                if (!g.enabled || g.IsDestroyed)
                {
                    continue;
                }
                var color = g.color;
                if (sel is not null && ReferenceEquals(sel.targetGraphic, g))
                {
                    if (!selInteractable)
                    {
                        color *= sel.disabledTint;
                    }
                    else if (pressed)
                    {
                        color *= sel.pressedTint;
                    }
                }
                color = color.WithAlpha(color.a * node.alpha);
                m_drawBuffer.Add(new UiDrawItem(g, node.canvas, rect, node.clip, color, node.alpha, ppu, pressed));
            }
        }
    }

    /// <summary>The topmost graphic a finger at <paramref name="pixel"/> would hit, or null.</summary>
    public Graphic? HitTest(Vector2 pixel)
    {
        var i = HitNode(pixel, out var graphic, out _);
        return i >= 0 ? graphic : null;
    }

    /// <summary>True when a finger at this pixel would land on the UI (and so must not reach the world).</summary>
    public bool IsPointerOverControl(Vector2 pixel) => HitNode(pixel, out _, out _) >= 0;

    public bool IsFingerOverControl(int fingerId) =>
        m_engine.Input.GetFinger(fingerId) is { } f && IsPointerOverControl(f.screenPosition);

    /// <summary>The topmost laid-out (active, on an active canvas) UI object with this name, or null.</summary>
    public RectTransform? FindControl(string name)
    {
        EnsureLayout();
        for (var c = m_sorted.Count - 1; c >= 0; c--)
        {
            var canvas = m_sorted[c];
            if (!canvas.m_visible)
            {
                continue;
            }
            var layout = canvas.m_layout!;
            for (var i = layout.count - 1; i >= 0; i--)
            {
                var rt = layout.nodes[i].rect;
                if (!rt.IsDestroyed && rt.gameObject.name == name)
                {
                    return rt;
                }
            }
        }
        return null;
    }

    /// <summary>
    /// <see cref="FindControl"/> for several names at once: <paramref name="found"/>[i] is set to the topmost
    /// laid-out UI object named <paramref name="names"/>[i], or null. Names asked for again and again: the walk
    /// over a canvas's elements is made once for as long as the canvas keeps its elements and no object is
    /// renamed.
    /// </summary>
    public void FindControls(ControlNames names, RectTransform?[] found)
    {
        ArgumentNullException.ThrowIfNull(names);
        ArgumentNullException.ThrowIfNull(found);
        EnsureLayout();
        var list = names.names;
        var count = list.Count;
        Array.Clear(found, 0, count);
        var left = count;
        for (var c = m_sorted.Count - 1; c >= 0 && left > 0; c--)
        {
            var canvas = m_sorted[c];
            if (!canvas.m_visible)
            {
                continue;
            }
            var layout = canvas.m_layout!;
            var slots = NameSlots(layout, names);
            for (var k = 0; k < count; k++)
            {
                var slot = slots[k];
                if (found[k] is not null || slot < 0)
                {
                    continue;
                }
                var rt = layout.nodes[slot].rect;
                if (rt.IsDestroyed)
                {
                    // Destroyed since the canvas was walked: the next one of that name below it, if any.
                    slot = TopmostNamed(layout, list[k], slot - 1);
                    slots[k] = slot;
                    if (slot < 0)
                    {
                        continue;
                    }
                    rt = layout.nodes[slot].rect;
                }
                found[k] = rt;
                left--;
            }
        }
    }

    // For each name, the topmost live element of that name in the canvas (-1: none), as of its last walk.
    // Destroyed elements stay destroyed and names stay as they were while the walk is kept, so the only
    // change a kept answer can miss is its own element's destruction (which the caller checks).
    private int[] NameSlots(CanvasLayout layout, ControlNames names)
    {
        var list = names.names;
        var count = list.Count;
        if (ReferenceEquals(layout.nameQuery, names) && layout.nameCount == count && layout.nameStamp == layout.stamp
            && layout.nameVersion == m_namesVersion)
        {
            return layout.nameSlots;
        }
        layout.nameQuery = names;
        layout.nameCount = count;
        layout.nameStamp = layout.stamp;
        layout.nameVersion = m_namesVersion;
        if (layout.nameSlots.Length < count)
        {
            layout.nameSlots = new int[Math.Max(count, layout.nameSlots.Length * 2)];
        }
        var slots = layout.nameSlots;
        Array.Fill(slots, -1, 0, count);
        var lengths = 0UL;
        for (var k = 0; k < count; k++)
        {
            lengths |= 1UL << Math.Min(list[k].Length, 63);
        }
        var left = count;
        for (var i = layout.count - 1; i >= 0 && left > 0; i--)
        {
            var rt = layout.nodes[i].rect;
            if (rt.IsDestroyed)
            {
                continue;
            }
            var name = rt.gameObject.name;
            if ((lengths & (1UL << Math.Min(name.Length, 63))) == 0)
            {
                continue;
            }
            for (var k = 0; k < count; k++)
            {
                if (slots[k] < 0 && list[k] == name)
                {
                    slots[k] = i;
                    left--;
                }
            }
        }
        return slots;
    }

    private static int TopmostNamed(CanvasLayout layout, string name, int from)
    {
        for (var i = from; i >= 0; i--)
        {
            var rt = layout.nodes[i].rect;
            if (!rt.IsDestroyed && rt.gameObject.name == name)
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>Whether the element is laid out and not hidden (alpha above 0, inside its clip and the screen).</summary>
    public bool IsVisible(RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        if (!TryNode(rect, out var node))
        {
            return false;
        }
        var screen = new Rect(0, 0, m_engine.Screen.width, m_engine.Screen.height);
        return node.alpha > 0 && IsInsideClip(node) && Touches(screen, node.screen);
    }

    /// <summary>Product of the canvas-group alphas above and on the element (0 when not laid out).</summary>
    public float EffectiveAlpha(RectTransform rect) => TryNode(rect, out var node) ? node.alpha : 0f;

    /// <summary>The clip rectangle applied to the element (null = not clipped).</summary>
    public Rect? ClipOf(RectTransform rect) => TryNode(rect, out var node) ? node.clip : null;

    // Laid-out elements for dumps: element, screen rect, visible.
    internal IEnumerable<(RectTransform Rect, Rect Screen, bool Visible)> Elements()
    {
        EnsureLayout();
        var screen = new Rect(0, 0, m_engine.Screen.width, m_engine.Screen.height);
        foreach (var canvas in m_sorted)
        {
            if (!canvas.m_visible)
            {
                continue;
            }
            var layout = canvas.m_layout!;
            for (var i = 0; i < layout.count; i++)
            {
                var n = layout.nodes[i];
                yield return (n.rect, n.screen, n.alpha > 0 && IsInsideClip(n) && Touches(screen, n.screen));
            }
        }
    }

    internal Rect ScreenRectOf(RectTransform rt)
    {
        if (TryNode(rt, out var node))
        {
            return node.screen;
        }
        return Resolve(rt, out var local, out var xf) ? xf.Apply(local) : default;
    }

    internal Rect LocalRectOf(RectTransform rt)
    {
        if (TryNode(rt, out var node))
        {
            return node.local;
        }
        return Resolve(rt, out var local, out _) ? local : default;
    }

    internal Rect ClipRectOf(ScrollView view)
    {
        var rt = view.GetComponent<RectTransform>();
        if (rt is null || !TryNode(rt, out var node))
        {
            return default;
        }
        return node.clip is { } outer ? Rect.Intersect(outer, node.screen) : node.screen;
    }

    internal Vector2 PixelsToUnits(ScrollView view, Vector2 pixels)
    {
        var rt = view.GetComponent<RectTransform>();
        Vector2 scale;
        if (rt is not null && TryNode(rt, out var node))
        {
            scale = node.scale;
        }
        else
        {
            scale = new Vector2(m_engine.Screen.scale);
        }
        return new Vector2(SafeDiv(pixels.X, scale.X), SafeDiv(pixels.Y, scale.Y));
    }

    internal bool IsCanvasVisible(Canvas canvas)
    {
        EnsureLayout();
        return canvas.m_layoutStamp == m_stamp && canvas.m_visible;
    }

    internal float CanvasDistance(Canvas canvas)
    {
        EnsureLayout();
        return canvas.m_layoutStamp == m_stamp ? canvas.m_distance : 0f;
    }

    internal long NextOrderTurn() => ++m_orderTurns;

    internal void Register(Canvas canvas)
    {
        if (!m_registered.Contains(canvas))
        {
            m_registered.Add(canvas);
        }
        m_canvasVersion++;
        m_version++;
    }

    internal void Unregister(Canvas canvas)
    {
        m_registered.Remove(canvas);
        m_canvasVersion++;
        m_version++;
    }

    // ---- fingers (called by the input system, before game code hears of them) ----

    internal void PointerDown(int fingerId, Vector2 pixel)
    {
        PointerCancel(fingerId);
        var state = new PointerState(pixel);
        var i = HitNode(pixel, out _, out var layout);
        if (i >= 0)
        {
            var nodes = layout!.nodes;
            var node = nodes[i];
            if (node.selectableNode >= 0)
            {
                var selNode = nodes[node.selectableNode];
                var sel = selNode.selectable;
                if (sel is not null && sel.interactable && sel.isActiveAndEnabled && selNode.interactable)
                {
                    state.pressed = sel;
                    sel.SetFingerOver(fingerId, true);
                }
            }
            if (node.scrollNode >= 0 && nodes[node.scrollNode].scrollView is { } sv && sv.isActiveAndEnabled)
            {
                state.scroll = sv;
                sv.StopMovement();
            }
        }
        m_pointers[fingerId] = state;
    }

    internal void PointerMove(int fingerId, Vector2 pixel)
    {
        if (!m_pointers.TryGetValue(fingerId, out var state))
        {
            return;
        }
        if (state.scroll is { } sv && !sv.IsDestroyed)
        {
            if (state.dragging)
            {
                sv.Drag(pixel - state.last);
            }
            else if (Vector2.Distance(pixel, state.start) > dragThreshold * m_engine.Screen.scale && (sv.vertical || sv.horizontal))
            {
                // The finger is scrolling, not pressing: the button under it lets go without a click.
                state.dragging = true;
                sv.BeginDrag();
                state.pressed?.SetFingerOver(fingerId, false);
                state.pressed = null;
                sv.Drag(pixel - state.last);
            }
        }
        if (state.pressed is { } pressed)
        {
            pressed.SetFingerOver(fingerId, ReferenceEquals(SelectableAt(pixel), pressed));
        }
        state.last = pixel;
    }

    internal void PointerUp(int fingerId, Vector2 pixel)
    {
        PointerMove(fingerId, pixel);
        if (!m_pointers.Remove(fingerId, out var state))
        {
            return;
        }
        if (state.dragging && state.scroll is { } sv && !sv.IsDestroyed)
        {
            sv.EndDrag();
        }
        if (state.pressed is { } pressed)
        {
            var over = pressed.isPressed && ReferenceEquals(SelectableAt(pixel), pressed);
            pressed.SetFingerOver(fingerId, false);
            if (over)
            {
                pressed.Click();
            }
        }
    }

    /// <summary>A finger that went away without lifting (focus lost): no click.</summary>
    internal void PointerCancel(int fingerId)
    {
        if (!m_pointers.Remove(fingerId, out var state))
        {
            return;
        }
        state.pressed?.SetFingerOver(fingerId, false);
        if (state.dragging && state.scroll is { } sv && !sv.IsDestroyed)
        {
            sv.EndDrag();
        }
    }

    private Selectable? SelectableAt(Vector2 pixel)
    {
        var i = HitNode(pixel, out _, out var layout);
        if (i < 0 || layout!.nodes[i].selectableNode < 0)
        {
            return null;
        }
        return layout.nodes[layout.nodes[i].selectableNode].selectable;
    }

    // ---- hit testing ----

    // The topmost hit element's slot in its canvas's nodes, or -1.
    private int HitNode(Vector2 pixel, out Graphic? graphic, out CanvasLayout? layout)
    {
        EnsureLayout();
        graphic = null;
        for (var c = m_sorted.Count - 1; c >= 0; c--)
        {
            var canvas = m_sorted[c];
            if (!canvas.m_visible)
            {
                continue;
            }
            layout = canvas.m_layout!;
            var i = HitNode(layout, pixel, out graphic);
            if (i >= 0)
            {
                return i;
            }
        }
        layout = null;
        return -1;
    }

    private static int HitNode(CanvasLayout layout, Vector2 pixel, out Graphic? graphic)
    {
        graphic = null;
        var nodes = layout.nodes;
        for (var i = layout.count - 1; i >= 0; i--)
        {
            var node = nodes[i];
            if (node.graphics.Count == 0 || !node.blocks || !node.canvasRaycast)
            {
                continue;
            }
            if (node.clip is { } clip && !clip.Contains(pixel))
            {
                continue;
            }
            if (!node.screen.Contains(pixel))
            {
                continue;
            }
            for (var g = node.graphics.Count - 1; g >= 0; g--)
            {
                var candidate = node.graphics[g];
                if (candidate.enabled && !candidate.IsDestroyed && candidate.raycastTarget)
                {
                    graphic = candidate;
                    return i;
                }
            }
        }
        return -1;
    }

    // ---- layout ----

    private bool TryNode(RectTransform rt, out UiNode node)
    {
        EnsureLayout();
        if (Cached(rt, out var layout, out var index))
        {
            node = layout.nodes[index];
            return true;
        }
        node = null!;
        return false;
    }

    private void EnsureLayout()
    {
        var screen = m_engine.Screen;
        if (m_builtVersion == m_version && m_builtWidth == screen.width && m_builtHeight == screen.height)
        {
            return;
        }
        if (m_builtWidth != screen.width || m_builtHeight != screen.height)
        {
            m_everything = true;
        }
        m_builtVersion = m_version;
        m_builtWidth = screen.width;
        m_builtHeight = screen.height;
        m_inPass = true;
        try
        {
            Pass();
        }
        finally
        {
            m_inPass = false;
        }
    }

    private static readonly Predicate<Canvas> s_destroyed = c => c.IsDestroyed;

    // One layout pass: which canvases are laid out and in what order, where each root sits, then each
    // canvas's elements, as far as they changed.
    private void Pass()
    {
        m_stamp++;
        var everything = m_everything;
        m_everything = false;
        var cameraStamp = m_cameraStamp;
        CheckCamera();
        var cameraMoved = cameraStamp != m_cameraStamp;
        (m_previous, m_sorted) = (m_sorted, m_previous);
        m_sorted.Clear();
        m_registered.RemoveAll(s_destroyed);
        var hierarchy = m_engine.hierarchyVersion;
        var rootsStale = everything || m_rootsCanvasVersion != m_canvasVersion || m_rootsHierarchyVersion != hierarchy;
        m_rootsCanvasVersion = m_canvasVersion;
        m_rootsHierarchyVersion = hierarchy;
        var reorder = false;
        foreach (var canvas in m_registered)
        {
            if (!canvas.isActiveAndEnabled)
            {
                continue;
            }
            if (rootsStale)
            {
                canvas.m_isRoot = IsRootCanvas(canvas);
            }
            if (!canvas.m_isRoot)
            {
                continue;
            }
            var layout = canvas.m_layout ??= m_freeLayouts.Count > 0 ? m_freeLayouts.Pop() : new CanvasLayout();
            var settings = canvas.m_settingsChanged;
            canvas.m_settingsChanged = false;
            if (everything || canvas.m_layoutStamp != m_stamp - 1)
            {
                // New to the pass (or everything goes): nothing it kept can be trusted.
                layout.valid = false;
                reorder = true;
            }
            canvas.m_layoutStamp = m_stamp;
            var world = canvas.renderMode == CanvasRenderMode.World;
            var moved = world && Moved(canvas, layout);
            var placeAgain = !layout.valid || settings || (world && (cameraMoved || moved));
            // A canvas kept clear of the screen controls also moves with them and with whether it shows
            // anything: placed again when either came out different, since its place follows from nothing else.
            var keptClear = world && canvas.keepOnScreen && canvas.keepClearOfControls;
            var shows = false;
            var clearContent = 0L;
            if (keptClear)
            {
                shows = ShowsAnything(canvas.transform);
                clearContent = KeepClearContent();
                placeAgain |= !layout.clearKeyed || shows != layout.clearShows || clearContent != layout.clearContent;
            }
            if (placeAgain)
            {
                if (keptClear)
                {
                    layout.clearKeyed = true;
                    layout.clearShows = shows;
                    layout.clearContent = clearContent;
                }
                var visible = RootFrame(canvas, out var local, out var xf, out var distance);
                if (visible != canvas.m_visible || !Same(local, canvas.m_rootLocal) || !Same(xf, canvas.m_rootXf) || settings)
                {
                    layout.root = true;
                }
                if (visible != canvas.m_visible || !Same(distance, canvas.m_distance) || settings)
                {
                    reorder = true;
                }
                canvas.m_visible = visible;
                canvas.m_rootLocal = local;
                canvas.m_rootXf = xf;
                canvas.m_distance = distance;
            }
            m_sorted.Add(canvas);
        }
        foreach (var canvas in m_previous)
        {
            if (canvas.m_layoutStamp != m_stamp)
            {
                // Out of layout: its nodes go back to the pool, and it is laid out whole when it returns.
                if (canvas.m_layout is { } gone)
                {
                    Release(gone);
                    m_freeLayouts.Push(gone);
                    canvas.m_layout = null;
                }
                reorder = true;
            }
        }
        if (reorder || m_sorted.Count != m_previous.Count)
        {
            m_sorted.Sort(CompareCanvases);
        }
        else
        {
            // The same canvases with the same sort keys: the same order.
            (m_previous, m_sorted) = (m_sorted, m_previous);
        }
        m_previous.Clear();
        foreach (var canvas in m_sorted)
        {
            LayOut(canvas);
        }
    }

    private void LayOut(Canvas canvas)
    {
        var layout = canvas.m_layout!;
        try
        {
            if (!canvas.m_visible)
            {
                if (layout.valid || layout.nodes.Count > 0)
                {
                    Release(layout);
                }
            }
            else if (!layout.valid || layout.rebuild)
            {
                Rebuild(canvas);
            }
            else if (layout.root)
            {
                if (!Redo(canvas, 0))
                {
                    Rebuild(canvas);
                }
            }
            else if (layout.dirty.Count > 0)
            {
                // Parents before children: a redone subtree covers its marked descendants.
                layout.dirty.Sort();
                var covered = 0;
                foreach (var index in layout.dirty)
                {
                    if (index < covered)
                    {
                        continue;
                    }
                    if (!Redo(canvas, index))
                    {
                        Rebuild(canvas);
                        break;
                    }
                    covered = layout.nodes[index].end;
                }
            }
        }
        finally
        {
            foreach (var index in layout.dirty)
            {
                if (index < layout.nodes.Count)
                {
                    layout.nodes[index].queued = false;
                }
            }
            layout.dirty.Clear();
            layout.rebuild = false;
            layout.root = false;
        }
    }

    // The whole canvas, into a fresh node list.
    private void Rebuild(Canvas canvas)
    {
        var layout = canvas.m_layout!;
        layout.stamp = ++m_segmentStamps;
        layout.valid = true;
        layout.count = 0;
        m_target = layout;
        m_cursor = 0;
        m_limit = int.MaxValue;
        m_mismatch = false;
        var inherited = new Inherited(canvas, null, 1f, true, true, -1, -1);
        Layout(canvas.rectTransform, canvas.m_rootLocal, canvas.m_rootXf, isRoot: true, inherited, -1);
        layout.count = m_cursor;
        // Slots left over from a larger layout go back to the pool (they would hold on to what they showed).
        var nodes = layout.nodes;
        for (var i = nodes.Count - 1; i >= layout.count; i--)
        {
            nodes[i].Clear();
            m_freeNodes.Push(nodes[i]);
            nodes.RemoveAt(i);
        }
    }

    // Hands a canvas's nodes back to the pool; it is laid out whole when it shows again.
    private void Release(CanvasLayout layout)
    {
        foreach (var node in layout.nodes)
        {
            node.Clear();
            m_freeNodes.Push(node);
        }
        layout.nodes.Clear();
        layout.dirty.Clear();
        layout.count = 0;
        layout.stamp = -1;
        layout.valid = false;
        layout.rebuild = false;
        layout.root = false;
        layout.keyed = false;
        layout.clearKeyed = false;
        layout.nameQuery = null;
    }

    // One element and everything below it again, in the slots it had. False when what is below is no
    // longer the same elements in the same order (the canvas must then be laid out whole).
    private bool Redo(Canvas canvas, int index)
    {
        var layout = canvas.m_layout!;
        var node = layout.nodes[index];
        var end = node.end;
        m_target = layout;
        m_cursor = index;
        m_limit = end;
        m_mismatch = false;
        if (node.parent < 0)
        {
            Layout(node.rect, canvas.m_rootLocal, canvas.m_rootXf, isRoot: true, new Inherited(canvas, null, 1f, true, true, -1, -1), -1);
        }
        else
        {
            var p = layout.nodes[node.parent];
            var inherited = new Inherited(canvas, p.childClip, p.alpha, p.interactable, p.blocks, p.selectableNode, p.scrollNode);
            Layout(node.rect, p.local, p.xf, isRoot: false, inherited, node.parent);
        }
        return !m_mismatch && m_cursor == end;
    }

    private void CheckCamera()
    {
        var cam = m_engine.Cameras.main;
        var gone = cam is null || cam.IsDestroyed;
        Vector3 position = default;
        Quaternion rotation = default;
        Vector3 lens = default;
        if (!gone)
        {
            position = cam!.transform.position;
            rotation = cam.transform.rotation;
            lens = new Vector3(cam.fieldOfView, cam.nearClipPlane, cam.farClipPlane);
        }
        if (ReferenceEquals(cam, m_camera) && gone == m_cameraGone && Same(position, m_cameraPosition)
            && Same(rotation, m_cameraRotation) && Same(lens, m_cameraLens))
        {
            return;
        }
        m_camera = cam;
        m_cameraGone = gone;
        m_cameraPosition = position;
        m_cameraRotation = rotation;
        m_cameraLens = lens;
        m_cameraStamp++;
    }

    // Whether a world canvas's object or root rectangle moved since it was last placed.
    private bool Moved(Canvas canvas, CanvasLayout layout)
    {
        var t = canvas.transform;
        var position = t.position;
        var scale = t.lossyScale;
        var rt = canvas.rectTransform;
        var size = rt.sizeDelta;
        var pivot = rt.pivot;
        if (layout.keyed && Same(position, layout.position) && Same(scale, layout.lossyScale) && Same(size, layout.size)
            && Same(pivot, layout.pivot))
        {
            return false;
        }
        layout.keyed = true;
        layout.position = position;
        layout.lossyScale = scale;
        layout.size = size;
        layout.pivot = pivot;
        return true;
    }

    // Bit for bit: a reused result must be the one a fresh pass would give.
    private static bool Same(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    private static bool Same(Vector2 a, Vector2 b) => Same(a.X, b.X) && Same(a.Y, b.Y);

    private static bool Same(Vector3 a, Vector3 b) => Same(a.X, b.X) && Same(a.Y, b.Y) && Same(a.Z, b.Z);

    private static bool Same(Quaternion a, Quaternion b) => Same(a.X, b.X) && Same(a.Y, b.Y) && Same(a.Z, b.Z) && Same(a.W, b.W);

    private static bool Same(Rect a, Rect b) => Same(a.x, b.x) && Same(a.y, b.y) && Same(a.width, b.width) && Same(a.height, b.height);

    private static bool Same(UiXf a, UiXf b) => Same(a.scale, b.scale) && Same(a.offset, b.offset);

    private static int CompareCanvases(Canvas a, Canvas b)
    {
        var aw = a.renderMode == CanvasRenderMode.World;
        var bw = b.renderMode == CanvasRenderMode.World;
        if (aw != bw)
        {
            return aw ? -1 : 1;
        }
        var c = a.sortingOrder.CompareTo(b.sortingOrder);
        if (c != 0)
        {
            return c;
        }
        if (aw)
        {
            // Far billboards first so near ones cover them.
            c = b.m_distance.CompareTo(a.m_distance);
            if (c != 0)
            {
                return c;
            }
        }
        return a.CompareOrder(b);
    }

    // GetComponent for the two kinds the layout walk asks every object about. Both are sealed, so a plain
    // type test does what the generic lookup's cast helpers do, at a fraction of the cost.
    internal static RectTransform? RectOf(GameObject go)
    {
        if (!go.m_hasRect)
        {
            return null;
        }
        var components = go.componentList;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is RectTransform rect && !rect.IsDestroyed)
            {
                return rect;
            }
        }
        return null;
    }

    private static Canvas? CanvasOf(GameObject go)
    {
        var components = go.componentList;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Canvas canvas && !canvas.IsDestroyed)
            {
                return canvas;
            }
        }
        return null;
    }

    private static bool IsRootCanvas(Canvas canvas)
    {
        for (var t = canvas.transform.parent; t is not null; t = t.parent)
        {
            var outer = CanvasOf(t.gameObject);
            if (outer is not null && outer.enabled)
            {
                return false;
            }
        }
        return true;
    }

    // The root rectangle of a canvas in its own UI units and the map from those units to pixels.
    private bool RootFrame(Canvas canvas, out Rect local, out UiXf xf, out float distance)
    {
        var screen = m_engine.Screen;
        if (canvas.renderMode == CanvasRenderMode.ScreenSpace)
        {
            // Screen canvases cover the whole window; the reference area is inside it.
            var size = screen.referenceSize;
            local = new Rect(0, 0, size.X, size.Y);
            xf = new UiXf(new Vector2(screen.scale), Vector2.Zero);
            distance = 0;
            return true;
        }
        local = default;
        xf = default;
        distance = 0;
        var cam = m_engine.Cameras.main;
        if (cam is null || cam.IsDestroyed)
        {
            return false;
        }
        var p = cam.WorldToScreenPoint(canvas.transform.position);
        if (float.IsNaN(p.X) || float.IsNaN(p.Y) || p.Z <= cam.nearClipPlane)
        {
            return false;
        }
        distance = p.Z;
        var tanHalf = MathF.Tan(cam.fieldOfView * Mathf.Deg2Rad * 0.5f);
        var pixelsPerWorldUnit = screen.height / (2f * p.Z * tanHalf);
        var k = canvas.worldSize * pixelsPerWorldUnit;
        if (canvas.maxScreenScale > 0f)
        {
            k = MathF.Min(k, canvas.maxScreenScale * screen.scale);
        }
        var lossy = canvas.transform.lossyScale;
        var rt = canvas.rectTransform;
        var sizeDelta = rt.sizeDelta;
        var pv = rt.pivot;
        local = new Rect(-pv.X * sizeDelta.X, -pv.Y * sizeDelta.Y, sizeDelta.X, sizeDelta.Y);
        xf = new UiXf(new Vector2(k * lossy.X, k * lossy.Y), new Vector2(p.X, p.Y));
        // Only a canvas whose anchor is in view is pulled in: one over a place off screen stays there rather
        // than sliding in over whatever is at the edge.
        if (canvas.keepOnScreen && p.X >= 0 && p.X <= screen.width && p.Y >= 0 && p.Y <= screen.height)
        {
            var r = xf.Apply(local);
            var top = MathF.Min(canvas.keepOnScreenTop * screen.scale, screen.height);
            var shift = new Vector2(Inside(r.x, r.width, screen.width), Inside(r.y - top, r.height, screen.height - top));
            if (canvas.keepClearOfControls && ShowsAnything(canvas.transform))
            {
                shift += ClearOfControls(new Rect(r.x + shift.X, r.y + shift.Y, r.width, r.height), top);
            }
            xf = new UiXf(xf.scale, xf.offset + shift);
        }
        return true;
    }

    // Float rounding on an edge the rectangle was pushed against does not count as leaving the screen.
    private const float Slack = 0.01f;

    // The shortest move that takes a rectangle already on screen (below the top band) off every kept-clear
    // control while staying on screen: each candidate lines one of its edges up with a control's edge.
    private Vector2 ClearOfControls(Rect r, float top)
    {
        var obstacles = KeepClearRects();
        if (!HitsAny(r, obstacles))
        {
            return Vector2.Zero;
        }
        var screen = m_engine.Screen;
        var best = Vector2.Zero;
        var bestLength = float.PositiveInfinity;
        for (var i = -1; i < obstacles.Count * 2; i++)
        {
            var dx = i < 0 ? 0f : i % 2 == 0 ? obstacles[i / 2].xMax - r.xMin : obstacles[i / 2].xMin - r.xMax;
            for (var j = -1; j < obstacles.Count * 2; j++)
            {
                var dy = j < 0 ? 0f : j % 2 == 0 ? obstacles[j / 2].yMax - r.yMin : obstacles[j / 2].yMin - r.yMax;
                var length = dx * dx + dy * dy;
                if (length >= bestLength)
                {
                    continue;
                }
                var moved = new Rect(r.x + dx, r.y + dy, r.width, r.height);
                if (moved.xMin < -Slack || moved.xMax > screen.width + Slack || moved.yMin < top - Slack || moved.yMax > screen.height + Slack
                    || HitsAny(moved, obstacles))
                {
                    continue;
                }
                best = new Vector2(dx, dy);
                bestLength = length;
            }
        }
        return best;
    }

    // A closed panel keeps its canvas and hides what is under it: nothing to move then.
    private static bool ShowsAnything(Transform t)
    {
        if (t.gameObject.GetComponent<Graphic>() is not null)
        {
            return true;
        }
        for (var i = 0; i < t.childCount; i++)
        {
            if (t.GetChild(i).gameObject.activeSelf)
            {
                return true;
            }
        }
        return false;
    }

    private static bool SameRects(List<Rect> a, List<Rect> b)
    {
        if (a.Count != b.Count)
        {
            return false;
        }
        for (var i = 0; i < a.Count; i++)
        {
            if (!Same(a[i], b[i]))
            {
                return false;
            }
        }
        return true;
    }

    private static bool HitsAny(Rect r, List<Rect> obstacles)
    {
        foreach (var o in obstacles)
        {
            if (r.Overlaps(o))
            {
                return true;
            }
        }
        return false;
    }

    // Moves when the kept-clear controls' places differ from the last time they were found.
    private long KeepClearContent()
    {
        _ = KeepClearRects();
        return m_keepClearContent;
    }

    // Where the kept-clear controls are in this layout pass (screen canvases do not move with the camera).
    private List<Rect> KeepClearRects()
    {
        if (m_keepClearStamp == m_stamp)
        {
            return m_keepClearRects;
        }
        m_keepClearStamp = m_stamp;
        m_keepClearRects.Clear();
        m_keepClear.RemoveAll(c => c.IsDestroyed);
        foreach (var control in m_keepClear)
        {
            if (control.gameObject.activeInHierarchy && OnActiveScreenCanvas(control) && Resolve(control, out var local, out var xf, cached: !m_inPass))
            {
                var rect = xf.Apply(local);
                if (!rect.isEmpty)
                {
                    m_keepClearRects.Add(rect);
                }
            }
        }
        if (!SameRects(m_keepClearRects, m_keepClearLast))
        {
            m_keepClearContent++;
            m_keepClearLast.Clear();
            m_keepClearLast.AddRange(m_keepClearRects);
        }
        return m_keepClearRects;
    }

    private static bool OnActiveScreenCanvas(RectTransform control)
    {
        Canvas? root = null;
        for (var t = control.transform; t is not null; t = t.parent)
        {
            if (CanvasOf(t.gameObject) is { } c)
            {
                root = c;
            }
        }
        return root is { renderMode: CanvasRenderMode.ScreenSpace } && root.isActiveAndEnabled;
    }

    // How far to move a span [start, start + length) so it lies inside [0, limit) (centred when it cannot).
    private static float Inside(float start, float length, float limit)
    {
        if (length >= limit)
        {
            return (limit - length) / 2f - start;
        }
        if (start < 0)
        {
            return -start;
        }
        return start + length > limit ? limit - (start + length) : 0f;
    }

    private readonly record struct Inherited(Canvas Canvas, Rect? Clip, float Alpha, bool Interactable, bool Blocks, int Selectable, int Scroll);

    private void Layout(RectTransform rt, Rect parentLocal, UiXf parentXf, bool isRoot, Inherited inh, int parentIndex)
    {
        var go = rt.gameObject;
        // The walk starts at an active canvas, so below it an object's own flag decides.
        if (rt.IsDestroyed || (isRoot ? !go.activeInHierarchy : !go.activeSelf))
        {
            return;
        }
        var layout = m_target;
        var index = m_cursor++;
        if (index >= m_limit || (m_limit != int.MaxValue && !ReferenceEquals(layout.nodes[index].rect, rt)))
        {
            // Redoing a subtree in place and the tree below is not what it was.
            m_mismatch = true;
            return;
        }
        Rect local;
        UiXf xf;
        if (isRoot)
        {
            local = parentLocal;
            xf = parentXf;
        }
        else
        {
            local = rt.ComputeRect(parentLocal);
            var ls = go.transform.localScale;
            var pivotPoint = local.position + local.size * rt.pivot;
            xf = parentXf.ScaleAbout(pivotPoint, new Vector2(ls.X, ls.Y));
        }

        m_nodesLaidOut++;
        if (index == layout.nodes.Count)
        {
            layout.nodes.Add(m_freeNodes.Count > 0 ? m_freeNodes.Pop() : new UiNode());
        }
        var node = layout.nodes[index];
        node.rect = rt;
        node.parent = parentIndex;
        node.canvas = inh.Canvas;
        node.canvasRaycast = inh.Canvas.raycastEnabled;
        node.local = local;
        node.xf = xf;
        node.screen = xf.Apply(local);
        node.clip = inh.Clip;
        node.graphics.Clear();
        node.selectable = null;
        node.scrollView = null;
        rt.m_owner = layout;
        rt.m_layoutStamp = layout.stamp;
        rt.m_nodeIndex = index;

        var alpha = inh.Alpha;
        var interactable = inh.Interactable;
        var blocks = inh.Blocks;
        var selectableIndex = inh.Selectable;
        var scrollIndex = inh.Scroll;
        // By index over the list itself: a foreach over the read-only list allocates, and its indexer is an
        // interface call.
        var components = go.componentList;
        for (var ci = 0; ci < components.Count; ci++)
        {
            var c = components[ci];
            if (c.IsDestroyed)
            {
                continue;
            }
            switch (c)
            {
                case Graphic g:
                    node.graphics.Add(g);
                    break;
                case CanvasGroup group when group.enabled:
                    alpha *= group.alpha;
                    interactable &= group.interactable;
                    blocks &= group.blocksRaycasts;
                    break;
                case Selectable sel when node.selectable is null:
                    node.selectable = sel;
                    selectableIndex = index;
                    break;
                case ScrollView sv when sv.enabled && node.scrollView is null:
                    node.scrollView = sv;
                    scrollIndex = index;
                    break;
            }
        }
        node.alpha = alpha;
        node.interactable = interactable;
        node.blocks = blocks;
        node.selectableNode = selectableIndex;
        node.scrollNode = scrollIndex;

        var childClip = inh.Clip;
        if (node.scrollView is not null)
        {
            childClip = childClip is { } outer ? Rect.Intersect(outer, node.screen) : node.screen;
        }
        node.childClip = childClip;
        var childInh = new Inherited(inh.Canvas, childClip, alpha, interactable, blocks, selectableIndex, scrollIndex);
        var transform = go.transform;
        for (var i = 0; i < transform.childCount && !m_mismatch; i++)
        {
            var childRt = RectOf(transform.GetChild(i).gameObject);
            if (childRt is not null)
            {
                Layout(childRt, local, xf, isRoot: false, childInh, index);
            }
        }
        node.end = m_cursor;
    }

    // Layout of one element that is not in the cache (inactive, or outside any active canvas). Within a pass
    // it works from the tree alone, as the canvases' nodes are still being brought up to date.
    private bool Resolve(RectTransform rt, out Rect local, out UiXf xf, bool cached = true)
    {
        var canvas = CanvasOf(rt.gameObject);
        if (canvas is not null && canvas.enabled && IsRootCanvas(canvas))
        {
            return RootFrame(canvas, out local, out xf, out _);
        }
        Rect parentLocal;
        UiXf parentXf;
        var parent = rt.transform.parent is { } up ? RectOf(up.gameObject) : null;
        if (parent is null)
        {
            // A loose element is placed as if on a screen canvas.
            var size = m_engine.Screen.referenceSize;
            parentLocal = new Rect(0, 0, size.X, size.Y);
            parentXf = new UiXf(new Vector2(m_engine.Screen.scale), Vector2.Zero);
        }
        else if (cached && TryNode(parent, out var pn))
        {
            parentLocal = pn.local;
            parentXf = pn.xf;
        }
        else if (!Resolve(parent, out parentLocal, out parentXf, cached))
        {
            local = default;
            xf = default;
            return false;
        }
        local = rt.ComputeRect(parentLocal);
        var ls = rt.transform.localScale;
        xf = parentXf.ScaleAbout(local.position + local.size * rt.pivot, new Vector2(ls.X, ls.Y));
        return true;
    }

    private static bool IsInsideClip(UiNode node) => node.clip is not { } clip || (!clip.isEmpty && Touches(clip, node.screen));

    // Overlap that also accepts zero-sized rectangles lying inside.
    private static bool Touches(Rect a, Rect b) => b.xMax >= a.x && b.x <= a.xMax && b.yMax >= a.y && b.y <= a.yMax;

    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-9f ? 0f : a / b;

    private sealed class PointerState(Vector2 start)
    {
        public readonly Vector2 start = start;
        public Vector2 last = start;
        public Selectable? pressed;
        public ScrollView? scroll;
        public bool dragging;
    }
}

/// <summary>Maps UI units to pixels: p ↦ p × scale + offset (no rotation).</summary>
internal readonly record struct UiXf(Vector2 scale, Vector2 offset)
{
    public Vector2 Apply(Vector2 p) => p * scale + offset;

    public Rect Apply(Rect r) => Rect.MinMax(Apply(r.min), Apply(r.max));

    /// <summary>This map after scaling by <paramref name="s"/> about <paramref name="pivot"/> (in the same units).</summary>
    public UiXf ScaleAbout(Vector2 pivot, Vector2 s) => new(scale * s, scale * (pivot * (Vector2.One - s)) + offset);
}

/// <summary>
/// The laid-out elements of one root canvas in draw order (depth first), kept from pass to pass, with what
/// changed since the last pass.
/// </summary>
internal sealed class CanvasLayout
{
    public readonly List<UiNode> nodes = new();
    public int count;

    /// <summary>Carried by the rects laid out here; new each time the list is rebuilt.</summary>
    public long stamp = -1;

    /// <summary>The list holds the canvas's elements as of the last pass.</summary>
    public bool valid;

    /// <summary>An element came, went, moved in the tree or changed components: lay the canvas out whole.</summary>
    public bool rebuild;

    /// <summary>The root's place or the canvas settings changed: every element is placed again.</summary>
    public bool root;

    /// <summary>Slots of elements whose own values changed.</summary>
    public readonly List<int> dirty = new();

    // What a world canvas was last placed from.
    public bool keyed;
    public System.Numerics.Vector3 position;
    public System.Numerics.Vector3 lossyScale;
    public Vector2 size;
    public Vector2 pivot;

    // Where the names of one query are topmost (see UiSystem.NameSlots), and what that was found from.
    public ControlNames? nameQuery;
    public int nameCount;
    public long nameStamp = -1;
    public long nameVersion;
    public int[] nameSlots = [];

    // What a canvas kept clear of the screen controls was last placed from, beyond the above.
    public bool clearKeyed;
    public bool clearShows;
    public long clearContent;
}

internal sealed class UiNode
{
    public RectTransform rect = null!;

    /// <summary>The parent's slot (-1 for the canvas root) and the end of this element's subtree.</summary>
    public int parent;
    public int end;
    public bool queued;
    public Rect? childClip;
    public Canvas canvas = null!;
    public bool canvasRaycast;
    public Rect local;
    public UiXf xf;

    public Vector2 scale => xf.scale;

    public Rect screen;
    public Rect? clip;
    public float alpha;
    public bool interactable;
    public bool blocks;
    public int selectableNode;
    public int scrollNode;
    public Selectable? selectable;
    public ScrollView? scrollView;
    public readonly List<Graphic> graphics = new();

    public void Clear()
    {
        rect = null!;
        canvas = null!;
        selectable = null;
        scrollView = null;
        graphics.Clear();
        queued = false;
    }
}
