using System.Numerics;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Input;

namespace SalonChain.Runtime.Hosting;

/// <summary>
/// Plays an <see cref="InputScript"/> through the input system as the same queued finger and key events a
/// mouse produces, so scripted play goes through the UI and world input exactly as a player's does.
/// A command starts on the first frame whose game time has reached its time. Tap: down that frame, up the
/// next. Hold: down, then up once DURATION game seconds have passed (at least one frame later). Drag: down
/// at the start, a move along the line every frame, up at the end. Key: down that frame, up the next (or once its duration has passed).
/// Game time stops with a time scale of 0, and so do the script's <c>at</c> lines; its <c>at-real</c> lines
/// (start and durations) follow the engine's real clock, which runs on, so a script can act while the game is
/// paused (close a rewarded video, press Escape) as a person can. Headless the real clock advances by the
/// frame delta, so such runs stay deterministic.
/// </summary>
public sealed class ScriptPlayer : IInputSource
{
    private readonly Engine m_engine;
    private readonly InputScript m_script;
    private readonly List<Gesture> m_active = new();
    // Script indices of each clock's commands, in time order; a cursor into each.
    private readonly int[] m_gameOrder;
    private readonly int[] m_realOrder;
    private int m_nextGame;
    private int m_nextReal;
    private bool m_attached;

