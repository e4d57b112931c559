using SalonChain.Game.Business;
using SalonChain.Game.Business.Customers;
using SalonChain.Game.Business.Employees;
using SalonChain.Game.Business.Stations;
using SalonChain.Game.Core;
using SalonChain.Game.Core.Events;
using SalonChain.Game.Levels;
using SalonChain.Game.Progression.Analytics;
using SalonChain.Game.Salon.Customers;
using SalonChain.Game.Salon.Employees;
using SalonChain.Game.Salon.Stations;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Timing;

namespace SalonChain.Game.Salon;

/// <summary>
/// The salon's dispatcher. It routes arriving customers to the desk or a shelf, hands the desk's front
/// customer to a receptionist or a free worker, matches taken requests with free stations and seated
/// customers with free workers on short repeating jobs, keeps the customers' mix of services in line with
/// what is unlocked, and applies the speed boost and the one-time scripted customers.
/// </summary>
public sealed class SalonManager : Component, IManager
{
    /// <summary>A customer's request in one of the two queues.</summary>
    public sealed class SalonServiceRequest
    {
        public SalonServiceRequest(SalonCustomer customer, SalonEmployee? employee, IBStation? pickupStation)
        {
            Customer = customer;
            Employee = employee;
            PickupStation = pickupStation;
        }

        public SalonCustomer Customer { get; }

        /// <summary>Who took the request at the desk; empty in a waiting request.</summary>
        public SalonEmployee? Employee { get; }

        /// <summary>The desk in a service request; the reserved station in a waiting request.</summary>
        public IBStation? PickupStation { get; }

        public override string ToString() => $"{Customer.ServiceRequestType} by {Employee?.UniqueEmployeeId ?? "-"} at {PickupStation?.UniqueStationId ?? "-"}";
    }

    // ---- the four jobs: first run and period, game seconds ----
    public const float ReceptionDelay = 1f;
    public const float ReceptionPeriod = 0.05f;
    public const float ServiceQueueDelay = 1f;
    public const float ServiceQueuePeriod = 0.05f;
    public const float WaitingQueueDelay = 1.1f;
    public const float WaitingQueuePeriod = 0.05f;
    public const float MixDelay = 1f;
    public const float MixPeriod = 0.5f;

    /// <summary>The speed boost's time scale (the boost's own value is not consulted).</summary>
    public const float SpeedBoostTimeScale = 2f;

    public const string FirstCustomerKey = "LocalStoreKey_FirstCustomer";
    public const string ShampooUnlockKey = "SpawnCustomerOnShampooUnlock";
    public const string HairwashUnlockKey = "SpawnCustomerOnHairwashUnlock";
    public const string Shampoo2UnlockKey = "SpawnCustomerOnShampoo2Unlock";
    public const string LotionUnlockKey = "SpawnCustomerOnLotionhUnlock";

    public static readonly string SpeedMultiplierKey = nameof(SpecialRequestType.SPEED_MULTIPLIER);

    // ---- configuration (found in the scene registry when not set) ----
    public IBCustomerManager? m_IBCustomerManager;
    public IBEmployeeManager? m_IBEmployeeManager;
    public IBStationManager? m_IBStationManager;
    public ISpecialRequestHandler? m_SpecialRequestManager;

    /// <summary>The service icons (configuration; the default icon names when not set).</summary>
    public IBServiceDataSO? m_IBServiceDataSO;

    private LinkedList<SalonServiceRequest> m_SalonServiceRequestQueue = new();
    private LinkedList<SalonServiceRequest> m_WaitingServiceRequestQueue = new();
    private EventManager? m_EventManager;
    private int m_CurrentShopNumber = 1;
    private ReceptionStation? m_ReceptionStation;
    private ProductPickupStation1? m_ProductPickupStation1;
    private ProductPickupStation2? m_ProductPickupStation2;
    private SessionManager? m_SessionManager;
    private IBServiceTypeDict m_ServiceTypeInfoDict = new();

