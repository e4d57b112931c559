using System.Collections;
using System.Numerics;
using SalonChain.Game.Business;
using SalonChain.Game.Business.Customers;
using SalonChain.Game.Business.Products;
using SalonChain.Game.Business.Stations;
using SalonChain.Game.Business.Transport;
using SalonChain.Game.Core;
using SalonChain.Game.Core.Events;
using SalonChain.Game.Presentation.Progress;
using SalonChain.Game.Progression.Analytics;
using SalonChain.Game.Progression.Upgrades;
using SalonChain.Game.Salon.Customers;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Timing;
using SalonChain.Runtime.Tweening;

namespace SalonChain.Game.Salon.Stations;

/// <summary>A shelf zone that knows how many of its racks are unlocked (its weight in the customers' mix).</summary>
public interface IProductPickupZone
{
    int RacksUnlocked { get; }
}

/// <summary>Plays a rewarded video for a placement and answers whether it rewarded.</summary>
public interface IRewardedVideoPlayer
{
    void Show(PlacementId placement, Action<bool> onClosed);
}

/// <summary>Keeps a timed boost on the list of running offers.</summary>
public interface ISpecialRequestRegistry
{
    void RegisterSpecialRequest(SpecialRequestType type, Action onActivate, Action onDeactivate, string icon);
}

/// <summary>
/// A product shelf. Buyers queue in front of it and take their items one by one; the player stocks it from
/// a delivered cart while holding on it; an emptied cart starts the delivery timer, after which the shelf's
/// transport brings the next cart. A rewarded video makes deliveries instant for a while.
/// </summary>
public abstract class IBPickupStation : IBStation
{
    public const float FirstCartDelay = 2f;
    public const float InstantTime = 0.5f;
    public const float InstantDeliveryDuration = 120f;
    public const float InstantButtonThreshold = 10f;
    public const float InstantButtonHideBeforeEnd = 3f;

    // ---- configuration ----

    public Item.Type m_SupportedPickableType = Item.Type.Shampoo;

    public StockingSystem? m_StockingSystem;

    /// <summary>The instant-delivery button (shown while a long delivery runs).</summary>
    public GameObject? InstantDeliveryRV;

    public ITransportManager? m_TransportManager;

    public VorlanProgressBar? m_ProductArrivalProgressBar;

    /// <summary>Plays the instant-delivery video; the ads manager's when none is set.</summary>
    public IRewardedVideoPlayer? m_RewardedVideoPlayer;

    private Coroutine? m_DropRoutine;
    private Coroutine? m_CustomerPickupRoutine;
    private IBUpgradeManager? m_IBUpgradeManager;
    private EventManager? m_EventManager;
    private bool m_IsInstantDeliveryOn;
    private float m_CostPerProduct;
    private float m_CurrentWaitTime;
    private float m_StartedWaitTime;
    private ScheduledJob? m_HideButtonJob;
    private ProductCart? m_ActiveCart;
    private IBUpgradeManager? m_SubscribedUpgrades;
    private readonly Action<IBUpgrade, float> m_UpgradeHandler;

    protected IBPickupStation()
    {
        m_UpgradeHandler = OnUpgradeDone;
    }

    public Item.Type SupportedPickableType => m_SupportedPickableType;

    public bool IsPickupStationFull => m_StockingSystem is null || m_StockingSystem.IsStockFull;

    /// <summary>The icon buyers of this shelf show over their heads.</summary>
    public string CustomerRequestIcon => IBServiceDataSO.DefaultItemIconName(m_SupportedPickableType.ToString());

    public bool IsInstantDeliveryOn => m_IsInstantDeliveryOn;

    public bool IsStocking => m_DropRoutine is not null;

    public ProductCart? ActiveCart => m_ActiveCart;

    /// <summary>Seconds left on the delivery timer (0 when none runs).</summary>
    public float DeliveryTimeRemaining { get; private set; }

    public float CostPerProduct => m_CostPerProduct;

