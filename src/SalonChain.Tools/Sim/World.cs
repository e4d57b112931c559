using System.Numerics;
using SalonChain.Game.Business;
using SalonChain.Game.Business.Customers;
using SalonChain.Game.Business.Employees;
using SalonChain.Game.Business.Stations;
using SalonChain.Game.Core;
using SalonChain.Game.Economy;
using SalonChain.Game.Levels;
using SalonChain.Game.Progression.Zones;
using SalonChain.Game.Salon.Customers;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Diagnostics;

namespace SalonChain.Tools.Sim;

public sealed record StationSnap(string id, string kind, string availability, string status, int queue);

public sealed record ActorSnap(long objectId, string id, string state, double secondsInState, string? station, Vector3 position)
{
    /// <summary>For customers: the service asked for; for workers: the kind of worker.</summary>
    public string role { get; init; } = "";

    public bool free { get; init; }

    /// <summary>For customers: the kind (DEFAULT, VIP, INVESTOR, VIP_AUTO).</summary>
    public string type { get; init; } = "DEFAULT";
}

public sealed record ZoneSnap(string name, int level, int maxLevel, int milestones, bool unlocked, double spentSoFar, float serviceSeconds)
{
    /// <summary>A salon is complete when it has zones and every one is bought and at its top level.</summary>
    public static bool AllComplete(IReadOnlyList<ZoneSnap> zones)
    {
        for (var i = 0; i < zones.Count; i++)
        {
            if (!zones[i].unlocked || zones[i].level < zones[i].maxLevel)
            {
                return false;
            }
        }
        return zones.Count > 0;
    }
}

/// <summary>The game as the simulator's checks and reports read it, at one moment.</summary>
public sealed record WorldSnapshot
{
    public double time { get; init; }

    public long frame { get; init; }

    public int salon { get; init; }

    /// <summary>The game scene's object: a new one means a new level was built (the next salon).</summary>
    public long sceneObjectId { get; init; }

    public string configuration { get; init; } = "";

    public bool shopOpen { get; init; }

    public double coins { get; init; }

    public double coinsEarned { get; init; }

    public int customerCap { get; init; }

    public int errors { get; init; }

    /// <summary>The player is moving on to the next salon (the purse is emptied on the way).</summary>
    public bool movingOn { get; init; }

    /// <summary>What the shop's bought rows cost, all told.</summary>
    public double shopSpent { get; init; }

    /// <summary>Everything spent so far in this salon: zone unlocks and levels, shop rows.</summary>
    public double spentSoFar => zones.Sum(z => z.spentSoFar) + shopSpent;

    public IReadOnlyList<StationSnap> stations { get; init; } = [];

    public IReadOnlyList<ActorSnap> customers { get; init; } = [];

    public IReadOnlyList<ActorSnap> workers { get; init; } = [];

    public IReadOnlyList<ZoneSnap> zones { get; init; } = [];

    public bool complete => ZoneSnap.AllComplete(zones);
}

public readonly record struct CustomerGlance(long objectId, string state, string service);

public readonly record struct WorkerGlance(string id, bool available, bool free);

/// <summary>
/// What the report's once-a-second samples read: a <see cref="WorldSnapshot"/>'s salon, zones, customers
/// and workers, cut down to what the report uses, in lists kept from one sample to the next.
/// </summary>
public sealed class Glance
{
    public double time { get; set; }

    public int salon { get; set; }

    public long sceneObjectId { get; set; }

    public string configuration { get; set; } = "";

    public double coins { get; set; }

    public double coinsEarned { get; set; }

    public List<ZoneSnap> zones { get; } = new();

    /// <summary>By object id, as in a snapshot.</summary>
    public List<CustomerGlance> customers { get; } = new();

    public List<WorkerGlance> workers { get; } = new();

    public bool complete => ZoneSnap.AllComplete(zones);

    /// <summary>The same, read from a snapshot.</summary>
    public Glance From(WorldSnapshot w)
    {
        ArgumentNullException.ThrowIfNull(w);
        time = w.time;
        salon = w.salon;
        sceneObjectId = w.sceneObjectId;
        configuration = w.configuration;
        coins = w.coins;
        coinsEarned = w.coinsEarned;
        zones.Clear();
        zones.AddRange(w.zones);
        customers.Clear();
        foreach (var c in w.customers)
        {
            customers.Add(new CustomerGlance(c.objectId, c.state, c.role));
        }
        workers.Clear();
        foreach (var e in w.workers)
        {
            workers.Add(new WorkerGlance(e.id, e.role.EndsWith("/" + nameof(IBAvailabilityState.AVAILABLE), StringComparison.Ordinal), e.free));
        }
        return this;
    }
}

/// <summary>Reads a <see cref="WorldSnapshot"/> from the running game. Read only.</summary>
public static class World
{
    public static CurrencyManager? Currency => VorlanSDK.HasInstance ? VorlanSDK.Instance.GetManager<CurrencyManager>() : null;

    public static double Coins() => Currency is { IsInitialized: true } c ? c.GetCurrencyCount(Bindings.Currency.Coin) : 0;