    /// <summary>Attaches itself to <paramref name="engine"/>'s input.</summary>
    public ScriptPlayer(Engine engine, InputScript script, int firstFingerId = 100)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(script);
        m_engine = engine;
        m_script = script;
        m_gameOrder = Enumerable.Range(0, script.Count).Where(i => !script[i].realClock).ToArray();
        m_realOrder = Enumerable.Range(0, script.Count).Where(i => script[i].realClock).ToArray();
        this.firstFingerId = firstFingerId;
        objectResolver = DefaultObjectPoint;
        controlResolver = DefaultControlPoint;
        engine.Input.AddSource(this);
        m_attached = true;
    }

    public InputScript script => m_script;

    /// <summary>Scripted fingers use ids from here up (one per command) so they never clash with the mouse.</summary>
    public int firstFingerId { get; }

    /// <summary>Object name → pixel to touch, or null when there is no such object now. Replaceable by the game.</summary>
    public Func<string, Vector2?> objectResolver { get; set; }

    /// <summary>Control name → pixel to touch (the centre of its screen rectangle by default).</summary>
    public Func<string, Vector2?> controlResolver { get; set; }

    /// <summary>
    /// The world point of an object the default resolver aims at. The transform position unless replaced,
    /// e.g. by the centre of the object's collider bounds.
    /// </summary>
    public Func<GameObject, Vector3> objectWorldPoint { get; set; } = ColliderCentre;

    /// <summary>The centre of the object's first enabled collider (itself or below), else its position.</summary>
    public static Vector3 ColliderCentre(GameObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        return FirstEnabledCollider(go) is { } c ? c.bounds.center : go.transform.position;
    }

    // The first enabled collider on the object or below it, in the order GetComponentsInChildren lists
    // them (active objects only), without making that list: the autoplayer asks at every look.
    private static SalonChain.Runtime.Physics.Collider? FirstEnabledCollider(GameObject go)
    {
        if (!go.activeInHierarchy)
        {
            return null;
        }
        var components = go.components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is SalonChain.Runtime.Physics.Collider { IsDestroyed: false, enabled: true } c)
            {
                return c;
            }
        }
        var children = go.transform.children;
        for (var i = 0; i < children.Count; i++)
        {
            if (FirstEnabledCollider(children[i].gameObject) is { } found)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Commands started so far.</summary>
    public int played => m_nextGame + m_nextReal;

    /// <summary>Commands skipped because their name could not be resolved.</summary>
    public int skipped { get; private set; }

    /// <summary>Every command has started and every gesture has ended.</summary>
    public bool isFinished => played >= m_script.Count && m_active.Count == 0;

    /// <summary>Stops playing: fingers still down are cancelled, keys released, and the player detaches.</summary>
    public void Stop()
    {
        foreach (var g in m_active)
        {
            if (g.key is not null)
            {
                m_engine.Input.QueueKeyUp(g.key);
            }
            else
            {
                m_engine.Input.QueueFingerCancel(g.fingerId);
            }
        }
        m_active.Clear();
        m_nextGame = m_gameOrder.Length;
        m_nextReal = m_realOrder.Length;
        if (m_attached)
        {
            m_engine.Input.RemoveSource(this);
            m_attached = false;
        }
    }

    public void Poll(InputSystem input)
    {
        ArgumentNullException.ThrowIfNull(input);
        var gameNow = m_engine.Time.timeAsDouble;
        var realNow = m_engine.Time.unscaledTimeAsDouble;
        var frame = m_engine.Time.frameCount;

        // Gestures begun on earlier frames take their next step first.
        for (var i = 0; i < m_active.Count; i++)
        {
            var g = m_active[i];
            if (Step(g, input, g.command.realClock ? realNow : gameNow, frame))
            {
                m_active.RemoveAt(i--);
            }
        }
        // Small slack so "at 0.5" is not missed by float rounding of summed frame times. Commands of both
        // clocks due this frame start in script order.
        while (true)
        {
            var game = Due(m_gameOrder, m_nextGame, gameNow);
            var real = Due(m_realOrder, m_nextReal, realNow);
            int index;
            double now;
            if (game >= 0 && (real < 0 || game < real))
            {
                index = game;
                now = gameNow;
                m_nextGame++;
            }
            else if (real >= 0)
            {
                index = real;
                now = realNow;
                m_nextReal++;
            }
            else
            {
                break;
            }
            Begin(m_script[index], firstFingerId + index, input, now, frame);
        }
    }

    /// <summary>The script index of the clock's next command when it is due, else -1.</summary>
    private int Due(int[] order, int next, double now) =>
        next < order.Length && m_script[order[next]].time <= now + 1e-6 ? order[next] : -1;

    private void Begin(InputCommand c, int fingerId, InputSystem input, double now, long frame)
    {
        var screen = m_engine.Screen;
        Vector2? point;
        switch (c.kind)
        {
            case InputCommandKind.Key:
                input.QueueKeyDown(c.name!);
                m_active.Add(new Gesture(c, fingerId, Vector2.Zero, Vector2.Zero, now, frame) { key = c.name });
                return;
            case InputCommandKind.TapUi:
                point = controlResolver(c.name!);
                break;
            case InputCommandKind.TapObject:
            case InputCommandKind.HoldObject:
                point = c.reach ? ReachablePoint(m_engine, ScriptTargets.Resolve(m_engine, c.name!) ?? m_engine.Objects.Find(c.name!)) : objectResolver(c.name!);
                break;
            default:
                point = screen.ReferenceToPixels(c.from);
                break;
        }
        if (point is not { } p || float.IsNaN(p.X) || float.IsNaN(p.Y))
        {
            skipped++;
            m_engine.Log.Error($"input script: no object named {c.name} ({m_script.sourceName}:{c.line})");
            return;
        }
        var end = c.kind == InputCommandKind.Drag ? screen.ReferenceToPixels(c.to) : p;
        input.QueueFingerDown(fingerId, p);
        m_active.Add(new Gesture(c, fingerId, p, end, now, frame));
    }

    // Returns true when the gesture is over.
    private static bool Step(Gesture g, InputSystem input, double now, long frame)
    {
        if (frame <= g.startFrame)
        {
            return false;
        }
        if (g.key is not null)
        {
            if (now - g.startTime + 1e-6 < g.command.duration)
            {
                return false;
            }
            input.QueueKeyUp(g.key);
            return true;
        }
        switch (g.command.kind)
        {
            case InputCommandKind.Hold:
            case InputCommandKind.HoldObject:
                if (now - g.startTime + 1e-6 >= g.command.duration)
                {
                    input.QueueFingerUp(g.fingerId, g.from);
                    return true;
                }
                return false;
            case InputCommandKind.Drag:
            {
                var d = g.command.duration;
                var t = d <= 0 ? 1.0 : Math.Min(1.0, (now - g.startTime + 1e-6) / d);
                var p = Vector2.Lerp(g.from, g.to, (float)t);
                input.QueueFingerMove(g.fingerId, p);
                if (t >= 1.0)
                {
                    input.QueueFingerUp(g.fingerId, g.to);
                    return true;
                }
                return false;
            }
            default:
                input.QueueFingerUp(g.fingerId, g.from);
                return true;
        }
    }

    private Vector2? DefaultObjectPoint(string name)
    {
        var go = ScriptTargets.Resolve(m_engine, name) ?? m_engine.Objects.Find(name);
        var cam = m_engine.Cameras.main;
        if (go is null || cam is null)
        {
            return null;
        }
        var p = cam.WorldToScreenPoint(objectWorldPoint(go));
        if (p.Z <= cam.nearClipPlane || float.IsNaN(p.X) || float.IsNaN(p.Y))
        {
            return null;
        }
        return new Vector2(p.X, p.Y);
    }

    // Towards the sides of a collider, nearest first: where a finger tries when the centre is under a control.
    private static readonly (float dx, float dz)[] s_sides = [(0f, -1f), (0f, 1f), (-1f, 0f), (1f, 0f), (-1f, -1f), (1f, -1f), (-1f, 1f), (1f, 1f)];

    /// <summary>
    /// A pixel on the screen where a finger reaches the object in the world: its collider's centre when no
    /// control covers it, else a point towards one of its sides that none covers (a player taps the part of
    /// a crate that a floating button leaves free). Null when the object is not on the screen or every
    /// point is covered.
    /// </summary>
    public static Vector2? ReachablePoint(Engine engine, GameObject? go)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var cam = engine.Cameras.main;
        if (go is null || go.IsDestroyed || !go.activeInHierarchy || cam is null)
        {
            return null;
        }
        var c = cam.WorldToScreenPoint(ColliderCentre(go));
        var centre = new Vector2(c.X, c.Y);
        if (c.Z <= cam.nearClipPlane || !float.IsFinite(c.X) || !float.IsFinite(c.Y) || !OnScreen(engine, centre))
        {
            return null;
        }
        if (!engine.Ui.IsPointerOverControl(centre))
        {
            return centre;
        }
        var collider = FirstEnabledCollider(go);
        if (collider is null)
        {
            return null;
        }
        var b = collider.bounds;
        foreach (var (dx, dz) in s_sides)
        {
            var p = cam.WorldToScreenPoint(b.center + new Vector3(b.extents.X * 0.6f * dx, 0, b.extents.Z * 0.6f * dz));
            var px = new Vector2(p.X, p.Y);
            if (p.Z > cam.nearClipPlane && float.IsFinite(p.X) && OnScreen(engine, px) && !engine.Ui.IsPointerOverControl(px))
            {
                return px;
            }
        }
        return null;
    }

    /// <summary>Inside the screen by a few pixels, where a finger can touch.</summary>
    public static bool OnScreen(Engine engine, Vector2 px)
    {
        ArgumentNullException.ThrowIfNull(engine);
        const float margin = 4f;
        return px.X >= margin && px.Y >= margin && px.X <= engine.Screen.width - margin && px.Y <= engine.Screen.height - margin;
    }

    private Vector2? DefaultControlPoint(string name)
    {
        var rt = m_engine.Ui.FindControl(name);
        return rt is null ? null : rt.screenRect.center;
    }

    private sealed class Gesture(InputCommand command, int fingerId, Vector2 from, Vector2 to, double startTime, long startFrame)
    {
        public readonly InputCommand command = command;
        public readonly int fingerId = fingerId;
        public readonly Vector2 from = from;
        public readonly Vector2 to = to;
        public readonly double startTime = startTime;
        public readonly long startFrame = startFrame;
        public string? key;
    }
}
