using SalonChain.Game.Business.Transport;
using System.Numerics;
using SalonChain.Game.Business;
using SalonChain.Game.Business.Customers;
using SalonChain.Game.Business.Employees;
using SalonChain.Game.Core;
using SalonChain.Game.Progression.Upgrades;
using SalonChain.Game.Salon;

namespace SalonChain.Game.Levels.Content;

/// <summary>Which way a zone numbers its stations along its markers.</summary>
public enum Order
{
    LeftToRight = 0,
    RightToLeft = 1,
}

/// <summary>A position and Euler rotation (degrees) as content gives them.</summary>
public sealed record PosRotConfig(Vector3 Position, Vector3 Rotation)
{
    public PosRot ToPosRot() => new(Position, Runtime.Mathematics.Quat.Euler(Rotation.X, Rotation.Y, Rotation.Z));
}

/// <summary>An axis-aligned floor rectangle, x and z from min to max.</summary>
public sealed record FloorArea(float MinX, float MinZ, float MaxX, float MaxZ);

/// <summary>One straight wall piece from one floor point to another.</summary>
public sealed record WallConfig(Vector2 From, Vector2 To, float Height, int Windows);

/// <summary>The room: floor pieces, walls, the street in front and the door with the customers' way in and out.</summary>
public sealed record RoomConfig
{
    public IReadOnlyList<FloorArea> Floor { get; init; } = Array.Empty<FloorArea>();
    public IReadOnlyList<WallConfig> Walls { get; init; } = Array.Empty<WallConfig>();
    public FloorArea Street { get; init; } = new(-9, -11, 9, -6);

    /// <summary>The doorway: the door's position and yaw.</summary>
    public PosRotConfig Door { get; init; } = new(Vector3.Zero, Vector3.Zero);

    /// <summary>Where customers appear and where they walk off to.</summary>
    public Vector3 Entry { get; init; }
    public Vector3 Exit { get; init; }
}

/// <summary>
/// One placed object of a salon: a template (<see cref="LevelObject"/>) at a position; a zone entry
/// (<see cref="LevelObject"/> "Zone") also carries its station template, markers and upgrade track.
/// </summary>
public sealed record LevelObjectConfiguration
{
    public string LevelObject { get; init; } = "";

    /// <summary>Save id of a station or object (stations of a zone get the marker number appended).</summary>
    public string Id { get; init; } = "";

    public Vector3 Position { get; init; }
    public Vector3 Rotation { get; init; }
    public Vector3 Scale { get; init; } = Vector3.One;

    /// <summary>The state a station starts in before any save says otherwise.</summary>
    public IBAvailabilityState StartingState { get; init; } = IBAvailabilityState.AVAILABLE;

    // ---- zones ----
    public string StationPrefab { get; init; } = "";

    /// <summary>Number of the zone's first station id (a second zone of like shelves starts at 2).</summary>
    public int FirstStationNumber { get; init; } = 1;

    /// <summary>One marker per station: local position and rotation under the zone.</summary>
    public IReadOnlyList<PosRotConfig> Markers { get; init; } = Array.Empty<PosRotConfig>();

    public Placement Placement { get; init; } = Placement.LeftBottom;
    public Order Order { get; init; } = Order.LeftToRight;
    public bool AutoUnlockFirstZone { get; init; }
    public bool AutoUnlockFirstZoneWithDelay { get; init; }
    public Vector3 UpgradePanelLocalOffset { get; init; }
    public Vector3 UpgradeButtonLocalOffset { get; init; }
    public Vector3 UnlockUILocalOffset { get; init; }
    public Vector3 UpgradePanelScale { get; init; } = Vector3.One;
    public Vector3 UnlockUIScale { get; init; } = Vector3.One;
    public Vector3 UpgradeButtonScale { get; init; } = Vector3.One;
    public string ZoneName { get; init; } = "";

    /// <summary>Key of the zone's upgrade track in zones.json.</summary>
    public string UpgradeZone { get; init; } = "";

    /// <summary>The zone's upgrade track as zones.json gives it.</summary>
    public ZoneTrackData? Track { get; init; }

    /// <summary>The zone's upgrade asset (curves, milestones, maximum level).</summary>
    public Progression.Zones.IdleUpgradeZoneSO? UpgradeZoneSO => Track?.UpgradeZoneSO;

