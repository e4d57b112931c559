using SalonChain.Game.Business;
using SalonChain.Game.Business.Customers;
using SalonChain.Game.Business.Stations;
using SalonChain.Game.Core;
using SalonChain.Game.Core.Events;
using SalonChain.Game.Core.Persistence;
using SalonChain.Game.Economy;
using SalonChain.Game.Levels.Content;
using SalonChain.Game.Progression.Analytics;
using SalonChain.Game.Progression.Zones;
using SalonChain.Game.Salon;
using SalonChain.Game.Salon.Customers;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Tweening;

namespace SalonChain.Game.Progression.SpecialRequests;

/// <summary>What is saved of the offers: how far the rotation went and the first salon's milestones.</summary>
public sealed class SpecialRequestPayload
{
    public int CurrentUpsellIndex { get; set; }

    public HashSet<string> UnlockedStationIds { get; set; } = new(StringComparer.Ordinal);
}

/// <summary>How often each offer was made (under the richer video treatments), at most 3 each.</summary>
public sealed class RVHistoryPayload
{
    public Dictionary<string, int> UpsellCountDict { get; set; } = new(StringComparer.Ordinal);
}

/// <summary>
/// Decides when the next offer comes (one at a time, after a cool-off in real time, in the salon's rotation
/// or, in the first salon, as its milestones unlock them), spawns the VIPs and investors, prices the coin
/// gifts, starts a bonus once its video was watched (its data goes into the session under the type's name,
/// where the salon's components pick it up) and ends it after its game-time duration.
/// </summary>
public sealed class SpecialRequestManager : Component, IManager, ISpecialRequestHandler, IOfflineRewardsCalculator, Salon.Stations.ISpecialRequestRegistry
{
    public const string DB_KEY = "SpecialRequestManager_Key";
    public const string DB_KEY_UPSELL_HISTORY = "SpecialRequestManager_Key_UpsellHistory";
    public const float BaseCoolOff = 45f;
    public const float ShortCoolOff = 30f;
    public const float BoostCoolOff = 30f;
    public const float VipRushCoolOff = 15f;

    /// <summary>A milestone only pulls an offer forward when more than this is left of the wait.</summary>
    public const float PullForwardThreshold = 10f;

    public const float VipPaymentFactor = 10f;
    public const double GiftFactor = 5;
    public const double InvestorFactor = 10;
    public const int UpsellHistoryCap = 3;
    public const string FirstConvertEvent = "fu_convert";

    public const string Wash1 = "Wash1";
    public const string Wash2 = "Wash2";
    public const string Hair3 = "Hair3";
    public const string Hair4 = "Hair4";
    public const string Shampoo = "Shampoo";

    /// <summary>The developer shortcut: the next offer comes now (once offering is on).</summary>
    public const string DeveloperKey = "O";

    public const string RichInstantServiceSubtitle = "+2mins";
    public const string RichVipMessage = "Serve Me? I will pay <bounce><incr a=0.5>10x</incr></bounce>!";

    // ---- configuration ----
    public IReadOnlyList<SpecialRequestData> m_PowerUpDatas = Array.Empty<SpecialRequestData>();
    public SalonManager? m_SalonManager;
    public IBCustomerManager? m_IBCustomerManager;
    public SpecialRequestScreens? m_Screens;
    public CoinCollectEffect? m_CoinCollectEffect;
    public OfflineRewards? m_OfflineRewards;

