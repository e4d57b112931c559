/*
 * Builds a playable salon in code and then runs its opening and its unlock steps. Build makes the
 * room first, then stations, zones, staff, customer points and camera, and hands the pieces back
 * in a layout object. Nothing opens during Build: it stores the opening steps in a callback on a
 * DemoSalonProgression component, which runs them once from Start. From then on that component
 * polls twice a second to release hidden stations and staff and to raise the customer limit. The
 * navigation map is shared: the room and each placed station write into the one instance the
 * engine holds.
 */
using System.Numerics;
using SalonChain.Game.Business;
using SalonChain.Game.Business.Customers;
using SalonChain.Game.Business.Employees;
using SalonChain.Game.Business.Stations;
using SalonChain.Game.Business.Touch;
using SalonChain.Game.Core;
using SalonChain.Game.Core.Events;
using SalonChain.Game.Presentation.Salon;
using SalonChain.Game.Progression.Upgrades;
using SalonChain.Game.Salon;
using SalonChain.Game.Salon.Stations;
using SalonChain.Runtime.Cameras;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Mathematics;
using SalonChain.Runtime.Navigation;
using SalonChain.Runtime.Rendering;

namespace SalonChain.Game.Levels;

/// <summary>What the demo salon built, for the game scene, input scripts and tests.</summary>
public sealed class DemoSalonLayout
{
    public GameObject Root { get; init; } = null!;
    public ReceptionStation Desk { get; init; } = null!;
    public HairCutStation FirstChair { get; init; } = null!;
    public HairCutStation SecondChair { get; init; } = null!;
    public HairWashStation WashBasin { get; init; } = null!;
    public IBEmployee Player { get; init; } = null!;
    public IBEmployee Stylist { get; init; } = null!;
    public IBEmployee Receptionist { get; init; } = null!;
    public DoorController Door { get; init; } = null!;
    public Camera Camera { get; init; } = null!;
    public GameObject WorldCenter { get; init; } = null!;
    /// <summary>
    /// The same instance that engine.Navigation.map was given, so a change made through the layout
    /// reaches the walkers' map too.
    /// </summary>
    public NavMap NavMap { get; init; } = null!;
    public Vector3 EntryPoint { get; init; }
    public Vector3 ExitPoint { get; init; }

    /// <summary>
    /// Makes a new array on each read, so changing the result does not change the salon. The order,
    /// desk first, matches the one Build passes to AddStations.
    /// </summary>
    public IReadOnlyList<IBStation> Stations => new IBStation[] { Desk, FirstChair, SecondChair, WashBasin };
}

/// <summary>
/// The hand-made first salon, built in code until levels are built from content: the room with its door,
/// the desk and its line, two hair-cut chairs and a wash basin, the player, a stylist and a receptionist
/// waiting in crates, the navigation map, the camera and the entry and exit on the street. The first chair
/// is offered for unlock when the game starts; unlocking it offers the rest.
/// <para>
/// The game scene creates its registry with <see cref="SceneManagers"/> (configured by <see cref="Configure"/>)
/// and then calls <see cref="Build"/>.
/// </para>
/// </summary>
public static class DemoSalon
{
    /// <summary>
    /// Each id becomes both the station's UniqueStationId and the name of its game object, so it
    /// has to be unique within the salon.
    /// </summary>
    public const string DeskId = "ReceptionDesk";
    public const string FirstChairId = "HairCut1";
    public const string SecondChairId = "HairCut2";
    public const string WashBasinId = "HairWash1";

    /// <summary>Room size: x from -HalfWidth to HalfWidth, z from -HalfDepth to HalfDepth.</summary>
    public const float HalfWidth = 5.5f;
    public const float HalfDepth = 6f;

    /// <summary>
    /// Lies on the front wall line, z = -6. BuildRoom cuts the wall gap and the doorway's walkable
    /// strip around this X, so moving the door moves both.
    /// </summary>
    public static readonly Vector3 DoorPosition = new(-3.8f, 0, -HalfDepth);
    /// <summary>
    /// Entry and Exit must stay inside the street's walkable rectangle in BuildRoom (x -8.5 to 8.5,
    /// z -10.5 to -6.3), or customers would start or end off the map.
    /// </summary>
    public static readonly Vector3 Entry = new(-5.5f, 0, -9f);
    public static readonly Vector3 Exit = new(-2.2f, 0, -9.4f);

