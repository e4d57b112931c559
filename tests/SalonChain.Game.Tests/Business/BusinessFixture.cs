/*
 * Boots a headless engine for each test and hands out ready-made customers, stations and workers.
 * The constructor calls Boot, which creates the host managers, registers the customer template and
 * then builds the scene registry with the business managers. The manager properties look their
 * manager up on each access, so they follow the registry and host that Restart builds, while
 * references a test kept from before a restart do not. Stations are only built here and the test
 * registers them itself, whereas AddEmployee also enters the worker in the employee manager's
 * list.
 */
using System.Numerics;
using SalonChain.Game.Business;
using SalonChain.Game.Business.Customers;
using SalonChain.Game.Business.Employees;
using SalonChain.Game.Business.Stations;
using SalonChain.Game.Core;
using SalonChain.Game.Core.Events;
using SalonChain.Game.Core.Persistence;
using SalonChain.Game.Core.Settings;
using SalonChain.Game.Economy;
using SalonChain.Game.Progression.Upgrades;
using SalonChain.Game.Tests.Core;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Navigation;

namespace SalonChain.Game.Tests.Business;

/// <summary>A customer with no looks of its own.</summary>
internal sealed class TestCustomer : IBCustomer
{
    /// <summary>
    /// Counts the OnInit calls, so a test can tell whether a customer was initialised once,
    /// repeatedly or not at all.
    /// </summary>
    public int InitCount;

    protected override void OnInit() => InitCount++;
}

/// <summary>A worker whose service work is just remembered.</summary>
internal sealed class TestEmployee : IBEmployee
{
    /// <summary>
    /// Stays null until ServiceCustomer is called, and each later call overwrites it.
    /// </summary>
    public IBCustomer? LastCustomer;

    /// <summary>
    /// Records the customer and does nothing else, so no service work starts and the station passed
    /// in is dropped.
    /// </summary>
    public override void ServiceCustomer(IBCustomer customer, IBStation atStation) => LastCustomer = customer;
}

/// <summary>
/// An empty subclass is enough here: lookups go by type, as in
/// GetRandomAvailableFreeStationOfType&lt;ChairStation&gt;, so each kind of station needs a type of
/// its own.
/// </summary>
internal sealed class ChairStation : IBStation
{
}

internal sealed class BasinStation : IBStation
{
}

/// <summary>
/// A fresh process per test: the host with the payload store, bus, session store and haptics, and a scene
/// registry with the business managers. <see cref="Restart"/> keeps the data folder (after a commit).
/// </summary>
internal sealed class BusinessFixture : IDisposable
{
    /// <summary>
    /// Links two places in Boot, the prefab registration and the customer settings, which must use
    /// the same key for a spawn to find its template.
    /// </summary>
    public const string CustomerTemplate = "test-customer";

    private readonly CoreTestContext m_ctx = new();

    public BusinessFixture(bool withEmployees = false)
    {
        // Has to be set before Boot, which reads it to decide whether the employee manager is
        // created.
        m_withEmployees = withEmployees;
        Boot();
    }

    /// <summary>
    /// Kept as a field so that the Boot inside Restart builds the same set of managers as the first
    /// one.
    /// </summary>
    private readonly bool m_withEmployees;

    public Engine engine => m_ctx.engine;

    public DBManager db => VorlanSDK.Instance.GetManager<DBManager>()!;

    public EventManager events => VorlanSDK.Instance.GetManager<EventManager>()!;

    public CurrencyManager currency => VorlanSDK.Instance.GetManager<CurrencyManager>()!;

    public SessionManager session => VorlanSDK.Instance.GetManager<SessionManager>()!;

    /// <summary>
    /// Null only until the constructor's Boot assigns it; each further Boot replaces it with a new
    /// registry.
    /// </summary>
    public GameManager registry { get; private set; } = null!;

    public IBUpgradeManager upgrades => registry.GetManager<IBUpgradeManager>()!;

    public IBStationManager stations => registry.GetManager<IBStationManager>()!;

    public IBCustomerManager customers => registry.GetManager<IBCustomerManager>()!;

    /// <summary>
    /// Useful only in a fixture made with withEmployees set to true, because Boot otherwise leaves
    /// this manager out of the registry.
    /// </summary>
    public IBEmployeeManager employees => registry.GetManager<IBEmployeeManager>()!;