    private readonly Dictionary<SpecialRequestType, SpecialRequestData> m_SpecialRequestDataDict = new();
    private readonly LinkedList<SpecialRequestType> m_UpsellingQueue = new();
    private readonly Dictionary<SpecialRequestType, Tween> m_RunningBonuses = new();
    private readonly Dictionary<SpecialRequestType, float> m_BonusEndsAt = new();
    private readonly Action<object?> m_StationUnlockedHandler;
    private readonly Action<object?> m_ShopCompleteHandler;
    private readonly Action<object?> m_TransferHandler;
    private SessionManager? m_SessionManager;
    private EventManager? m_EventManager;
    private EventManager? m_SubscribedBus;
    private DBManager? m_DBManager;
    private PosRot? m_SpecialRequestPosRot;
    private IReadOnlyList<SpecialRequestType> m_UpsellRequestTypes = Array.Empty<SpecialRequestType>();
    private List<IBStationZone> m_AllZones = new();
    private int m_CurrentLevelNumber = 1;
    private bool m_IsUpsellInProgress;
    private bool m_CanStartUpselling;
    private float m_LastUpsellCompletionTime;
    private float m_UpsellCoolOffPeriod = BaseCoolOff;
    private float m_BaseCoolOff = BaseCoolOff;
    private SpecialRequestPayload m_CurrentPayload = new();
    private RVHistoryPayload m_CurrentRVHistoryPayload = new();
    private bool m_IsShopComplete;
    private bool m_WasSpecialRequestBtnHidden;
    // The VIP or investor presenting the offer on screen; only its answer ends the offer.
    private IBCustomer? m_OfferCustomer;
    private Tween? m_SwitchOnCall;
    private Levels.WorldMapManager? m_WorldMapManager;
    private readonly Action m_MapOpened;
    private readonly Action m_MapClosed;
    private bool m_Awoken;

    public SpecialRequestManager()
    {
        m_StationUnlockedHandler = OnIBStationUnlocked;
        m_ShopCompleteHandler = _ => m_IsShopComplete = true;
        m_TransferHandler = _ => OnTranferProductsTouch();
        m_MapOpened = () => m_Screens?.SlideForWorldMap(open: true);
        m_MapClosed = () => m_Screens?.SlideForWorldMap(open: false);
    }

    /// <summary>The coins of the gift or investment on offer now.</summary>
    public double CashToGive { get; set; }

    /// <summary>The base cool-off (45 s; 30 s under treatment T2).</summary>
    public float UPSELL_COOL_OFF_PERIOD => m_BaseCoolOff;

    public float CurrentCoolOff => m_UpsellCoolOffPeriod;

    public bool IsUpsellInProgress => m_IsUpsellInProgress;

    public bool CanStartUpselling => m_CanStartUpselling;

    public bool IsShopComplete => m_IsShopComplete;

    public int CurrentUpsellIndex => m_CurrentPayload.CurrentUpsellIndex;

    public IReadOnlyCollection<string> UnlockedStationIds => m_CurrentPayload.UnlockedStationIds;

    public IReadOnlyDictionary<string, int> UpsellHistory => m_CurrentRVHistoryPayload.UpsellCountDict;

    public IReadOnlyCollection<SpecialRequestType> UpsellingQueue => m_UpsellingQueue;

    /// <summary>The offer on screen (pop-up or bubble), if any.</summary>
    public SpecialRequestType? OfferInProgress { get; private set; }

    /// <summary>Running bonuses and the game seconds left of each.</summary>
    public IEnumerable<(SpecialRequestType Type, float SecondsLeft)> RunningBonuses =>
        m_BonusEndsAt.Select(kv => (kv.Key, MathF.Max(0f, kv.Value - engine.Time.time)));

    public int OffersMade { get; private set; }

    /// <summary>The VIP or investor whose offer is on screen, until it answers.</summary>
    public IBCustomer? OfferCustomer => m_OfferCustomer;

    private static bool RichTreatment => ABTestManager.IS_RV_OPTIMIZATION_AB_T1 || ABTestManager.IS_RV_OPTIMIZATION_AB_T2;

    private float Now => engine.Time.unscaledTime;

    // ---- life ----