    private readonly List<ScheduledJob> m_Jobs = new();
    // Scratch lists for the checks that run every few frames, kept so those checks allocate nothing.
    private readonly List<SalonEmployee> m_FreeWorkers = new();
    private readonly List<KeyValuePair<Type, HashSet<IBStation>>> m_MixClasses = new();
    private readonly Action<IBCustomer> m_SpawnedHandler;
    private readonly Action<IBCustomer> m_PurchaseCompleteHandler;
    private readonly Action<object?> m_TransferHandler;
    private readonly Action<object?> m_StationUnlockedHandler;
    private readonly Action<object?> m_ReadyForCustomerHandler;
    private readonly Action<string, ISessionData> m_DataAddedHandler;
    private readonly Action<string> m_DataRemovedHandler;
    private IBCustomerManager? m_SubscribedCustomers;
    private EventManager? m_SubscribedBus;
    private SessionManager? m_SubscribedSession;
    private bool m_Awoken;

    public SalonManager()
    {
        m_SpawnedHandler = OnIBCustomerSpawned;
        m_PurchaseCompleteHandler = OnIBCustomerPickedUpProduct;
        m_TransferHandler = OnTranferProductsTouch;
        m_StationUnlockedHandler = OnIBStationUnlocked;
        m_ReadyForCustomerHandler = OnGameReadyForCustomer;
        m_DataAddedHandler = OnDataAddedToSession;
        m_DataRemovedHandler = OnDataRemovedFromSession;
    }

    public ProductPickupStation1? ProductPickupStation1 => m_ProductPickupStation1;

    public ProductPickupStation2? ProductPickupStation2 => m_ProductPickupStation2;

    public IBServiceTypeDict ServiceTypeInfoDict => m_ServiceTypeInfoDict;

    public ReceptionStation? Reception => m_ReceptionStation;

    public IBServiceDataSO ServiceData => m_IBServiceDataSO ??= IBServiceDataSO.CreateDefault();

    public int CurrentShopNumber => m_CurrentShopNumber;

    /// <summary>Taken requests still waiting for a station, oldest first.</summary>
    public IReadOnlyCollection<SalonServiceRequest> ServiceRequestQueue => m_SalonServiceRequestQueue;

    /// <summary>Customers at reserved stations still waiting for a worker, in reservation order.</summary>
    public IReadOnlyCollection<SalonServiceRequest> WaitingRequestQueue => m_WaitingServiceRequestQueue;

    /// <summary>True once <see cref="InitStations"/> has started the work loop.</summary>
    public bool IsRunning => m_Jobs.Count > 0;

    // ---- life ----

    public void OnAwake()
    {
        if (m_Awoken)
        {
            return;
        }
        m_Awoken = true;
        m_EventManager = BusinessServices.Events();
        m_SessionManager = BusinessServices.Framework<SessionManager>();
        m_ServiceTypeInfoDict = IBServiceTypeDict.CreateSalonTable();
        FindManagers();
        Subscribe();
    }

    public void OnLevelLoaded(HCLevelConfig? levelConfig)
    {
        m_CurrentShopNumber = VorlanSDK.HasInstance && VorlanSDK.Instance.GetManager<GameLevelManager>() is { } levels
            ? levels.CurrentLevelNumber
            : levelConfig?.LevelNumber ?? BusinessServices.CurrentLevelNumber();
    }

    private void FindManagers()
    {
        m_IBCustomerManager ??= BusinessServices.Scene<IBCustomerManager>();
        m_IBEmployeeManager ??= BusinessServices.Scene<IBEmployeeManager>();
        m_IBStationManager ??= BusinessServices.Scene<IBStationManager>();
        if (m_SpecialRequestManager is null && GameManager.Instance is { } registry)
        {
            m_SpecialRequestManager = registry.OrderedManagers.OfType<ISpecialRequestHandler>().FirstOrDefault();
        }
    }

    protected override void OnEnable() => Subscribe();

    protected override void OnDisable() => Unsubscribe();

    private void Subscribe()
    {
        if (!m_Awoken || !isActiveAndEnabled)
        {
            return;
        }
        if (m_SubscribedCustomers is null && m_IBCustomerManager is not null)
        {
            m_SubscribedCustomers = m_IBCustomerManager;
            m_IBCustomerManager.OnIBCustomerSpawned += m_SpawnedHandler;
            m_IBCustomerManager.OnIBCustomerPurchaseComplete += m_PurchaseCompleteHandler;
        }
        if (m_SubscribedBus is null && m_EventManager is not null)
        {
            m_SubscribedBus = m_EventManager;
            m_EventManager.StartListening(Bindings.Events.OnTranferProductsTouch, m_TransferHandler);
            m_EventManager.StartListening(Bindings.Events.OnIBStationUnlocked, m_StationUnlockedHandler);
            m_EventManager.StartListening(Bindings.Events.OnGameReadyForCustomer, m_ReadyForCustomerHandler);
        }
        if (m_SubscribedSession is null && m_SessionManager is not null)
        {
            m_SubscribedSession = m_SessionManager;
            m_SessionManager.OnDataAddedToSession += m_DataAddedHandler;
            m_SessionManager.OnDataRemovedFromSession += m_DataRemovedHandler;
        }
    }