    /// <summary>The salon's scene managers in wake order.</summary>
    public static IReadOnlyList<Type> SceneManagers { get; } = new[]
    {
        typeof(IBUpgradeManager), typeof(IBStationManager), typeof(IBCustomerManager), typeof(IBEmployeeManager),
        typeof(IBTouchController), typeof(SalonManager),
    };

    /// <summary>Manager settings for the demo (pass as the registry's configure callback).</summary>
    public static void Configure(Component manager)
    {
        ArgumentNullException.ThrowIfNull(manager);
        // Any manager other than the customer manager passes through unchanged.
        if (manager is IBCustomerManager customers)
        {
            var settings = new IBCustomerSettingsSO();
            // Runs over the whole enum, so a service type added later gets an entry here without a
            // change, built from whatever TemplatesFor returns for it.
            foreach (var service in Enum.GetValues<IBServiceType>())
            {
                settings.IBCustomerRequestToSettingDict[service] = new IBCustomerSettings { Prefabs = CustomerTemplates.TemplatesFor(service).ToList() };
            }
            customers.m_IBCustomerSettingsSO = settings;
            customers.m_CustomerSpawnInterval = 1f;
        }
    }

    /// <summary>Builds the salon into the active scene and opens it. The scene registry must exist.</summary>
    public static DemoSalonLayout Build(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        // Built while the game scene loads, the registry may not have woken yet: find its managers directly.
        var registry = engine.FindObjectOfType<GameManager>(includeInactive: true)
            ?? throw new InvalidOperationException("the demo salon needs the game scene's registry");
        // Comes before the first Instantiate call below, since stations, staff and door are all
        // created by template key.
        SalonTemplates.Register(engine);
        // These four are required and a missing one stops the build with an exception. The upgrade
        // manager and touch controller below may be null, and later steps check for that.
        var stationManager = Manager<IBStationManager>(registry);
        var employeeManager = Manager<IBEmployeeManager>(registry);
        var customerManager = Manager<IBCustomerManager>(registry);
        var salon = Manager<SalonManager>(registry);
        var upgrades = registry.GetComponentInChildren<IBUpgradeManager>(includeInactive: true);
        var touch = registry.GetComponentInChildren<IBTouchController>(includeInactive: true);

        var root = engine.CreateObject("DemoSalon");
        var map = new NavMap(cellSize: 0.25f, agentRadius: 0.28f);
        // Assigned while still empty; BuildRoom and Place fill this same object afterwards.
        engine.Navigation.map = map;
        BuildRoom(root.transform, map);

        // ---- stations ----
        var desk = Place<ReceptionStation>(engine, root.transform, RoomBuilder.DeskKey, DeskId, new Vector3(-2.2f, 0, -0.6f), 0f, IBAvailabilityState.AVAILABLE, map);
        // Both chairs and the basin start hidden. The first chair is released by the offer helper
        // below, the other two by DemoSalonProgression.Check.
        var chair1 = Place<HairCutStation>(engine, root.transform, StationTemplates.KeyOf<HairCutStation>(), FirstChairId, new Vector3(-0.9f, 0, 4.1f), 180f, IBAvailabilityState.HIDDEN, map);
        var chair2 = Place<HairCutStation>(engine, root.transform, StationTemplates.KeyOf<HairCutStation>(), SecondChairId, new Vector3(1.6f, 0, 4.1f), 180f, IBAvailabilityState.HIDDEN, map);
        var basin = Place<HairWashStation>(engine, root.transform, StationTemplates.KeyOf<HairWashStation>(), WashBasinId, new Vector3(2.9f, 0, 0.6f), -90f, IBAvailabilityState.HIDDEN, map);
        // The two chairs share one zone, and so one upgrade track; the basin has its own, with a
        // base income of 14 instead of 10.
        Zone(engine, root.transform, "HairCutZone", upgrades, IBUpgrade.HAIR_CUT_TIME, 10, chair1, chair2);
        Zone(engine, root.transform, "HairWashZone", upgrades, IBUpgrade.HAIR_WASH_TIME, 14, basin);
        // Only the first chair gets this helper. The rest of the salon waits for that chair to
        // become available, so without the helper nothing here would offer it and the unlock chain
        // would not begin.
        engine.Lifecycle.Build(() =>
        {
            var h = engine.CreateObject("FirstChairOffer", root.transform).AddComponent<HairCutStationOnboardingHelper>();
            h.m_StationToMarkForUnlock = chair1;
            return h;
        });

        // ---- staff ----
        var player = Hire(engine, employeeManager, EmployeeTemplates.Player, "Player", IBAvailabilityState.AVAILABLE);
        var stylist = Hire(engine, employeeManager, EmployeeTemplates.Stylist, "Stylist1", IBAvailabilityState.HIDDEN);
        var receptionist = Hire(engine, employeeManager, EmployeeTemplates.Receptionist, "Receptionist1", IBAvailabilityState.HIDDEN);
        // Needs the desk to be placed already, because the receptionist's crate is worked out from
        // the desk's transform: with the desk at z -0.6, yaw 0 and no scaling, a local offset of
        // 1.75 lands at z 1.15. The player idles and unlocks at the same spot.
        var placement = new EmployeePlacement
        {
            PlayerData = new EmployeeData { IdlePosRot = new PosRot(new Vector3(0.2f, 0, 0.6f), Quaternion.Identity), UnlockPosRot = new PosRot(new Vector3(0.2f, 0, 0.6f), Quaternion.Identity) },
            Stylist1Data = new EmployeeData
            {
                IdlePosRot = new PosRot(new Vector3(1.6f, 0, 1.4f), Quat.Euler(0, 180, 0)),
                UnlockPosRot = new PosRot(new Vector3(1.8f, 0, 1.6f), Quaternion.Identity),
            },
            // The receptionist's crate waits a step behind the desk's worker spot.
            ReceptionistUnlockPosRot = new PosRot(desk.transform.TransformPoint(new Vector3(0, 0, 1.75f)), desk.EmployeePosRot.Rot),
        };
        // The same object is passed to LoadLevel when the salon opens, so both uses see one set of
        // positions.
        employeeManager.m_Placement = placement;

        // ---- customers ----
        var entry = engine.CreateObject("CustomerEntry", root.transform).At(Entry);
        var exit = engine.CreateObject("CustomerExit", root.transform).At(Exit);
        var entryExit = new EntryExit { Entry = entry.transform, Exit = exit.transform };
        // Stored under the manager's current EntryExitPoint key and also set directly on the next
        // line, so the dictionary and the active pair refer to the same object.
        customerManager.m_EntryExitDict[customerManager.EntryExitPoint] = entryExit;
        customerManager.SetEntryExit(entryExit);
        customerManager.m_CustomerParent = root.transform;

        // ---- door ----
        var doorGo = engine.Prefabs.Instantiate(RoomBuilder.DoorKey, DoorPosition + new Vector3(0, 0, 0), Quat.Euler(0, 90, 0), root.transform);

        // ---- camera ----
        var center = engine.CreateObject("WorldCenter", root.transform).At(new Vector3(0, 0, -0.5f));
        var camera = BuildCamera(engine, root.transform, center.transform);
        // A registry without a touch controller still gives a working layout; only the drag centre
        // is left unset.
        if (touch is not null)
        {
            touch.m_WorldCenter = center;
            touch.SetWorldCenter(center.transform.position, new Vector2(-3.5f, 2.5f));
        }

        // ---- open (on the first frame, once every manager is awake) ----
        stationManager.AddStations(new IBStation[] { desk, chair1, chair2, basin });
        engine.Lifecycle.Build(() =>
        {
            var o = engine.CreateObject("DemoSalonOpener", root.transform).AddComponent<DemoSalonProgression>();
            o.FirstChair = chair1;
            // Everything listed here must start hidden, because Check passes over items in any
            // other state. The first chair is left out since it is the condition for offering
            // these.
            o.Offered.AddRange(new IIBComponent[] { chair2, basin, stylist, receptionist });
            // The desk is left out on purpose of the count: it is available from the start and
            // would otherwise raise the customer limit before any chair could serve.
            o.ServiceStations.AddRange(new IBStation[] { chair1, chair2, basin });
            o.Upgrades = upgrades;
            // The order matters: stations are initialised first, the staff manager then rereads
            // its filled list before LoadLevel places those employees, and the salon manager comes
            // last, when both are ready.
            o.Open = () =>
            {
                stationManager.InitStations();
                // The staff list is scene configuration the manager reads when it wakes: wake it again now it is full.
                employeeManager.OnAwake();
                employeeManager.LoadLevel(placement);
                salon.InitStations();
            };
            return o;
        });

        return new DemoSalonLayout
        {
            Root = root,
            Desk = desk,
            FirstChair = chair1,
            SecondChair = chair2,
            WashBasin = basin,
            Player = player,
            Stylist = stylist,
            Receptionist = receptionist,
            Door = doorGo.GetComponent<DoorController>()!,
            Camera = camera,
            WorldCenter = center,
            NavMap = map,
            EntryPoint = Entry,
            ExitPoint = Exit,
        };
    }

