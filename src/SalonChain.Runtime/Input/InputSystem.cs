using System.Numerics;
using SalonChain.Runtime.Core;

namespace SalonChain.Runtime.Input;

/// <summary>
/// Fingers and keys. Hosts and input sources queue raw events at any time; at the start of each frame they
/// are applied in order. For each finger event the UI looks first (presses buttons, drags scroll views),
/// then game subscribers hear <see cref="fingerDown"/>, <see cref="fingerUp"/> and <see cref="fingerTap"/>
/// as the events come, and every finger still down gets one <see cref="fingerUpdate"/> per frame (also when
/// it does not move). Key names are compared ignoring case ("Escape", "Space", "F1", "Left", "D1", "C").
/// </summary>
public sealed class InputSystem
{
    private readonly Engine m_engine;
    private readonly List<IInputSource> m_sources = new();
    // What BeginFrame polls: copied when the sources change, so one may leave or join while being polled.
    private IInputSource[] m_polled = [];
    // The fingers as the frame's updates began (handlers may lift or add fingers meanwhile); reused every frame.
    private readonly List<Finger> m_updating = new();
    private List<RawEvent> m_queue = new();
    private List<RawEvent> m_applying = new();
    private readonly List<Finger> m_fingers = new();
    private readonly HashSet<string> m_keysHeld = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> m_keysDown = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> m_keysUp = new(StringComparer.OrdinalIgnoreCase);

    internal InputSystem(Engine engine)
    {
        m_engine = engine;
        engine.applicationFocusChanged += focus =>
        {
            if (!focus)
            {
                ReleaseAll();
            }
        };
    }

    /// <summary>A finger touched the screen (after the UI had its look).</summary>
    public event Action<Finger>? fingerDown;

    /// <summary>Once per frame for every finger that is down, including the frame it went down.</summary>
    public event Action<Finger>? fingerUpdate;

    public event Action<Finger>? fingerUp;

    /// <summary>A finger lifted soon after going down, having hardly moved.</summary>
    public event Action<Finger>? fingerTap;

    /// <summary>Longest press (real seconds) that still counts as a tap.</summary>
    public float tapMaxSeconds { get; set; } = 0.6f;

    /// <summary>Largest movement (reference units) that still counts as a tap.</summary>
    public float tapMaxMovement { get; set; } = 24f;

    public IReadOnlyList<Finger> activeFingers => m_fingers;

    /// <summary>A key or a finger went down this frame.</summary>
    public bool anyKeyDown { get; private set; }

    public Finger? GetFinger(int fingerId)
    {
        foreach (var f in m_fingers)
        {
            if (f.id == fingerId)
            {
                return f;
            }
        }
        return null;
    }

    public bool GetKey(string key) => m_keysHeld.Contains(key);

    /// <summary>Went down this frame.</summary>
    public bool GetKeyDown(string key) => m_keysDown.Contains(key);

    /// <summary>Went up this frame.</summary>
    public bool GetKeyUp(string key) => m_keysUp.Contains(key);

    /// <summary>True when a finger at this pixel would land on a UI control.</summary>
    public bool IsOverControl(Vector2 pixel) => m_engine.Ui.IsPointerOverControl(pixel);

    public void QueueFingerDown(int fingerId, Vector2 pixel) => m_queue.Add(new RawEvent(EventKind.FingerDown, fingerId, pixel, null));

    public void QueueFingerMove(int fingerId, Vector2 pixel) => m_queue.Add(new RawEvent(EventKind.FingerMove, fingerId, pixel, null));

    public void QueueFingerUp(int fingerId, Vector2 pixel) => m_queue.Add(new RawEvent(EventKind.FingerUp, fingerId, pixel, null));

    /// <summary>The finger is gone without a release (no click, no tap).</summary>
    public void QueueFingerCancel(int fingerId) => m_queue.Add(new RawEvent(EventKind.FingerCancel, fingerId, default, null));