    private void Boot()
    {
        HostBuilder.CreateHost(engine, new[] { typeof(DBManager), typeof(EventManager), typeof(SessionManager), typeof(SettingsManager), typeof(HapticManager), typeof(CurrencyManager) });
        // The agent is added before the customer component, so it is already on the object when
        // TestCustomer arrives.
        engine.Prefabs.Register(CustomerTemplate, (e, parent) =>
        {
            var go = e.CreateObject("Customer", parent);
            go.AddComponent<NavAgent>();
            go.AddComponent<TestCustomer>();
            return go;
        });
        var types = new List<Type> { typeof(IBUpgradeManager), typeof(IBStationManager), typeof(IBCustomerManager) };
        if (m_withEmployees)
        {
            types.Add(typeof(IBEmployeeManager));
        }
        registry = HostBuilder.CreateSceneRegistry(engine, types, c =>
        {
            // The callback receives components of other types too, so the type test picks out the
            // customer manager before its settings are pointed at the template registered above.
            if (c is IBCustomerManager cm)
            {
                cm.m_IBCustomerSettingsSO = IBCustomerSettingsSO.ForAllServices(CustomerTemplate);
            }
        });
    }

    /// <summary>Commits the save and starts a new process on the same data folder.</summary>
    public void Restart()
    {
        // Committing comes first, so that what the managers changed in memory is in the data
        // folder before the next process reads it.
        db.CommitDB();
        m_ctx.Restart();
        Boot();
    }

    /// <summary>A walkable floor of 40 × 40 around the origin.</summary>
    public void AddFloor()
    {
        engine.Navigation.map = new NavMap();
        // The rectangle starts at (-20, -20) and is 40 long each way, so it covers -20 to 20 on
        // both floor axes.
        engine.Navigation.map.AddWalkable(new FloorRect(-20, -20, 40, 40));
    }

    public void Tick(int frames = 1) => m_ctx.Tick(frames);

    /// <summary>
    /// Counts 60 frames to the second and rounds up, so a part of a frame becomes a whole one: 0.2
    /// seconds gives 12 frames and 0.01 seconds gives 1.
    /// </summary>
    public void TickSeconds(float seconds) => Tick((int)MathF.Ceiling(seconds * 60f));

    /// <summary>A station with a display, a crate (with its unlocker) and markers.</summary>
    public T AddStation<T>(string id, IBAvailabilityState starting = IBAvailabilityState.HIDDEN, Vector3 at = default) where T : IBStation, new()
    {
        // Everything the station refers to is created and assigned inside the callback, so the
        // caller receives it fully wired.
        return engine.Lifecycle.Build(() =>
        {
            var go = engine.CreateObject(id).At(at);
            var station = go.AddComponent<T>();
            station.UniqueStationId = id;
            station.StationStartingState = starting;
            station.DisplayObject = engine.CreateObject("Display", go.transform);
            var crate = engine.CreateObject("Crate", go.transform);
            // The crate gets its layer but no collider here; a test that taps it through the touch
            // controller adds one itself.
            crate.layer = (int)Bindings.Layers.Unlockable;
            var unlocker = crate.AddComponent<IBStationUnlocker>();
            unlocker.m_StationToUnlock = station;
            station.UnlockObject = crate;
            station.CustomerPosRotTransform = engine.CreateObject("CustomerSpot", go.transform).At(new Vector3(0, 0, 1)).transform;
            station.EmployeePosRotTransform = engine.CreateObject("EmployeeSpot", go.transform).At(new Vector3(1, 0, 0)).transform;
            return station;
        });
    }

    /// <summary>A worker with an agent child and a crate child (the layout the employee expects).</summary>
    public TestEmployee AddEmployee(string id, IBEmployeeType type, IBAvailabilityState starting)
    {
        var employee = engine.Lifecycle.Build(() =>
        {
            var go = engine.CreateObject(id, employees.transform);
            var e = go.AddComponent<TestEmployee>();
            e.UniqueEmployeeId = id;
            e.EmployeeType = type;
            e.StartingState = starting;
            var body = engine.CreateObject("Body", go.transform);
            e.Agent = body.AddComponent<NavAgent>();
            var crate = engine.CreateObject("Crate", go.transform);
            crate.layer = (int)Bindings.Layers.Unlockable;
            var unlocker = crate.AddComponent<IBEmployeeUnlocker>();
            unlocker.m_Employee = e;
            e.IBEmployeeUnlocker = unlocker;
            return e;
        });
        // The worker joins the manager's list only once it is complete, with its agent and
        // unlocker assigned.
        employees.m_Employees.Add(employee);
        return employee;
    }

    /// <summary>The saved availability map under <paramref name="key"/> as the save holds it now.</summary>
    public Dictionary<string, IBAvailabilityState> SavedStates(string key) =>
        db.GetPayload(key, new IBComponentAvailabilityStateHandler.Payload()).ComponentIdsToStatesDict;

    /// <summary>
    /// An event that was never raised has no entry and counts as 0.
    /// </summary>
    public int RaiseCount(Bindings.Events e) => events.RaiseCounts.GetValueOrDefault(e);

    public void Dispose() => m_ctx.Dispose();
}
