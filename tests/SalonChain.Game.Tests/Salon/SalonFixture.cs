/*
 * Assembles a playable salon in memory and drives it frame by frame. The constructor sets up
 * managers, floor, customer prefab and desk; AddStation and AddEmployee then gather what a test
 * wants, and Open hands the gathered stations and placements to the managers. Anything that should
 * take part from the start must therefore be added before Open. After that, Spawn brings in
 * customers and the Tick methods advance time at 60 frames per second, while the manager
 * properties give tests access to the results.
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
using SalonChain.Game.Presentation.Effects;
using SalonChain.Game.Progression.Upgrades;
using SalonChain.Game.Progression.Zones;
using SalonChain.Game.Salon;
using SalonChain.Game.Salon.Customers;
using SalonChain.Game.Salon.Employees;
using SalonChain.Game.Salon.Stations;
using SalonChain.Game.Salon.Visuals;
using SalonChain.Game.Tests.Core;
using SalonChain.Runtime.Animation;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Navigation;
using SalonChain.Runtime.Rendering;

namespace SalonChain.Game.Tests.Salon;

/// <summary>
/// A small salon built in code on a fresh process: the host, the scene registry with the business managers
/// and the salon manager, a walkable floor, a desk with a four-spot line, and whatever stations and staff a
/// test adds before <see cref="Open"/> starts the work loop. Random customers are off unless asked for.
/// </summary>
internal sealed class SalonFixture : IDisposable
{
    /// <summary>
    /// The prefab is registered under this key and the customer settings refer to it, so both uses
    /// must keep the same value.
    /// </summary>
    public const string CustomerTemplate = "salon-test-customer";

    /// <summary>
    /// Entry and exit lie at z -10, beyond the last spot of the desk line at z -6.5.
    /// </summary>
    public static readonly Vector3 EntryPoint = new(0, 0, -10);
    public static readonly Vector3 ExitPoint = new(-9, 0, -10);

    private readonly CoreTestContext m_ctx = new();
    /// <summary>
    /// Filled by AddStation, including the desk from the constructor, and passed to the station
    /// manager in Open.
    /// </summary>
    private readonly List<IBStation> m_Stations = new();
    /// <summary>
    /// Collects the standing places that AddEmployee assigns; the employee manager reads them when
    /// Open loads the level.
    /// </summary>
    private readonly EmployeePlacement m_Placement = new();

    public SalonFixture(bool randomCustomers = false)
    {
        HostBuilder.CreateHost(engine, new[]
        {
            typeof(DBManager), typeof(EventManager), typeof(SessionManager), typeof(CurrencyManager),
            typeof(SettingsManager), typeof(HapticManager), typeof(ParticleManager),
        });
        engine.Navigation.map = new NavMap();
        engine.Navigation.map.AddWalkable(new FloorRect(-20, -20, 40, 40));
        // Registers the factory method itself, so customers are built from code and no asset is
        // needed.
        engine.Prefabs.Register(CustomerTemplate, BuildCustomer);
        registry = HostBuilder.CreateSceneRegistry(engine, new[]
        {
            typeof(IBUpgradeManager), typeof(IBStationManager), typeof(IBCustomerManager), typeof(IBEmployeeManager), typeof(SalonManager),
        }, c =>
        {
            // The callback receives more than one kind of component, so the settings go in only
            // where it is the customer manager.
            if (c is IBCustomerManager cm)
            {
                // One template serves all services, which is why Spawn can cast its result to
                // SalonCustomer.
                cm.m_IBCustomerSettingsSO = IBCustomerSettingsSO.ForAllServices(CustomerTemplate);
                // The first spawn check comes before the first mix, so a long period means no random customers.
                cm.m_CustomerSpawnInterval = randomCustomers ? 1f : 1e6f;
            }
        });
        // Has to follow the registry's creation, because the customers property looks the manager
        // up there.
        customers.SetEntryExit(new EntryExit
        {
            Entry = engine.CreateObject("Entry").At(EntryPoint).transform,
            Exit = engine.CreateObject("Exit").At(ExitPoint).transform,
        });
        // The desk earns nothing itself, so it gets no zone. Going through AddStation also puts it
        // on the list that Open registers.
        desk = AddStation<ReceptionStation>("Desk", new Vector3(0, 0, 0), zone: false);
        engine.Lifecycle.Build(() =>
        {
            var queue = engine.CreateObject("DeskLine", desk.transform).AddComponent<QueueSystem>();
            for (var i = 0; i < 4; i++)
            {
                // The spots run away from the desk at z -2, -3.5, -5 and -6.5, in the order in
                // which they are added.
                queue.m_PointsTMOnQueue.Add(engine.CreateObject("Spot" + i, queue.transform).At(new Vector3(0, 0, -2 - 1.5f * i)).transform);
            }
            desk.QueueSystem = queue;
            return queue;
        });
    }

    public Engine engine => m_ctx.engine;

    public GameManager registry { get; }

    public ReceptionStation desk { get; }

    /// <summary>
    /// Host managers are found through the static SDK instance, not through this fixture's engine.
    /// The business managers further down come from this fixture's own registry.
    /// </summary>
    public DBManager db => VorlanSDK.Instance.GetManager<DBManager>()!;

    public EventManager events => VorlanSDK.Instance.GetManager<EventManager>()!;

    public SessionManager session => VorlanSDK.Instance.GetManager<SessionManager>()!;

    public CurrencyManager currency => VorlanSDK.Instance.GetManager<CurrencyManager>()!;

    public ParticleManager particles => VorlanSDK.Instance.GetManager<ParticleManager>()!;

    public IBUpgradeManager upgrades => registry.GetManager<IBUpgradeManager>()!;

    public IBStationManager stations => registry.GetManager<IBStationManager>()!;

    public IBCustomerManager customers => registry.GetManager<IBCustomerManager>()!;

    public IBEmployeeManager employees => registry.GetManager<IBEmployeeManager>()!;

    public SalonManager salon => registry.GetManager<SalonManager>()!;

    public double Coins => currency.GetCurrencyCount(Bindings.Currency.Coin);

    /// <summary>A station (usable unless told otherwise) in a zone of its own with the stand-in upgrade track.</summary>
    public T AddStation<T>(string id, Vector3 at, IBAvailabilityState starting = IBAvailabilityState.AVAILABLE, bool zone = true,
        double income = 10, IBUpgrade? serviceTime = null) where T : IBStation, new()
    {
        var station = engine.Lifecycle.Build(() =>
        {
            var go = engine.CreateObject(id).At(at);
            var s = go.AddComponent<T>();
            // The id also names the game object and the zone, so stations in one test need
            // different ids.
            s.UniqueStationId = id;
            s.StationStartingState = starting;
            s.DisplayObject = engine.CreateObject("Display", go.transform);
            s.CustomerPosRotTransform = engine.CreateObject("CustomerSpot", go.transform).At(new Vector3(0, 0, -0.8f)).transform;
            s.EmployeePosRotTransform = engine.CreateObject("EmployeeSpot", go.transform).At(new Vector3(0.9f, 0, 0)).transform;
            // The animator goes on the station object, but only the two types below get it
            // assigned to their field. A test that needs one on another station, such as the spa,
            // has to wire it itself.
            if (s is SalonStation)
            {
                var animator = go.AddComponent<Animator>();
                switch (s)
                {
                    case ChopChairStation chair:
                        chair.m_Animator = animator;
                        break;
                    case HairColorStation colour:
                        colour.m_Animator = animator;
                        break;
                }
            }
            // With a zone of its own, a station has its own income and upgrade track. Pass false
            // for a desk, or for a shelf that a test places in another zone.
            if (zone)
            {
                var z = engine.CreateObject(id + "Zone").AddComponent<IBStationZone>();
                z.StationsInZone.Add(s);
                var asset = FlatTrack(id + "Zone", income);
                // Without an explicit upgrade any station type uses the hair-cut pair, so a wash
                // basin too is timed by HAIR_CUT_TIME unless the test says otherwise.
                var time = serviceTime ?? IBUpgrade.HAIR_CUT_TIME;
                ZoneUpgradeBuilder.Attach(z, asset, time, IncomeUpgradeFor(time));
                // Initialised last, when the zone already holds its station and its upgrades.
                z.Init(new ZoneInfo(id + "Zone"), asset);
            }
            return s;
        });
        // Only noted here. The station manager does not learn of the station until Open.
        m_Stations.Add(station);
        return station;
    }

    /// <summary>A zone track that pays <paramref name="income"/> at every level and never reaches a milestone in a test.</summary>
    public static IdleUpgradeZoneSO FlatTrack(string name, double income) => new()
    {
        UniqueZoneName = name,
        MaxLevel = 50,
        UpgradeMilestones = new[] { 50 },
        PricingSO = new PricingSO
        {
            m_IncomeGrowthCurve = PricingSO.GrowthCurve.Linear,
            m_FirstLevelIncome = (float)income,
            m_StartingIncome = (float)income,
        },
    };

    /// <summary>The income upgrade beside a service-time one (HAIR_CUT_TIME → HAIR_CUT_PROFIT_MULTIPLIER).</summary>
    public static IBUpgrade IncomeUpgradeFor(IBUpgrade time)
    {
        // The longer suffix must go first: SHAMPOO_PACKAGE_DELIVERY_TIME becomes SHAMPOO, whereas
        // cutting _TIME first would leave SHAMPOO_PACKAGE_DELIVERY, which the other pattern no
        // longer matches.
        var name = time.ToString().Replace("_PACKAGE_DELIVERY_TIME", "", StringComparison.Ordinal).Replace("_TIME", "", StringComparison.Ordinal);
        // A time upgrade with no income partner of that name falls back to the hair-cut
        // multiplier.
        return Enum.TryParse<IBUpgrade>(name + "_PROFIT_MULTIPLIER", out var m) ? m : IBUpgrade.HAIR_CUT_PROFIT_MULTIPLIER;
    }

    /// <summary>A worker: the employee on the root, the walking body (agent and animator) and the crate below it.</summary>
    public SalonEmployee AddEmployee(string id, IBEmployeeType type, Vector3 idle, IBAvailabilityState starting = IBAvailabilityState.AVAILABLE)
    {
        var employee = engine.Lifecycle.Build(() =>
        {
            var go = engine.CreateObject(id, employees.transform);
            var e = go.AddComponent<SalonEmployee>();
            e.UniqueEmployeeId = id;
            e.EmployeeType = type;
            e.StartingState = starting;
            var body = engine.CreateObject("Body", go.transform);
            e.Agent = body.AddComponent<NavAgent>();
            e.Animator = body.AddComponent<Animator>();
            e.SissorsGO.Add(engine.CreateObject("Scissors", body.transform));
            // The scissors start hidden, so a test that finds them active knows that the game
            // showed them.
            e.SissorsGO[0].SetActive(false);
            var crate = engine.CreateObject("Crate", go.transform);
            var unlocker = crate.AddComponent<IBEmployeeUnlocker>();
            // Employee and unlocker refer to each other, so both links have to be set.
            unlocker.m_Employee = e;
            e.IBEmployeeUnlocker = unlocker;
            return e;
        });
        employees.m_Employees.Add(employee);
        // Idle and unlock places are the same, so a worker's starting availability does not change
        // where it stands.
        var data = new EmployeeData { IdlePosRot = new PosRot(idle, Quaternion.Identity), UnlockPosRot = new PosRot(idle, Quaternion.Identity) };
        // The placement has a named slot per worker, so the id decides which one is filled. An id
        // outside these four gets no idle place from this switch.
        switch (id)
        {
            case "Player":
                m_Placement.PlayerData = data;
                break;
            case "Stylist1":
                m_Placement.Stylist1Data = data;
                break;
            case "Stylist2":
                m_Placement.Stylist2Data = data;
                break;
            case "Stylist3":
                m_Placement.Stylist3Data = data;
                break;
        }
        // Chosen by type and not by id, and it fills a separate slot that holds an unlock place
        // alone.
        if (type == IBEmployeeType.Receptionist)
        {
            m_Placement.ReceptionistUnlockPosRot = new PosRot(idle, Quaternion.Identity);
        }
        return employee;
    }

    /// <summary>Registers the stations and staff and starts the salon's work loop, as the level builder does.</summary>
    public void Open()
    {
        // The order matters: stations are registered before they are initialised, staff are loaded
        // next, and the salon manager comes last because its call starts the work loop, which
        // needs both.
        stations.AddStations(m_Stations);
        stations.InitStations();
        // Called by hand at this point, when AddEmployee has already filled the manager's employee
        // list.
        employees.OnAwake();
        employees.LoadLevel(m_Placement);
        salon.InitStations();
    }

    /// <summary>
    /// Asks for the customer to be counted per service, as the dictionary flag shows. The spawn
    /// does not depend on the random interval, so it works in a fixture without random customers.
    /// </summary>
    public SalonCustomer Spawn(IBServiceType service, IBCustomer.CustomerType type = IBCustomer.CustomerType.DEFAULT, float feeMultiplier = 1f) =>
        (SalonCustomer)customers.SpawnCustomerForRequest(service, type, feeMultiplier, shouldAddCustomerToDict: true);

    public void Tick(int frames = 1) => m_ctx.Tick(frames);

    /// <summary>
    /// Rounds up to whole frames, so even 0.01 s advances one frame and a wait is not cut short.
    /// </summary>
    public void TickSeconds(float seconds) => Tick((int)MathF.Ceiling(seconds * 60f));

    /// <summary>Ticks until the condition holds; fails after <paramref name="maxSeconds"/> of game time at scale 1.</summary>
    public float TickUntil(Func<bool> condition, float maxSeconds = 60f)
    {
        // The limit is turned into frames, 60 s into 3600, and the result back into seconds, so 90
        // frames return 1.5. The time scale plays no part in either conversion.
        var frames = m_ctx.TickUntil(condition, (int)(maxSeconds * 60));
        return frames / 60f;
    }

    private static GameObject BuildCustomer(Engine e, Transform? parent)
    {
        var go = e.CreateObject("Customer", parent);
        go.AddComponent<NavAgent>();
        go.AddComponent<Animator>();
        // Parts are hidden unless asked for. A new customer thus shows the boy, the plain face,
        // the nails and the wax hair, while suits, hair styles, dirt and make-up wait to be
        // switched on.
        GameObject Part(string name, bool active = false)
        {
            var part = e.CreateObject(name, go.transform);
            part.SetActive(active);
            return part;
        }
        var customer = go.AddComponent<SalonCustomer>();
        customer.ServiceRequestBlobGO = Part("Bubble");
        customer.MessyHairs.Add(Part("MessyHair").AddComponent<MessyHair>());
        customer.LiceMessyHairs.Add(Part("LiceHair").AddComponent<MessyHair>());
        // Two styles give the customer a choice of groomed hair, and each needs a renderer of its
        // own in its part list.
        foreach (var name in new[] { "Bob", "Bun" })
        {
            var hair = Part(name).AddComponent<GroomedHair>();
            hair.HairPartRenderer.Add(e.CreateObject(name + "Top", hair.transform).AddComponent<MeshRenderer>());
            customer.GroomedHair.Add(hair);
        }
        customer.AfroCutHairStyles.Add(Part("Afro").AddComponent<AfroHair>());
        customer.BeardHairs.Add(Part("Beard").AddComponent<BeardHair>());
        customer.BoyGO = Part("Boy", active: true);
        customer.SpecialBoyGO = Part("SpecialBoy");
        customer.VIPGO = Part("VipSuit");
        customer.InvestorGO = Part("InvestorSuit");
        customer.NakedGO = Part("Naked");
        customer.WellDoneNails = Part("WellDoneNails");
        var nails = Part("Nails", active: true).AddComponent<Nails>();
        nails.m_FullNailsHolder = new[] { e.CreateObject("Full", nails.transform) };
        // The nails object is visible from the start, but its full set is not, so it is hidden
        // separately.
        nails.m_FullNailsHolder[0].SetActive(false);
        customer.CustomerNails = nails;
        customer.WaxHairs = Part("WaxHair", active: true).AddComponent<WaxHair>();
        customer.DirtyFaceAlpha = Part("Dirt").AddComponent<MeshRenderer>();
        customer.MakeUpFaceRenderer = Part("MakeUp").AddComponent<MeshRenderer>();
        customer.NormalFace = Part("Face", active: true);
        return go;
    }

    public void Dispose() => m_ctx.Dispose();
}