    public IBUpgrade Time_Upgrade { get; init; }
    public IBUpgrade Multiplier_Upgrade { get; init; }

    /// <summary>What a shelf zone's stations sell (an item kind name).</summary>
    public Business.Products.Item.Type? SupportedPickableType { get; init; }

    public bool IsZone => LevelObject == LevelTemplates.ZoneKey;
}

/// <summary>One offer of the secondary-upgrade shop.</summary>
public sealed record IBSecondaryUpgradeEntry
{
    public IBUpgrade IBUpgrade { get; init; }
    public float UpgradeValue { get; init; } = 1;
    public Operation Operation { get; init; } = Operation.ASSIGN;
    public string TitleTM { get; init; } = "";
    public string SubTitleTM { get; init; } = "";
    public double Cost { get; init; }

    /// <summary>The offer's unique key: upgrade name, "_", value (PLUS_ONE_STYLIST_2).</summary>
    public string Key => IBUpgrade + "_" + UpgradeValue.ToString("G", System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>A decoration the shop reveals: hidden until its upgrade reaches the value.</summary>
public sealed record VisualUpgradeConfig
{
    public IBUpgrade Upgrade { get; init; }
    public float Value { get; init; }
    public string LevelObject { get; init; } = "";
    public Vector3 Position { get; init; }
    public Vector3 Rotation { get; init; }

    /// <summary>Visual key: upgrade name and value with no separator (PLUS_ONE_STYLIST1).</summary>
    public string Key => Upgrade + Value.ToString("G", System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>A named camera of the salon (besides the default one) and where it looks from.</summary>
public sealed record CameraConfig(Bindings.Cameras Camera, Vector3 Target, float Distance, float Rotation, float Yaw);

/// <summary>Street traffic: the four lane points per collection and the timings.</summary>
public sealed record TrafficConfig
{
    public Vector3 LeftPointA { get; init; }
    public Vector3 LeftPointB { get; init; }
    public Vector3 RightPointA { get; init; }
    public Vector3 RightPointB { get; init; }
    public Vector2 VehicleSpawnMinMax { get; init; } = new(3, 8);
    public Vector2 CarSpeedMinMax { get; init; } = new(4, 7);

    /// <summary>How many cars the street has.</summary>
    public int Cars { get; init; } = 4;
}

/// <summary>A delivery for a shelf: which vehicle brings the carts and where it stops.</summary>
public sealed record TransportConfig
{
    /// <summary>"Truck", "Human" or "Scooter".</summary>
    public string Kind { get; init; } = "Truck";

    /// <summary>Save id of the shelf station it delivers to.</summary>
    public string Station { get; init; } = "";

    public Vector3 TruckStartPoint { get; init; }
    public Vector3 TruckPartPoint { get; init; }
    public Vector3 ProductCartSpawnPoint { get; init; }
    public Vector3 ProductCartDropPoint { get; init; }

    /// <summary>Which way a landed cart faces (degrees about the vertical).</summary>
    public float DropYaw { get; init; }

    /// <summary>Deliveries that share a road wait for each other in the delivery queue.</summary>
    public bool UseQueue { get; init; }

    /// <summary>A scooter's speed: fractions of its path per second.</summary>
    public float ScooterSpeed { get; init; } = 0.1f;
}

/// <summary>
/// A whole salon as its content file gives it: room, stations, zones, staff spots, offers, the shop list
/// and its decorations, cameras, traffic and deliveries.
/// </summary>
public sealed record SalonLevelConfig : HCLevelConfig, IEmployeePlacementConfig
{
    /// <summary>Path of the file it came from, relative to the content folder.</summary>
    public string SourceFile { get; init; } = "";

    public IBServiceType FirstServiceRequestCustomer { get; init; } = IBServiceType.HairCut;
    public CustomerEntryExitPoint EntryExitPoint { get; init; } = CustomerEntryExitPoint.SP1;
    public CarTranformCollection CarTranformCollection { get; init; } = CarTranformCollection.Collection1;

    public RoomConfig Room { get; init; } = new();

    public EmployeeData? PlayerData { get; init; }
    public EmployeeData? Stylist1Data { get; init; }
    public EmployeeData? Stylist2Data { get; init; }
    public EmployeeData? Stylist3Data { get; init; }
    public PosRot? ReceptionistUnlockPosRot { get; init; }
    public PosRot? SpecialRequestPosRot { get; init; }

    public IReadOnlyList<SpecialRequestType> UpsellSpecialRequests { get; init; } = new[]
    {
        SpecialRequestType.VIP_REQUEST, SpecialRequestType.FREE_CASH, SpecialRequestType.VIP_REQUEST,
        SpecialRequestType.INSTANT_SERVICE_PLAYER, SpecialRequestType.MORE_VIP_CUSTOMERS, SpecialRequestType.FREE_CASH,
    };

    public IReadOnlyList<ScriptableLevelConfig> ScriptableLevelConfigs { get; init; } = Array.Empty<ScriptableLevelConfig>();
    public IReadOnlyList<IBSecondaryUpgradeEntry> IBSecondaryUpgradeListSO { get; init; } = Array.Empty<IBSecondaryUpgradeEntry>();
    public IReadOnlyList<VisualUpgradeConfig> VisualUpgrades { get; init; } = Array.Empty<VisualUpgradeConfig>();
    public IReadOnlyList<CameraConfig> Cameras { get; init; } = Array.Empty<CameraConfig>();
    public TrafficConfig Traffic { get; init; } = new();
    public IReadOnlyList<TransportConfig> Transports { get; init; } = Array.Empty<TransportConfig>();
    public IReadOnlyList<LevelObjectConfiguration> LevelObjectConfigurations { get; init; } = Array.Empty<LevelObjectConfiguration>();

    public IEnumerable<LevelObjectConfiguration> Zones => LevelObjectConfigurations.Where(c => c.IsZone);
}

/// <summary>The salons in play order and the number the list loops back to after the last one.</summary>
public sealed record LevelListSO(IReadOnlyList<SalonLevelConfig> Levels, int LevelsToLoopFrom);

/// <summary>A salon's name and icon on the saga map; entry k is salon k + 1, wrapping.</summary>
public sealed record SagaMapDataConfig(string StoreName, string MapIcon);

/// <summary>One location on the world map, in travel order: its name and place under the pins' parent.</summary>
public sealed record MapPointDataSO(string LocationName, Vector3 PointOnMap);

/// <summary>The world map: its locations, where the zoomed-out view looks, and how far it can be dragged.</summary>
public sealed record WorldMapData(IReadOnlyList<MapPointDataSO> MapPoints, Vector3 WorldCenterPos, Vector2 BoundsOnX, Vector2 BoundsOnZ)
{
    public static readonly WorldMapData Empty = new(Array.Empty<MapPointDataSO>(), Vector3.Zero, Vector2.Zero, Vector2.Zero);
}

/// <summary>Everything the content folder holds, loaded and checked.</summary>
public sealed record GameContent
{
    public LevelListSO Levels { get; init; } = new(Array.Empty<SalonLevelConfig>(), 1);
    public LevelListSO LevelsAB { get; init; } = new(Array.Empty<SalonLevelConfig>(), 1);
    public IReadOnlyList<SagaMapDataConfig> SagaMapData { get; init; } = Array.Empty<SagaMapDataConfig>();
    public IReadOnlyDictionary<string, SalonLevelConfig> Salons { get; init; } = new Dictionary<string, SalonLevelConfig>();

    /// <summary>Every offer's configuration, one per type.</summary>
    public IReadOnlyList<SpecialRequestData> SpecialRequests { get; init; } = Array.Empty<SpecialRequestData>();
    public WorldMapData WorldMap { get; init; } = WorldMapData.Empty;

    /// <summary>Welcome lines of the first salon, shown once.</summary>
    public IReadOnlyList<string> WelcomeSpeech { get; init; } = Array.Empty<string>();

    /// <summary>Icon and subtitle of each upgrade on the shop's rows.</summary>
    public IBUpgradeDataSO UpgradeData { get; init; } = new() { UpgradeDataDict = new() };

    /// <summary>Playground levels by name (content/playgrounds/NAME.json), opened with --playground NAME.</summary>
    public IReadOnlyDictionary<string, PlaygroundConfig> Playgrounds { get; init; } = new Dictionary<string, PlaygroundConfig>();

    public SagaMapDataConfig StoreFor(int salon) =>
        SagaMapData[((salon - 1) % SagaMapData.Count + SagaMapData.Count) % SagaMapData.Count];
}
