using System.Numerics;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Mathematics;

namespace SalonChain.Runtime.UI;

/// <summary>
/// The UI model: canvases, layout, the draw list the renderer walks, hit testing, and the finger handling
/// that presses buttons and drags scroll views (fed by the input system before any game code sees a finger).
/// <para>
/// Layout is computed lazily and cached. The cache is dropped whenever a UI property changes (rect
/// values, canvas settings, groups, enabling or disabling UI components), when the screen size changes, and
/// at the end of every frame. A transform-only change made during a frame (localScale, re-parenting without
/// an activation change, a world canvas's object moving) shows from the end of that frame; call
/// <see cref="SetLayoutDirty"/> to see it sooner.
/// </para>
/// </summary>
public sealed class UiSystem
{
    private readonly Engine m_engine;
    private readonly List<Canvas> m_registered = new();
    private readonly List<Canvas> m_sorted = new();
    private readonly List<UiNode> m_nodes = new();
    private readonly List<UiDrawItem> m_drawBuffer = new();
    private readonly Dictionary<int, PointerState> m_pointers = new();
    private readonly List<RectTransform> m_keepClear = new();
    private readonly List<Rect> m_keepClearRects = new();
    private long m_keepClearStamp = -1;
    private int m_nodeCount;
    private long m_version = 1;
    private long m_builtVersion;
    private long m_stamp;
    private int m_builtWidth;
    private int m_builtHeight;

    internal UiSystem(Engine engine)
    {
        m_engine = engine;
        engine.endOfFrame += SetLayoutDirty;
    }

    internal Engine engine => m_engine;

    /// <summary>How far (reference units) a finger must move before it drags a scroll view instead of pressing.</summary>
    public float dragThreshold { get; set; } = 18f;

    /// <summary>How many times layout has been computed (for tests and profiling).</summary>
    public long layoutCount => m_stamp;

    /// <summary>Active root canvases in draw order: world canvases (far to near) first, then screen canvases by sorting order.</summary>
    public IReadOnlyList<Canvas> canvases
    {
        get
        {
            EnsureLayout();
            return m_sorted;
        }
    }

    /// <summary>Forgets the cached layout; the next query recomputes it.</summary>
    public void SetLayoutDirty() => m_version++;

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
        for (var i = 0; i < m_nodeCount; i++)
        {
            var node = m_nodes[i];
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
                var selNode = m_nodes[node.selectableNode];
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
        return m_drawBuffer;
    }

    /// <summary>The topmost graphic a finger at <paramref name="pixel"/> would hit, or null.</summary>
    public Graphic? HitTest(Vector2 pixel)
    {
        var i = HitNode(pixel, out var graphic);
        return i >= 0 ? graphic : null;
    }

    /// <summary>True when a finger at this pixel would land on the UI (and so must not reach the world).</summary>
    public bool IsPointerOverControl(Vector2 pixel) => HitNode(pixel, out _) >= 0;

    public bool IsFingerOverControl(int fingerId) =>
        m_engine.Input.GetFinger(fingerId) is { } f && IsPointerOverControl(f.screenPosition);