    public void OnAwake()
    {
        if (m_Awoken)
        {
            return;
        }
        m_Awoken = true;
        m_BaseCoolOff = ABTestManager.IS_RV_OPTIMIZATION_AB_T2 ? ShortCoolOff : BaseCoolOff;
        m_UpsellCoolOffPeriod = m_BaseCoolOff;
        m_SpecialRequestDataDict.Clear();
        foreach (var data in m_PowerUpDatas)
        {
            m_SpecialRequestDataDict[data.SpecialRequestType] = data;
        }
        if (RichTreatment)
        {
            if (m_SpecialRequestDataDict.TryGetValue(SpecialRequestType.INSTANT_SERVICE_PLAYER, out var instant))
            {
                m_SpecialRequestDataDict[SpecialRequestType.INSTANT_SERVICE_PLAYER] = instant with { Duration = 120f, SpecialRequestPopupSubtitle = RichInstantServiceSubtitle };
            }
            if (m_SpecialRequestDataDict.TryGetValue(SpecialRequestType.VIP_REQUEST, out var vip))
            {
                m_SpecialRequestDataDict[SpecialRequestType.VIP_REQUEST] = vip with { SpecialRequestCanvasMessage = RichVipMessage };
            }
        }
        m_SessionManager = BusinessServices.Framework<SessionManager>();
        m_EventManager = BusinessServices.Events();
        m_DBManager = BusinessServices.Database();
        m_SalonManager ??= BusinessServices.Scene<SalonManager>();
        m_IBCustomerManager ??= BusinessServices.Scene<IBCustomerManager>();
        if (m_SessionManager is null || m_DBManager is null)
        {
            engine.Log.Error("SpecialRequestManager: no session store or save file on the host; offers stay off");
        }
        LoadPayloads();
        m_OfflineRewards ??= engine.CreateObject("OfflineRewards", transform).AddComponent<OfflineRewards>();
        m_CoinCollectEffect ??= CoinCollectEffect.Create(engine, transform);
        m_Screens ??= SpecialRequestScreens.Create(this);
        Subscribe();
    }

    private void LoadPayloads()
    {
        m_CurrentPayload = m_DBManager?.GetPayload(DB_KEY, new SpecialRequestPayload()) ?? new SpecialRequestPayload();
        m_CurrentPayload.UnlockedStationIds ??= new HashSet<string>(StringComparer.Ordinal);
        m_CurrentRVHistoryPayload = m_DBManager?.GetPayload(DB_KEY_UPSELL_HISTORY, new RVHistoryPayload()) ?? new RVHistoryPayload();
        m_CurrentRVHistoryPayload.UpsellCountDict ??= new Dictionary<string, int>(StringComparer.Ordinal);
    }

    protected override void OnEnable() => Subscribe();

    protected override void OnDisable()
    {
        if (m_SubscribedBus.IsAlive())
        {
            m_SubscribedBus!.StopListening(Bindings.Events.OnIBStationUnlocked, m_StationUnlockedHandler);
            m_SubscribedBus.StopListening(Bindings.Events.OnShopComplete, m_ShopCompleteHandler);
            m_SubscribedBus.StopListening(Bindings.Events.OnTranferProductsTouch, m_TransferHandler);
        }
        m_SubscribedBus = null;
    }

    private void Subscribe()
    {
        if (!m_Awoken || m_SubscribedBus is not null || m_EventManager is null || !isActiveAndEnabled)
        {
            return;
        }
        m_SubscribedBus = m_EventManager;
        m_EventManager.StartListening(Bindings.Events.OnIBStationUnlocked, m_StationUnlockedHandler);
        m_EventManager.StartListening(Bindings.Events.OnShopComplete, m_ShopCompleteHandler);
        m_EventManager.StartListening(Bindings.Events.OnTranferProductsTouch, m_TransferHandler);
    }

    public void OnLevelLoaded(HCLevelConfig? levelConfig)
    {
        OnAwake();
        LoadPayloads();
        var salon = levelConfig as SalonLevelConfig;
        m_CurrentLevelNumber = BusinessServices.CurrentLevelNumber();
        m_SpecialRequestPosRot = salon?.SpecialRequestPosRot;
        m_UpsellRequestTypes = salon?.UpsellSpecialRequests ?? Array.Empty<SpecialRequestType>();
        m_AllZones = engine.FindObjectsOfType<IBStationZone>().ToList();
        m_SalonManager ??= BusinessServices.Scene<SalonManager>();
        m_IBCustomerManager ??= BusinessServices.Scene<IBCustomerManager>();
        m_IsShopComplete = false;
        m_IsUpsellInProgress = false;
        OfferInProgress = null;
        m_OfferCustomer = null;
        m_CanStartUpselling = false;
        m_UpsellCoolOffPeriod = m_BaseCoolOff;
        m_UpsellingQueue.Clear();
        if (m_WorldMapManager is null && BusinessServices.Scene<Levels.WorldMapManager>() is { } map)
        {
            m_WorldMapManager = map;
            map.OnWorldMapOpenEvent += m_MapOpened;
            map.OnWorldMapClosedEvent += m_MapClosed;
        }
        StartUpDecision();
        if (RichTreatment && (m_CurrentLevelNumber > 1 || IsRecorded(Shampoo)))
        {
            m_OfflineRewards?.Init(this, m_CurrentLevelNumber);
        }
    }