    /// <summary>Seconds between two items moved onto the shelf while stocking.</summary>
    public abstract float StockInterval();

    /// <summary>Unlocked racks of the shelf's zone (1 when its zone does not count racks).</summary>
    public int RacksUnlocked => AssociatedStationZone is IProductPickupZone zone ? zone.RacksUnlocked : 1;

    protected override void Awake()
    {
        m_IBUpgradeManager = BusinessServices.Scene<IBUpgradeManager>();
        m_EventManager = BusinessServices.Events();
        m_RewardedVideoPlayer ??= new AdsVideoPlayer();
    }

    protected override void OnEnable()
    {
        m_IBUpgradeManager ??= BusinessServices.Scene<IBUpgradeManager>();
        if (m_IBUpgradeManager is not null && m_SubscribedUpgrades is null)
        {
            m_SubscribedUpgrades = m_IBUpgradeManager;
            m_SubscribedUpgrades.OnUpgradeDone += m_UpgradeHandler;
        }
    }

    protected override void OnDisable()
    {
        if (m_SubscribedUpgrades is not null)
        {
            m_SubscribedUpgrades.OnUpgradeDone -= m_UpgradeHandler;
            m_SubscribedUpgrades = null;
        }
    }

    public override void Init()
    {
        if (CurrentAvailabilityState() == IBAvailabilityState.AVAILABLE)
        {
            StartShelf();
        }
    }

    protected override void HandleStateChanged(IBAvailabilityState oldState, IBAvailabilityState newState)
    {
        base.HandleStateChanged(oldState, newState);
        if (newState == IBAvailabilityState.AVAILABLE && oldState is IBAvailabilityState.HIDDEN or IBAvailabilityState.AVAILABLE_FOR_UNLOCK)
        {
            StartShelf();
        }
    }

    private void StartShelf()
    {
        m_CustomerPickupRoutine ??= StartCoroutine(CustomerPickupRoutine());
        if (m_ActiveCart is null)
        {
            CallTruckForProductCart(FirstCartDelay);
        }
    }

    // ---- buyers ----

    /// <summary>Gives the buyer the shelf's icon, puts it in the line and sends it to its spot.</summary>
    public void AddCustomer(SalonCustomer customer)
    {
        ArgumentNullException.ThrowIfNull(customer);
        customer.SetCustomerRequestIcon(CustomerRequestIcon);
        var spot = AddToStationQueueAndGetPosRot(customer);
        customer.MoveTo(spot, () => { });
    }

    public SalonCustomer? CustomerAtFront() => GetFirstItemAtStationQueue() as SalonCustomer;

    public int CustomersInLine => QueueSystem?.ElementsInQueue ?? 0;

    private bool StockEmpty => m_StockingSystem is null || m_StockingSystem.IsStockEmpty;

    private IEnumerator CustomerPickupRoutine()
    {
        while (true)
        {
            yield return new WaitUntil(() => CustomersInLine > 0 && !StockEmpty);
            var customer = CustomerAtFront();
            if (customer is null)
            {
                yield return null;
                continue;
            }
            yield return new WaitUntil(() => !customer.IsAlive() || customer.CurrentState == typeof(IBCustomerReachedDestination));
            if (!customer.IsAlive())
            {
                RemoveItemFromStationQueue();
                continue;
            }
            customer.StartPurchasing();
            var orderValue = 0f;
            var n = customer.ProductsRemainingToReceive;
            for (var i = 0; i < n; i++)
            {
                yield return new WaitUntil(() => !StockEmpty);
                var item = m_StockingSystem!.RemoveItem();
                if (item is null)
                {
                    continue;
                }
                yield return new WaitForSeconds(0.1f);
                item.transform.DOScale(0.7f, 0.2f);
                var into = customer.ShoppingCart?.transform ?? customer.transform;
                var local = new Vector3(engine.Random.Range(-0.5f, 0.5f), 0f, engine.Random.Range(-0.5f, 0.5f));
                item.LocalMoveToWithY(local * 0.4f, Vector3.Zero, into, null);
                customer.PickedProductsList.Add(item);
                customer.ProductsRemainingToReceive--;
                customer.UpdateProductCountText();
                m_CostPerProduct = (float)(AssociatedStationZone?.IncomeForServiceInThisZone() ?? 0);
                orderValue += m_CostPerProduct;
            }
            yield return new WaitForSeconds(0.1f);
            if (CustomersInLine == 0)
            {
                engine.Log.Error("Error as there are -" + CustomersInLine + " customers in queue at station with id - " + UniqueStationId);
            }
            RemoveItemFromStationQueue();
            customer.MarkCustomerReadyForPayUp(orderValue);
            BusinessServices.Scene<IBCustomerManager>()?.RaisePurchaseComplete(customer);
            yield return new WaitForSeconds(0.15f);
        }
    }

