using System.Numerics;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.UI;

namespace SalonChain.Tools.Sim;

/// <summary>A button as a player sees it: where it is, whether it answers, and whether a finger on it would reach it.</summary>
public sealed record SeenButton(Selectable button, Rect rect, Vector2 centre, bool interactable, string? coveredBy)
{
    public string name => button.gameObject.name;

    public bool reachable => coveredBy is null;
}

/// <summary>
/// What is on the screen, read from the UI model and from the real camera: the autoplayer's only way of
/// knowing where to put a finger. Nothing here changes the game.
/// </summary>
public sealed class Eyes
{
    private readonly Engine m_engine;
    /// <summary>Game seconds between two full look-ups of the kinds of component (also made for a new scene).</summary>
    public const double RefreshSeconds = 30;

    private readonly Dictionary<Type, KindBase> m_cache = new();
    private readonly List<KindBase> m_kinds = new();
    private long m_cacheScene = -1;
    private double m_cacheUntil;
    private bool m_stale;
    // The look under way (0 = none). Every control name asked for so far is found together once per look,
    // and again after any layout pass since (reading the tutorial hand's place during a look may move or
    // show parts of the UI); the UI keeps where the names are in each canvas it did not lay out afresh.
    private long m_look;
    private long m_lastLook;
    private readonly Dictionary<string, int> m_nameSlots = new(StringComparer.Ordinal);
    private readonly ControlNames m_names = new();
    private RectTransform?[] m_controls = new RectTransform?[8];
    private long m_controlsLook;
    private long m_controlsLayout;

    public Eyes(Engine engine)
    {
        m_engine = engine;
    }

    public Engine engine => m_engine;

    public Rect screen => new(0, 0, m_engine.Screen.width, m_engine.Screen.height);

    /// <summary>A look begins: until <see cref="EndLook"/> the controls found are kept while the UI's layout stands.</summary>
    public void BeginLook() => m_look = ++m_lastLook;

    public void EndLook() => m_look = 0;

    /// <summary>The button as it stands now, or null when it is not laid out or not visible.</summary>
    public SeenButton? Look(Selectable? button)
    {
        if (button is null || button.IsDestroyed || !button.gameObject.activeInHierarchy || button.GetComponent<RectTransform>() is not { } rt)
        {
            return null;
        }
        if (!m_engine.Ui.IsVisible(rt))
        {
            return null;
        }
        var rect = rt.screenRect;
        if (rect.width <= 1 || rect.height <= 1)
        {
            return null;
        }
        // A button partly off the screen is touched on its visible part, as a player would.
        var inset = 6f;
        var visible = Rect.MinMax(Vector2.Max(rect.min, new Vector2(inset)), Vector2.Min(rect.max, new Vector2(m_engine.Screen.width - inset, m_engine.Screen.height - inset)));
        var at = visible.width > 4 && visible.height > 4 ? visible.center : rect.center;
        return new SeenButton(button, rect, at, button.isInteractable, CoveredBy(button, at));
    }

    /// <summary>The topmost laid-out button of this name, as it stands now.</summary>
    public SeenButton? Button(string name) => Look(Control(name)?.GetComponent<Selectable>());

    /// <summary>The topmost laid-out UI object of this name (the UI's own find, made for every name at once within a look).</summary>
    public RectTransform? Control(string name)
    {
        var ui = m_engine.Ui;
        if (m_look == 0)
        {
            return ui.FindControl(name);
        }
        // Lays the UI out first if it changed, as the UI's own find does at this very point.
        _ = ui.canvases;
        if (m_controlsLook != m_look || m_controlsLayout != ui.layoutCount)
        {
            m_controlsLook = m_look;
            m_controlsLayout = ui.layoutCount;
            ui.FindControls(m_names, m_controls);
        }
        if (!m_nameSlots.TryGetValue(name, out var slot))
        {
            // Asked for the first time: found alone now, and with the others from the next look on.
            slot = m_names.Add(name);
            m_nameSlots[name] = slot;
            if (slot == m_controls.Length)
            {
                Array.Resize(ref m_controls, slot * 2);
            }
            m_controls[slot] = ui.FindControl(name);
        }
        return m_controls[slot];
    }

    /// <summary>
    /// The live components of a kind, on active objects. The salon's zones, panels, maps and hands are built
    /// with the level (some hidden until needed), so the find that gets them, hidden ones included, is made
    /// again only for a new scene, when one of them was destroyed, or every half minute; whether each is
    /// showing is read at every look.
    /// </summary>
    public IReadOnlyList<T> All<T>()
        where T : Component
    {
        var scene = Game.Core.GameManager.Instance?.gameObject.id ?? 0;
        var now = m_engine.Time.timeAsDouble;
        if (scene != m_cacheScene || now >= m_cacheUntil || m_stale)
        {
            m_cacheScene = scene;
            m_cacheUntil = now + RefreshSeconds;
            m_stale = false;
            Refresh();
        }
        if (!m_cache.TryGetValue(typeof(T), out var found))
        {
            // A kind asked for the first time: found now, and with the others at the next walk.
            var fresh = new Kind<T>();
            m_kinds.Add(fresh);
            m_cache[typeof(T)] = fresh;
            fresh.Find(m_engine);
            found = fresh;
        }
        var kind = (Kind<T>)found;
        if (kind.Showing())
        {
            m_stale = true;
        }
        return kind.showing;
    }