    /// <summary>
    /// Searches inactive objects too, as the managers may not have woken yet, and names the missing
    /// type in the exception so a wrongly built registry is found at once.
    /// </summary>
    private static T Manager<T>(GameManager registry) where T : Component =>
        registry.GetComponentInChildren<T>(includeInactive: true)
        ?? throw new InvalidOperationException($"the demo salon needs the scene manager {typeof(T).Name}");

    /// <summary>
    /// Creates a station from its template, gives it its id and starting state, and blocks its
    /// footprint on the map. The template must carry a T component, or the build stops with an
    /// exception naming both.
    /// </summary>
    private static T Place<T>(Engine engine, Transform parent, string key, string id, Vector3 at, float yaw, IBAvailabilityState starting, NavMap map)
        where T : IBStation
    {
        var go = engine.Prefabs.Instantiate(key, at, Quat.Euler(0, yaw, 0), parent);
        go.name = id;
        var station = go.GetComponent<T>() ?? throw new InvalidOperationException($"template '{key}' has no {typeof(T).Name}");
        station.UniqueStationId = id;
        station.StationStartingState = starting;
        // Reads the obstacles from the placed object, so they already include its position and
        // yaw. Moving a station later would leave its obstacles behind on the map.
        foreach (var (center, size, rotation) in StationTemplates.WorldObstacles(go))
        {
            map.AddObstacle(center, size, rotation);
        }
        return station;
    }