    private bool IsRecorded(string id) => m_CurrentPayload.UnlockedStationIds.Contains(id);

    private void StartUpDecision()
    {
        var screens = m_Screens;
        if (m_CurrentLevelNumber == 1)
        {
            if (IsRecorded(Wash1))
            {
                m_UpsellingQueue.AddLast(SpecialRequestType.VIP_REQUEST);
            }
            if (IsRecorded(Hair4))
            {
                m_UpsellingQueue.AddLast(SpecialRequestType.FREE_CASH);
            }
            screens?.SetPermanentButtons(profit: IsRecorded(Hair3) && IsRecorded(Shampoo), speed: IsRecorded(Wash2));
        }
        else
        {
            screens?.SetPermanentButtons(profit: true, speed: true);
            foreach (var type in m_UpsellRequestTypes)
            {
                m_UpsellingQueue.AddLast(type);
            }
            var turns = m_UpsellingQueue.Count == 0 ? 0 : m_CurrentPayload.CurrentUpsellIndex % m_UpsellingQueue.Count;
            for (var i = 0; i < turns; i++)
            {
                var head = m_UpsellingQueue.First!.Value;
                m_UpsellingQueue.RemoveFirst();
                m_UpsellingQueue.AddLast(head);
            }
        }
        m_SwitchOnCall?.Kill();
        m_SwitchOnCall = engine.Tweens.DelayedCall(m_BaseCoolOff, () => m_CanStartUpselling = true).SetTarget(this);
    }

    // ---- the first salon's milestones ----

    private void OnIBStationUnlocked(object? data)
    {
        if (m_CurrentLevelNumber != 1 || data is not IBStation station)
        {
            return;
        }
        switch (station.UniqueStationId)
        {
            case Wash1:
                m_UpsellingQueue.AddLast(SpecialRequestType.VIP_REQUEST);
                Record(Wash1);
                m_CanStartUpselling = true;
                break;
            case Wash2:
                PullForward(5f);
                m_UpsellingQueue.AddFirst(SpecialRequestType.SPEED_MULTIPLIER);
                Record(Wash2);
                m_CanStartUpselling = true;
                m_Screens?.SetPermanentButtons(profit: null, speed: true);
                break;
            case Hair4:
                PullForward(10f);
                m_UpsellingQueue.AddFirst(SpecialRequestType.FREE_CASH);
                Record(Hair4);
                m_CanStartUpselling = true;
                break;
            case Hair3:
                Record(Hair3);
                ProfitCheck();
                break;
        }
    }

    private void OnTranferProductsTouch()
    {
        if (m_CurrentLevelNumber != 1 || IsRecorded(Shampoo))
        {
            return;
        }
        Record(Shampoo);
        m_LastUpsellCompletionTime -= 15f;
        ProfitCheck();
    }

    private void ProfitCheck()
    {
        if (IsRecorded(Hair3) && IsRecorded(Shampoo))
        {
            PullForward(5f);
            m_UpsellingQueue.AddFirst(SpecialRequestType.PROFIT_MULTIPLIER);
            m_Screens?.SetPermanentButtons(profit: true, speed: null);
        }
    }

    private void Record(string id)
    {
        m_CurrentPayload.UnlockedStationIds.Add(id);
        SavePayload();
    }

    /// <summary>An offer put at the front comes <paramref name="d"/> seconds from now when more than 10 s of the wait are left.</summary>
    public void PullForward(float d)
    {
        var remaining = m_BaseCoolOff - (Now - m_LastUpsellCompletionTime);
        if (remaining > PullForwardThreshold)
        {
            m_LastUpsellCompletionTime = Now - (m_UpsellCoolOffPeriod - d);
        }
        m_CanStartUpselling = true;
    }

    public float TimeUntillNextUpsell() => m_BaseCoolOff - (Now - m_LastUpsellCompletionTime);

    /// <summary>Seconds until the next offer may come under the current cool-off (0 when due).</summary>
    public float SecondsUntilNextOffer => MathF.Max(0f, m_UpsellCoolOffPeriod - (Now - m_LastUpsellCompletionTime));