    private void Refresh()
    {
        foreach (var k in m_kinds)
        {
            k.Find(m_engine);
        }
    }

    private abstract class KindBase
    {
        public abstract void Find(Engine engine);
    }

    private sealed class Kind<T> : KindBase
        where T : Component
    {
        private List<T> m_all = new();

        /// <summary>Those on active objects and enabled, in the order a find over active objects returns them.</summary>
        public readonly List<T> showing = new();

        public override void Find(Engine engine) => m_all = engine.FindObjectsOfType<T>(includeInactive: true);

        /// <summary>Fills <see cref="showing"/>; true when one of the kind was destroyed (the next look walks again).</summary>
        public bool Showing()
        {
            showing.Clear();
            var destroyed = false;
            foreach (var c in m_all)
            {
                if (!c.IsAlive())
                {
                    destroyed = true;
                    continue;
                }
                if (c.enabled && c.gameObject.activeInHierarchy)
                {
                    showing.Add(c);
                }
            }
            return destroyed;
        }
    }

    public T? One<T>()
        where T : Component
    {
        var all = All<T>();
        return all.Count > 0 ? all[0] : null;
    }

    /// <summary>The pixel of a world object (its collider's centre) through the main camera, or null when behind it or off the screen.</summary>
    public Vector2? WorldPoint(GameObject? go)
    {
        if (go is null || go.IsDestroyed || !go.activeInHierarchy)
        {
            return null;
        }
        var cam = m_engine.Cameras.main;
        if (cam is null)
        {
            return null;
        }
        var p = cam.WorldToScreenPoint(Runtime.Hosting.ScriptPlayer.ColliderCentre(go));
        if (p.Z <= cam.nearClipPlane || !float.IsFinite(p.X) || !float.IsFinite(p.Y))
        {
            return null;
        }
        var px = new Vector2(p.X, p.Y);
        return Inside(px) ? px : null;
    }

    /// <summary>
    /// A pixel on the world object where a tap reaches the world: its centre, else a point towards one of
    /// its sides (a player taps the part of a crate that a floating button leaves free). Null when none is.
    /// </summary>
    public Vector2? WorldTapPoint(GameObject? go) => Runtime.Hosting.ScriptPlayer.ReachablePoint(m_engine, go);

    /// <summary>Where a world object would be on the screen, even outside it (null only behind the camera).</summary>
    public Vector2? WorldPointAnywhere(GameObject? go)
    {
        var cam = m_engine.Cameras.main;
        if (go is null || go.IsDestroyed || cam is null)
        {
            return null;
        }
        var p = cam.WorldToScreenPoint(Runtime.Hosting.ScriptPlayer.ColliderCentre(go));
        return p.Z <= cam.nearClipPlane || !float.IsFinite(p.X) ? null : new Vector2(p.X, p.Y);
    }

    // Street spots, as shares of the screen, tried in turn.
    private static readonly (float x, float y)[] s_floorSpots = [(0.5f, 0.95f), (0.2f, 0.95f), (0.8f, 0.95f), (0.5f, 0.85f), (0.15f, 0.8f), (0.85f, 0.8f)];

    // What a tap on the world can reach: crates and station zones.
    private static readonly int s_tappable = Runtime.Physics.LayerMask.GetMask((int)Game.Core.Bindings.Layers.Unlockable)
        | Runtime.Physics.LayerMask.GetMask((int)Game.Core.Bindings.Layers.ZoneTrigger)
        | Runtime.Physics.LayerMask.GetMask((int)Game.Core.Bindings.Layers.Pickable)
        | Runtime.Physics.LayerMask.GetMask((int)Game.Core.Bindings.Layers.PickupStation);

    /// <summary>A pixel of bare ground near the bottom of the screen (the street) where no control takes a finger.</summary>
    public Vector2? BareFloor()
    {
        var w = m_engine.Screen.width;
        var h = m_engine.Screen.height;
        foreach (var (x, y) in s_floorSpots)
        {
            var p = new Vector2(w * x, h * y);
            if (FreeForWorldTap(p) && !m_engine.Physics.RaycastFromScreen(p, 400f, s_tappable, out _))
            {
                return p;
            }
        }
        return null;
    }

    /// <summary>A world tap lands on the world only where no control takes the finger first.</summary>
    public bool FreeForWorldTap(Vector2 pixel) => !m_engine.Ui.IsPointerOverControl(pixel);

    /// <summary>The name of the control a finger at the pixel would land on, or null when none.</summary>
    public string? ControlAt(Vector2 pixel) => m_engine.Ui.HitTest(pixel)?.gameObject.name;

    public bool Inside(Vector2 px) => Runtime.Hosting.ScriptPlayer.OnScreen(m_engine, px);

    // The topmost graphic under the finger must be the button or something inside it.
    private string? CoveredBy(Selectable button, Vector2 at)
    {
        if (!Inside(at))
        {
            return "the screen's edge";
        }
        var hit = m_engine.Ui.HitTest(at);
        if (hit is null)
        {
            return "nothing that takes the finger";
        }
        for (var t = hit.gameObject.transform; t is not null; t = t.parent)
        {
            if (t.gameObject == button.gameObject)
            {
                return null;
            }
        }
        return hit.gameObject.transform.parent is { } parent ? $"{parent.gameObject.name}/{hit.gameObject.name}" : hit.gameObject.name;
    }
}
