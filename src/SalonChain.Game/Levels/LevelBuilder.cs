/*
 * Builds a playable salon from a SalonLevelConfig and wires it into managers that live outside the
 * level's own root object. Build drives everything in one pass: room and navigation map first,
 * then placed objects and zones, decorations, staff, customer routes, cameras, deliveries and
 * traffic, and the managers' start-up calls last. The private helpers share the one NavMap and the
 * growing station list, so a step that looks up stations or staff has to follow the loops that
 * create them. CloseUpFraming, ProductPoints and FramedPoints only compute points for the camera
 * framing.
 */
using System.Numerics;
using SalonChain.Game.Business;
using SalonChain.Game.Business.Customers;
using SalonChain.Game.Business.Employees;
using SalonChain.Game.Business.Stations;
using SalonChain.Game.Business.Transport;
using SalonChain.Game.Business.Touch;
using SalonChain.Game.Core;
using SalonChain.Game.Levels.Content;
using SalonChain.Game.Presentation.Cameras;
using SalonChain.Game.Progression.Zones;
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

/// <summary>A placed object of the level and the configuration entry it was built from.</summary>
public sealed class HCLevelObject : Component
{
    /// <summary>
    /// Set by Build straight after the component is added, before the object's contents are made.
    /// </summary>
    public LevelObjectConfiguration? Configuration;

    /// <summary>
    /// Looked up on this same object at each read, so it is null where no station zone was added;
    /// Build adds one for zone entries.
    /// </summary>
    public IBStationZone? StationZone => GetComponent<IBStationZone>();

    public ConfigurableZone? ConfigurableZone => GetComponent<ConfigurableZone>();
}

/// <summary>What a built level holds, for the game scene, scripts and tests.</summary>
public sealed class BuiltLevel
{
    public GameObject Root { get; init; } = null!;
    public SalonLevelConfig Config { get; init; } = null!;
    public NavMap NavMap { get; init; } = null!;
    public Camera Camera { get; init; } = null!;
    public GameObject WorldCenter { get; init; } = null!;
    /// <summary>
    /// In the order of the configuration's zone entries.
    /// </summary>
    public IReadOnlyList<ConfigurableZone> Zones { get; init; } = Array.Empty<ConfigurableZone>();
    /// <summary>
    /// Desks and zone stations mixed, in configuration order; the same list is handed to the
    /// station manager.
    /// </summary>
    public IReadOnlyList<IBStation> Stations { get; init; } = Array.Empty<IBStation>();
    /// <summary>
    /// In the order of the configuration's VisualUpgrades, one object for each entry.
    /// </summary>
    public IReadOnlyList<GameObject> Decorations { get; init; } = Array.Empty<GameObject>();
}

/// <summary>
/// Turns a salon configuration into the scene: the room, the placed objects through the registered
/// templates, the zones with their stations, the staff, the customers' way in and out, the camera and the
/// hidden decorations; then registers every station with the scene's managers.
/// </summary>
public static class LevelBuilder
{
    /// <summary>
    /// Build also finds the previous level by this name, so the root has to be created with it for
    /// a rebuild to replace the old level.
    /// </summary>
    public const string RootName = "Level";

    /// <summary>The staff of every salon, in the order the hire upgrades count on (0 the player; 1, 3, 4 stylists).</summary>
    public static readonly IReadOnlyList<(string Id, string Template, IBAvailabilityState Starting)> Staff = new[]
    {
        ("Player", EmployeeTemplates.Player, IBAvailabilityState.AVAILABLE),
        ("Stylist1", EmployeeTemplates.Stylist, IBAvailabilityState.HIDDEN),
        ("Receptionist1", EmployeeTemplates.Receptionist, IBAvailabilityState.HIDDEN),
        ("Stylist2", EmployeeTemplates.Stylist, IBAvailabilityState.HIDDEN),
        ("Stylist3", EmployeeTemplates.Stylist, IBAvailabilityState.HIDDEN),
    };

