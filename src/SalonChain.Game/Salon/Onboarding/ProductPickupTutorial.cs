using SalonChain.Game.Business;
using SalonChain.Game.Core;
using SalonChain.Game.Core.Events;
using SalonChain.Game.Salon.Stations;
using SalonChain.Runtime.Core;

namespace SalonChain.Game.Salon.Onboarding;

/// <summary>
/// The first time ever a delivered cart is dropped in the salon, the marker holds over the drop point with
/// "Hold To Stock Products" until the player picks products up.
/// </summary>
public sealed class ProductPickupTutorial : Component
{
    public const string ProductPickupTutorial_Key = "ProductPickupTutorial";
    public const string HoldText = "Hold To Stock Products";

    public TutorialMarker? m_TutorialMarker;
    public Transform? m_CrateDropPoint;

    private EventManager? m_EventManager;
    private bool m_IsTutorialOn;
    private readonly Action<object?> m_PickupHandler;
    private readonly Action<object?> m_DeliveredHandler;

    public ProductPickupTutorial()
    {
        m_PickupHandler = OnPickupProductsTouch;
        m_DeliveredHandler = OnTruckDeliverProductsEvent;
    }

    public bool IsTutorialOn => m_IsTutorialOn;

    protected override void Awake() => m_EventManager = BusinessServices.Events();

    protected override void OnEnable()
    {
        m_EventManager?.StartListening(Bindings.Events.OnPickupProductsTouch, m_PickupHandler);
        m_EventManager?.StartListening(Bindings.Events.OnTruckDeliverProductsEvent, m_DeliveredHandler);
    }

    protected override void OnDisable()
    {
        m_EventManager?.StopListening(Bindings.Events.OnPickupProductsTouch, m_PickupHandler);
        m_EventManager?.StopListening(Bindings.Events.OnTruckDeliverProductsEvent, m_DeliveredHandler);
    }

    /// <summary>
    /// Every carrier (truck, delivery person, scooter) ends its drop with the shelf announcing its cart, so
    /// the cart's arrival is taken from there rather than from one kind of carrier.
    /// </summary>
    private void OnTruckDeliverProductsEvent(object? data)
    {
        if (data is IBPickupStation shelf)
        {
            HandleProductCartDropped(shelf.ActiveCart?.transform ?? shelf.m_TransportManager?.ProductCartDropPoint);
        }
    }

    /// <summary>A cart was dropped at <paramref name="dropPoint"/>: the first time ever, the hold hint shows over it.</summary>
    public void HandleProductCartDropped(Transform? dropPoint = null)
    {
        if (!isActiveAndEnabled)
        {
            return;
        }
        m_CrateDropPoint = dropPoint ?? m_CrateDropPoint;
        if (m_CrateDropPoint is not { } target)
        {
            return;
        }
        Helper.DoItOnce(ProductPickupTutorial_Key, () =>
        {
            m_IsTutorialOn = true;
            m_TutorialMarker?.HighlightWithoutArrowWorldTransform(target, holdRelease: true, releaseTime: 0f, holdReleaseText: HoldText);
        });
    }

    private void OnPickupProductsTouch(object? data)
    {
        if (m_IsTutorialOn)
        {
            m_IsTutorialOn = false;
            m_TutorialMarker?.StopHighlight();
        }
    }
}