    // ---- stocking ----

    /// <summary>Starts moving items from the source onto the shelf, one every <see cref="StockInterval"/>.</summary>
    public void StartPickup(IBPickable pickable)
    {
        ArgumentNullException.ThrowIfNull(pickable);
        EndPickup();
        m_DropRoutine = StartCoroutine(HandleStockingRoutine(pickable));
    }

    public void EndPickup()
    {
        if (m_DropRoutine is not null)
        {
            StopCoroutine(m_DropRoutine);
            m_DropRoutine = null;
        }
    }

    private IEnumerator HandleStockingRoutine(IBPickable pickable)
    {
        while (pickable.HasItemForPickup())
        {
            if (m_StockingSystem is { IsStockFull: false } stock && pickable.GetItem() is { } item)
            {
                stock.AddItem(item);
                Feedback.LightHaptic();
            }
            yield return new WaitForSeconds(StockInterval());
        }
        m_DropRoutine = null;
    }

    // ---- the cart cycle ----

    /// <summary>Asks the transport for a cart of this shelf's product arriving in <paramref name="time"/> seconds.</summary>
    public void CallTruckForProductCart(float time)
    {
        if (m_TransportManager is null)
        {
            engine.Log.Error($"{this}: no transport brings its carts");
            return;
        }
        var cart = m_TransportManager.BringProductCartOfType(m_SupportedPickableType, time);
        m_ActiveCart = cart;
        cart.OnProductCartReady += OnCartReady;
        cart.OnProductCartEmpty += () => OnCartEmpty(cart);
    }

    private void OnCartReady()
    {
        m_ProductArrivalProgressBar?.Hide();
        DeliveryTimeRemaining = 0f;
        m_EventManager?.TriggerEvent(Bindings.Events.OnTruckDeliverProductsEvent, this);
    }

    private void OnCartEmpty(ProductCart cart)
    {
        if (ReferenceEquals(m_ActiveCart, cart))
        {
            m_ActiveCart = null;
        }
        var d = m_IBUpgradeManager?.GetUpgradeValue(Item.GetDeliveryTimeUpgrade(m_SupportedPickableType))
            ?? IBConstants.DefaultUpgradeValues[Item.GetDeliveryTimeUpgrade(m_SupportedPickableType)];
        m_CurrentWaitTime = d;
        m_TransportManager?.SendForPurchase(m_IsInstantDeliveryOn ? InstantTime : 5f);
        if (m_IsInstantDeliveryOn)
        {
            d = InstantTime;
        }
        m_StartedWaitTime = d;
        if (d > InstantButtonThreshold)
        {
            EnableInstantDeliveryRV();
            m_HideButtonJob?.Cancel();
            m_HideButtonJob = Invoke(DisableInstantDeliveryRV, d - InstantButtonHideBeforeEnd);
        }
        var bar = RequireBar();
        bar.Show();
        bar.SetProgressTo(0f);
        DeliveryTimeRemaining = d;
        bar.ProgressTo(1f, d, OnDeliveryTimerDone);
    }