    /// <summary>
    /// Needs a GameManager in the scene with the managers below it in the hierarchy. The ones
    /// fetched at the top are checked before the old level is destroyed, so if one of those is
    /// missing the exception leaves the current level standing. The camera switcher is looked up
    /// only later, when the cameras are built.
    /// </summary>
    public static BuiltLevel Build(Engine engine, SalonLevelConfig config)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(config);
        var registry = engine.FindObjectOfType<GameManager>(includeInactive: true)
            ?? throw new InvalidOperationException("a level needs the game scene's registry");
        SalonTemplates.Register(engine);
        var stationManager = Manager<IBStationManager>(registry);
        var employeeManager = Manager<IBEmployeeManager>(registry);
        var customerManager = Manager<IBCustomerManager>(registry);
        var salon = Manager<SalonManager>(registry);
        var upgrades = Manager<IBUpgradeManager>(registry);
        var touch = Manager<IBTouchController>(registry);
        var levelManager = Manager<LevelManager>(registry);

        // The old root is removed immediately rather than at a later point, so two objects named
        // "Level" do not exist side by side while the new one is filled.
        if (engine.Objects.Find(RootName) is { } old)
        {
            engine.DestroyImmediate(old);
        }
        var root = engine.CreateObject(RootName);
        // One map instance serves the whole build: it is published to the engine while empty, then
        // filled by the room, the stations and the placed decor.
        var map = new NavMap(cellSize: 0.25f, agentRadius: 0.28f);
        engine.Navigation.map = map;
        // A copied list, so adding to or removing from the manager's list leaves the configuration
        // unchanged.
        upgrades.ScriptableLevelConfigs = config.ScriptableLevelConfigs.ToList();
        BuildRoom(root.transform, config, map);

        var stations = new List<IBStation>();
        var zones = new List<ConfigurableZone>();
        // The level manager is not under the level root, so destroying the old level does not
        // empty this list; the previous zones must be dropped before new ones are added.
        levelManager.ZonesInLevel.Clear();
        foreach (var entry in config.LevelObjectConfigurations)
        {
            // Each entry gets its own holder, which carries the configured position, rotation and
            // scale; whatever is built inside is placed relative to it.
            var go = engine.CreateObject(entry.IsZone ? entry.ZoneName : entry.LevelObject, root.transform);
            go.transform.position = entry.Position;
            go.transform.rotation = Quat.Euler(entry.Rotation.X, entry.Rotation.Y, entry.Rotation.Z);
            go.transform.localScale = entry.Scale;
            go.AddComponent<HCLevelObject>().Configuration = entry;
            if (entry.IsZone)
            {
                var zone = BuildZone(engine, go, entry, map, upgrades);
                zones.Add(zone);
                stations.AddRange(zone.Stations);
                levelManager.AddStationZone(zone.m_StationZone!);
            }
            else if (entry.LevelObject == LevelTemplates.DeskKey)
            {
                // The desk's own offset is cleared so that the holder alone decides where it
                // stands. This must come before Block, which takes the desk's obstacles from where
                // it is at that moment.
                var desk = engine.Prefabs.Instantiate(RoomBuilder.DeskKey, go.transform).GetComponent<IBStation>()!;
                desk.transform.localPosition = Vector3.Zero;
                desk.transform.localRotation = Quaternion.Identity;
                desk.UniqueStationId = entry.Id;
                desk.gameObject.name = entry.Id;
                desk.StationStartingState = IBAvailabilityState.AVAILABLE;
                Block(desk.gameObject, map);
                stations.Add(desk);
            }
            else
            {
                // Anything that is neither a zone nor the desk is looked up as decor, and its
                // builder is given the level's real map.
                LevelTemplates.Decor[entry.LevelObject](go.transform, config.Palette, map, entry.Position, entry.Rotation.Y);
            }
        }

        // Decorations wait hidden until the shop reveals them.
        var decorations = new List<GameObject>();
        var visualData = new List<VisualUpgrades.Data>();
        foreach (var v in config.VisualUpgrades)
        {
            var go = engine.CreateObject("Decoration_" + v.Key, root.transform);
            go.transform.position = v.Position;
            go.transform.rotation = Quat.Euler(v.Rotation.X, v.Rotation.Y, v.Rotation.Z);
            // The builder gets a throwaway map here, so whatever it marks does not reach the
            // level's navigation: a hidden decoration does not block walkers, and revealing it
            // later leaves the paths as they were.
            LevelTemplates.Decor[v.LevelObject](go.transform, config.Palette, new NavMap(), v.Position, v.Rotation.Y);
            go.SetActive(false);
            decorations.Add(go);
            // The decoration serves as its own camera target, so the reveal view can be aimed at
            // it.
            visualData.Add(new VisualUpgrades.Data { Upgrade = v.Upgrade, Value = v.Value, GO = go, CameraTarget = go.transform });
        }
        root.AddComponent<VisualUpgrades>().Setup(visualData, upgrades);

