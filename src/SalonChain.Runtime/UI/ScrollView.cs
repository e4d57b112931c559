using System.Numerics;
using SalonChain.Runtime.Core;

namespace SalonChain.Runtime.UI;

/// <summary>
/// A scrolling viewport: put it on the object whose rectangle is the visible window, with
/// <see cref="content"/> a child that is moved by dragging a finger. Children are clipped to the viewport
/// (<see cref="clipRect"/>) for drawing and hit testing. The content is kept inside the viewport: when it is
/// smaller it sits at the top/left. A drag that starts on a button inside cancels that button's press.
/// Give the viewport a graphic (a clear image will do) so fingers on gaps between items still drag.
/// </summary>
public sealed class ScrollView : Component
{
    private Vector2 m_velocity;
    private Vector2 m_dragThisFrame;

    public RectTransform? content { get; set; }

    public bool vertical { get; set; } = true;

    public bool horizontal { get; set; }

    /// <summary>Keep gliding after the finger lifts.</summary>
    public bool inertia { get; set; } = true;

    /// <summary>Share of the velocity left after one second of gliding.</summary>
    public float decelerationRate { get; set; } = 0.135f;

    public bool isDragging { get; internal set; }

    public Vector2 velocity => m_velocity;

    /// <summary>Raised with <see cref="normalizedPosition"/> whenever the content moves.</summary>
    public event Action<Vector2>? onValueChanged;

    /// <summary>The viewport on screen (pixels), already cut by any outer scroll view.</summary>
    public Rect clipRect => engine.Ui.ClipRectOf(this);

    /// <summary>
    /// 0..1 per axis: (0, 0) shows the top-left of the content, 1 the right/bottom end. An axis whose content
    /// fits the viewport reads 0.
    /// </summary>
    public Vector2 normalizedPosition
    {
        get
        {
            if (!TryGeometry(out var view, out var c))
            {
                return Vector2.Zero;
            }
            var range = c.size - view.size;
            return new Vector2(
                range.X > 0 ? Math.Clamp((view.x - c.x) / range.X, 0f, 1f) : 0f,
                range.Y > 0 ? Math.Clamp((view.y - c.y) / range.Y, 0f, 1f) : 0f);
        }
        set
        {
            if (!TryGeometry(out var view, out var c) || content is null)
            {
                return;
            }
            var range = Vector2.Max(c.size - view.size, Vector2.Zero);
            var target = view.position - new Vector2(Math.Clamp(value.X, 0f, 1f), Math.Clamp(value.Y, 0f, 1f)) * range;
            var shift = target - c.position;
            if (!horizontal)
            {
                shift.X = 0;
            }
            if (!vertical)
            {
                shift.Y = 0;
            }
            MoveContent(shift);
        }
    }

    /// <summary>Moves the content by a distance in UI units (positive y moves it down), clamped.</summary>
    public void ScrollBy(Vector2 units)
    {
        if (!horizontal)
        {
            units.X = 0;
        }
        if (!vertical)
        {
            units.Y = 0;
        }
        if (!TryGeometry(out var view, out var c))
        {
            return;
        }
        var wanted = c.position + units;
        var clamped = new Vector2(ClampAxis(wanted.X, c.width, view.x, view.width), ClampAxis(wanted.Y, c.height, view.y, view.height));
        var shift = clamped - c.position;
        // Hitting an end stops the glide along that axis.
        if (clamped.X != wanted.X)
        {
            m_velocity.X = 0;
        }
        if (clamped.Y != wanted.Y)
        {
            m_velocity.Y = 0;
        }
        MoveContent(shift);
    }

    /// <summary>Stops any gliding.</summary>
    public void StopMovement() => m_velocity = Vector2.Zero;

    // Drag input from UiSystem, in pixels.
    internal void Drag(Vector2 pixelDelta)
    {
        var units = engine.Ui.PixelsToUnits(this, pixelDelta);
        m_dragThisFrame += units;
        ScrollBy(units);
    }

    internal void BeginDrag()
    {
        isDragging = true;
        m_velocity = Vector2.Zero;
    }

    internal void EndDrag()
    {
        isDragging = false;
        if (!inertia)
        {
            m_velocity = Vector2.Zero;
        }
    }

    protected internal override void Update()
    {
        var dt = engine.Time.unscaledDeltaTime;
        if (isDragging)
        {
            // Smoothed so one jittery frame does not decide the glide.
            if (dt > 0)
            {
                m_velocity = Vector2.Lerp(m_velocity, m_dragThisFrame / dt, 0.6f);
            }
            m_dragThisFrame = Vector2.Zero;
            return;
        }
        m_dragThisFrame = Vector2.Zero;
        if (m_velocity == Vector2.Zero)
        {
            return;
        }
        m_velocity *= MathF.Pow(decelerationRate, dt);
        if (m_velocity.Length() < 1f)
        {
            m_velocity = Vector2.Zero;
            return;
        }
        ScrollBy(m_velocity * dt);
    }

    // Only an enabled view clips: its element's subtree is laid out again.
    protected internal override void OnEnable() => engine.Ui.StructureChanged(gameObject);

    protected internal override void OnDisable()
    {
        isDragging = false;
        m_velocity = Vector2.Zero;
        engine.Ui.StructureChanged(gameObject);
    }

    private static float ClampAxis(float start, float length, float viewStart, float viewLength)
    {
        if (length <= viewLength)
        {
            return viewStart;
        }
        return Math.Clamp(start, viewStart + viewLength - length, viewStart);
    }

    private void MoveContent(Vector2 shift)
    {
        if (content is null || shift == Vector2.Zero)
        {
            return;
        }
        content.anchoredPosition += shift;
        onValueChanged?.Invoke(normalizedPosition);
    }

    // The viewport and content rectangles in the viewport's UI-unit frame (before scaling).
    private bool TryGeometry(out Rect view, out Rect contentRect)
    {
        view = default;
        contentRect = default;
        if (content is null || content.IsDestroyed || gameObjectOrNull is null)
        {
            return false;
        }
        var rt = GetComponent<RectTransform>();
        if (rt is null)
        {
            return false;
        }
        view = engine.Ui.LocalRectOf(rt);
        contentRect = content.ComputeRect(view);
        return true;
    }
}