    public static double CoinsEarned() => GameManager.Instance?.GetManager<IBCustomerManager>()?.CoinsEarned ?? 0;

    public static int SalonNumber() => VorlanSDK.HasInstance ? VorlanSDK.Instance.GetManager<GameLevelManager>()?.CurrentLevelNumber ?? 0 : 0;

    /// <param name="light">
    /// Leaves out what only the checks and the hash read (stations and which one each actor is heading for,
    /// what the zones and the shop's rows have cost, the map's moving on, the error count): those walk every
    /// object or every level, and the report's once-a-second samples do not need them.
    /// </param>
    public static WorldSnapshot Take(Engine engine, bool light = false)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var scene = GameManager.Instance;
        var levels = VorlanSDK.HasInstance ? VorlanSDK.Instance.GetManager<GameLevelManager>() : null;
        var stations = scene?.GetManager<IBStationManager>();
        var customers = scene?.GetManager<IBCustomerManager>();
        var employees = scene?.GetManager<IBEmployeeManager>();

        var zones = new List<ZoneSnap>();
        AddZones(engine, scene, withSpent: !light, zones);
        var live = new List<IBStation>();
        if (stations is not null)
        {
            foreach (var st in stations.AllStations)
            {
                if (st.IsAlive())
                {
                    live.Add(st);
                }
            }
        }

        var custList = new List<ActorSnap>();
        if (customers is not null)
        {
            var inside = new List<SalonCustomer>();
            AddInside(engine, customers, inside);
            foreach (var c in inside)
            {
                custList.Add(new ActorSnap(
                    c.gameObject.id, c.gameObject.name, c.CurrentState?.Name ?? "", c.TimeInCurrentState,
                    c.ActiveServiceStation?.UniqueStationId ?? (light ? null : Heading(live, c.StateDoc.MoveToPosRot.Pos, s => s.CustomerPosRot.Pos)), c.transform.position)
                {
                    role = c.ServiceRequestType.ToString(),
                    type = c.ThisCustomerType.ToString(),
                });
            }
        }

        var workers = new List<ActorSnap>();
        if (employees is not null)
        {
            foreach (var e in employees.m_Employees)
            {
                if (!e.IsAlive())
                {
                    continue;
                }
                workers.Add(new ActorSnap(
                    e.gameObject.id, e.UniqueEmployeeId, e.CurrentState?.Name ?? "", e.TimeInCurrentState,
                    (e as Game.Salon.Employees.SalonEmployee)?.ActiveStation?.UniqueStationId ?? (light ? null : Heading(live, e.StateDoc.MoveToPosRot.Pos, s => s.EmployeePosRot.Pos)),
                    e.BodyTransform.position)
                {
                    role = e.EmployeeType + "/" + e.CurrentAvailabilityState(),
                    free = employees.FreeEmployees.Contains(e),
                });
            }
        }