        // Staff.
        employeeManager.m_Employees.Clear();
        // Id and starting state are set here, ahead of the OnAwake call further down that makes
        // the manager read this list. The list order follows Staff and has to stay that way,
        // because hire upgrades address employees by index.
        foreach (var (id, template, starting) in Staff)
        {
            var go = engine.Prefabs.Instantiate(template, employeeManager.transform);
            go.name = id;
            var employee = go.GetComponent<IBEmployee>() ?? throw new InvalidOperationException($"template '{template}' has no employee");
            employee.UniqueEmployeeId = id;
            employee.StartingState = starting;
            employeeManager.m_Employees.Add(employee);
        }
        // The level configuration itself acts as the placement source, and is in place before the
        // manager is woken again.
        employeeManager.m_Placement = config;

        // Customers come in from the street and leave along it.
        var entryPoint = engine.CreateObject("CustomerEntry", root.transform).At(config.Room.Entry);
        var exitPoint = engine.CreateObject("CustomerExit", root.transform).At(config.Room.Exit);
        var entryExit = new EntryExit { Entry = entryPoint.transform, Exit = exitPoint.transform };
        customerManager.EntryExitPoint = config.EntryExitPoint;
        // The pair is stored under the level's key, replacing an earlier pair with that key, and
        // is then also made the current one by the next call.
        customerManager.m_EntryExitDict[config.EntryExitPoint] = entryExit;
        customerManager.SetEntryExit(entryExit);
        customerManager.m_CustomerParent = root.transform;
        customerManager.FirstServiceRequestCustomer = config.FirstServiceRequestCustomer;
        // The salon's own multiplier is scaled by the level's current one, for example 2 × 1.5 =
        // 3. The product is taken once, at build time.
        customerManager.LevelProfitMultiplier = config.LevelProfitMultiplier * LevelState.CurrentLevelProfitMultiplier;

        var door = config.Room.Door;
        engine.Prefabs.Instantiate(RoomBuilder.DoorKey, door.Position, Quat.Euler(door.Rotation.X, door.Rotation.Y, door.Rotation.Z), root.transform);

        var center = engine.CreateObject("WorldCenter", root.transform).At(config.WorldCenterPosition);
        // Matched by the id given in Staff; the result may be null, and BuildCamera then leaves
        // the follow camera without a target.
        var player = employeeManager.m_Employees.FirstOrDefault(e => e.UniqueEmployeeId == "Player");
        // Comes after the stations and staff are built, because close-ups read shelf positions and
        // the follow view needs the player's transform.
        var camera = BuildCamera(engine, root.transform, center.transform, config, Manager<CameraSwitcher>(registry), player?.transform, stations);
        touch.m_WorldCenter = center;

        // Works on the finished station list, since each transport is matched to a shelf by
        // station id.
        BuildDeliveries(engine, root.transform, config, stations);
        BuildTraffic(engine, registry, root.transform, config);

        // The manager outlives the level, so the old stations are cleared before the new ones are
        // added; initialising comes after adding so that it covers the full list.
        stationManager.m_AllStations.Clear();
        stationManager.AddStations(stations);
        stationManager.InitStations();
        // The staff list is scene configuration the manager reads when it wakes: wake it again now it is full.
        employeeManager.OnAwake();
        // Runs last, when the station manager has its stations and the employee manager has been
        // woken with its staff.
        salon.InitStations();