    private void Unsubscribe()
    {
        if (m_SubscribedCustomers is not null)
        {
            m_SubscribedCustomers.OnIBCustomerSpawned -= m_SpawnedHandler;
            m_SubscribedCustomers.OnIBCustomerPurchaseComplete -= m_PurchaseCompleteHandler;
            m_SubscribedCustomers = null;
        }
        // The bus may already be gone at shutdown.
        if (m_SubscribedBus.IsAlive())
        {
            m_SubscribedBus!.StopListening(Bindings.Events.OnTranferProductsTouch, m_TransferHandler);
            m_SubscribedBus.StopListening(Bindings.Events.OnIBStationUnlocked, m_StationUnlockedHandler);
            m_SubscribedBus.StopListening(Bindings.Events.OnGameReadyForCustomer, m_ReadyForCustomerHandler);
        }
        m_SubscribedBus = null;
        if (m_SubscribedSession is not null)
        {
            m_SubscribedSession.OnDataAddedToSession -= m_DataAddedHandler;
            m_SubscribedSession.OnDataRemovedFromSession -= m_DataRemovedHandler;
            m_SubscribedSession = null;
        }
    }

    /// <summary>
    /// Starts the work loop once the level's stations are registered (after the station registry's own
    /// set-up): fresh queues, the desk and shelves picked, and the four repeating jobs in game time.
    /// </summary>
    public void InitStations()
    {
        if (!m_Awoken)
        {
            OnAwake();
        }
        FindManagers();
        Subscribe();
        m_SalonServiceRequestQueue = new LinkedList<SalonServiceRequest>();
        m_WaitingServiceRequestQueue = new LinkedList<SalonServiceRequest>();
        m_ReceptionStation = m_IBStationManager?.GetRandomStationOfType<ReceptionStation>();
        m_ProductPickupStation1 = m_IBStationManager?.GetRandomStationOfType<ProductPickupStation1>();
        m_ProductPickupStation2 = m_IBStationManager?.GetRandomStationOfType<ProductPickupStation2>();
        foreach (var job in m_Jobs)
        {
            job.Cancel();
        }
        m_Jobs.Clear();
        m_Jobs.Add(InvokeRepeating(HandleCustomerReception, ReceptionDelay, ReceptionPeriod));
        m_Jobs.Add(InvokeRepeating(CheckForServiceQueue, ServiceQueueDelay, ServiceQueuePeriod));
        m_Jobs.Add(InvokeRepeating(CheckForWaitingQueue, WaitingQueueDelay, WaitingQueuePeriod));
        m_Jobs.Add(InvokeRepeating(UpdateRequestProbability, MixDelay, MixPeriod));
    }

    // ---- the service table ----

    /// <summary>The row of a performed service; a service without a row (the shelf purchases) is an error.</summary>
    public IBServiceInfo ServiceInfoForServiceType(IBServiceType serviceType) =>
        m_ServiceTypeInfoDict.serviceTypeToStationTypeDict[serviceType];

    /// <summary>The service of a station class; a class without a row yields <see cref="IBServiceType.HairCut"/>.</summary>
    public IBServiceType ServiceTypeForStationType(Type stationType) =>
        m_ServiceTypeInfoDict.stationTypeToServiceTypeDict.TryGetValue(stationType, out var s) ? s : IBServiceType.HairCut;

    /// <summary>False only for the reception desk: it takes no part in the mix.</summary>
    public static bool IsValidStation(Type stationType) => stationType != typeof(ReceptionStation);

    // ---- arrivals ----

    public void OnIBCustomerSpawned(IBCustomer customer)
    {
        if (customer is not SalonCustomer salonCustomer)
        {
            return;
        }
        switch (salonCustomer.ThisCustomerType)
        {
            case IBCustomer.CustomerType.VIP:
            case IBCustomer.CustomerType.INVESTOR:
                if (m_SpecialRequestManager is { } specialRequests)
                {
                    specialRequests.HandleSpecialRequestCustomer(salonCustomer);
                }
                else
                {
                    // Nobody to present the offer: serve the customer like any other.
                    engine.Log.Warning($"SalonManager: no special-request manager for a {salonCustomer.ThisCustomerType} customer; routing it as a regular one");
                    RouteCustomer(salonCustomer);
                }
                break;
            default:
                RouteCustomer(salonCustomer);
                break;
        }
    }