    /// <summary>
    /// Groups stations under one upgrade track. The income argument sets both the first-level and
    /// the starting income, while costs, growth and milestones are the same for each zone built
    /// here.
    /// </summary>
    private static void Zone(Engine engine, Transform parent, string name, IBUpgradeManager? upgrades, IBUpgrade serviceTime, double income, params IBStation[] stations)
    {
        engine.Lifecycle.Build(() =>
        {
            var zone = engine.CreateObject(name, parent).AddComponent<IBStationZone>();
            // Filled before Attach and Init, which both receive the zone, so they see its complete
            // station list.
            zone.StationsInZone.AddRange(stations);
            // Any name but HairCutZone gives "Hair Wash", so a third zone needs its own case here.
            // The result is also the zone's unique name.
            var display = name == "HairCutZone" ? "Hair Cut" : "Hair Wash";
            // Built by hand, so ZoneTrackData.Read does not check it; keep its rules when editing:
            // milestones rise, start at 2 or more and do not pass MaxLevel (here 5, 10, 20 within
            // 25).
            var so = new Progression.Zones.IdleUpgradeZoneSO
            {
                UniqueZoneName = display,
                MaxLevel = 25,
                UpgradeMilestones = new[] { 5, 10, 20 },
                PricingSO = new Progression.Zones.PricingSO
                {
                    m_FirstLevelIncome = (float)income, m_StartingIncome = (float)income, m_IncomeGrowthValue = 1.1f,
                    m_FirstLevelCost = 20, m_StartingCost = 30, m_CostGrowthValue = 1.25f, m_SkipTwoLevelsForIncome = true,
                },
            };
            // The second upgrade is the enum member whose value is one above serviceTime, so the
            // order of IBUpgrade matters: a member inserted right after HAIR_CUT_TIME or
            // HAIR_WASH_TIME would be attached instead.
            Progression.Zones.ZoneUpgradeBuilder.Attach(zone, so, serviceTime, serviceTime + 1);
            zone.Init(new Progression.Zones.ZoneInfo(display), so);
            return zone;
        });
    }

