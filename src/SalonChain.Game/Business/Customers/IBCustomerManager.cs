using System.Numerics;
using SalonChain.Game.Core;
using SalonChain.Game.Core.Events;
using SalonChain.Game.Levels;
using SalonChain.Game.Platform;
using SalonChain.Game.Progression.Upgrades;
using SalonChain.Runtime.Core;

namespace SalonChain.Game.Business.Customers;

/// <summary>
/// Spawns customers at a fixed cadence up to the <see cref="IBUpgrade.NUMBER_OF_CUSTOMERS"/> cap, draws each
/// one's service from the cumulative mix the salon supplies, and steers the mix away from services that
/// already have too many customers or too few stations.
/// </summary>
public sealed class IBCustomerManager : Component, IManager
{
    /// <summary>The session key of the more-VIP-customers boost.</summary>
    public const string MoreVipCustomersKey = "MORE_VIP_CUSTOMERS";

    // ---- configuration ----

    public IBCustomerSettingsSO? m_IBCustomerSettingsSO;

    public IBUpgradeManager? m_IBUpgradeManager;

    public float m_CustomerSpawnInterval = 1f;

    /// <summary>A fixed customer cap in place of the upgrade's (benchmarks fill a salon with a crowd); null: the upgrade's.</summary>
    public int? m_CustomerCapOverride;

    public Dictionary<CustomerEntryExitPoint, EntryExit> m_EntryExitDict = new();

    /// <summary>Parent of spawned customers (the level); root objects when none.</summary>
    public Transform? m_CustomerParent;

    private readonly HashSet<IBCustomer> m_ActiveCustomerSet = new();
    private readonly Dictionary<IBServiceType, int> m_CustomerCountForEachServiceTypeDict = new();
    private readonly Dictionary<IBServiceType, int> m_ServiceTypeToStationCountDict = new();
    // The service each counted customer was counted under, so leaving always undoes exactly its own count.
    private readonly Dictionary<IBCustomer, IBServiceType> m_CountedService = new();
    private List<IBCustomerRequestProbability>? m_RequestProbabilities;
    private EventManager? m_EventManager;
    private SessionManager? m_SessionManager;
    private SessionManager? m_SubscribedSession;
    private EntryExit? m_EntryExit;
    private bool m_IsMoreVIPCustomerOn;
    private bool m_IsInitialized;
    private int m_CurrentLevelNumber = 1;
    private readonly Action<string, ISessionData> m_DataAdded;
    private readonly Action<string> m_DataRemoved;

    public IBCustomerManager()
    {
        m_DataAdded = OnDataAddedToSession;
        m_DataRemoved = OnDataRemovedFromSession;
    }

    public event Action<IBCustomer>? OnIBCustomerSpawned;

    public event Action<IBCustomer>? OnIBCustomerPurchaseComplete;

    /// <summary>Set by the salon manager; not consulted here.</summary>
    public bool EnableCustomerMovement { get; set; }

    /// <summary>The fallback service of the level (level configuration).</summary>
    public IBServiceType FirstServiceRequestCustomer { get; set; } = IBServiceType.HairCut;

    /// <summary>Which entry/exit pair the level uses (level configuration).</summary>
    public CustomerEntryExitPoint EntryExitPoint { get; set; } = CustomerEntryExitPoint.SP1;

    /// <summary>The level's profit multiplier, applied to every pay-out.</summary>
    public double LevelProfitMultiplier { get; set; } = 1.0;

    public int TotalAllowedCustomers { get; set; } = 1;

    public IReadOnlyList<IBCustomerRequestProbability>? RequestProbabilities => m_RequestProbabilities;

    public bool IsMoreVIPCustomerOn => m_IsMoreVIPCustomerOn;

    public IReadOnlyCollection<IBCustomer> ActiveCustomers => m_ActiveCustomerSet;

    public IReadOnlyDictionary<IBServiceType, int> CustomerCountForEachServiceType => m_CustomerCountForEachServiceTypeDict;

    /// <summary>Every coin paid by customers since this manager woke.</summary>
    public double CoinsEarned { get; private set; }

    /// <summary>Payments made by customers since this manager woke (one per served customer).</summary>
    public int CustomersPaid { get; private set; }

    public int CurrentLevelNumber => m_CurrentLevelNumber;

    // ---- life ----

    public void OnAwake()
    {
        m_EventManager = BusinessServices.Events();
        m_SessionManager = BusinessServices.Framework<SessionManager>();
        m_IBUpgradeManager ??= BusinessServices.Scene<IBUpgradeManager>();
        SubscribeSession();
    }

