using SalonChain.Runtime.Core;

namespace SalonChain.Runtime.UI;

public enum CanvasRenderMode
{
    /// <summary>Drawn over the 3D view; laid out in the 1080 × 1920 reference resolution.</summary>
    ScreenSpace,

    /// <summary>A billboard at the transform's position, facing the camera, sized by distance.</summary>
    World,
}

/// <summary>
/// The root of a UI hierarchy. Screen canvases fill the screen (their own anchors are ignored) in reference
/// units; a world canvas is a rectangle of <c>sizeDelta</c> UI units whose pivot sits at the transform's
/// world position, <see cref="worldSize"/> world units per UI unit. A Canvas below another canvas is just an
/// element of the outer one.
/// </summary>
public sealed class Canvas : Component
{
    private CanvasRenderMode m_renderMode = CanvasRenderMode.ScreenSpace;
    private int m_sortingOrder;
    private float m_worldSize = 0.01f;
    private bool? m_raycastEnabled;
    private bool m_keepOnScreen;
    private float m_keepOnScreenTop;
    private bool m_keepClearOfControls;
    private float m_maxScreenScale;

    // Where the canvas sorts among its equals: its object's id, or a place taken later by RestampOrder.
    private long m_orderId = -1;
    private long m_orderTurn;

    // Written by UiSystem's layout pass.
    // Its laid-out elements while it takes part in layout (handed back to the UI's pool when it leaves).
    internal CanvasLayout? m_layout;
    internal bool m_settingsChanged;
    internal bool m_isRoot;
    internal long m_layoutStamp = -1;
    internal bool m_visible;
    internal float m_distance;
    internal Rect m_rootLocal;
    internal UiXf m_rootXf;

    public CanvasRenderMode renderMode
    {
        get => m_renderMode;
        set
        {
            m_renderMode = value;
            Changed();
        }
    }

    /// <summary>Higher draws later (on top) and is hit first. World canvases always draw below screen canvases.</summary>
    public int sortingOrder
    {
        get => m_sortingOrder;
        set
        {
            m_sortingOrder = value;
            Changed();
        }
    }

    /// <summary>World units per UI unit for world canvases.</summary>
    public float worldSize
    {
        get => m_worldSize;
        set
        {
            m_worldSize = value;
            Changed();
        }
    }

    /// <summary>
    /// Whether fingers can hit this canvas's graphics. Defaults to true for screen canvases and false for world
    /// canvases, so progress bars over heads do not block taps on the world.
    /// </summary>
    public bool raycastEnabled
    {
        get => m_raycastEnabled ?? m_renderMode == CanvasRenderMode.ScreenSpace;
        set
        {
            m_raycastEnabled = value;
            Changed();
        }
    }

    /// <summary>
    /// World canvases only: while the canvas's anchor is in view, slide the canvas sideways and up or down
    /// just enough that all of it is inside the window (a panel over a station at the edge of the view stays
    /// readable).
    /// </summary>
    public bool keepOnScreen
    {
        get => m_keepOnScreen;
        set
        {
            m_keepOnScreen = value;
            Changed();
        }
    }

    /// <summary>
    /// With <see cref="keepOnScreen"/>: a band at the top of the window, in reference units, that the canvas
    /// is kept below as well (the coin counter's strip).
    /// </summary>
    public float keepOnScreenTop
    {
        get => m_keepOnScreenTop;
        set
        {
            m_keepOnScreenTop = MathF.Max(0f, value);
            Changed();
        }
    }

    /// <summary>
    /// With <see cref="keepOnScreen"/>: also slide the canvas the least distance that takes it off the screen
    /// controls registered with <see cref="UiSystem.KeepClear"/> while they show (a HUD's buttons stay
    /// tappable, and so does whatever the canvas holds). Where no such place is on screen it stays put.
    /// </summary>
    public bool keepClearOfControls
    {
        get => m_keepClearOfControls;
        set
        {
            m_keepClearOfControls = value;
            Changed();
        }
    }

    /// <summary>
    /// World canvases only: the largest a UI unit may be drawn, as a multiple of a screen canvas's unit
    /// (0: no limit). A camera close-up would otherwise blow a billboard up over the whole view.
    /// </summary>
    public float maxScreenScale
    {
        get => m_maxScreenScale;
        set
        {
            m_maxScreenScale = MathF.Max(0f, value);
            Changed();
        }
    }

    /// <summary>False for world canvases behind the camera (or with no camera); set by the layout pass.</summary>
    public bool isVisible => engine.Ui.IsCanvasVisible(this);

    /// <summary>Distance in front of the main camera (world canvases; 0 for screen canvases).</summary>
    public float cameraDistance => engine.Ui.CanvasDistance(this);

    /// <summary>
    /// Sorts this canvas among canvases of the same sorting order and distance as though it were made now: after
    /// every object made so far and before any made later. A reused canvas handed to a new owner calls it so it
    /// draws and is hit exactly where a newly made one would.
    /// </summary>
    public void RestampOrder()
    {
        var engine = gameObject.engine;
        m_orderId = engine.LastObjectId;
        m_orderTurn = engine.Ui.NextOrderTurn();
        Changed();
    }

    internal int CompareOrder(Canvas other)
    {
        var c = OrderId.CompareTo(other.OrderId);
        return c != 0 ? c : m_orderTurn.CompareTo(other.m_orderTurn);
    }

    private long OrderId => m_orderId >= 0 ? m_orderId : gameObject.id;

    public RectTransform rectTransform => GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    protected internal override void Awake()
    {
        if (GetComponent<RectTransform>() is null)
        {
            gameObject.AddComponent<RectTransform>();
        }
    }

    protected internal override void OnEnable() => engine.Ui.Register(this);

    protected internal override void OnDisable() => engine.Ui.Unregister(this);

    private void Changed() => gameObjectOrNull?.engine.Ui.CanvasChanged(this);
}