    /// <summary>
    /// Creates an employee under the staff manager without a position; where it stands comes from
    /// the placement data. The manager must be given the whole list before Open runs, since that is
    /// when it is read again.
    /// </summary>
    private static IBEmployee Hire(Engine engine, IBEmployeeManager manager, string template, string id, IBAvailabilityState starting)
    {
        var go = engine.Prefabs.Instantiate(template, manager.transform);
        go.name = id;
        var employee = go.GetComponent<IBEmployee>() ?? throw new InvalidOperationException($"template '{template}' has no employee");
        employee.UniqueEmployeeId = id;
        employee.StartingState = starting;
        // The list order follows the calls in Build: player, stylist, receptionist.
        manager.m_Employees.Add(employee);
        return employee;
    }

    private static Camera BuildCamera(Engine engine, Transform parent, Transform center)
    {
        var pitch = 52f;
        var distance = 18.5f;
        // Turns pitch and distance into an offset behind and above the centre: 52 degrees at 18.5
        // units gives about 14.6 up and 11.4 back. With the centre at z -0.5 the camera stands
        // near (0, 14.6, -11.9).
        var offset = new Vector3(0, MathF.Sin(pitch * Mathf.Deg2Rad), -MathF.Cos(pitch * Mathf.Deg2Rad)) * distance;
        var go = engine.CreateObject("Main Camera", parent);
        var camera = go.AddComponent<Camera>();
        camera.fieldOfView = 50f;
        camera.backgroundColor = Color.FromHex("#F7D6E0");
        go.transform.position = center.position + offset;
        // The reversed offset points from the camera back to the centre.
        go.transform.rotation = Quat.LookRotation(-offset);
        var vc = engine.CreateObject("DefaultCamera", parent).AddComponent<VirtualCamera>();
        vc.cameraName = Bindings.Cameras.Default.ToString();
        // Field of view and offset repeat those of the real camera, so the two agree in position
        // from the start; change them together. Only the look target differs, 0.6 above the
        // centre.
        vc.fieldOfView = 50f;
        vc.follow = center;
        vc.followOffset = offset;
        vc.lookAt = center;
        vc.lookAtOffset = new Vector3(0, 0.6f, 0);
        return camera;
    }

