using System.Numerics;
using SalonChain.Game.Core;
using SalonChain.Game.Core.Events;
using SalonChain.Game.Business.Products;
using SalonChain.Game.Levels;
using SalonChain.Game.Salon.Stations;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Input;
using SalonChain.Runtime.Physics;

namespace SalonChain.Game.Business.Touch;

/// <summary>
/// Turns touches into one of four things: selecting a delivered cart, stocking the matching shelf from it
/// while the finger is held there, tapping a crate or zone trigger, or a drag that pans the camera's focus
/// point along the salon. Touches over on-screen controls never reach the world.
/// </summary>
public sealed class IBTouchController : Component, IManager
{
    /// <summary>How far a tap's ray reaches.</summary>
    public const float MaxRayDistance = 400f;

    /// <summary>World units of pan per reference unit of finger movement per second.</summary>
    public const float PanSpeed = 10f;

    // ---- configuration ----

    /// <summary>The object the camera follows.</summary>
    public GameObject? m_WorldCenter;

    /// <summary>Minimum and maximum z of the world centre (set per level).</summary>
    public Vector2 m_WorldBounds = new(-5f, 5f);

    public int m_PickableLayer = LayerMask.GetMask((int)Bindings.Layers.Pickable);

    public int m_PickupStationLayer = LayerMask.GetMask((int)Bindings.Layers.PickupStation);

    public int m_UnlockableLayer = LayerMask.GetMask((int)Bindings.Layers.Unlockable);

    public int m_StationZoneLayer = LayerMask.GetMask((int)Bindings.Layers.ZoneTrigger);

    private EventManager? m_EventManager;
    private IBPickupStation? m_ActivePickupStation;
    private IBPickable? m_ActivePickable;
    private readonly Action<object?> m_CartEmptyHandler;
    private bool m_IsFingerDown;
    private bool m_CanPanCamera = true;
    private Finger? m_Finger;
    private InputSystem? m_SubscribedInput;
    private readonly Action<Finger> m_DownHandler;
    private readonly Action<Finger> m_UpHandler;

    public IBTouchController()
    {
        m_DownHandler = HandleFingerDown;
        m_UpHandler = HandleFingerUp;
        m_CartEmptyHandler = OnProductCartEmpty;
    }

    /// <summary>The selected cart, if any.</summary>
    public IBPickable? ActivePickable => m_ActivePickable;

    /// <summary>The shelf receiving a transfer while the finger is held on it.</summary>
    public IBPickupStation? ActivePickupStation => m_ActivePickupStation;

    public bool IsPanning => m_IsFingerDown;

    public bool CanPanCamera
    {
        get => m_CanPanCamera;
        set => m_CanPanCamera = value;
    }

    /// <summary>The last object a tap reached (state dumps, tests).</summary>
    public GameObject? LastTapped { get; private set; }

    public void OnAwake()
    {
        m_EventManager = BusinessServices.Events();
        // The world map takes the finger while it is open.
        if (BusinessServices.Scene<Levels.WorldMapManager>() is { } map)
        {
            map.OnWorldMapOpenEvent += () => m_CanPanCamera = false;
            map.OnWorldMapClosedEvent += () => m_CanPanCamera = true;
        }
    }

    public void OnLevelLoaded(HCLevelConfig? levelConfig)
    {
    }

    /// <summary>Called at level load with the level's world centre and bounds.</summary>
    public void SetWorldCenter(Vector3 startingPos, Vector2 worldBounds)
    {
        m_WorldBounds = worldBounds;
        if (m_WorldCenter is not null)
        {
            m_WorldCenter.transform.position = startingPos;
        }
    }

    protected override void OnEnable()
    {
        m_EventManager ??= BusinessServices.Events();
        m_EventManager?.StartListening(Bindings.Events.OnProductCartEmpty, m_CartEmptyHandler);
        m_SubscribedInput = engine.Input;
        m_SubscribedInput.fingerDown += m_DownHandler;
        m_SubscribedInput.fingerUp += m_UpHandler;
    }

    protected override void OnDisable()
    {
        m_EventManager?.StopListening(Bindings.Events.OnProductCartEmpty, m_CartEmptyHandler);
        if (m_SubscribedInput is not null)
        {
            m_SubscribedInput.fingerDown -= m_DownHandler;
            m_SubscribedInput.fingerUp -= m_UpHandler;
            m_SubscribedInput = null;
        }
        m_IsFingerDown = false;
        m_Finger = null;
    }