    private void OnDeliveryTimerDone()
    {
        m_HideButtonJob?.Cancel();
        m_HideButtonJob = null;
        DeliveryTimeRemaining = 0f;
        if (IsInstantDeliveryRVUIEnabled())
        {
            DisableInstantDeliveryRV();
        }
        CallTruckForProductCart(m_IsInstantDeliveryOn ? InstantTime : FirstCartDelay);
    }

    protected override void Update()
    {
        if (m_ProductArrivalProgressBar is { IsRunning: true, Running: { } fill } && m_StartedWaitTime > 0)
        {
            DeliveryTimeRemaining = Math.Max(0f, (1f - fill.value) * m_StartedWaitTime / Math.Max(1e-4f, fill.speed));
        }
    }

    /// <summary>
    /// A faster delivery bought while the timer runs speeds the running bar up so it ends as the new time says.
    /// The rate is always taken against the length the bar was started with: a second purchase during the same
    /// timer must make it faster still, never slower than the first.
    /// </summary>
    public void OnUpgradeDone(IBUpgrade upgrade, float value)
    {
        if (upgrade != Item.GetDeliveryTimeUpgrade(m_SupportedPickableType) || value <= 0 || Math.Abs(value - m_CurrentWaitTime) < 1e-6f)
        {
            return;
        }
        if (m_ProductArrivalProgressBar is { IsRunning: true } bar && !m_IsInstantDeliveryOn && m_StartedWaitTime > 0)
        {
            bar.UpdateProgressSpeed(m_StartedWaitTime / value);
        }
        m_CurrentWaitTime = value;
    }

    /// <summary>The playback rate of the running delivery bar (1 when none runs).</summary>
    public float DeliveryRate => m_ProductArrivalProgressBar?.Running?.speed ?? 1f;

    private VorlanProgressBar RequireBar() =>
        m_ProductArrivalProgressBar ??= VorlanProgressBar.CreateWorld(transform, 2.6f, SalonChain.Runtime.Mathematics.Color.FromHex("#FFB648"));

    // ---- instant delivery ----

    public void EnableInstantDeliveryRV() => InstantDeliveryRV?.SetActive(true);

    public void DisableInstantDeliveryRV() => InstantDeliveryRV?.SetActive(false);

    public bool IsInstantDeliveryRVUIEnabled() => InstantDeliveryRV is { activeSelf: true };

    /// <summary>The instant-delivery button was pressed: play the video.</summary>
    public void Btn_InstantDelivery_Click()
    {
        var player = m_RewardedVideoPlayer ?? new AdsVideoPlayer();
        player.Show(PlacementId.Instant_Delivery, Btn_HandleInstantDeliveryRV_Click);
    }

    public void Btn_HandleInstantDeliveryRV_Click(bool isRewarded)
    {
        if (!isRewarded)
        {
            return;
        }
        DisableInstantDeliveryRV();
        m_IsInstantDeliveryOn = true;
        m_ProductArrivalProgressBar?.ForceProgressComplete();
        // The registry is found by what it does, not by its class (the scene registry keys managers by class).
        (GameManager.Instance?.OrderedManagers.OfType<ISpecialRequestRegistry>().FirstOrDefault())
            ?.RegisterSpecialRequest(SpecialRequestType.INSTANT_DELIVERY, () => { }, () => { }, CustomerRequestIcon);
        Invoke(() => m_IsInstantDeliveryOn = false, InstantDeliveryDuration);
    }

    protected override void OnDestroy()
    {
        m_HideButtonJob?.Cancel();
        OnDisable();
    }

    /// <summary>Plays videos through the ads manager (which answers "no video" while none can be shown).</summary>
    private sealed class AdsVideoPlayer : IRewardedVideoPlayer
    {
        public void Show(PlacementId placement, Action<bool> onClosed)
        {
            var ads = BusinessServices.Framework<Progression.Ads.AdsManager>();
            if (ads is null)
            {
                onClosed(false);
                return;
            }
            var rewarded = false;
            ads.ShowRVIfAvailable(placement, () => onClosed(rewarded), () => rewarded = true, null);
        }
    }
}