    // ---- the offer loop ----

    protected override void Update()
    {
        if (engine.Input.GetKeyDown(DeveloperKey))
        {
            BringNextOfferNow();
        }
    }

    /// <summary>Ends the wait: the next offer comes at the end of this frame (developer key, tests).</summary>
    public void BringNextOfferNow()
    {
        m_LastUpsellCompletionTime = Now - m_UpsellCoolOffPeriod;
        m_CanStartUpselling = true;
    }

    protected override void LateUpdate()
    {
        EndOfferWithoutItsCustomer();
        if (m_IsShopComplete || !m_CanStartUpselling || m_IsUpsellInProgress || m_UpsellingQueue.Count == 0)
        {
            return;
        }
        if (BusinessServices.Scene<Levels.LevelManager>() is { } level && !level.IsShopOpen())
        {
            // No offer over the panel that opens the shop: the wait starts once it is open.
            m_LastUpsellCompletionTime = Now;
            return;
        }
        if (Now - m_LastUpsellCompletionTime < m_UpsellCoolOffPeriod)
        {
            return;
        }
        // An offer that cannot be made now (no zone to price a gift, nobody to send) gives way to the next
        // one; when none can, the wait starts again.
        var tries = m_UpsellingQueue.Count;
        for (var i = 0; i < tries && !m_IsUpsellInProgress && m_UpsellingQueue.Count > 0; i++)
        {
            var count = m_UpsellingQueue.Count;
            var type = m_UpsellingQueue.First!.Value;
            m_UpsellingQueue.RemoveFirst();
            if (type is not (SpecialRequestType.PROFIT_MULTIPLIER or SpecialRequestType.SPEED_MULTIPLIER))
            {
                m_UpsellingQueue.AddLast(type);
            }
            m_IsUpsellInProgress = true;
            var made = MakeOffer(type);
            AdvanceIndex(count);
            if (!made)
            {
                m_IsUpsellInProgress = false;
                OfferInProgress = null;
                engine.Log.Info($"SpecialRequestManager: {type} skipped (nothing to offer now)");
            }
        }
        if (!m_IsUpsellInProgress)
        {
            m_LastUpsellCompletionTime = Now;
        }
    }

    private void AdvanceIndex(int queueLength)
    {
        m_CurrentPayload.CurrentUpsellIndex++;
        if (m_CurrentPayload.CurrentUpsellIndex >= queueLength)
        {
            m_CurrentPayload.CurrentUpsellIndex = 0;
        }
        SavePayload();
    }

    private void SavePayload() => m_DBManager?.SetPayload(DB_KEY, m_CurrentPayload);

    /// <summary>Shows the offer; false when it cannot be made now and is skipped.</summary>
    private bool MakeOffer(SpecialRequestType type)
    {
        if (!m_SpecialRequestDataDict.TryGetValue(type, out var data))
        {
            engine.Log.Error($"SpecialRequestManager: {type} has no configured data; it cannot be offered");
            return false;
        }
        switch (type)
        {
            case SpecialRequestType.FREE_CASH:
                CashToGive = GetFreeCashToGive(GiftFactor);
                if (!(CashToGive > 0))
                {
                    return false;
                }
                data = data with { SpecialRequestPopupSubtitle = "+" + LargeNumberCalculator.FormatNumber(CashToGive) };
                goto case SpecialRequestType.SKATES_FOR_PLAYER;
            case SpecialRequestType.SKATES_FOR_PLAYER:
            case SpecialRequestType.INSTANT_SERVICE_PLAYER:
            case SpecialRequestType.PROFIT_MULTIPLIER:
            case SpecialRequestType.MORE_VIP_CUSTOMERS:
            case SpecialRequestType.SPEED_MULTIPLIER:
                if (m_Screens is null)
                {
                    return false;
                }
                OfferInProgress = type;
                m_Screens.Popup.BuildAndShow(data);
                break;
            case SpecialRequestType.VIP_REQUEST:
                if (SpawnVip() is not { } vip)
                {
                    return false;
                }
                OfferInProgress = type;
                m_OfferCustomer = vip;
                break;
            case SpecialRequestType.FREE_INVESTMENT:
                // Priced when its bubble is built; without a zone to price it there is nothing to offer.
                if (!(GetFreeCashToGive(InvestorFactor) > 0) || SpawnSpecial(null, IBCustomer.CustomerType.INVESTOR, 1f) is not { } investor)
                {
                    return false;
                }
                OfferInProgress = type;
                m_OfferCustomer = investor;
                break;
            default:
                // Instant delivery and the auto-stocker come from their shelves, never as an offer.
                return false;
        }
        OffersMade++;
        StatsPublisher.PublishPlacementUpsell(m_CurrentLevelNumber, data.PlacementId);
        if (RichTreatment)
        {
            var key = type.ToString();
            var n = m_CurrentRVHistoryPayload.UpsellCountDict.GetValueOrDefault(key);
            if (n < UpsellHistoryCap)
            {
                m_CurrentRVHistoryPayload.UpsellCountDict[key] = n + 1;
                m_DBManager?.SetPayload(DB_KEY_UPSELL_HISTORY, m_CurrentRVHistoryPayload);
            }
        }
        return true;
    }