    public void OnLevelLoaded(HCLevelConfig? levelConfig)
    {
        m_CurrentLevelNumber = BusinessServices.CurrentLevelNumber();
        if (m_EntryExitDict.TryGetValue(EntryExitPoint, out var entryExit))
        {
            m_EntryExit = entryExit;
        }
    }

    /// <summary>Sets the entry/exit pair directly (level builders and tests).</summary>
    public void SetEntryExit(EntryExit entryExit) => m_EntryExit = entryExit;

    protected override void Start()
    {
        m_CustomerCapOverride ??= ReadCapOverride();
        InvokeRepeating(CheckAndSpawnCustomer, 0.5f, Math.Max(0.01f, m_CustomerSpawnInterval));
    }

    protected override void OnEnable() => SubscribeSession();

    protected override void OnDisable()
    {
        if (m_SubscribedSession is not null)
        {
            m_SubscribedSession.OnDataAddedToSession -= m_DataAdded;
            m_SubscribedSession.OnDataRemovedFromSession -= m_DataRemoved;
            m_SubscribedSession = null;
        }
    }

    private void SubscribeSession()
    {
        m_SessionManager ??= BusinessServices.Framework<SessionManager>();
        if (m_SubscribedSession is not null || m_SessionManager is null || !isActiveAndEnabled)
        {
            return;
        }
        m_SubscribedSession = m_SessionManager;
        m_SessionManager.OnDataAddedToSession += m_DataAdded;
        m_SessionManager.OnDataRemovedFromSession += m_DataRemoved;
    }

    private void OnDataAddedToSession(string key, ISessionData data)
    {
        if (key == MoreVipCustomersKey)
        {
            m_IsMoreVIPCustomerOn = true;
        }
    }

    private void OnDataRemovedFromSession(string key)
    {
        if (key == MoreVipCustomersKey)
        {
            m_IsMoreVIPCustomerOn = false;
        }
    }

    /// <summary>Turns the more-VIP-customers mode on or off directly (tests, cheats).</summary>
    public void SetMoreVipCustomers(bool on) => m_IsMoreVIPCustomerOn = on;

    // ---- the mix ----

    /// <summary>Stores the list (not a copy) and the station count of every listed service.</summary>
    public void SetRequestProbabilies(List<IBCustomerRequestProbability> requestProbabilities)
    {
        ArgumentNullException.ThrowIfNull(requestProbabilities);
        m_RequestProbabilities = requestProbabilities;
        m_IsInitialized = true;
        foreach (var entry in requestProbabilities)
        {
            // Services that drop out of the list keep their old count.
            m_ServiceTypeToStationCountDict[entry.ServiceRequest] = entry.AbsoluteQuantity;
        }
    }

    public bool DoesRequestProbabilityContain(IBServiceType serviceType) =>
        m_RequestProbabilities?.Any(p => p.ServiceRequest == serviceType) ?? false;

    public IBServiceType? GetRandomServiceRequestBasedOnProbablility()
    {
        if (m_RequestProbabilities is null)
        {
            return null;
        }
        var r = engine.Random.Range(0f, 1f);
        foreach (var entry in m_RequestProbabilities)
        {
            if (r < entry.Probability)
            {
                return entry.ServiceRequest;
            }
        }
        return null;
    }

    /// <summary>A template key drawn uniformly from the service's templates.</summary>
    public string GetCustomerForService(IBServiceType serviceType)
    {
        if (m_IBCustomerSettingsSO is null
            || !m_IBCustomerSettingsSO.IBCustomerRequestToSettingDict.TryGetValue(serviceType, out var settings)
            || settings.Prefabs.Count == 0)
        {
            throw new KeyNotFoundException($"IBCustomerManager: no customer template for service {serviceType}");
        }
        return settings.Prefabs[engine.Random.Next(settings.Prefabs.Count)];
    }

    // ---- spawning ----

    private void CheckAndSpawnCustomer()
    {
        if (!m_IsInitialized)
        {
            return;
        }
        TotalAllowedCustomers = ReadCustomerCap();
        if (m_ActiveCustomerSet.Count < TotalAllowedCustomers)
        {
            SpawnCustomer(IBCustomer.CustomerType.DEFAULT, 1f);
        }
    }