    /// <summary>
    /// Builds the visible room and, from the same measurements, the floor that walkers may use.
    /// Walls are not added to the map as obstacles here; walkers are kept in by the edges of the
    /// walkable rectangles.
    /// </summary>
    private static void BuildRoom(Transform parent, NavMap map)
    {
        var room = Prim.Node(parent, "Room", Vector3.Zero).transform;
        var inside = FloorRect.FromMinMax(-HalfWidth, -HalfDepth, HalfWidth, HalfDepth);
        RoomBuilder.Floor(room, inside, SalonPalette.FloorA, SalonPalette.FloorB);
        // The street in front, with a pavement and grass.
        var pavement = FloorRect.FromMinMax(-9f, -11f, 9f, -HalfDepth);
        RoomBuilder.Floor(room, pavement, SalonPalette.Street, SalonPalette.Street * 1.06f, "Pavement");
        // Sits 0.01 below the floors, so the overlapping planes do not flicker against each other.
        Prim.Mesh(room, "Grass", MeshShape.Plane, new Vector3(0, -0.01f, 0), new Vector3(40, 1, 40), SalonPalette.Outdoor).castShadow = false;

        var h = 3f;
        RoomBuilder.Wall(room, new Vector3(-HalfWidth, 0, HalfDepth), new Vector3(HalfWidth, 0, HalfDepth), h, SalonPalette.Wall);
        RoomBuilder.Wall(room, new Vector3(-HalfWidth, 0, -HalfDepth), new Vector3(-HalfWidth, 0, HalfDepth), h, SalonPalette.Wall);
        RoomBuilder.Wall(room, new Vector3(HalfWidth, 0, -HalfDepth), new Vector3(HalfWidth, 0, HalfDepth), h, SalonPalette.Wall);
        // The front wall is low so the camera sees in; it has a gap for the door.
        var gapL = DoorPosition.X - 0.9f;
        var gapR = DoorPosition.X + 0.9f;
        RoomBuilder.Wall(room, new Vector3(-HalfWidth, 0, -HalfDepth), new Vector3(gapL, 0, -HalfDepth), 0.7f, SalonPalette.Wall);
        RoomBuilder.Wall(room, new Vector3(gapR, 0, -HalfDepth), new Vector3(HalfWidth, 0, -HalfDepth), 0.7f, SalonPalette.Wall);
        RoomBuilder.WallWindow(room, new Vector3(-HalfWidth, 0, -1.5f), 0, 1.6f);
        RoomBuilder.WallWindow(room, new Vector3(-HalfWidth, 0, 2.5f), 0, 1.6f);
        RoomBuilder.WallWindow(room, new Vector3(HalfWidth, 0, -3f), 0, 1.6f);
        RoomBuilder.WallWindow(room, new Vector3(HalfWidth, 0, 3.6f), 0, 1.6f);
        // Set 0.12 in front of the back wall so the picture is not buried in it; the sign below
        // stands off by 0.14 for the same reason.
        RoomBuilder.Painting(room, new Vector3(-3.4f, 1.9f, HalfDepth - 0.12f), 180, SalonPalette.Window, SalonPalette.GoldBright);
        RoomBuilder.Painting(room, new Vector3(3.8f, 1.9f, HalfDepth - 0.12f), 180, SalonPalette.Pink, Color.white);
        var sign = Prim.Node(room, "Sign", new Vector3(0.35f, 2.55f, HalfDepth - 0.14f)).transform;
        Prim.Box(sign, "Board", Vector3.Zero, new Vector3(2.6f, 0.5f, 0.06f), SalonPalette.Ink);
        for (var i = 0; i < 5; i++)
        {
            // Places the lights at x -1, -0.5, 0, 0.5 and 1 on the board, pink at even positions
            // and gold at odd ones, so both ends are pink.
            Prim.Ball(sign, "Light" + i, new Vector3(-1f + i * 0.5f, 0, -0.05f), new Vector3(0.3f, 0.3f, 0.05f), i % 2 == 0 ? SalonPalette.Pink : SalonPalette.GoldBright).emission = 0.9f;
        }

        // The floor walkers may use: the room, the doorway and the street.
        map.AddWalkable(FloorRect.FromMinMax(-HalfWidth + 0.15f, -HalfDepth + 0.15f, HalfWidth - 0.15f, HalfDepth - 0.15f));
        // Joins room and street. The room's floor stops at z -5.85 and the street's at -6.3, so
        // this strip from -6.6 to -5.4 overlaps both; without it no path would lead through the
        // door.
        map.AddWalkable(FloorRect.FromMinMax(gapL + 0.1f, -HalfDepth - 0.6f, gapR - 0.1f, -HalfDepth + 0.6f));
        map.AddWalkable(FloorRect.FromMinMax(-8.5f, -10.5f, 8.5f, -HalfDepth - 0.3f));

        // Decor.
        RoomBuilder.Rug(room, new Vector3(-2.2f, 0, -3.3f), new Vector2(1.8f, 4.2f), SalonPalette.Lilac);
        RoomBuilder.Sofa(room, new Vector3(-4.85f, 0, 0.9f), 90, SalonPalette.Mint, map);
        RoomBuilder.Plant(room, new Vector3(-4.9f, 0, 5.4f), 1.1f, map);
        RoomBuilder.Plant(room, new Vector3(4.9f, 0, 5.4f), 1.1f, map);
        RoomBuilder.Plant(room, new Vector3(-4.9f, 0, -5.3f), 0.9f, map);
        RoomBuilder.Plant(room, new Vector3(4.9f, 0, -5.3f), 0.9f, map);
        // This plant and the next flank the doorway at x -2.7 and -4.9, just outside its walkable
        // strip from -4.6 to -3.0. Moving them inwards could narrow the only way in.
        RoomBuilder.Plant(room, new Vector3(-2.7f, 0, -6.7f), 0.8f, map);
        RoomBuilder.Plant(room, new Vector3(-4.9f, 0, -6.7f), 0.8f, map);
        RoomBuilder.ProductShelf(room, new Vector3(4.85f, 0, -1.3f), -90, map);
        RoomBuilder.StreetLamp(room, new Vector3(-7.5f, 0, -7.2f));
        RoomBuilder.StreetLamp(room, new Vector3(5f, 0, -7.2f));
    }
}