        return new WorldSnapshot
        {
            time = engine.Time.timeAsDouble,
            frame = engine.Time.frameCount,
            salon = levels?.CurrentLevelNumber ?? 0,
            sceneObjectId = scene?.gameObject.id ?? 0,
            configuration = levels?.CurrentLevelConfig?.LevelName ?? "",
            shopOpen = scene?.GetManager<LevelManager>()?.IsShopOpen() ?? false,
            coins = Coins(),
            coinsEarned = customers?.CoinsEarned ?? 0,
            customerCap = customers?.TotalAllowedCustomers ?? 0,
            errors = light ? 0 : engine.Log.Count(LogLevel.Error),
            shopSpent = light ? 0 : ShopSpent(engine),
            movingOn = !light && engine.FindObjectsOfType<SagaMapManager>().Any(m => m.IsAlive() && m.IsMovingOn),
            stations = light ? [] : live.Select(s => new StationSnap(
                s.UniqueStationId, s.GetType().Name, s.CurrentAvailabilityState().ToString(), s.CurrentStatus.ToString(), s.QueueSystem?.ElementsInQueue ?? 0)).ToList(),
            customers = custList,
            workers = workers,
            zones = zones,
        };
    }

    /// <summary>Fills <paramref name="into"/> as <see cref="Glance.From"/> a light snapshot would, without making one.</summary>
    public static Glance Sample(Engine engine, Glance into)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(into);
        var scene = GameManager.Instance;
        var levels = VorlanSDK.HasInstance ? VorlanSDK.Instance.GetManager<GameLevelManager>() : null;
        var customers = scene?.GetManager<IBCustomerManager>();
        var employees = scene?.GetManager<IBEmployeeManager>();
        into.time = engine.Time.timeAsDouble;
        into.salon = levels?.CurrentLevelNumber ?? 0;
        into.sceneObjectId = scene?.gameObject.id ?? 0;
        into.configuration = levels?.CurrentLevelConfig?.LevelName ?? "";
        into.coins = Coins();
        into.coinsEarned = customers?.CoinsEarned ?? 0;
        into.zones.Clear();
        AddZones(engine, scene, withSpent: false, into.zones);
        into.customers.Clear();
        if (customers is not null)
        {
            var inside = s_inside;
            inside.Clear();
            AddInside(engine, customers, inside);
            foreach (var c in inside)
            {
                into.customers.Add(new CustomerGlance(c.gameObject.id, c.CurrentState?.Name ?? "", c.ServiceRequestType.ToString()));
            }
            inside.Clear();
        }
        into.workers.Clear();
        if (employees is not null)
        {
            foreach (var e in employees.m_Employees)
            {
                if (e.IsAlive())
                {
                    into.workers.Add(new WorkerGlance(e.UniqueEmployeeId, e.CurrentAvailabilityState() == IBAvailabilityState.AVAILABLE, employees.FreeEmployees.Contains(e)));
                }
            }
        }
        return into;
    }

    // The live zones, in object order; what each has cost only when asked (it walks every level).
    private static void AddZones(Engine engine, BaseGameManager? scene, bool withSpent, List<ZoneSnap> into)
    {
        foreach (var z in Zones(engine, scene))
        {
            if (z.IsAlive() && z.IsInitialized)
            {
                into.Add(new ZoneSnap(z.ZoneName, z.CurrentLevel, z.MaxLevel, z.GetCurrentMilestoneLevel(), z.IsUnlocked, withSpent ? Spent(z) : 0, z.GetCurrentServiceTime()));
            }
        }
    }

    // The customers inside the salon (alive, shown and enabled), by object id.
    private static void AddInside(Engine engine, IBCustomerManager customers, List<SalonCustomer> into)
    {
        foreach (var c in Customers(engine, customers))
        {
            if (c.IsAlive() && c.gameObject.activeInHierarchy && c.enabled)
            {
                into.Add(c);
            }
        }
        into.Sort(s_byObjectId);
    }

    private static readonly Comparison<SalonCustomer> s_byObjectId = static (a, b) => a.gameObject.id.CompareTo(b.gameObject.id);

    [ThreadStatic]
    private static List<SalonCustomer>? t_inside;

    private static List<SalonCustomer> s_inside => t_inside ??= new List<SalonCustomer>();

    // The zones are built with the level: looked up once per scene, not at every snapshot.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Engine, Tuple<long, List<IdleUpgradeSystem>>> s_zones = new();

    private static List<IdleUpgradeSystem> Zones(Engine engine, BaseGameManager? scene)
    {
        var id = scene?.gameObject.id ?? 0;
        if (!s_zones.TryGetValue(engine, out var cached) || cached.Item1 != id || cached.Item2.Count == 0 || !AllAlive(cached.Item2))
        {
            cached = Tuple.Create(id, engine.FindObjectsOfType<IdleUpgradeSystem>().OrderBy(z => z.gameObject.id).ToList());
            s_zones.AddOrUpdate(engine, cached);
        }
        return cached.Item2;
    }

    private static bool AllAlive(List<IdleUpgradeSystem> zones)
    {
        foreach (var z in zones)
        {
            if (!z.IsAlive())
            {
                return false;
            }
        }
        return true;
    }

    // Every customer the manager spawns, kept until destroyed (walking out included): heard from its spawn
    // event rather than looked up among every object at each snapshot.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<IBCustomerManager, List<SalonCustomer>> s_customers = new();

    private static List<SalonCustomer> Customers(Engine engine, IBCustomerManager manager)
    {
        if (!s_customers.TryGetValue(manager, out var list))
        {
            list = engine.FindObjectsOfType<SalonCustomer>().ToList();
            s_customers.Add(manager, list);
            manager.OnIBCustomerSpawned += c =>
            {
                if (c is SalonCustomer sc && !list.Contains(sc))
                {
                    list.Add(sc);
                }
            };
        }
        list.RemoveAll(c => !c.IsAlive());
        return list;
    }

    /// <summary>The station whose customer or worker spot is where the actor is walking to, if any.</summary>
    private static string? Heading(List<IBStation> stations, Vector3 target, Func<IBStation, Vector3> spot)
    {
        foreach (var s in stations)
        {
            if (Vector3.DistanceSquared(spot(s), target) < 0.25f)
            {
                return s.UniqueStationId;
            }
        }
        return null;
    }

    private static double ShopSpent(Engine engine)
    {
        var shop = engine.FindObjectsOfType<Game.Progression.Upgrades.IBSecondaryUpgradePanelUI>().FirstOrDefault(s => s.IsAlive());
        if (shop is null)
        {
            return 0;
        }
        var bought = shop.BoughtKeys;
        return shop.m_SecondaryUpgradeListSO.Where(e => bought.Contains(e.Key)).Sum(e => e.Cost);
    }

    /// <summary>What the zone's levels and unlock have cost so far (free levels count as spent: a check may allow more, never less).</summary>
    public static double Spent(IdleUpgradeSystem z)
    {
        var pricing = z.IdleUpgradeZoneSO.PricingSO;
        var sum = z.IsUnlocked ? z.GetCostForUnlock() : 0;
        for (var l = 1; l < z.CurrentLevel; l++)
        {
            sum += pricing.GetCostForLevel(l);
        }
        return sum;
    }
}