    /// <summary>
    /// An offer whose VIP or investor can no longer answer it (it left or was removed, or the VIP rush made it
    /// an automatic VIP who never asks) counts as declined, so the next offer comes on its usual wait.
    /// </summary>
    private void EndOfferWithoutItsCustomer()
    {
        if (!m_IsUpsellInProgress || m_OfferCustomer is not { } customer)
        {
            return;
        }
        var gone = !customer.IsAlive() || customer.gameObject is not { } go || go.IsDestroyed;
        if (!gone && customer.ThisCustomerType is IBCustomer.CustomerType.VIP or IBCustomer.CustomerType.INVESTOR)
        {
            return;
        }
        engine.Log.Info($"SpecialRequestManager: {OfferInProgress} ended unanswered (its customer {(gone ? "is gone" : "makes no offer")}); counted as declined");
        OfferAnswered();
    }

    private IBCustomer? SpawnVip()
    {
        var zone = HighestEarningZone();
        IBServiceType? service = zone?.GetStationType() is { } stationType && m_SalonManager is { } salon
            ? salon.ServiceTypeForStationType(stationType)
            : null;
        return SpawnSpecial(service, IBCustomer.CustomerType.VIP, VipPaymentFactor);
    }

    private IBCustomer? SpawnSpecial(IBServiceType? service, IBCustomer.CustomerType kind, float factor)
    {
        if (m_IBCustomerManager is not { } customers)
        {
            return null;
        }
        try
        {
            return service is { } s
                ? customers.SpawnCustomerForServiceType(s, kind, factor)
                : customers.SpawnCustomer(kind, factor);
        }
        catch (KeyNotFoundException ex)
        {
            engine.Log.Warning("SpecialRequestManager: " + ex.Message);
            return null;
        }
    }

    private IEnumerable<IBStationZone> OpenZones() =>
        m_AllZones.Where(z => z is not null && z.gameObject is not null && z.HasIdleUpgradeSystem && z.IsFirstStationUnlocked());

    /// <summary>The open zone with the highest income per service; ties keep the earlier zone.</summary>
    public IBStationZone? HighestEarningZone()
    {
        IBStationZone? best = null;
        var bestIncome = double.NegativeInfinity;
        foreach (var zone in OpenZones())
        {
            var income = zone.IncomeForServiceInThisZone();
            if (income > bestIncome)
            {
                best = zone;
                bestIncome = income;
            }
        }
        return best;
    }

    /// <summary>The dearest next upgrade among open zones times <paramref name="multiplier"/>; 0 when no zone is open.</summary>
    public double GetFreeCashToGive(double multiplier)
    {
        var best = -1d;
        foreach (var zone in OpenZones())
        {
            if (zone.GetIdleUpgradeSystem is IdleUpgradeSystem track)
            {
                best = Math.Max(best, track.GetCostForCurrentLevel());
            }
        }
        // No open zone: nothing to price from, so nothing is given (never a negative amount).
        return best <= 0 || !double.IsFinite(best) ? 0 : best * multiplier;
    }

    /// <summary>The offline popup's hourly rate: the gift price with a random factor in [3, 4].</summary>
    public double GetRewards() => GetFreeCashToGive(engine.Random.Range(3f, 4f));