    public void QueueKeyDown(string key)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        m_queue.Add(new RawEvent(EventKind.KeyDown, 0, default, key));
    }

    public void QueueKeyUp(string key)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        m_queue.Add(new RawEvent(EventKind.KeyUp, 0, default, key));
    }

    /// <summary>Cancels every finger and releases every key (focus lost).</summary>
    public void ReleaseAll()
    {
        foreach (var f in m_fingers)
        {
            QueueFingerCancel(f.id);
        }
        foreach (var k in m_keysHeld)
        {
            QueueKeyUp(k);
        }
    }

    public void AddSource(IInputSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (!m_sources.Contains(source))
        {
            m_sources.Add(source);
            m_polled = m_sources.ToArray();
        }
    }

    public void RemoveSource(IInputSource source)
    {
        if (m_sources.Remove(source))
        {
            m_polled = m_sources.ToArray();
        }
    }

    internal void BeginFrame()
    {
        foreach (var source in m_polled)
        {
            source.Poll(this);
        }
        m_keysDown.Clear();
        m_keysUp.Clear();
        anyKeyDown = false;
        foreach (var f in m_fingers)
        {
            f.isDown = false;
        }

        // Handlers may queue more; those wait for the next frame.
        (m_applying, m_queue) = (m_queue, m_applying);
        foreach (var e in m_applying)
        {
            Apply(e);
        }
        m_applying.Clear();

        if (m_fingers.Count == 0)
        {
            return;
        }
        m_updating.AddRange(m_fingers);
        try
        {
            foreach (var f in m_updating)
            {
                if (!f.isUp)
                {
                    RaiseUpdate(f);
                }
            }
        }
        finally
        {
            m_updating.Clear();
        }
    }

    private void Apply(RawEvent e)
    {
        var ui = m_engine.Ui;
        switch (e.Kind)
        {
            case EventKind.FingerDown:
            {
                if (GetFinger(e.Finger) is { } stale)
                {
                    // A down without an up: the old touch ends where it was.
                    Lift(stale, stale.screenPosition, cancelled: false);
                }
                var over = ui.IsPointerOverControl(e.Position);
                ui.PointerDown(e.Finger, e.Position);
                var f = new Finger(e.Finger, e.Position, m_engine.Time.unscaledTimeAsDouble, m_engine.Time.frameCount)
                {
                    startedOverControl = over,
                    isOverControl = over,
                    isDown = true,
                };
                m_fingers.Add(f);
                anyKeyDown = true;
                fingerDown?.Invoke(f);
                break;
            }
            case EventKind.FingerMove:
                if (GetFinger(e.Finger) is { } moving)
                {
                    ui.PointerMove(e.Finger, e.Position);
                    moving.screenPosition = e.Position;
                }
                break;
            case EventKind.FingerUp:
                if (GetFinger(e.Finger) is { } lifting)
                {
                    Lift(lifting, e.Position, cancelled: false);
                }
                break;
            case EventKind.FingerCancel:
                if (GetFinger(e.Finger) is { } cancelled)
                {
                    Lift(cancelled, cancelled.screenPosition, cancelled: true);
                }
                break;
            case EventKind.KeyDown:
                if (m_keysHeld.Add(e.Key!))
                {
                    m_keysDown.Add(e.Key!);
                    anyKeyDown = true;
                }
                break;
            case EventKind.KeyUp:
                if (m_keysHeld.Remove(e.Key!))
                {
                    m_keysUp.Add(e.Key!);
                }
                break;
        }
    }

    private void Lift(Finger f, Vector2 position, bool cancelled)
    {
        var ui = m_engine.Ui;
        if (cancelled)
        {
            ui.PointerCancel(f.id);
        }
        else
        {
            ui.PointerUp(f.id, position);
        }
        f.screenPosition = position;
        if (position != f.lastUpdatePosition)
        {
            // Do not lose the last stretch of movement for those who follow updates.
            RaiseUpdate(f);
        }
        f.age = (float)(m_engine.Time.unscaledTimeAsDouble - f.startRealTime);
        f.screenDelta = Vector2.Zero;
        f.scaledDelta = Vector2.Zero;
        f.isOverControl = ui.IsPointerOverControl(position);
        f.isUp = true;
        f.isCancelled = cancelled;
        m_fingers.Remove(f);
        fingerUp?.Invoke(f);
        var moved = Vector2.Distance(position, f.startScreenPosition) / m_engine.Screen.scale;
        if (!cancelled && f.age <= tapMaxSeconds && moved <= tapMaxMovement)
        {
            fingerTap?.Invoke(f);
        }
    }

    private void RaiseUpdate(Finger f)
    {
        f.screenDelta = f.screenPosition - f.lastUpdatePosition;
        f.scaledDelta = f.screenDelta / m_engine.Screen.scale;
        f.lastUpdatePosition = f.screenPosition;
        f.age = (float)(m_engine.Time.unscaledTimeAsDouble - f.startRealTime);
        f.isOverControl = m_engine.Ui.IsPointerOverControl(f.screenPosition);
        fingerUpdate?.Invoke(f);
    }

    private enum EventKind
    {
        FingerDown,
        FingerMove,
        FingerUp,
        FingerCancel,
        KeyDown,
        KeyUp,
    }

    private readonly record struct RawEvent(EventKind Kind, int Finger, Vector2 Position, string? Key);
}