    /// <summary>A VIP whose offer was accepted joins the regular routes.</summary>
    public void HandleVIPCustomer(SalonCustomer customer) => RouteCustomer(customer);

    private void RouteCustomer(SalonCustomer customer)
    {
        switch (customer.ServiceRequestType)
        {
            case IBServiceType.Product2:
                SendToShelf(m_ProductPickupStation2, customer);
                break;
            case IBServiceType.Product1:
                SendToShelf(m_ProductPickupStation1, customer);
                break;
            default:
                if (m_ReceptionStation is null)
                {
                    engine.Log.Error("SalonManager: the salon has no reception desk; the customer leaves");
                    customer.ChangeState<IBCustomerExit>();
                    return;
                }
                m_ReceptionStation.AddCustomer(customer);
                break;
        }
    }

    private void SendToShelf(IBPickupStation? shelf, SalonCustomer customer)
    {
        if (shelf is null)
        {
            // Buyers only come for shelves that exist; one that finds none leaves instead of standing about.
            engine.Log.Error($"SalonManager: no shelf for a {customer.ServiceRequestType} buyer; the customer leaves");
            customer.ChangeState<IBCustomerExit>();
            return;
        }
        shelf.AddCustomer(customer);
    }

    /// <summary>A buyer with all its products goes to pay at the desk.</summary>
    public void OnIBCustomerPickedUpProduct(IBCustomer customer)
    {
        if (customer is SalonCustomer salonCustomer && m_ReceptionStation is { } desk)
        {
            desk.AddCustomer(salonCustomer);
        }
    }

    // ---- the desk ----

    /// <summary>Every 0.05 s: the waiting front customer goes to the receptionist, else to a free worker.</summary>
    public void HandleCustomerReception()
    {
        var desk = m_ReceptionStation;
        if (desk is null || !desk.IsCustomerWaiting)
        {
            return;
        }
        var customer = desk.CustomerAtFront();
        if (customer is null)
        {
            desk.IsCustomerWaiting = false;
            return;
        }
        if (CanReceptionistHandleCustomer(customer))
        {
            return;
        }
        var employee = GetFreeEmployeeOrNull();
        if (employee is null)
        {
            return;
        }
        desk.IsCustomerWaiting = false;
        employee.ServiceCustomer(customer, desk);
    }

    /// <summary>True, with the customer already handed over, when the salon has a hired receptionist (busy or not).</summary>
    public bool CanReceptionistHandleCustomer(SalonCustomer customer)
    {
        if (m_ReceptionStation is not { } desk || m_IBEmployeeManager?.GetAvailableEmployeeOfType(IBEmployeeType.Receptionist) is not SalonEmployee receptionist)
        {
            return false;
        }
        desk.IsCustomerWaiting = false;
        receptionist.ServiceCustomer(customer, desk);
        return true;
    }

    /// <summary>
    /// A free worker for new work: the player character first under the rewarded-video treatments T1 and
    /// T2, else one drawn uniformly from the free set. Receptionists are never sent to stations.
    /// </summary>
    public SalonEmployee? GetFreeEmployeeOrNull()
    {
        if (m_IBEmployeeManager is not { } employees || employees.FreeEmployees.Count == 0)
        {
            return null;
        }
        try
        {
            if ((ABTestManager.IS_RV_OPTIMIZATION_AB_T1 || ABTestManager.IS_RV_OPTIMIZATION_AB_T2)
                && employees.IsPlayerFree && employees.Player is SalonEmployee player)
            {
                return player;
            }
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            engine.Log.Warning("SalonManager: the treatment check failed: " + ex.Message);
        }
        // A receptionist is free only between its hire and its first move; serving a station then would
        // leave that station's customer stranded when the desk calls the receptionist away.
        var candidates = m_FreeWorkers;
        candidates.Clear();
        foreach (var e in employees.FreeEmployees)
        {
            if (e.EmployeeType != IBEmployeeType.Receptionist && e is SalonEmployee worker)
            {
                candidates.Add(worker);
            }
        }
        var picked = candidates.Count == 0 ? null : candidates[engine.Random.Next(candidates.Count)];
        candidates.Clear();
        return picked;
    }

