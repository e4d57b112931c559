using System.Numerics;
using SalonChain.Runtime.Core;

namespace SalonChain.Runtime.UI;

/// <summary>Common anchor settings; "Stretch" presets fill the parent along the named axis.</summary>
public enum AnchorPreset
{
    TopLeft,
    TopCenter,
    TopRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    BottomLeft,
    BottomCenter,
    BottomRight,

    /// <summary>Full width along the top edge.</summary>
    TopStretch,

    /// <summary>Full width across the middle.</summary>
    MiddleStretch,

    /// <summary>Full width along the bottom edge.</summary>
    BottomStretch,

    /// <summary>Full height along the left edge.</summary>
    LeftStretch,

    /// <summary>Full height down the centre.</summary>
    CenterStretch,

    /// <summary>Full height along the right edge.</summary>
    RightStretch,

    /// <summary>Fills the parent.</summary>
    StretchAll,
}

/// <summary>
/// The layout rectangle of a UI object, placed inside its parent's rectangle (the object's transform parent
/// chain is the UI hierarchy; the root is a <see cref="Canvas"/>).
/// <para>
/// Every 2D value follows the screen's convention: x grows to the right and y grows DOWN. Anchor (0, 0) is
/// the parent's top-left corner and (1, 1) its bottom-right; pivot (0, 0) is this rectangle's top-left;
/// a positive <see cref="anchoredPosition"/>.y moves the element down. Sizes are in UI units (reference
/// pixels of the 1080 × 1920 layout for screen canvases).
/// </para>
/// <para>
/// The size of the rectangle is the anchors' span of the parent plus <see cref="sizeDelta"/>; its pivot sits
/// at the anchor point (interpolated by the pivot between the two anchors) plus <see cref="anchoredPosition"/>.
/// The transform's localScale then scales the element and its children about the pivot.
/// </para>
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 m_anchorMin = new(0.5f, 0.5f);
    private Vector2 m_anchorMax = new(0.5f, 0.5f);
    private Vector2 m_pivot = new(0.5f, 0.5f);
    private Vector2 m_anchoredPosition;
    private Vector2 m_sizeDelta = new(100f, 100f);

    // Where the layout keeps this rectangle: its canvas's node list, that list's stamp and the slot in it.
    internal CanvasLayout? m_owner;
    internal long m_layoutStamp = -1;
    internal int m_nodeIndex = -1;

    public Vector2 anchorMin
    {
        get => m_anchorMin;
        set => Set(ref m_anchorMin, value);
    }

    public Vector2 anchorMax
    {
        get => m_anchorMax;
        set => Set(ref m_anchorMax, value);
    }

    public Vector2 pivot
    {
        get => m_pivot;
        set => Set(ref m_pivot, value);
    }

    /// <summary>Offset of the pivot from the anchor point, in UI units (y down).</summary>
    public Vector2 anchoredPosition
    {
        get => m_anchoredPosition;
        set => Set(ref m_anchoredPosition, value);
    }

    /// <summary>Size beyond the anchors' span; with both anchors at one point it is simply the size.</summary>
    public Vector2 sizeDelta
    {
        get => m_sizeDelta;
        set => Set(ref m_sizeDelta, value);
    }

    /// <summary>Offset of the rectangle's top-left corner from the top-left anchor (left and top insets).</summary>
    public Vector2 offsetMin
    {
        get => m_anchoredPosition - m_sizeDelta * m_pivot;
        set
        {
            var d = value - offsetMin;
            m_sizeDelta -= d;
            m_anchoredPosition += d * (Vector2.One - m_pivot);
            Changed();
        }
    }

    /// <summary>Offset of the bottom-right corner from the bottom-right anchor (minus the right and bottom insets).</summary>
    public Vector2 offsetMax
    {
        get => m_anchoredPosition + m_sizeDelta * (Vector2.One - m_pivot);
        set
        {
            var d = value - offsetMax;
            m_sizeDelta += d;
            m_anchoredPosition += d * m_pivot;
            Changed();
        }
    }

    /// <summary>Pixels on screen (top-left origin, y down), including the localScale of this object and its parents.</summary>
    public Rect screenRect => UiSystemOrNull()?.ScreenRectOf(this) ?? default;

    /// <summary>The same rectangle in reference units (screen pixels / screen scale), the units scripted input uses.</summary>
    public Rect referenceRect
    {
        get
        {
            var r = screenRect;
            var s = engine.Screen.scale;
            return new Rect(r.x / s, r.y / s, r.width / s, r.height / s);
        }
    }

    /// <summary>The laid-out size in UI units (before any scale).</summary>
    public Vector2 rectSize => UiSystemOrNull()?.LocalRectOf(this).size ?? m_sizeDelta;

    /// <summary>Fills the parent, less the given insets (UI units).</summary>
    public RectTransform SetStretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        m_anchorMin = Vector2.Zero;
        m_anchorMax = Vector2.One;
        m_pivot = new Vector2(0.5f, 0.5f);
        m_sizeDelta = new Vector2(-(left + right), -(top + bottom));
        m_anchoredPosition = new Vector2((left - right) * 0.5f, (top - bottom) * 0.5f);
        Changed();
        return this;
    }

    /// <summary>
    /// Sets anchors and pivot to the preset. Along an axis the preset stretches, the size delta and position
    /// are reset to 0 so the element spans its parent; along other axes they are kept.
    /// </summary>
    public RectTransform SetAnchor(AnchorPreset preset)
    {
        var (h, v) = Split(preset);
        var aMin = m_anchorMin;
        var aMax = m_anchorMax;
        var pv = m_pivot;
        var size = m_sizeDelta;
        var pos = m_anchoredPosition;
        if (h < 0)
        {
            aMin.X = 0;
            aMax.X = 1;
            pv.X = 0.5f;
            size.X = 0;
            pos.X = 0;
        }
        else
        {
            aMin.X = aMax.X = pv.X = h;
        }
        if (v < 0)
        {
            aMin.Y = 0;
            aMax.Y = 1;
            pv.Y = 0.5f;
            size.Y = 0;
            pos.Y = 0;
        }
        else
        {
            aMin.Y = aMax.Y = pv.Y = v;
        }
        m_anchorMin = aMin;
        m_anchorMax = aMax;
        m_pivot = pv;
        m_sizeDelta = size;
        m_anchoredPosition = pos;
        Changed();
        return this;
    }

    /// <summary>
    /// Preset, size delta and position in one call, for builders. Along a stretched axis the size delta is
    /// relative to the parent (0 = same size, negative = inset).
    /// </summary>
    public RectTransform Place(AnchorPreset preset, Vector2 sizeDelta, Vector2 position)
    {
        SetAnchor(preset);
        m_sizeDelta = sizeDelta;
        m_anchoredPosition = position;
        Changed();
        return this;
    }

    // Anchor fraction per axis, or -1 for "stretch".
    private static (float H, float V) Split(AnchorPreset preset) => preset switch
    {
        AnchorPreset.TopLeft => (0f, 0f),
        AnchorPreset.TopCenter => (0.5f, 0f),
        AnchorPreset.TopRight => (1f, 0f),
        AnchorPreset.MiddleLeft => (0f, 0.5f),
        AnchorPreset.MiddleCenter => (0.5f, 0.5f),
        AnchorPreset.MiddleRight => (1f, 0.5f),
        AnchorPreset.BottomLeft => (0f, 1f),
        AnchorPreset.BottomCenter => (0.5f, 1f),
        AnchorPreset.BottomRight => (1f, 1f),
        AnchorPreset.TopStretch => (-1f, 0f),
        AnchorPreset.MiddleStretch => (-1f, 0.5f),
        AnchorPreset.BottomStretch => (-1f, 1f),
        AnchorPreset.LeftStretch => (0f, -1f),
        AnchorPreset.CenterStretch => (0.5f, -1f),
        AnchorPreset.RightStretch => (1f, -1f),
        AnchorPreset.StretchAll => (-1f, -1f),
        _ => throw new ArgumentOutOfRangeException(nameof(preset), preset, null),
    };

    /// <summary>This rectangle inside a parent rectangle, both in the same UI-unit frame, before scaling.</summary>
    public Rect ComputeRect(Rect parent)
    {
        var aMin = parent.position + m_anchorMin * parent.size;
        var aMax = parent.position + m_anchorMax * parent.size;
        var span = aMax - aMin;
        var size = span + m_sizeDelta;
        var pivotPoint = aMin + span * m_pivot + m_anchoredPosition;
        var min = pivotPoint - size * m_pivot;
        return new Rect(min.X, min.Y, size.X, size.Y);
    }

    protected internal override void OnEnable() => Shown();

    protected internal override void OnDisable() => Shown();

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (field == value)
        {
            return;
        }
        field = value;
        Changed();
    }

    private void Changed() => UiSystemOrNull()?.RectChanged(this);

    // Shown or hidden: the elements around it move up or down the draw order.
    private void Shown()
    {
        if (UiSystemOrNull() is { } ui)
        {
            ui.StructureChanged(gameObject);
            ui.Touch();
        }
    }

    private UiSystem? UiSystemOrNull() => gameObjectOrNull?.engine.Ui;
}