    // ---- the data ----

    public SpecialRequestData GetSpecialRequestData(SpecialRequestType type) =>
        m_SpecialRequestDataDict.TryGetValue(type, out var data)
            ? data
            : throw new KeyNotFoundException($"special request {type} has no configured data");

    public bool HasData(SpecialRequestType type) => m_SpecialRequestDataDict.ContainsKey(type);

    /// <summary>The icon of a service: the shelf's product where the salon has that shelf, else the service icon.</summary>
    public string GetIconForService(IBServiceType serviceType)
    {
        var salon = m_SalonManager;
        if (serviceType == IBServiceType.Product1 && salon?.ProductPickupStation1?.CustomerRequestIcon is { } p1)
        {
            return p1;
        }
        if (serviceType == IBServiceType.Product2 && salon?.ProductPickupStation2?.CustomerRequestIcon is { } p2)
        {
            return p2;
        }
        return salon?.ServiceData.IconFor(serviceType) ?? Salon.IBServiceDataSO.DefaultIconName(serviceType);
    }

    // ---- special customers ----

    public void HandleSpecialRequestCustomer(SalonCustomer customer)
    {
        ArgumentNullException.ThrowIfNull(customer);
        if (IBConstants.IsPickUpServiceType(customer.ServiceRequestType))
        {
            customer.SetCustomerRequestIcon(GetIconForService(customer.ServiceRequestType));
        }
        if (m_SpecialRequestPosRot is { } spot)
        {
            customer.MoveTo(spot, customer.OfferSpecialRequest);
        }
        else
        {
            customer.OfferSpecialRequest();
        }
    }

    /// <summary>A bubble is on screen: the declined-offer button makes way for it.</summary>
    public void RVOfferMade()
    {
        if (m_Screens?.OfferButton is { IsShowing: true } button)
        {
            button.Hide();
            m_WasSpecialRequestBtnHidden = true;
        }
    }

    public void VIPOfferAccepted()
    {
        OfferAnswered();
        StatsPublisher.PublishPlacementConversion(m_CurrentLevelNumber, PlacementId.Vip_Customer);
    }

    public void VIPOfferDeclined() => OfferAnswered();

    /// <summary>The pop-up was declined: the wait for the next offer starts now.</summary>
    public void PopupDeclined() => OfferAnswered();

    private void OfferAnswered()
    {
        m_LastUpsellCompletionTime = Now;
        m_IsUpsellInProgress = false;
        OfferInProgress = null;
        m_OfferCustomer = null;
        if (m_WasSpecialRequestBtnHidden)
        {
            m_WasSpecialRequestBtnHidden = false;
            m_Screens?.OfferButton?.Show();
        }
    }

    // ---- bonuses ----

    public bool IsBonusRunning(SpecialRequestType type) => m_BonusEndsAt.ContainsKey(type);