    /// <summary>Called by the worker who took a customer's request at the desk.</summary>
    public void AddToServiceRequest(SalonEmployee employee, SalonCustomer customer, IBStation pickupStation)
    {
        ArgumentNullException.ThrowIfNull(customer);
        m_SalonServiceRequestQueue.AddLast(new SalonServiceRequest(customer, employee, pickupStation));
    }

    // ---- stations for taken requests ----

    /// <summary>Every 0.05 s: each taken request, oldest first, tries for a free station of its service.</summary>
    public void CheckForServiceQueue() =>
        WalkQueue(m_SalonServiceRequestQueue, static (m, request) => m.HandleServiceRequest(request, request.Customer.ServiceRequestType));

    // The queues are walked twenty times a second over a copy (a match removes its request); the copies are
    // kept, one per nested pass, rather than made anew each time.
    private readonly Stack<List<SalonServiceRequest>> m_RequestCopies = new();

    private void WalkQueue(LinkedList<SalonServiceRequest> queue, Action<SalonManager, SalonServiceRequest> handle)
    {
        if (queue.Count == 0)
        {
            return;
        }
        var pass = m_RequestCopies.Count > 0 ? m_RequestCopies.Pop() : new List<SalonServiceRequest>();
        foreach (var request in queue)
        {
            pass.Add(request);
        }
        try
        {
            foreach (var request in pass)
            {
                handle(this, request);
            }
        }
        finally
        {
            pass.Clear();
            m_RequestCopies.Push(pass);
        }
    }

    /// <summary>Does exactly what <see cref="CheckForServiceQueue"/> does (not scheduled).</summary>
    public void HandleServiceQueue() => CheckForServiceQueue();

    /// <summary>One matching attempt: a free station is reserved and the customer sent there with its worker, or to wait.</summary>
    public void HandleServiceRequest(SalonServiceRequest request, IBServiceType customerServiceType)
    {
        ArgumentNullException.ThrowIfNull(request);
        var station = FindFreeStationOfType(customerServiceType);
        if (station is null)
        {
            // Stays queued; later requests of other services may still find theirs.
            return;
        }
        station.MarkStationOccupied();
        if (request.Employee is { EmployeeType: IBEmployeeType.Receptionist })
        {
            request.Customer.WaitForService(station);
            m_SalonServiceRequestQueue.Remove(request);
            m_WaitingServiceRequestQueue.AddLast(new SalonServiceRequest(request.Customer, null, station));
        }
        else
        {
            request.Employee?.ServiceCustomer(request.Customer, station);
            m_SalonServiceRequestQueue.Remove(request);
        }
        if (request.PickupStation is ReceptionStation)
        {
            m_ReceptionStation?.RemoveCustomerAtFront();
        }
    }

    /// <summary>A free unlocked station for the service; the desk itself for the shelf purchases.</summary>
    public IBStation? FindFreeStationOfType(IBServiceType serviceType)
    {
        if (IBConstants.IsPickUpServiceType(serviceType))
        {
            return m_ReceptionStation;
        }
        if (!m_ServiceTypeInfoDict.serviceTypeToStationTypeDict.TryGetValue(serviceType, out var info))
        {
            engine.Log.Error("FindFreeStationOfType: Didn't find station type for - " + serviceType);
            return null;
        }
        return m_IBStationManager?.GetRandomAvailableFreeStationOfType(info.StationType);
    }

    // ---- workers for seated customers ----

    /// <summary>Every 0.05 s (0.1 s out of step): customers at reserved stations, in reservation order, get free workers.</summary>
    public void CheckForWaitingQueue() =>
        WalkQueue(m_WaitingServiceRequestQueue, static (m, request) => m.HandleWaitingRequest(request, request.Customer.ServiceRequestType));

    public void HandleWaitingRequest(SalonServiceRequest request, IBServiceType customerServiceType)
    {
        ArgumentNullException.ThrowIfNull(request);
        var employee = GetFreeEmployeeOrNull();
        if (employee is null || request.PickupStation is not { } station)
        {
            return;
        }
        m_WaitingServiceRequestQueue.Remove(request);
        employee.ServiceCustomer(request.Customer, station);
    }

    // ---- the mix ----