/// <summary>
/// Opens the demo salon on its first frame (stations and staff registered, the work loop started, the game
/// started and the shop ready for customers) and, once the first chair is unlocked, offers the rest of the
/// salon for unlock. Standing in for the customer-count upgrades a full salon sells, the number of customers
/// allowed at once grows with the stations unlocked: one more than there are usable stations.
/// </summary>
public sealed class DemoSalonProgression : Component
{
    private bool m_Opened;

    /// <summary>
    /// While this is null, Check returns early on each poll and nothing in Offered is released.
    /// </summary>
    public IBStation? FirstChair;

    public readonly List<IIBComponent> Offered = new();

    /// <summary>
    /// Counted by RaiseCustomerCap; only stations in this list affect the customer limit.
    /// </summary>
    public readonly List<IBStation> ServiceStations = new();

    public IBUpgradeManager? Upgrades;

    /// <summary>Registers the level with the managers (run once, on the first frame).</summary>
    public Action? Open;

    public bool IsOpen => m_Opened;

    /// <summary>
    /// Opens first and polls afterwards, so Check finds stations and staff already initialised.
    /// </summary>
    protected override void Start()
    {
        OpenNow();
        InvokeRepeating(Check, 0.5f, 0.5f);
    }

    private void OpenNow()
    {
        if (!m_Opened)
        {
            // Set before Open is invoked, so a call that comes back here during opening cannot
            // open the salon twice. If Open throws, it is not tried again.
            m_Opened = true;
            // Runs before the events are raised, so their listeners find stations and staff in
            // place.
            Open?.Invoke();
            // Without an event manager both events are skipped, yet the salon still counts as
            // open.
            var bus = BusinessServices.Events();
            bus?.TriggerEvent(Bindings.Events.OnGameStart, BusinessServices.CurrentLevelNumber());
            bus?.TriggerEvent(Bindings.Events.OnGameReadyForCustomer, null);
        }
    }

    /// <summary>
    /// Works by polling rather than by events, so an unlock can take up to half a second of the
    /// repeat timer to show its effect. It keeps running after everything has been offered.
    /// </summary>
    private void Check()
    {
        // Called ahead of the early return, so the limit is checked on each poll whatever state
        // the first chair is in.
        RaiseCustomerCap();
        if (FirstChair?.CurrentAvailabilityState() != IBAvailabilityState.AVAILABLE)
        {
            return;
        }
        foreach (var item in Offered)
        {
            // Only hidden items move on. This makes repeated polls harmless: an item already
            // offered or unlocked is not put back to waiting for unlock.
            if (item.CurrentAvailabilityState() != IBAvailabilityState.HIDDEN)
            {
                continue;
            }
            // Stations and employees are released through different calls. An item of any other
            // type in Offered would be passed over without an error.
            switch (item)
            {
                case IBStation station:
                    station.MarkStationAvailableForUnlock();
                    break;
                case IBEmployee employee:
                    employee.ChangeAvailabilityState(IBAvailabilityState.AVAILABLE_FOR_UNLOCK);
                    break;
            }
        }
    }

    /// <summary>
    /// Derives the limit from the current station states on each call, so it holds no count of its
    /// own that could drift.
    /// </summary>
    private void RaiseCustomerCap()
    {
        if (Upgrades is null)
        {
            return;
        }
        var usable = ServiceStations.Count(s => s.CurrentAvailabilityState() == IBAvailabilityState.AVAILABLE);
        var wanted = usable + 1;
        // Only ever raises the limit: with three usable stations the target is 4, and a value of 5
        // from elsewhere stays. With no usable station the starting value is left alone.
        if (usable > 0 && Upgrades.GetUpgradeValue(IBUpgrade.NUMBER_OF_CUSTOMERS) < wanted)
        {
            // Assigns the total instead of adding to it, so stations unlocked one after another
            // give 2, 3, 4 and do not pile up.
            Upgrades.ApplyUpgrade(IBUpgrade.NUMBER_OF_CUSTOMERS, wanted, Operation.ASSIGN);
        }
    }
}