    /// <summary>The topmost laid-out (active, on an active canvas) UI object with this name, or null.</summary>
    public RectTransform? FindControl(string name)
    {
        EnsureLayout();
        for (var i = m_nodeCount - 1; i >= 0; i--)
        {
            var rt = m_nodes[i].rect;
            if (!rt.IsDestroyed && rt.gameObject.name == name)
            {
                return rt;
            }
        }
        return null;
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
        for (var i = 0; i < m_nodeCount; i++)
        {
            var n = m_nodes[i];
            yield return (n.rect, n.screen, n.alpha > 0 && IsInsideClip(n) && Touches(screen, n.screen));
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

    internal void Register(Canvas canvas)
    {
        if (!m_registered.Contains(canvas))
        {
            m_registered.Add(canvas);
        }
        SetLayoutDirty();
    }

    internal void Unregister(Canvas canvas)
    {
        m_registered.Remove(canvas);
        SetLayoutDirty();
    }

    // ---- fingers (called by the input system, before game code hears of them) ----

    internal void PointerDown(int fingerId, Vector2 pixel)
    {
        PointerCancel(fingerId);
        var state = new PointerState(pixel);
        var i = HitNode(pixel, out _);
        if (i >= 0)
        {
            var node = m_nodes[i];
            if (node.selectableNode >= 0)
            {
                var selNode = m_nodes[node.selectableNode];
                var sel = selNode.selectable;
                if (sel is not null && sel.interactable && sel.isActiveAndEnabled && selNode.interactable)
                {
                    state.pressed = sel;
                    sel.SetFingerOver(fingerId, true);
                }
            }
            if (node.scrollNode >= 0 && m_nodes[node.scrollNode].scrollView is { } sv && sv.isActiveAndEnabled)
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
        var i = HitNode(pixel, out _);
        if (i < 0 || m_nodes[i].selectableNode < 0)
        {
            return null;
        }
        return m_nodes[m_nodes[i].selectableNode].selectable;
    }

    // ---- hit testing ----

    private int HitNode(Vector2 pixel, out Graphic? graphic)
    {
        EnsureLayout();
        graphic = null;
        for (var i = m_nodeCount - 1; i >= 0; i--)
        {
            var node = m_nodes[i];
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
        if (rt.m_layoutStamp == m_stamp && rt.m_nodeIndex >= 0 && rt.m_nodeIndex < m_nodeCount && ReferenceEquals(m_nodes[rt.m_nodeIndex].rect, rt))
        {
            node = m_nodes[rt.m_nodeIndex];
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
        m_builtVersion = m_version;
        m_builtWidth = screen.width;
        m_builtHeight = screen.height;
        Rebuild();
    }

    private void Rebuild()
    {
        m_stamp++;
        m_nodeCount = 0;
        m_sorted.Clear();
        m_registered.RemoveAll(c => c.IsDestroyed);
        foreach (var canvas in m_registered)
        {
            if (!canvas.isActiveAndEnabled || !IsRootCanvas(canvas))
            {
                continue;
            }
            canvas.m_layoutStamp = m_stamp;
            canvas.m_visible = RootFrame(canvas, out canvas.m_rootLocal, out canvas.m_rootXf, out canvas.m_distance);
            m_sorted.Add(canvas);
        }
        m_sorted.Sort(CompareCanvases);
        foreach (var canvas in m_sorted)
        {
            if (canvas.m_visible)
            {
                var rt = canvas.rectTransform;
                var inherited = new Inherited(canvas, null, 1f, true, true, -1, -1);
                Layout(rt, canvas.m_rootLocal, canvas.m_rootXf, isRoot: true, inherited);
            }
        }
    }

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
        return a.gameObject.id.CompareTo(b.gameObject.id);
    }

    private static bool IsRootCanvas(Canvas canvas)
    {
        for (var t = canvas.transform.parent; t is not null; t = t.parent)
        {
            var outer = t.gameObject.GetComponent<Canvas>();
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
            if (control.gameObject.activeInHierarchy && OnActiveScreenCanvas(control) && Resolve(control, out var local, out var xf))
            {
                var rect = xf.Apply(local);
                if (!rect.isEmpty)
                {
                    m_keepClearRects.Add(rect);
                }
            }
        }
        return m_keepClearRects;
    }

    private static bool OnActiveScreenCanvas(RectTransform control)
    {
        Canvas? root = null;
        for (var t = control.transform; t is not null; t = t.parent)
        {
            if (t.gameObject.GetComponent<Canvas>() is { } c)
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

    private void Layout(RectTransform rt, Rect parentLocal, UiXf parentXf, bool isRoot, Inherited inh)
    {
        var go = rt.gameObject;
        // The walk starts at an active canvas, so below it an object's own flag decides.
        if (rt.IsDestroyed || (isRoot ? !go.activeInHierarchy : !go.activeSelf))
        {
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

        var index = m_nodeCount++;
        if (index == m_nodes.Count)
        {
            m_nodes.Add(new UiNode());
        }
        var node = m_nodes[index];
        node.rect = rt;
        node.canvas = inh.Canvas;
        node.canvasRaycast = inh.Canvas.raycastEnabled;
        node.local = local;
        node.xf = xf;
        node.screen = xf.Apply(local);
        node.clip = inh.Clip;
        node.graphics.Clear();
        node.selectable = null;
        node.scrollView = null;
        rt.m_layoutStamp = m_stamp;
        rt.m_nodeIndex = index;

        var alpha = inh.Alpha;
        var interactable = inh.Interactable;
        var blocks = inh.Blocks;
        var selectableIndex = inh.Selectable;
        var scrollIndex = inh.Scroll;
        // By index: the layout runs every frame and a foreach over the read-only list allocates.
        var components = go.components;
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
        var childInh = new Inherited(inh.Canvas, childClip, alpha, interactable, blocks, selectableIndex, scrollIndex);
        var children = go.transform.children;
        for (var i = 0; i < children.Count; i++)
        {
            var childRt = children[i].gameObject.GetComponent<RectTransform>();
            if (childRt is not null)
            {
                Layout(childRt, local, xf, isRoot: false, childInh);
            }
        }
    }

    // Layout of one element that is not in the cache (inactive, or outside any active canvas).
    private bool Resolve(RectTransform rt, out Rect local, out UiXf xf)
    {
        var canvas = rt.gameObject.GetComponent<Canvas>();
        if (canvas is not null && canvas.enabled && IsRootCanvas(canvas))
        {
            return RootFrame(canvas, out local, out xf, out _);
        }
        Rect parentLocal;
        UiXf parentXf;
        var parent = rt.transform.parent?.gameObject.GetComponent<RectTransform>();
        if (parent is null)
        {
            // A loose element is placed as if on a screen canvas.
            var size = m_engine.Screen.referenceSize;
            parentLocal = new Rect(0, 0, size.X, size.Y);
            parentXf = new UiXf(new Vector2(m_engine.Screen.scale), Vector2.Zero);
        }
        else if (TryNode(parent, out var pn))
        {
            parentLocal = pn.local;
            parentXf = pn.xf;
        }
        else if (!Resolve(parent, out parentLocal, out parentXf))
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

internal sealed class UiNode
{
    public RectTransform rect = null!;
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
}