    /// <summary>A bonus's video was watched: start it, and end it after its duration in game time.</summary>
    public void ActivateSpecialRequest(SpecialRequestType type, Action<SpecialRequestData>? onActivated = null, Action? onDeactivated = null, string? overrideSprite = null)
    {
        m_LastUpsellCompletionTime = Now;
        m_IsUpsellInProgress = false;
        OfferInProgress = null;
        m_OfferCustomer = null;
        if (!m_SpecialRequestDataDict.TryGetValue(type, out var data))
        {
            engine.Log.Error($"SpecialRequestManager: {type} has no configured data; it cannot be activated");
            return;
        }
        if (overrideSprite is not null)
        {
            data = data with { Icon = overrideSprite };
            m_SpecialRequestDataDict[type] = data;
        }
        var key = type.ToString();
        // A bonus taken again while it runs starts over: the earlier end must not cut the new one short.
        if (m_RunningBonuses.Remove(type, out var earlier))
        {
            earlier.Kill();
        }
        m_SessionManager?.AddDataToSession(key, data);
        onActivated?.Invoke(data);

        switch (type)
        {
            case SpecialRequestType.PROFIT_MULTIPLIER:
            case SpecialRequestType.SPEED_MULTIPLIER:
                m_UpsellCoolOffPeriod = BoostCoolOff;
                m_Screens?.StartIndicatorSequence(data);
                break;
            case SpecialRequestType.MORE_VIP_CUSTOMERS:
                if (RichTreatment)
                {
                    m_UpsellCoolOffPeriod = VipRushCoolOff;
                }
                m_Screens?.StartIndicatorSequence(data);
                break;
            case SpecialRequestType.FREE_INVESTMENT:
            case SpecialRequestType.FREE_CASH:
                ResetCoolOffUnderRichTreatment();
                PayCash();
                break;
            case SpecialRequestType.VIP_REQUEST:
                ResetCoolOffUnderRichTreatment();
                break;
            default:
                ResetCoolOffUnderRichTreatment();
                m_Screens?.StartIndicatorSequence(data);
                break;
        }

        m_BonusEndsAt[type] = engine.Time.time + data.Duration;
        m_RunningBonuses[type] = engine.Tweens.DelayedCall(data.Duration, () => EndBonus(type, onDeactivated), ignoreTimeScale: false).SetTarget(this);

        StatsPublisher.PublishPlacementConversion(m_CurrentLevelNumber, data.PlacementId);
        if (RichTreatment && m_CurrentRVHistoryPayload.UpsellCountDict.GetValueOrDefault(key) == 1)
        {
            StatsPublisher.PublishDesignEvent(FirstConvertEvent, key, StatsPublisher.LevelText(m_CurrentLevelNumber));
        }
    }

    /// <summary>A shelf's instant delivery was watched: it runs as a bonus with the shelf's product icon.</summary>
    public void RegisterSpecialRequest(SpecialRequestType type, Action onActivate, Action onDeactivate, string icon) =>
        ActivateSpecialRequest(type, _ => onActivate?.Invoke(), onDeactivate, icon);

    private void ResetCoolOffUnderRichTreatment()
    {
        if (RichTreatment)
        {
            m_UpsellCoolOffPeriod = m_BaseCoolOff;
        }
    }

    private void PayCash()
    {
        var amount = CashToGive;
        CashToGive = 0;
        if (!(amount > 0) || !double.IsFinite(amount))
        {
            return;
        }
        if (m_CoinCollectEffect is not null)
        {
            m_CoinCollectEffect.PickCoins(amount);
        }
        else
        {
            Feedback.AddCoins(amount);
        }
        PaidOut += amount;
    }

    /// <summary>Coins given by gifts and investors so far.</summary>
    public double PaidOut { get; private set; }

    private void EndBonus(SpecialRequestType type, Action? onDeactivated)
    {
        m_RunningBonuses.Remove(type);
        m_BonusEndsAt.Remove(type);
        m_SessionManager?.GetAndRemoveDataFromSession<ISessionData>(type.ToString());
        if (type is SpecialRequestType.PROFIT_MULTIPLIER or SpecialRequestType.SPEED_MULTIPLIER)
        {
            m_UpsellCoolOffPeriod = m_BaseCoolOff;
        }
        onDeactivated?.Invoke();
        if (type is SpecialRequestType.PROFIT_MULTIPLIER or SpecialRequestType.SPEED_MULTIPLIER)
        {
            m_Screens?.ButtonFor(type)?.Show();
        }
    }

    protected override void OnDestroy()
    {
        // Bonuses end with the scene: nothing of them is saved, and the session must not keep them. The
        // salon that would give the speed back may already be gone, so a speed boost's scale is reset here.
        if (m_RunningBonuses.ContainsKey(SpecialRequestType.SPEED_MULTIPLIER) && engine.Time.timeScale == SalonManager.SpeedBoostTimeScale)
        {
            engine.Time.timeScale = 1f;
        }
        foreach (var type in m_RunningBonuses.Keys.ToArray())
        {
            m_RunningBonuses[type].Kill();
            m_SessionManager?.GetAndRemoveDataFromSession<ISessionData>(type.ToString());
        }
        m_RunningBonuses.Clear();
        m_BonusEndsAt.Clear();
        m_SwitchOnCall?.Kill();
        if (m_WorldMapManager is not null)
        {
            m_WorldMapManager.OnWorldMapOpenEvent -= m_MapOpened;
            m_WorldMapManager.OnWorldMapClosedEvent -= m_MapClosed;
            m_WorldMapManager = null;
        }
    }
}