    private static int? ReadCapOverride()
    {
        if (!GamePlatform.isInstalled)
        {
            return null;
        }
        var text = GamePlatform.Publisher.GetRemoteConfigValue(RemoteConfigKeys.CustomerCap, "");
        return int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) && n > 0 ? n : null;
    }

    private int ReadCustomerCap() =>
        m_CustomerCapOverride is { } fixedCap ? fixedCap :
        m_IBUpgradeManager is { } upgrades ? (int)upgrades.GetUpgradeValue(IBUpgrade.NUMBER_OF_CUSTOMERS) : 1;

    /// <summary>The onboarding customer: a hair cut, not counted per service.</summary>
    public IBCustomer SpawnFirstCustomer() =>
        SpawnCustomerForRequest(IBServiceType.HairCut, IBCustomer.CustomerType.DEFAULT, 1f, false);

    /// <summary>A drawn customer with the count check; null when the draw spawns nobody.</summary>
    public IBCustomer? SpawnCustomer(IBCustomer.CustomerType customerType, float profitMultiplier)
    {
        var service = GetRandomServiceRequestBasedOnProbablility();
        if (service is not { } s)
        {
            return null;
        }
        return SpawnCustomerInternal(customerType, profitMultiplier, GetCustomerForService(s), s, shouldDoCountCheck: true);
    }

    /// <summary>Special requests: exactly that service when the mix lists it, else a drawn one.</summary>
    public IBCustomer? SpawnCustomerForServiceType(IBServiceType serviceType, IBCustomer.CustomerType customerType, float profitMultiplier)
    {
        if (!DoesRequestProbabilityContain(serviceType))
        {
            return SpawnCustomer(customerType, profitMultiplier);
        }
        return SpawnCustomerInternal(customerType, profitMultiplier, GetCustomerForService(serviceType), serviceType, shouldDoCountCheck: false);
    }

    public IBCustomer SpawnCustomerForRequest(IBServiceType serviceType, IBCustomer.CustomerType customerType, float profitMultiplier, bool shouldAddCustomerToDict)
    {
        var customer = Instantiate(GetCustomerForService(serviceType));
        SetupCustomer(customer, serviceType, customerType, profitMultiplier);
        if (shouldAddCustomerToDict)
        {
            CountCustomer(customer, serviceType);
        }
        return customer;
    }

    private IBCustomer SpawnCustomerInternal(IBCustomer.CustomerType customerType, float profitMultiplier, string template, IBServiceType requestType, bool shouldDoCountCheck)
    {
        TotalAllowedCustomers = ReadCustomerCap();
        if (shouldDoCountCheck && m_CustomerCountForEachServiceTypeDict.TryGetValue(requestType, out var n) && IsRejected(customerType, requestType, n))
        {
            var redirected = TrySpawnAlternative(customerType, profitMultiplier, requestType);
            if (redirected is not null)
            {
                return redirected;
            }
        }
        var customer = Instantiate(template);
        SetupCustomer(customer, requestType, customerType, profitMultiplier);
        CountCustomer(customer, requestType);
        return customer;
    }

    private bool IsRejected(IBCustomer.CustomerType customerType, IBServiceType service, int n)
    {
        var t = TotalAllowedCustomers;
        return n >= t - 1
            || HasEnoughProductCustomers(IBServiceType.Product1, service, n)
            || HasEnoughProductCustomers(IBServiceType.Product2, service, n)
            || IsTooLessAvailableStation(customerType, service, n);
    }

    /// <summary>The redirect of a rejected draw; null when there is no other service (the drawn one is spawned).</summary>
    private IBCustomer? TrySpawnAlternative(IBCustomer.CustomerType customerType, float profitMultiplier, IBServiceType requestType)
    {
        try
        {
            var others = m_RequestProbabilities?.Where(p => p.ServiceRequest != requestType).ToList();
            if (others is null || others.Count == 0)
            {
                return null;
            }
            // Uniform over the other entries, not by their share.
            var picked = others[engine.Random.Next(others.Count)].ServiceRequest;
            var m = m_CustomerCountForEachServiceTypeDict.GetValueOrDefault(picked);
            var a = IsHighCostStation(picked);
            var b = HasOverBurdenedProductCustomers(customerType, picked, m);
            var c = IsTooLessAvailableStation(customerType, picked, m);
            var service = (a || b) && (b || c) ? FirstServiceRequestCustomer : picked;
            var customer = SpawnCustomerForRequest(service, customerType, profitMultiplier, false);
            CountCustomer(customer, service);
            return customer;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            engine.Log.Warning("IBCustomerManager: redirect abandoned: " + ex.Message);
            return null;
        }
    }

    private bool HasEnoughProductCustomers(IBServiceType product, IBServiceType service, int n) =>
        service == product && (n > 2 || n >= TotalAllowedCustomers / 2);

    /// <summary>Services whose stations are dear: too many of their customers send the next one elsewhere.</summary>
    public static bool IsHighCostStation(IBServiceType service) => service is IBServiceType.HairWash or IBServiceType.HairTrim
        or IBServiceType.HairSpa or IBServiceType.HairTattoo or IBServiceType.NailPainting or IBServiceType.Pedicure
        or IBServiceType.MakeUp or IBServiceType.Waxing;

    public bool IsTooLessAvailableStation(IBCustomer.CustomerType customerType, IBServiceType service, int n)
    {
        if (customerType is IBCustomer.CustomerType.VIP or IBCustomer.CustomerType.INVESTOR || !IsHighCostStation(service))
        {
            return false;
        }
        return m_ServiceTypeToStationCountDict.TryGetValue(service, out var stations) && n >= stations;
    }

    public bool HasOverBurdenedProductCustomers(IBCustomer.CustomerType customerType, IBServiceType service, int n)
    {
        if (customerType is IBCustomer.CustomerType.VIP or IBCustomer.CustomerType.INVESTOR || !IBConstants.IsPickUpServiceType(service))
        {
            return false;
        }
        return n >= TotalAllowedCustomers / 2;
    }

    private IBCustomer Instantiate(string template)
    {
        var go = engine.Prefabs.Instantiate(template, m_CustomerParent);
        return go.GetComponent<IBCustomer>()
            ?? throw new InvalidOperationException($"customer template '{template}' has no customer component");
    }

    private void SetupCustomer(IBCustomer customer, IBServiceType serviceType, IBCustomer.CustomerType customerType, float profitMultiplier)
    {
        if (IBConstants.IsPickUpServiceType(serviceType))
        {
            customer.ProductRequestCount = customer.ProductsRemainingToReceive = engine.Random.Range(1, 4);
        }
        if (m_IsMoreVIPCustomerOn && engine.Random.Range(0f, 1f) < 0.5f)
        {
            customerType = IBCustomer.CustomerType.VIP_AUTO;
            profitMultiplier = 2f;
        }
        customer.ThisCustomerType = customerType;
        var entry = m_EntryExit?.Entry?.position ?? transform.position;
        var exit = m_EntryExit?.Exit?.position ?? entry;
        customer.Init(serviceType, entry, exit, this, m_IBUpgradeManager);
        customer.ServiceFeeMultiplier = profitMultiplier;
        if (customerType is IBCustomer.CustomerType.DEFAULT or IBCustomer.CustomerType.VIP_AUTO)
        {
            m_ActiveCustomerSet.Add(customer);
        }
        OnIBCustomerSpawned?.Invoke(customer);
    }

    private void CountCustomer(IBCustomer customer, IBServiceType service)
    {
        m_CustomerCountForEachServiceTypeDict[service] = m_CustomerCountForEachServiceTypeDict.GetValueOrDefault(service) + 1;
        m_CountedService[customer] = service;
    }

    /// <summary>The customer stops counting against the cap and its service count.</summary>
    public void MarkCustomerDone(IBCustomer customer)
    {
        m_ActiveCustomerSet.Remove(customer);
        // Only a counted customer lowers a count, and always the one it raised (an investor changes its
        // service after being counted; the onboarding customer was never counted).
        if (m_CountedService.Remove(customer, out var service) && m_CustomerCountForEachServiceTypeDict.TryGetValue(service, out var count))
        {
            m_CustomerCountForEachServiceTypeDict[service] = Math.Max(0, count - 1);
        }
    }

    public void ClaimCustomer(IBCustomer customer)
    {
        MarkCustomerDone(customer);
        customer.ReleaseLook();
        Destroy(customer.gameObject);
    }

    /// <summary>Raised by a product shelf when a buying customer has all its products.</summary>
    public void RaisePurchaseComplete(IBCustomer customer) => OnIBCustomerPurchaseComplete?.Invoke(customer);

    internal void RecordPayment(double amount)
    {
        CoinsEarned += amount;
        CustomersPaid++;
    }

    /// <summary>Where customers appear (the level's entry).</summary>
    public Vector3 EntryPosition => m_EntryExit?.Entry?.position ?? transform.position;
}