    /// <summary>
    /// Every 0.5 s: the cumulative mix of services from the unlocked stations, classes ordered by their
    /// number of stations (stable), each weighted by its stations (a shelf by its unlocked racks).
    /// </summary>
    public void UpdateRequestProbability()
    {
        if (m_IBCustomerManager is not { } customers)
        {
            return;
        }
        customers.EnableCustomerMovement = true;
        var mix = BuildRequestMix();
        if (mix is not null)
        {
            customers.SetRequestProbabilies(mix);
        }
    }

    /// <summary>The cumulative list, or null when nothing but the desk is unlocked.</summary>
    public List<IBCustomerRequestProbability>? BuildRequestMix()
    {
        if (m_IBStationManager is not { } stations)
        {
            return null;
        }
        // The valid classes by their number of stations, ties in the dictionary's order (a stable sort).
        var classes = m_MixClasses;
        classes.Clear();
        var total = 0;
        foreach (var entry in stations.UnlockedStationsDict)
        {
            if (!IsValidStation(entry.Key))
            {
                continue;
            }
            total += WeightOf(entry.Key, entry.Value);
            var at = classes.Count;
            while (at > 0 && classes[at - 1].Value.Count > entry.Value.Count)
            {
                at--;
            }
            classes.Insert(at, entry);
        }
        if (total <= 0)
        {
            classes.Clear();
            return null;
        }
        var running = 0f;
        var list = new List<IBCustomerRequestProbability>(classes.Count);
        foreach (var entry in classes)
        {
            var weight = WeightOf(entry.Key, entry.Value);
            running += weight / (float)total;
            list.Add(new IBCustomerRequestProbability(ServiceTypeForStationType(entry.Key), running, weight));
        }
        classes.Clear();
        return list;
    }

    private static int WeightOf(Type stationType, HashSet<IBStation> set)
    {
        if ((stationType == typeof(ProductPickupStation1) || stationType == typeof(ProductPickupStation2)) && set.Count > 0)
        {
            return set.First() is IBPickupStation shelf ? shelf.RacksUnlocked : set.Count;
        }
        return set.Count;
    }

    // ---- one-time scripted customers ----

    /// <summary>The salon's first customer, once per salon (the key is cleared when the player moves on).</summary>
    public void CallFirstCustomerOnce(IBServiceType serviceType) =>
        Helper.DoItOnce(FirstCustomerKey, () => SpawnScripted(serviceType, countPerService: false));

    private void SpawnScripted(IBServiceType serviceType, bool countPerService) =>
        m_IBCustomerManager?.SpawnCustomerForRequest(serviceType, IBCustomer.CustomerType.DEFAULT, 1f, countPerService);

    public void OnGameReadyForCustomer(object? data)
    {
        var service = m_IBCustomerManager?.FirstServiceRequestCustomer ?? IBServiceType.HairCut;
        CallFirstCustomerOnce(service);
    }

    public void OnTranferProductsTouch(object? data)
    {
        if (m_CurrentShopNumber == 1)
        {
            Helper.DoItOnce(ShampooUnlockKey, () => SpawnScripted(IBServiceType.Product1, countPerService: false));
        }
    }

    public void OnIBStationUnlocked(object? data)
    {
        switch (data)
        {
            case HairWashStation when m_CurrentShopNumber == 1:
                Helper.DoItOnce(HairwashUnlockKey, () => SpawnScripted(IBServiceType.HairWash, countPerService: true));
                break;
            case Stations.ProductPickupStation1 shelf when m_CurrentShopNumber == 2 && shelf.SupportedPickableType == Business.Products.Item.Type.Shampoo_2:
                Helper.DoItOnce(Shampoo2UnlockKey, () => SpawnScripted(IBServiceType.Product1, countPerService: false));
                break;
            case Stations.ProductPickupStation2 when m_CurrentShopNumber == 2:
                Helper.DoItOnce(LotionUnlockKey, () => SpawnScripted(IBServiceType.Product2, countPerService: false));
                break;
        }
    }

    // ---- the speed boost ----

    public void OnDataAddedToSession(string key, ISessionData data)
    {
        if (key == SpeedMultiplierKey)
        {
            // The fixed step follows the time scale by itself (0.02 s × scale).
            engine.Time.timeScale = SpeedBoostTimeScale;
        }
    }

    public void OnDataRemovedFromSession(string key)
    {
        if (key == SpeedMultiplierKey)
        {
            engine.Time.timeScale = 1f;
        }
    }

    protected override void OnDestroy()
    {
        foreach (var job in m_Jobs)
        {
            job.Cancel();
        }
        m_Jobs.Clear();
    }
}