    private void HandleFingerDown(Finger finger)
    {
        if (finger.isOverControl || engine.Ui.IsPointerOverControl(finger.screenPosition))
        {
            return;
        }
        var mask = m_PickableLayer | m_UnlockableLayer | m_StationZoneLayer;
        if (m_ActivePickable is not null)
        {
            mask |= m_PickupStationLayer;
        }
        if (engine.Physics.RaycastFromScreen(finger.screenPosition, MaxRayDistance, mask, out var hit) && hit.collider is { } collider)
        {
            var layer = collider.layer;
            var go = collider.gameObject;
            if (LayerMask.Contains(m_PickableLayer, layer) && FindInParents<IBPickable>(go) is { } pickable)
            {
                Feedback.LightHaptic();
                m_EventManager?.TriggerEvent(Bindings.Events.OnClickOnScreen, null);
                LastTapped = go;
                if (!ReferenceEquals(pickable, m_ActivePickable))
                {
                    m_ActivePickable?.OnDeselected();
                    m_ActivePickable = pickable;
                    pickable.OnSelected();
                    m_EventManager?.TriggerEvent(Bindings.Events.OnPickupProductsTouch, pickable);
                }
                else
                {
                    pickable.OnDeselected();
                    m_ActivePickable = null;
                }
                return;
            }
            var shelf = FindInParents<IBPickupStation>(go);
            if (m_ActivePickable is { } cart && LayerMask.Contains(m_PickupStationLayer, layer) && shelf is { IsPickupStationFull: false })
            {
                // A cart of another product is refused: the touch is used up without effect.
                LastTapped = go;
                if (cart.HasItemForPickup() && cart.PickableType() == shelf.SupportedPickableType)
                {
                    shelf.StartPickup(cart);
                    m_ActivePickupStation = shelf;
                    m_EventManager?.TriggerEvent(Bindings.Events.OnTranferProductsTouch, shelf);
                }
                return;
            }
            if ((LayerMask.Contains(m_UnlockableLayer, layer) || LayerMask.Contains(m_StationZoneLayer, layer))
                && FindReceiver(go) is { } receiver)
            {
                Feedback.LightHaptic();
                m_EventManager?.TriggerEvent(Bindings.Events.OnClickOnScreen, null);
                if (m_ActivePickable is { } selected && LayerMask.Contains(m_PickupStationLayer, layer) && LayerMask.Contains(m_StationZoneLayer, layer))
                {
                    selected.OnDeselected();
                    m_ActivePickable = null;
                }
                LastTapped = go;
                receiver.HandleFingerDown();
                return;
            }
        }
        // Nothing handled: the touch pans.
        m_Finger = finger;
        m_IsFingerDown = true;
        m_ActivePickable = null;
        m_EventManager?.TriggerEvent(Bindings.Events.OnClickOnScreen, null);
    }

    private static T? FindInParents<T>(GameObject go) where T : class => go.GetComponent<T>() ?? go.GetComponentInParent<T>();

    private void OnProductCartEmpty(object? data)
    {
        if (data is IBPickable cart && ReferenceEquals(cart, m_ActivePickable))
        {
            m_ActivePickable = null;
        }
    }

    private static IIBTouchReceiver? FindReceiver(GameObject go) =>
        go.GetComponent<IIBTouchReceiver>() ?? go.GetComponentInParent<IIBTouchReceiver>();

    private void HandleFingerUp(Finger finger)
    {
        m_IsFingerDown = false;
        m_Finger = null;
        if (m_ActivePickupStation is { } shelf)
        {
            shelf.EndPickup();
            m_ActivePickupStation = null;
            m_EventManager?.TriggerEvent(Bindings.Events.OnClickOnScreen, null);
            m_ActivePickable = null;
        }
    }

    protected override void Update()
    {
        if (!m_IsFingerDown || !m_CanPanCamera || m_Finger is null || m_WorldCenter is null)
        {
            return;
        }
        // Screen y grows downwards here, so a finger moving up the screen (negative y) pans towards −z,
        // as on a phone where the delta would be positive.
        var t = m_WorldCenter.transform;
        var p = t.position;
        var z = p.Z + PanSpeed * m_Finger.scaledDelta.Y * engine.Time.deltaTime;
        var lo = Math.Min(m_WorldBounds.X, m_WorldBounds.Y);
        var hi = Math.Max(m_WorldBounds.X, m_WorldBounds.Y);
        t.position = new Vector3(p.X, p.Y, Math.Clamp(z, lo, hi));
    }
}