        return new BuiltLevel
        {
            Root = root,
            Config = config,
            NavMap = map,
            Camera = camera,
            WorldCenter = center,
            Zones = zones,
            Stations = stations,
            Decorations = decorations,
        };
    }

    /// <summary>
    /// Searches inactive objects too, so a manager that is switched off is still found. A missing
    /// one stops the build with its type name in the message.
    /// </summary>
    private static T Manager<T>(GameManager registry) where T : Component =>
        registry.GetComponentInChildren<T>(includeInactive: true)
        ?? throw new InvalidOperationException($"a level needs the scene manager {typeof(T).Name}");

    /// <summary>
    /// Builds one zone on an object that is already placed. The order matters: the stations must
    /// exist before the shelf racks can be read from them, and racks and upgrade track are attached
    /// before the zone is initialised.
    /// </summary>
    private static ConfigurableZone BuildZone(Engine engine, GameObject go, LevelObjectConfiguration entry, NavMap map, IBUpgradeManager upgrades)
    {
        // Shelf zones count their racks; every other zone is a plain one.
        IBStationZone stationZone = entry.StationPrefab switch
        {
            nameof(ProductPickupStation1) => go.AddComponent<ProductPickupZone1>(),
            nameof(ProductPickupStation2) => go.AddComponent<ProductPickupZone2>(),
            _ => go.AddComponent<IBStationZone>(),
        };
        // Both components share one object, which is how HCLevelObject finds them; the explicit
        // link lets Build reach the station zone through the returned zone.
        var zone = go.AddComponent<ConfigurableZone>();
        zone.m_StationZone = stationZone;
        var key = LevelTemplates.StationTemplateKey(entry.StationPrefab);
        // The callback makes one station for a marker under the given parent. The marker's local
        // position and rotation are applied before Block, otherwise the obstacles would be
        // recorded at the template's own spot. The stations are read back through zone.Stations as
        // soon as Configure returns.
        zone.Configure(entry, (parent, marker) =>
        {
            var station = engine.Prefabs.Instantiate(key, parent).GetComponent<IBStation>()
                ?? throw new InvalidOperationException($"template '{key}' has no station");
            station.transform.localPosition = marker.Position;
            station.transform.localRotation = Quat.Euler(marker.Rotation.X, marker.Rotation.Y, marker.Rotation.Z);
            Block(station.gameObject, map);
            return station;
        });
        // Racks come from the zone's first station only. A plain zone, or a first station without
        // ShelfRacks, skips this step and leaves the lists as they are.
        if (stationZone is ProductPickupZone shelfZone && zone.Stations.FirstOrDefault()?.GetComponent<ShelfRacks>() is { } racks)
        {
            shelfZone.m_OrderedRacks = racks.Racks.ToList();
            shelfZone.m_OrderedRackStockPoint = racks.Points.ToList();
        }
        // An upgrade track is compulsory for a zone; an entry without one stops the build and
        // names the zone.
        var so = entry.UpgradeZoneSO ?? throw new InvalidOperationException($"zone '{entry.ZoneName}' has no upgrade track");
        var track = ZoneUpgradeBuilder.Attach(stationZone, so, entry.Time_Upgrade, entry.Multiplier_Upgrade);
        zone.PlacePanel(track);
        // Initialised after the racks, track and panel are in place.
        stationZone.Init(new ZoneInfo(entry.ZoneName), so);
        return zone;
    }

    /// <summary>Each shelf's transport from the content: its vehicle, road points and where its carts land.</summary>
    private static void BuildDeliveries(Engine engine, Transform root, SalonLevelConfig config, IReadOnlyList<IBStation> stations)
    {
        foreach (var t in config.Transports)
        {
            // An unknown id gives null, which also fails the type test, so a misspelt station and
            // a station that is not a shelf both stop the build with the configuration's file
            // name.
            if (stations.FirstOrDefault(s => s.UniqueStationId == t.Station) is not IBPickupStation shelf)
            {
                throw new InvalidOperationException($"{config.SourceFile}: transport for '{t.Station}', which is not a shelf");
            }
            // Any kind other than the two named ones becomes a truck, including an unknown or
            // differently cased word.
            var key = t.Kind switch
            {
                "Human" => ProductTemplates.HumanKey,
                "Scooter" => ProductTemplates.ScooterKey,
                _ => ProductTemplates.TruckKey,
            };
            var go = engine.Prefabs.Instantiate(key, root);
            go.name = "Transport_" + t.Station;
            var transport = go.GetComponent<ITransportManager>()!;
            transport.ShouldUseTransportQueue = t.UseQueue;
            var start = engine.CreateObject("TruckStartPoint", go.transform).At(t.TruckStartPoint);
            var part = engine.CreateObject("TruckPartPoint", go.transform).At(t.TruckPartPoint);
            var drop = engine.CreateObject("ProductCartDropPoint", go.transform).At(t.ProductCartDropPoint);
            // The vehicle faces from start to delivery point: from (-10, 0, 5) to (0, 0, 5) the
            // road is (10, 0, 0), so it faces +x. When the two points coincide, or lie less than
            // about 0.001 apart, there is no direction to normalise and the identity rotation is
            // used instead.
            var road = t.TruckPartPoint - t.TruckStartPoint;
            var facing = road.LengthSquared() > 1e-6f ? Quat.LookRotation(Vector3.Normalize(road)) : Quaternion.Identity;
            // The drop point has its own yaw, independent of the direction of the road.
            drop.transform.rotation = Quat.Euler(0, t.DropYaw, 0);
            transport.TransportStartPoint = start.transform;
            transport.TransportDeliveryPoint = part.transform;
            transport.ProductCartDropPoint = drop.transform;
            // The start pose goes on the visible body if the transport has a separate one,
            // otherwise on the transport object itself.
            var body = (transport.DisplayObject ?? go).transform;
            body.position = t.TruckStartPoint;
            // The truck's model faces −z, the others +z.
            body.rotation = transport is TruckManager ? facing * Quat.Euler(0, 180, 0) : facing;
            // The last spline point repeats the road's length beyond the delivery point: with the
            // start at x = -12 and delivery at x = 0, the ride ends at x = 12.
            if (transport is ScooterTransport scooter)
            {
                // Along the street past the shop and on out of sight, the drop halfway.
                scooter.m_DeliverySpline = new Runtime.Splines.CatmullRomSpline(new[] { t.TruckStartPoint, t.TruckPartPoint, t.TruckPartPoint + road });
                scooter.m_MoveSpeed = t.ScooterSpeed;
            }
            // This link is how the shelf reaches its transport; if two entries name the same
            // shelf, the later one takes its place.
            shelf.m_TransportManager = transport;
        }
    }

    /// <summary>The street's cars and the two lanes they cross on.</summary>
    private static void BuildTraffic(Engine engine, GameManager registry, Transform root, SalonLevelConfig config)
    {
        // Traffic is optional, unlike the managers Build fetches: a scene without the controller
        // simply gets no cars or lanes.
        var traffic = registry.GetComponentInChildren<TrafficController>(includeInactive: true);
        if (traffic is null)
        {
            return;
        }
        var lanes = engine.CreateObject("Traffic", root);
        var tc = config.Traffic;
        Transform Point(string name, Vector3 at) => engine.CreateObject(name, lanes.transform).At(at).transform;
        // The lane points are stored under the collection key that is selected just below, so both
        // must use the same configuration value.
        traffic.m_CarTransformPointsDict[config.CarTranformCollection] = new CarTransformPoints(
            Point("LeftPointA", tc.LeftPointA), Point("LeftPointB", tc.LeftPointB), Point("RightPointA", tc.RightPointA), Point("RightPointB", tc.RightPointB));
        traffic.m_CarTransformCollection = config.CarTranformCollection;
        traffic.m_VehicleSpawnMinMax = tc.VehicleSpawnMinMax;
        traffic.m_CarSpeedMinMax = tc.CarSpeedMinMax;
        var cars = new List<GameObject>();
        // The index is passed on to the car builder; a count of zero gives an empty list.
        for (var i = 0; i < tc.Cars; i++)
        {
            cars.Add(ProductTemplates.BuildCar(engine, lanes.transform, i));
        }
        traffic.SetCars(cars);
        // Called by hand once points, ranges and cars are set, so the controller wakes with the
        // complete set-up.
        traffic.OnAwake();
    }

    /// <summary>
    /// Marks a station's footprint on the map. The station must already stand in its final place,
    /// because moving it afterwards does not move the obstacles.
    /// </summary>
    private static void Block(GameObject station, NavMap map)
    {
        foreach (var (c, size, yaw) in StationTemplates.WorldObstacles(station))
        {
            map.AddObstacle(c, size, yaw);
        }
    }

    /// <summary>
    /// Creates the one real camera and a set of virtual cameras, each registered with the switcher
    /// under its Bindings name. The player may be null; the stations are used only to frame the
    /// product close-ups.
    /// </summary>
    private static Camera BuildCamera(Engine engine, Transform parent, Transform center, SalonLevelConfig config, CameraSwitcher switcher, Transform? player, IReadOnlyList<IBStation> stations)
    {
        var go = engine.CreateObject("Main Camera", parent);
        var camera = go.AddComponent<Camera>();
        camera.fieldOfView = 50f;
        camera.backgroundColor = config.Palette.MainCameraBGColor;
        camera.farClipPlane = 600f;

        var rig = engine.CreateObject("Cameras", parent).transform;
        var configs = new List<CameraSwitcher.Config>();

        var vc = VCam(engine, rig, Bindings.Cameras.Default, 50f, 0.9f);
        vc.follow = center;
        vc.lookAt = center;
        var framing = vc.gameObject.AddComponent<CameraFraming>();
        framing.Distance = config.CamDistance;
        framing.Pitch = config.CamRotation;
        framing.Anchor = center.position;
        // Framed points are stored relative to the anchor, so the centre's position is taken off
        // each one.
        framing.FramedPoints = FramedPoints(config).Select(p => p - center.position).ToArray();
        // Width over height, for example 1280 / 720 ≈ 1.78. The cast avoids whole-number division,
        // and the minimum of 1 avoids dividing by zero when the screen reports no height. It runs
        // before the start pose below is read from the camera's offsets.
        framing.Apply(engine.Screen.width / (float)Math.Max(1, engine.Screen.height));
        // The main camera starts where the default view is, so the first frame does not blend in from nowhere.
        var (pos, rot) = (center.position + vc.followOffset, Quat.LookRotation(center.position + vc.lookAtOffset - (center.position + vc.followOffset)));
        go.transform.SetPositionAndRotation(pos, rot);
        configs.Add(new CameraSwitcher.Config { Camera = Bindings.Cameras.Default, VCam = vc });

        // A close follow of the player for the instant-service change.
        var follow = VCam(engine, rig, Bindings.Cameras.PlayerZoomInFollow, 40f, 0.5f);
        // Without a player the view is still registered, so its name stays known to the switcher,
        // but it follows nothing.
        if (player is not null)
        {
            follow.follow = player;
            follow.followOffset = new Vector3(0, 4.2f, -4.6f);
            follow.lookAt = player;
            follow.lookAtOffset = new Vector3(0, 1f, 0);
        }
        configs.Add(new CameraSwitcher.Config { Camera = Bindings.Cameras.PlayerZoomInFollow, VCam = follow });

        // Aimed at each decoration by whoever reveals it.
        var reveal = VCam(engine, rig, Bindings.Cameras.VisualUpgradeCamera, 42f, 0.8f);
        // A starting aim at the salon's centre from a distance of 10, used until a reveal points
        // it at a decoration.
        CameraSwitcher.Aim(reveal, config.WorldCenterPosition, 10f, config.CamRotation, 0f);
        configs.Add(new CameraSwitcher.Config { Camera = Bindings.Cameras.VisualUpgradeCamera, VCam = reveal });

        // Fixed views the salon's file names (onboarding close-ups).
        foreach (var c in config.Cameras.Where(c => c.Camera != Bindings.Cameras.Default))
        {
            var fixedCam = VCam(engine, rig, c.Camera, 45f, 0.8f);
            var (anchor, points) = CloseUpFraming(config, stations, c);
            CameraSwitcher.Aim(fixedCam, anchor, c.Distance, c.Rotation, c.Yaw);
            // Framed like the default view, so a narrow window backs off until the close-up's width fits.
            var target = engine.CreateObject(c.Camera + "Target", rig).At(anchor);
            fixedCam.follow = target.transform;
            fixedCam.lookAt = target.transform;
            var closeUp = fixedCam.gameObject.AddComponent<CameraFraming>();
            closeUp.Distance = c.Distance;
            closeUp.Pitch = c.Rotation;
            closeUp.Yaw = c.Yaw;
            closeUp.Anchor = anchor;
            closeUp.FramedPoints = points;
            // Applied after distance, pitch, yaw, anchor and points are all set, since the fit is
            // worked out from them.
            closeUp.Apply(engine.Screen.width / (float)Math.Max(1, engine.Screen.height));
            configs.Add(new CameraSwitcher.Config { Camera = c.Camera, VCam = fixedCam });
        }
        // Handed over once the list is complete, so the switcher receives every view together.
        switcher.SetCameras(camera, configs);
        return camera;
    }

    /// <summary>What a close-up keeps in view around its target: a station with its panel or button beside it.</summary>
    private static readonly Vector3[] CloseUpPoints =
    {
        new(-3.3f, 0, -1.4f), new(3.3f, 0, -1.4f), new(-3.3f, 0, 1.4f), new(3.3f, 0, 1.4f),
        new(-3.3f, 1.6f, 1.4f), new(3.3f, 1.6f, 1.4f),
    };

    /// <summary>
    /// A close-up's look point and what it keeps in view (relative to that point): the area round its target
    /// and, for the products' close-ups, the carts and shelves, with the look point slid sideways to their
    /// middle (the framing backs off but never slides sideways by itself).
    /// </summary>
    public static (Vector3 Anchor, Vector3[] Points) CloseUpFraming(SalonLevelConfig config, IReadOnlyList<IBStation> stations, CameraConfig c)
    {
        // The six fixed points are moved to the target, then the product points, already in world
        // space, are added.
        var world = CloseUpPoints.Select(p => p + c.Target).Concat(ProductPoints(config, stations, c.Camera)).ToArray();
        var anchor = c.Target;
        // Longer than the fixed set means product points were added; every other close-up keeps
        // its configured target as the anchor.
        if (world.Length > CloseUpPoints.Length)
        {
            // The level direction across the view. Crossing with the up axis removes the camera's
            // pitch, so the anchor slides without rising or sinking; the view must not point
            // straight up or down.
            var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, CameraFraming.Forward(c.Rotation, c.Yaw)));
            var across = world.Select(p => Vector3.Dot(p - c.Target, right)).ToArray();
            // Moves to the midpoint of the spread: points from -3.3 to 7.3 across give a slide of
            // 2, after which they reach equally far, 5.3, on both sides.
            anchor += right * ((across.Min() + across.Max()) * 0.5f);
        }
        return (anchor, world.Select(p => p - anchor).ToArray());
    }

    /// <summary>
    /// What a close-up of the products must also keep in view, wherever its target is: the spot where each
    /// delivered cart lands (the player taps it there) and, while products are handed over, each shelf.
    /// </summary>
    public static IEnumerable<Vector3> ProductPoints(SalonLevelConfig config, IReadOnlyList<IBStation> stations, Bindings.Cameras camera)
    {
        // Views outside these two groups yield nothing, which is how CloseUpFraming knows to leave
        // the anchor alone. Two transports give 8 points for a pickup view and, when both shelves
        // are found, 16 for a transfer view.
        var pickup = camera is Bindings.Cameras.OBPickupProduct or Bindings.Cameras.OBPickupProductAB;
        var transfer = camera is Bindings.Cameras.OBTransferProduct or Bindings.Cameras.OBTransferProductAB;
        if (!pickup && !transfer)
        {
            yield break;
        }
        foreach (var t in config.Transports)
        {
            // The cart with its pile on it, lifted a little when it is selected.
            foreach (var corner in CartBox)
            {
                yield return t.ProductCartDropPoint + corner;
            }
            // A transport whose station is not found only loses its shelf points here;
            // BuildDeliveries is the step that rejects it.
            if (transfer && stations.FirstOrDefault(s => s.UniqueStationId == t.Station) is { } shelf)
            {
                foreach (var corner in ShelfBox)
                {
                    // Corners are added along the world axes, so the shelf's rotation is not taken
                    // into account.
                    yield return shelf.transform.position + corner;
                }
            }
        }
    }

    /// <summary>
    /// Offsets from the drop point: two corners at floor level on the -z side and two at height 2
    /// on the +z side, which span the box's full width, height and depth.
    /// </summary>
    private static readonly Vector3[] CartBox =
    {
        new(-0.8f, 0, -0.8f), new(0.8f, 0, -0.8f), new(-0.8f, 2f, 0.8f), new(0.8f, 2f, 0.8f),
    };

    /// <summary>
    /// The same pattern around a shelf's position, 2 wide and 2.2 high.
    /// </summary>
    private static readonly Vector3[] ShelfBox =
    {
        new(-1f, 0, -0.8f), new(1f, 0, -0.8f), new(-1f, 2.2f, 0.8f), new(1f, 2.2f, 0.8f),
    };

    /// <summary>
    /// Creates a virtual camera with its name, lens and blend time but no aim; the caller sets
    /// follow and look-at or calls Aim afterwards.
    /// </summary>
    private static VirtualCamera VCam(Engine engine, Transform parent, Bindings.Cameras name, float fov, float blend)
    {
        var go = engine.CreateObject(name + "Camera", parent);
        var vc = go.AddComponent<VirtualCamera>();
        vc.cameraName = name.ToString();
        vc.fieldOfView = fov;
        vc.blendIn = blend;
        // Only the live camera's object is active; the switcher turns the others on when it needs them.
        go.SetActive(name == Bindings.Cameras.Default);
        return vc;
    }

    /// <summary>What the default view keeps on screen: the floor's corners, the walls up to their tops and the doorway.</summary>
    public static IEnumerable<Vector3> FramedPoints(SalonLevelConfig config)
    {
        foreach (var f in config.Room.Floor)
        {
            yield return new Vector3(f.MinX, 0, f.MinZ);
            yield return new Vector3(f.MaxX, 0, f.MinZ);
            yield return new Vector3(f.MinX, 0, f.MaxZ);
            yield return new Vector3(f.MaxX, 0, f.MaxZ);
        }
        // Wall ends are two-dimensional plan points, so their Y is the world's z. Only the tops
        // are added, at the wall's own height.
        foreach (var w in config.Room.Walls)
        {
            yield return new Vector3(w.From.X, w.Height, w.From.Y);
            yield return new Vector3(w.To.X, w.Height, w.To.Y);
        }
        var door = config.Room.Door.Position;
        // A floor-level point one unit outside the door on the -z side, so the doorstep stays in
        // view too.
        yield return new Vector3(door.X, 0, door.Z - 1f);
    }

    /// <summary>
    /// Draws the floors, pavement, grass and walls, and marks where people can walk. Walkable areas
    /// are smaller than the floors drawn, and the doorway patch at the end bridges the gap this
    /// leaves.
    /// </summary>
    private static void BuildRoom(Transform parent, SalonLevelConfig config, NavMap map)
    {
        var palette = config.Palette;
        var room = Prim.Node(parent, "Room", Vector3.Zero).transform;
        var i = 0;
        foreach (var f in config.Room.Floor)
        {
            RoomBuilder.Floor(room, FloorRect.FromMinMax(f.MinX, f.MinZ, f.MaxX, f.MaxZ), palette.FloorA, palette.FloorB, "Floor" + i++);
            // Pulled in by 0.15 on each side to keep walkers off the edge: a floor from 0 to 10 is
            // walkable from 0.15 to 9.85.
            map.AddWalkable(FloorRect.FromMinMax(f.MinX + 0.15f, f.MinZ + 0.15f, f.MaxX - 0.15f, f.MaxZ - 0.15f));
        }
        var s = config.Room.Street;
        RoomBuilder.Floor(room, FloorRect.FromMinMax(s.MinX, s.MinZ, s.MaxX, s.MaxZ), palette.Street, palette.Street * 1.06f, "Pavement");
        // The inset is 0.5 on three sides but 0.3 on the +z side.
        map.AddWalkable(FloorRect.FromMinMax(s.MinX + 0.5f, s.MinZ + 0.5f, s.MaxX - 0.5f, s.MaxZ - 0.3f));
        // Lies slightly below zero so that it does not flicker through floors drawn at ground
        // level.
        Prim.Mesh(room, "Grass", MeshShape.Plane, new Vector3(0, -0.01f, 0), new Vector3(400, 1, 400), palette.Outdoor).castShadow = false;

        foreach (var w in config.Room.Walls)
        {
            var from = new Vector3(w.From.X, 0, w.From.Y);
            var to = new Vector3(w.To.X, 0, w.To.Y);
            RoomBuilder.Wall(room, from, to, w.Height, palette.Wall);
            // Windows divide the wall into equal gaps: two windows on a 6-unit wall sit at 2 and
            // 4. With no windows the loop does not run.
            for (var k = 1; k <= w.Windows; k++)
            {
                var at = Vector3.Lerp(from, to, k / (float)(w.Windows + 1));
                var dir = to - from;
                // Heading measured from +z, so a wall running along +x gives 90 degrees and one
                // along +z gives 0.
                var yaw = MathF.Atan2(dir.X, dir.Z) * Mathf.Rad2Deg;
                RoomBuilder.WallWindow(room, at, yaw, 1.6f);
            }
        }
        // The doorway joins the room to the street.
        var door = config.Room.Door.Position;
        // Reaches 0.9 to either side of the door line, more than the insets of floor and pavement.
        // With both edges at z = -4, the room is walkable from -3.85 and the street up to -4.3;
        // this patch covers -4.9 to -3.1 and joins them.
        map.AddWalkable(FloorRect.FromMinMax(door.X - 0.8f, door.Z - 0.9f, door.X + 0.8f, door.Z + 0.9f));
    }
}
