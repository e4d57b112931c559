/*
 * Turns the JSON files of a content folder into one GameContent, or throws. Load sets the order:
 * zone tracks and upgrade data come first because the salons refer to them, then the salon files,
 * then the level lists that name those salons, and last the files that stand alone. Read opens a
 * file and hands back a ContentReader; the private readers take their fields from it, call Done
 * once the fields are taken, and throw what Fail builds when a value breaks a rule. Rules about
 * one field are tested where it is read, while rules across a salon's fields wait for Check and
 * CheckOffers. The methods share no state apart from the cached result behind Shipped.
 */
using SalonChain.Game.Business.Products;
using SalonChain.Game.Business.Transport;
using System.Numerics;
using SalonChain.Game.Business;
using SalonChain.Game.Business.Customers;
using SalonChain.Game.Business.Employees;
using SalonChain.Game.Core;
using SalonChain.Game.Progression.Upgrades;
using SalonChain.Game.Salon;

namespace SalonChain.Game.Levels.Content;

/// <summary>
/// Loads the content folder into immutable records and checks it whole: every file must parse, every
/// field must be known and of the right kind, and the files must agree with each other (known template
/// keys, unique ids and zone names, milestones within the maximum level, a loop start inside the list).
/// The first problem stops the load with a <see cref="ContentException"/> naming file, field and problem.
/// </summary>
public static class ContentLoader
{
    public const string FolderName = "content";
    public const string LevelsFile = "levels.json";
    public const string SagaFile = "saga.json";
    public const string ZonesFile = "zones.json";
    public const string WorldMapFile = "worldmap.json";
    public const string UpgradesFile = "upgrades.json";
    /// <summary>
    /// Joined with "/" and the file name, this gives the relative name that error messages and a
    /// salon's SourceFile carry.
    /// </summary>
    public const string SalonsFolder = "salons";
    public const string SpecialRequestsFile = "special-requests.json";

    /// <summary>The content folder shipped beside the program.</summary>
    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, FolderName);

    /// <summary>Loads the shipped content once per process; later calls get the same records.</summary>
    public static GameContent Shipped => s_shipped ??= Load(DefaultFolder);

    /// <summary>
    /// Null until a read of Shipped succeeds. If Load throws, nothing is stored and the next read
    /// of Shipped loads again. Calling Load directly does not fill it.
    /// </summary>
    private static GameContent? s_shipped;

    /// <summary>
    /// Reads the folder anew on each call. A null folder is a caller's mistake and raises
    /// ArgumentNullException; a missing folder is a content problem and raises ContentException.
    /// </summary>
    public static GameContent Load(string folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        if (!Directory.Exists(folder))
        {
            throw new ContentException(folder, "(folder)", "the content folder is missing");
        }
        // Both must be loaded before the salons: ReadSalon looks up zone keys in the first and
        // checks shop offers against the second.
        var zones = LoadZones(folder);
        var upgradeData = LoadUpgradeData(folder);
        var salons = new Dictionary<string, SalonLevelConfig>(StringComparer.Ordinal);
        var salonDir = Path.Combine(folder, SalonsFolder);
        if (!Directory.Exists(salonDir))
        {
            throw new ContentException(SalonsFolder, "(folder)", "the salons folder is missing");
        }
        // Sorting by ordinal path keeps the order independent of how the file system lists files,
        // so a folder with several bad salons reports the same one first each time.
        foreach (var path in Directory.GetFiles(salonDir, "*.json").Order(StringComparer.Ordinal))
        {
            // The file name without its extension becomes both the dictionary key and the
            // LevelName. Keys compare ordinally, so levels.json must name the salon in the same
            // letter case.
            var name = Path.GetFileNameWithoutExtension(path);
            var file = SalonsFolder + "/" + Path.GetFileName(path);
            salons[name] = ReadSalon(file, name, Read(folder, file), zones, upgradeData);
        }

        var levels = Read(folder, LevelsFile);
        // Both lists look their names up in the same dictionary. A salon file that neither list
        // names has still been read and checked, and stays reachable through Salons.
        var normal = ReadList(levels, "Levels", "LevelsToLoopFrom", salons);
        var ab = ReadList(levels, "Levels_AB", "LevelsToLoopFrom_AB", salons);
        var speech = levels.Strings("GameStartSpeech");
        if (speech.Count != 2 || speech.Any(string.IsNullOrWhiteSpace))
        {
            throw levels.Fail("GameStartSpeech", "must hold the two welcome lines");
        }
        levels.Done();

        var saga = Read(folder, SagaFile);
        // Select is lazy, so it is ToArray that runs the entries' checks; they are finished before
        // the reader of the whole file is closed below.
        var stores = saga.Objects("DataConfigList").Select(r =>
        {
            var entry = new SagaMapDataConfig(NonEmpty(r, "StoreName"), NonEmpty(r, "MapIcon"));
            r.Done();
            return entry;
        }).ToArray();
        if (stores.Length == 0)
        {
            throw saga.Fail("DataConfigList", "needs at least one store");
        }
        saga.Done();

        var specialRequests = LoadSpecialRequests(folder);
        var worldMap = ReadWorldMap(Read(folder, WorldMapFile));

        // PlaygroundLoader.LoadAll runs inside this initializer, after the other files have
        // passed, so a problem there still prevents a GameContent from being returned.
        return new GameContent
        {
            SpecialRequests = specialRequests,
            Levels = normal,
            LevelsAB = ab,
            SagaMapData = stores,
            WorldMap = worldMap,
            Salons = salons,
            WelcomeSpeech = speech,
            UpgradeData = upgradeData,
            Playgrounds = PlaygroundLoader.LoadAll(folder),
        };
    }

    // ---- upgrades.json: the icon and subtitle the shop shows per upgrade ----

    private static IBUpgradeDataSO LoadUpgradeData(string folder)
    {
        // The catalogue need not cover each IBUpgrade value. A gap matters only when a salon sells
        // that upgrade, which CheckOffers finds later.
        var r = Read(folder, UpgradesFile);
        var dict = new Dictionary<IBUpgrade, IBUpgradeData>();
        foreach (var e in r.Objects("UpgradeDataDict"))
        {
            var upgrade = e.Enum<IBUpgrade>("IBUpgrade");
            // The indexer below would silently replace an earlier entry, so a repeat has to be
            // caught before the assignment.
            if (dict.ContainsKey(upgrade))
            {
                throw e.Fail("IBUpgrade", $"upgrade {upgrade} is listed twice");
            }
            dict[upgrade] = new IBUpgradeData { Icon = Icon(e, "Icon"), SubTitle = e.String("SubTitle", "") };
            e.Done();
        }
        r.Done();
        return new IBUpgradeDataSO { UpgradeDataDict = dict };
    }

    /// <summary>
    /// Checks the name against the icons the program can draw, so that a misspelt icon stops the
    /// load instead of surfacing when the shop is shown.
    /// </summary>
    private static string Icon(ContentReader r, string field)
    {
        var icon = NonEmpty(r, field);
        return Presentation.Salon.ServiceIcons.IsKnown(icon) ? icon : throw r.Fail(field, $"unknown icon '{icon}'");
    }

    /// <summary>
    /// The relative name serves twice: joined to the folder it gives the path, and alone it is the
    /// name shown in errors. Salon files therefore pass their subfolder as part of it.
    /// </summary>
    internal static ContentReader Read(string folder, string file)
    {
        var path = Path.Combine(folder, file);
        string text;
        // Missing files and folders are caught ahead of the general case because both exceptions
        // derive from IOException; caught later, they would be reported as "cannot be read".
        // Exceptions of other kinds pass through unchanged.
        try
        {
            text = File.ReadAllText(path);
        }
        catch (FileNotFoundException)
        {
            throw new ContentException(file, "(file)", "the file is missing");
        }
        catch (DirectoryNotFoundException)
        {
            throw new ContentException(file, "(file)", "the file is missing");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(file, "(file)", "cannot be read: " + ex.Message);
        }
        // Parsing stays outside the try, so its own errors are not reworded as read failures.
        return ContentReader.Parse(file, text);
    }

    /// <summary>
    /// Refuses text made of white space alone as well, but returns accepted text untrimmed.
    /// </summary>
    private static string NonEmpty(ContentReader r, string field)
    {
        var s = r.String(field);
        return string.IsNullOrWhiteSpace(s) ? throw r.Fail(field, "must not be empty") : s;
    }

    /// <summary>
    /// Resolves the names in one field to loaded salons, keeping the file's order. A name may
    /// appear more than once; the position in an error counts from 0, so the second entry is
    /// reported as index 1.
    /// </summary>
    private static LevelListSO ReadList(ContentReader r, string listField, string loopField, IReadOnlyDictionary<string, SalonLevelConfig> salons)
    {
        var names = r.Strings(listField);
        if (names.Count == 0)
        {
            throw r.Fail(listField, "needs at least one salon");
        }
        var list = new List<SalonLevelConfig>();
        for (var i = 0; i < names.Count; i++)
        {
            if (!salons.TryGetValue(names[i], out var salon))
            {
                throw r.Fail($"{listField}[{i}]", $"no salon file {SalonsFolder}/{names[i]}.json");
            }
            list.Add(salon);
        }
        var loop = r.Int(loopField);
        // The loop start counts from 1, unlike the index in the errors above. With five names, 1
        // to 5 pass, while 0 and 6 are refused.
        if (loop < 1 || loop > names.Count)
        {
            throw r.Fail(loopField, $"{loop} is outside the list (1 to {names.Count})");
        }
        return new LevelListSO(list, loop);
    }

    // ---- special-requests.json ----

    private static IReadOnlyList<SpecialRequestData> LoadSpecialRequests(string folder)
    {
        // Leaves exactly one entry per SpecialRequestType: the set refuses repeats during the
        // loop, and the pass over the enum afterwards refuses gaps. Adding a member to the enum
        // therefore requires an entry in the file. The result keeps the file's order.
        var r = Read(folder, SpecialRequestsFile);
        var result = new List<SpecialRequestData>();
        var seen = new HashSet<SpecialRequestType>();
        foreach (var e in r.Objects("SpecialRequests"))
        {
            var type = e.Enum<SpecialRequestType>("SpecialRequestType");
            if (!seen.Add(type))
            {
                throw e.Fail("SpecialRequestType", $"{type} is listed twice");
            }
            var value = e.Float("Value");
            // Written as a negation because comparisons with NaN are false, so NaN fails here;
            // IsFinite then refuses infinity.
            if (!(value > 0) || !float.IsFinite(value))
            {
                throw e.Fail("Value", "must be a number above 0");
            }
            var duration = e.Float("Duration");
            // Both ends are allowed: 0 and 3600 pass this test. Zero is examined once more below,
            // since it suits only some types.
            if (!(duration >= 0) || !float.IsFinite(duration) || duration > 3600)
            {
                throw e.Fail("Duration", "must be 0 to 3600 seconds");
            }
            // FREE_CASH with duration 0 loads, but a timed type with 0 is refused. IsTimedBonus
            // lists the exceptions, so a new enum member counts as timed until it is added there.
            if (duration == 0 && IsTimedBonus(type))
            {
                throw e.Fail("Duration", $"{type} is a timed bonus and needs a duration above 0");
            }
            var data = new SpecialRequestData
            {
                SpecialRequestType = type,
                Value = value,
                Duration = duration,
                Icon = NonEmpty(e, "Icon"),
                CTABtnMessage = NonEmpty(e, "CTABtnMessage"),
                SpecialRequestCanvasMessage = NonEmpty(e, "SpecialRequestCanvasMessage"),
                SpecialRequestPopupMessage = NonEmpty(e, "SpecialRequestPopupMessage"),
                SpecialRequestPopupSubtitle = e.String("SpecialRequestPopupSubtitle"),
                PowerUpIndicatorMessage = NonEmpty(e, "PowerUpIndicatorMessage"),
                PermanentBtn = e.Enum<SpecialRequestButton>("PermanentBtn"),
                PlacementId = e.Enum<Progression.Analytics.PlacementId>("PlacementId"),
            };
            e.Done();
            result.Add(data);
        }
        // Runs after the loop because a gap can only be known once the entries have all been seen;
        // the error names the list, as there is no entry to blame.
        foreach (var type in Enum.GetValues<SpecialRequestType>())
        {
            if (!seen.Contains(type))
            {
                throw r.Fail("SpecialRequests", $"{type} has no entry");
            }
        }
        r.Done();
        return result;
    }

    /// <summary>The bonuses that run for a while (the rest pay or spawn once).</summary>
    public static bool IsTimedBonus(SpecialRequestType type) =>
        type is not (SpecialRequestType.VIP_REQUEST or SpecialRequestType.FREE_INVESTMENT or SpecialRequestType.FREE_CASH);
    // ---- worldmap.json ----

    private static WorldMapData ReadWorldMap(ContentReader r)
    {
        // The bounds are read before the points because each point is tested against them as it is
        // read.
        var boundsX = Range(r, "BoundsOnX");
        var boundsZ = Range(r, "BoundsOnZ");
        var names = new HashSet<string>(StringComparer.Ordinal);
        var points = r.Objects("MapPoints").Select((p, i) =>
        {
            var name = NonEmpty(p, "LocationName");
            if (!names.Add(name))
            {
                throw p.Fail("LocationName", $"location '{name}' is listed twice");
            }
            var at = p.Vec3("PointOnMap");
            // In both bounds vectors X holds the lowest value and Y the highest, so boundsZ.Y is
            // the largest Z allowed, not a height. Points on the edge pass, and the point's own Y
            // is not tested.
            if (at.X < boundsX.X || at.X > boundsX.Y || at.Z < boundsZ.X || at.Z > boundsZ.Y)
            {
                throw p.Fail("PointOnMap", "lies outside BoundsOnX/BoundsOnZ, where the map cannot be dragged to it");
            }
            p.Done();
            return new MapPointDataSO(name, at);
        }).ToArray();
        if (points.Length == 0)
        {
            throw r.Fail("MapPoints", "needs at least one location");
        }
        var data = new WorldMapData(points, r.Vec3("WorldCenterPos"), boundsX, boundsZ);
        r.Done();
        return data;
    }

    /// <summary>
    /// Equal ends are accepted, so [5, 5] passes and [6, 5] does not. Callers can rely on X being
    /// the low end.
    /// </summary>
    private static Vector2 Range(ContentReader r, string field) =>
        r.Vec2(field) is var v && v.X <= v.Y ? v : throw r.Fail(field, "must be [lowest, highest]");

    // ---- zones.json ----

    private static IReadOnlyDictionary<string, ZoneTrackData> LoadZones(string folder)
    {
        // The result is keyed ordinally; a zone in a salon file finds its track here through its
        // UpgradeZoneSO field.
        var r = Read(folder, ZonesFile);
        var result = new Dictionary<string, ZoneTrackData>(StringComparer.Ordinal);
        foreach (var z in r.Objects("Zones"))
        {
            var key = NonEmpty(z, "Key");
            if (result.ContainsKey(key))
            {
                throw z.Fail("Key", $"zone track '{key}' is listed twice");
            }
            // ZoneTrackData.Read takes the track from the same reader that gave Key, so Done has
            // to wait until it returns.
            result[key] = ZoneTrackData.Read(z);
            z.Done();
        }
        r.Done();
        return result;
    }

    // ---- one salon ----

    private static SalonLevelConfig ReadSalon(string file, string name, ContentReader r, IReadOnlyDictionary<string, ZoneTrackData> zones, IBUpgradeDataSO upgradeData)
    {
        // Builds the salon field by field first, then tests how the fields agree. The zone tracks
        // are passed on to ReadObject and the upgrade data to CheckOffers.
        var room = ReadRoom(r.Object("Room"));
        // Held in a variable because several staff members are read from it inside the
        // initializer; its Done can come only after that.
        var staff = r.Object("Staff");
        // Initializers run in written order, so with several bad fields the one placed highest
        // here is reported.
        var salon = new SalonLevelConfig
        {
            LevelName = name,
            SourceFile = file,
            WorldCenterPosition = r.Vec3("WorldCenterPosition"),
            WorldBounds = r.Vec2("WorldBounds") is var b && b.X <= b.Y ? b : throw r.Fail("WorldBounds", "must be [lowest, highest]"),
            CamDistance = PositiveFloat(r, "CamDistance"),
            CamRotation = Pitch(r, "CamRotation"),
            LevelProfitMultiplier = PositiveFloat(r, "LevelProfitMultiplier"),
            Palette = ReadPalette(r.Object("Palette")),
            FirstServiceRequestCustomer = r.Enum<IBServiceType>("FirstServiceRequestCustomer"),
            EntryExitPoint = r.Enum("EntryExitPoint", CustomerEntryExitPoint.SP1),
            CarTranformCollection = r.Enum("CarTranformCollection", CarTranformCollection.Collection1),
            Room = room,
            PlayerData = Employee(staff.Object("PlayerData")),
            Stylist1Data = Employee(staff.Object("Stylist1Data")),
            Stylist2Data = Employee(staff.Object("Stylist2Data")),
            Stylist3Data = Employee(staff.Object("Stylist3Data")),
            ReceptionistUnlockPosRot = PosRotOf(staff.Object("ReceptionistUnlockPosRot")).ToPosRot(),
            SpecialRequestPosRot = PosRotOf(r.Object("SpecialRequestPosRot")).ToPosRot(),
            UpsellSpecialRequests = r.Enums<SpecialRequestType>("UpsellSpecialRequests"),
            ScriptableLevelConfigs = r.Objects("ScriptableLevelConfigs", required: false).Select(ReadScriptable).ToArray(),
            IBSecondaryUpgradeListSO = r.Objects("IBSecondaryUpgradeListSO").Select(ReadOffer).ToArray(),
            VisualUpgrades = r.Objects("VisualUpgrades", required: false).Select(ReadVisual).ToArray(),
            Cameras = r.Objects("Cameras", required: false).Select(ReadCamera).ToArray(),
            Traffic = ReadTraffic(r.Object("Traffic")),
            Transports = r.Objects("Transports", required: false).Select(ReadTransport).ToArray(),
            LevelObjectConfigurations = r.Objects("LevelObjectConfigurations").Select(o => ReadObject(o, zones)).ToArray(),
        };
        staff.Done();
        r.Done();
        // The cross-field checks need the finished record. They use the reader only to build
        // errors that name this salon's file.
        Check(r, salon);
        CheckOffers(r, salon, upgradeData);
        return salon;
    }

    /// <summary>Every offer's row needs an icon and subtitle: from upgrades.json, else from the salon's own list.</summary>
    private static void CheckOffers(ContentReader r, SalonLevelConfig salon, IBUpgradeDataSO upgradeData)
    {
        // The index is kept so that the error can point to the offending offer in the list.
        for (var i = 0; i < salon.IBSecondaryUpgradeListSO.Count; i++)
        {
            var upgrade = salon.IBSecondaryUpgradeListSO[i].IBUpgrade;
            var inCatalogue = upgradeData.UpgradeDataDict!.ContainsKey(upgrade);
            // An entry without an icon does not count: ReadScriptable leaves Icon null when the
            // field is absent. A catalogue entry needs no such test, because LoadUpgradeData
            // insists on an icon.
            var inSalon = salon.ScriptableLevelConfigs.Any(s => s.IBUpgrade == upgrade && s.Icon is not null);
            if (!inCatalogue && !inSalon)
            {
                throw r.Fail($"IBSecondaryUpgradeListSO[{i}].IBUpgrade", $"upgrade {upgrade} has no icon in {UpgradesFile} or in this salon's ScriptableLevelConfigs");
            }
        }
    }

    /// <summary>What must hold across the fields of one salon.</summary>
    private static void Check(ContentReader r, SalonLevelConfig salon)
    {
        // Takes the checks in an order where later ones build on earlier ones: station ids are
        // collected and proved unique before transports are matched to them.
        if (salon.UpsellSpecialRequests.Count == 0)
        {
            throw r.Fail("UpsellSpecialRequests", "needs at least one offer");
        }
        Unique(r, "ScriptableLevelConfigs", salon.ScriptableLevelConfigs.Select(s => s.IBUpgrade.ToString()), "upgrade {0} is listed twice");
        Unique(r, "IBSecondaryUpgradeListSO", salon.IBSecondaryUpgradeListSO.Select(s => s.Key), "offer {0} is listed twice");
        Unique(r, "VisualUpgrades", salon.VisualUpgrades.Select(s => s.Key), "decoration {0} is listed twice");
        Unique(r, "Cameras", salon.Cameras.Select(c => c.Camera.ToString()), "camera {0} is listed twice");
        // Joins upgrade and value into one text key, so a decoration matches only when both agree.
        // The invariant format gives 2.5 as "2.5" on any machine; the lookup below must build its
        // key in the same way or nothing will match.
        var offers = salon.IBSecondaryUpgradeListSO.Select(o => o.IBUpgrade + "_" + o.UpgradeValue.ToString("G", System.Globalization.CultureInfo.InvariantCulture)).ToHashSet(StringComparer.Ordinal);
        for (var i = 0; i < salon.VisualUpgrades.Count; i++)
        {
            var v = salon.VisualUpgrades[i];
            if (!offers.Contains(v.Upgrade + "_" + v.Value.ToString("G", System.Globalization.CultureInfo.InvariantCulture)))
            {
                throw r.Fail($"VisualUpgrades[{i}]", $"no shop offer {v.Upgrade} {v.Value} reveals it");
            }
        }

        // The index is attached before the filter, so it is the position in the full object list.
        // If a zone follows two other objects, errors report it as index 2, not 0.
        var zones = salon.LevelObjectConfigurations.Select((c, i) => (c, i)).Where(x => x.c.IsZone).ToArray();
        var zoneNames = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (zone, i) in zones)
        {
            if (!zoneNames.Add(zone.ZoneName))
            {
                throw r.Fail($"LevelObjectConfigurations[{i}].ZoneName", $"zone name '{zone.ZoneName}' is used twice in this salon");
            }
        }
        var ids = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < salon.LevelObjectConfigurations.Count; i++)
        {
            var c = salon.LevelObjectConfigurations[i];
            // A zone's ids are its Id followed by a running number: Id "Chair" with
            // FirstStationNumber 3 and two markers gives "Chair3" and "Chair4". The desk
            // contributes its Id as it stands, and other objects contribute none.
            var stationIds = c.IsZone
                ? Enumerable.Range(c.FirstStationNumber, c.Markers.Count).Select(k => c.Id + k)
                : c.LevelObject == LevelTemplates.DeskKey ? new[] { c.Id } : Array.Empty<string>();
            foreach (var id in stationIds)
            {
                // Testing the joined text also catches clashes between different Ids: "A1" with
                // number 1 and "A" with number 11 both give "A11".
                if (!ids.Add(id))
                {
                    throw r.Fail($"LevelObjectConfigurations[{i}].Id", $"station id '{id}' is used twice in this salon");
                }
            }
        }
        if (salon.LevelObjectConfigurations.Count(c => c.LevelObject == LevelTemplates.DeskKey) != 1)
        {
            throw r.Fail("LevelObjectConfigurations", "a salon needs exactly one ReceptionDesk");
        }
        // Tested before the first service, since without zones the next check would fail too and
        // blame the wrong field.
        if (zones.Length == 0)
        {
            throw r.Fail("LevelObjectConfigurations", "a salon needs at least one zone");
        }
        // The first customer's service must be offered by the station kind of at least one zone in
        // this salon.
        if (!zones.Any(z => LevelTemplates.ServiceOf(z.c.StationPrefab) == salon.FirstServiceRequestCustomer))
        {
            throw r.Fail("FirstServiceRequestCustomer", $"no zone of this salon offers {salon.FirstServiceRequestCustomer}");
        }
        // Numbers the stations in the same way as the id loop above, and the two must stay in
        // step, as transports are looked up in both sets. A non-null SupportedPickableType marks a
        // shelf; ReadObject sets it just for pickup stations.
        var shelfIds = salon.LevelObjectConfigurations
            .Where(c => c.IsZone && c.SupportedPickableType is not null)
            .SelectMany(c => Enumerable.Range(c.FirstStationNumber, c.Markers.Count).Select(k => c.Id + k))
            .ToHashSet(StringComparer.Ordinal);
        var served = new HashSet<string>(StringComparer.Ordinal);
        // Together with the loop after it, this pairs shelves and transports one to one: no
        // transport without a shelf, no shelf with two, and no shelf left out.
        for (var i = 0; i < salon.Transports.Count; i++)
        {
            var station = salon.Transports[i].Station;
            // Shelf ids are a subset of the ids, so the next test would also refuse an unknown
            // station. Asking here first lets the message tell a misspelt id from a station that
            // is no shelf.
            if (!ids.Contains(station))
            {
                throw r.Fail($"Transports[{i}].Station", $"no station '{station}' in this salon");
            }
            if (!shelfIds.Contains(station))
            {
                throw r.Fail($"Transports[{i}].Station", $"'{station}' is not a product shelf");
            }
            if (!served.Add(station))
            {
                throw r.Fail($"Transports[{i}].Station", $"'{station}' already has a transport");
            }
        }
        // The body always throws, so it runs at most once, for the first shelf without a
        // transport; when all are served the loop is empty.
        foreach (var shelf in shelfIds.Where(s => !served.Contains(s)))
        {
            throw r.Fail("Transports", $"the shelf '{shelf}' has no transport to bring its carts");
        }
    }

    /// <summary>
    /// Walks the keys in list order and blames the second occurrence, not the first. The problem
    /// text is a format string whose {0} receives the key. Keys that differ only in letter case
    /// count as different.
    /// </summary>
    private static void Unique(ContentReader r, string field, IEnumerable<string> keys, string problem)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var i = 0;
        foreach (var key in keys)
        {
            if (!seen.Add(key))
            {
                throw r.Fail($"{field}[{i}]", string.Format(System.Globalization.CultureInfo.InvariantCulture, problem, key));
            }
            i++;
        }
    }

    /// <summary>A camera's angle above the floor: flat or straight-down views cannot frame a salon.</summary>
    private static float Pitch(ContentReader r, string field)
    {
        var v = r.Float(field);
        // The limits themselves pass, and NaN matches neither bound, so it is refused.
        return v is >= 10 and <= 85 ? v : throw r.Fail(field, $"must be between 10 and 85 degrees, not {v.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
    }

    private static float PositiveFloat(ContentReader r, string field)
    {
        var v = r.Float(field);
        // Zero fails, and so does NaN, because any comparison with it is false.
        return v > 0 ? v : throw r.Fail(field, "must be above 0");
    }

    private static RoomConfig ReadRoom(ContentReader r)
    {
        // Area and PosRotOf close the readers they are given, so this method closes just the
        // walls' readers and its own.
        var floor = r.Objects("Floor").Select(Area).ToArray();
        if (floor.Length == 0)
        {
            throw r.Fail("Floor", "needs at least one floor piece");
        }
        var room = new RoomConfig
        {
            Floor = floor,
            Walls = r.Objects("Walls").Select(w =>
            {
                // Windows may be left out and then counts as 0.
                var wall = new WallConfig(w.Vec2("From"), w.Vec2("To"), PositiveFloat(w, "Height"), w.Int("Windows", 0));
                w.Done();
                return wall;
            }).ToArray(),
            Street = Area(r.Object("Street")),
            Door = PosRotOf(r.Object("Door")),
            Entry = r.Vec3("Entry"),
            Exit = r.Vec3("Exit"),
        };
        r.Done();
        return room;
    }

    private static FloorArea Area(ContentReader r)
    {
        var a = new FloorArea(r.Float("MinX"), r.Float("MinZ"), r.Float("MaxX"), r.Float("MaxZ"));
        r.Done();
        // The comparison is strict on both axes, so a piece without width or depth is refused. The
        // error names no field because the fault lies between two of them. The same rule covers
        // floor pieces and the street.
        return a.MinX < a.MaxX && a.MinZ < a.MaxZ ? a : throw r.Fail("the minimum must lie below the maximum");
    }

    private static PosRotConfig PosRotOf(ContentReader r)
    {
        // A missing Rotation means no turn, while Position has no default. Callers that need the
        // game's own form convert the result with ToPosRot.
        var p = new PosRotConfig(r.Vec3("Position"), r.Vec3("Rotation", Vector3.Zero));
        r.Done();
        return p;
    }

    private static EmployeeData Employee(ContentReader r)
    {
        var e = new EmployeeData
        {
            IdlePosRot = PosRotOf(r.Object("IdlePosRot")).ToPosRot(),
            UnlockPosRot = PosRotOf(r.Object("UnlockPosRot")).ToPosRot(),
        };
        r.Done();
        return e;
    }

    private static LevelPalette ReadPalette(ContentReader r)
    {
        // An untouched palette supplies the fallbacks, so the defaults live in LevelPalette alone.
        // Colours read without a second argument have no fallback here.
        var d = new LevelPalette();
        var p = new LevelPalette
        {
            FloorA = r.Color("FloorA"),
            FloorB = r.Color("FloorB"),
            Wall = r.Color("Wall"),
            WallTrim = r.Color("WallTrim", d.WallTrim),
            Outdoor = r.Color("Outdoor"),
            Street = r.Color("Street", d.Street),
            Accent = r.Color("Accent"),
            Rug = r.Color("Rug", d.Rug),
            MainCameraBGColor = r.Color("MainCameraBGColor"),
            FogColor = r.Color("FogColor", d.FogColor),
            AmbientLightColor = r.Color("AmbientLightColor", d.AmbientLightColor),
            FogDensity = r.Has("FogDensity") ? r.Float("FogDensity") : d.FogDensity,
        };
        // Tested on the finished palette, so a default density has to obey the range as well; 0
        // and 0.2 both pass.
        if (p.FogDensity is < 0 or > 0.2f)
        {
            throw r.Fail("FogDensity", $"must be between 0 and 0.2, not {p.FogDensity}");
        }
        r.Done();
        return p;
    }

    private static ScriptableLevelConfig ReadScriptable(ContentReader r)
    {
        // Null in Icon or SubTitle means the file did not give one. CheckOffers relies on this for
        // Icon, so an empty string must not take its place.
        var s = new ScriptableLevelConfig
        {
            IBUpgrade = r.Enum<IBUpgrade>("IBUpgrade"),
            DefaultValue = r.Float("DefaultValue"),
            Icon = r.Has("Icon") ? Icon(r, "Icon") : null,
            SubTitle = r.Has("SubTitle") ? r.String("SubTitle") : null,
        };
        r.Done();
        return s;
    }

    private static IBSecondaryUpgradeEntry ReadOffer(ContentReader r)
    {
        // Read into a local because the initializer both tests and stores it. A cost of 0 is
        // accepted.
        var cost = r.Double("Cost");
        var e = new IBSecondaryUpgradeEntry
        {
            IBUpgrade = r.Enum<IBUpgrade>("IBUpgrade"),
            UpgradeValue = r.Float("UpgradeValue", 1),
            Operation = r.Enum("Operation", Operation.ASSIGN),
            TitleTM = NonEmpty(r, "TitleTM"),
            SubTitleTM = r.String("SubTitleTM", ""),
            Cost = cost >= 0 ? cost : throw r.Fail("Cost", "must not be negative"),
        };
        r.Done();
        return e;
    }

    private static VisualUpgradeConfig ReadVisual(ContentReader r)
    {
        var key = r.String("LevelObject");
        // Only keys in LevelTemplates.Decor are accepted here. Whether a shop offer reveals the
        // decoration is left to Check, which sees the whole salon.
        if (!LevelTemplates.Decor.ContainsKey(key))
        {
            throw r.Fail("LevelObject", $"unknown template key '{key}' (a decoration is one of {string.Join(", ", LevelTemplates.Decor.Keys)})");
        }
        var v = new VisualUpgradeConfig
        {
            Upgrade = r.Enum<IBUpgrade>("Upgrade"),
            Value = r.Float("Value"),
            LevelObject = key,
            Position = r.Vec3("Position"),
            Rotation = r.Vec3("Rotation", Vector3.Zero),
        };
        r.Done();
        return v;
    }

    private static CameraConfig ReadCamera(ContentReader r)
    {
        // Rotation is the tilt and must pass the limits in Pitch; Yaw has no range test and is 0
        // when left out.
        var c = new CameraConfig(r.Enum<Bindings.Cameras>("Camera"), r.Vec3("Target"), PositiveFloat(r, "Distance"), Pitch(r, "Rotation"), r.Float("Yaw", 0));
        if (c.Camera is Bindings.Cameras.Default or Bindings.Cameras.PlayerZoomInFollow or Bindings.Cameras.VisualUpgradeCamera)
        {
            // These three follow what the game gives them; the default one from CamDistance and CamRotation.
            throw r.Fail("Camera", $"{c.Camera} is set up by the game and cannot be listed");
        }
        r.Done();
        return c;
    }

    private static TrafficConfig ReadTraffic(ContentReader r)
    {
        var t = new TrafficConfig
        {
            LeftPointA = r.Vec3("LeftPointA"),
            LeftPointB = r.Vec3("LeftPointB"),
            RightPointA = r.Vec3("RightPointA"),
            RightPointB = r.Vec3("RightPointB"),
            VehicleSpawnMinMax = MinMax(r, "VehicleSpawnMinMax"),
            CarSpeedMinMax = MinMax(r, "CarSpeedMinMax"),
            Cars = r.Int("Cars", 4),
        };
        // Leaving Cars out gives 4; 0 and 12 are both accepted.
        if (t.Cars is < 0 or > 12)
        {
            throw r.Fail("Cars", "must be between 0 and 12");
        }
        r.Done();
        return t;
    }

    private static Vector2 MinMax(ContentReader r, string field)
    {
        var v = r.Vec2(field);
        // Stricter than Range, as the low end must be above 0, which puts the high end above 0
        // too. Equal ends pass: [3, 3] is a fixed value.
        return v.X > 0 && v.X <= v.Y ? v : throw r.Fail(field, "must be [min, max] with 0 < min <= max");
    }

    private static TransportConfig ReadTransport(ContentReader r)
    {
        var kind = r.String("Kind");
        // The match is exact, so "truck" in lower case is refused.
        if (kind is not ("Truck" or "Human" or "Scooter"))
        {
            throw r.Fail("Kind", $"'{kind}' is not a transport (Truck, Human or Scooter)");
        }
        var t = new TransportConfig
        {
            Kind = kind,
            Station = NonEmpty(r, "Station"),
            TruckStartPoint = r.Vec3("TruckStartPoint"),
            TruckPartPoint = r.Vec3("TruckPartPoint"),
            ProductCartSpawnPoint = r.Vec3("ProductCartSpawnPoint"),
            ProductCartDropPoint = r.Vec3("ProductCartDropPoint"),
            DropYaw = r.Float("DropYaw", 0),
            UseQueue = r.Bool("UseQueue", false),
            ScooterSpeed = r.Float("ScooterSpeed", 0.1f),
        };
        // The negated form also refuses NaN. By the unit in the message, the default of 0.1 covers
        // a whole path in ten seconds.
        if (!(t.ScooterSpeed > 0 && t.ScooterSpeed <= 10))
        {
            throw r.Fail("ScooterSpeed", "must be above 0 and at most 10 (path fractions per second)");
        }
        r.Done();
        return t;
    }

    private static LevelObjectConfiguration ReadObject(ContentReader r, IReadOnlyDictionary<string, ZoneTrackData> zones)
    {
        var key = r.String("LevelObject");
        if (!LevelTemplates.IsPlaceable(key))
        {
            throw r.Fail("LevelObject", $"unknown template key '{key}'");
        }
        // These fields are common to all placeable objects. The desk and the zones then replace
        // the record with a copy that holds their own fields; other objects keep just these.
        var c = new LevelObjectConfiguration
        {
            LevelObject = key,
            Position = r.Vec3("Position"),
            Rotation = r.Vec3("Rotation", Vector3.Zero),
            Scale = r.Vec3("Scale", Vector3.One),
        };
        if (key == LevelTemplates.DeskKey)
        {
            c = c with { Id = NonEmpty(r, "Id") };
        }
        else if (key == LevelTemplates.ZoneKey)
        {
            var prefab = r.String("StationPrefab");
            if (!LevelTemplates.Stations.ContainsKey(prefab))
            {
                throw r.Fail("StationPrefab", $"unknown template key '{prefab}'");
            }
            // The number of markers is the number of stations in the zone, and their order fixes
            // which marker goes with which id in Check.
            var markers = r.Objects("Markers").Select(PosRotOf).ToArray();
            if (markers.Length == 0)
            {
                throw r.Fail("Markers", "a zone needs at least one station marker");
            }
            var zoneKey = NonEmpty(r, "UpgradeZoneSO");
            // The track itself is stored in the record beside its key, so later code need not look
            // it up again.
            if (!zones.TryGetValue(zoneKey, out var track))
            {
                throw r.Fail("UpgradeZoneSO", $"no zone track '{zoneKey}' in {ZonesFile}");
            }
            // Stations maps a prefab key to a type. The zone is a shelf when that type is
            // IBPickupStation or derives from it; then SupportedPickableType must be given, and
            // otherwise it is null.
            var isShelf = typeof(Salon.Stations.IBPickupStation).IsAssignableFrom(LevelTemplates.Stations[prefab]);
            c = c with
            {
                Id = NonEmpty(r, "Id"),
                StationPrefab = prefab,
                FirstStationNumber = r.Int("FirstStationNumber", 1) is var first && first >= 1 ? first : throw r.Fail("FirstStationNumber", "must be at least 1"),
                Markers = markers,
                Placement = r.Enum("Placement", Placement.LeftBottom),
                Order = r.Enum("Order", Order.LeftToRight),
                AutoUnlockFirstZone = r.Bool("AutoUnlockFirstZone", false),
                AutoUnlockFirstZoneWithDelay = r.Bool("AutoUnlockFirstZoneWithDelay", false),
                UpgradePanelLocalOffset = r.Vec3("UpgradePanelLocalOffset", Vector3.Zero),
                UpgradeButtonLocalOffset = r.Vec3("UpgradeButtonLocalOffset", Vector3.Zero),
                UnlockUILocalOffset = r.Vec3("UnlockUILocalOffset", Vector3.Zero),
                UpgradePanelScale = r.Vec3("UpgradePanelScale", Vector3.One),
                UnlockUIScale = r.Vec3("UnlockUIScale", Vector3.One),
                UpgradeButtonScale = r.Vec3("UpgradeButtonScale", Vector3.One),
                ZoneName = NonEmpty(r, "ZoneName"),
                UpgradeZone = zoneKey,
                Track = track,
                Time_Upgrade = r.Enum<IBUpgrade>("Time_Upgrade"),
                Multiplier_Upgrade = r.Enum<IBUpgrade>("Multiplier_Upgrade"),
                SupportedPickableType = isShelf ? Pickable(r) : null,
            };
        }
        r.Done();
        return c;
    }

    private static Item.Type Pickable(ContentReader r)
    {
        var item = r.String("SupportedPickableType");
        // TryParse alone would accept numbers: "999" parses even if no member has that value,
        // which IsDefined catches, and a number that does match a member is caught by the int
        // test. Names must match in letter case.
        return Enum.TryParse<Item.Type>(item, ignoreCase: false, out var type) && Enum.IsDefined(type) && !int.TryParse(item, out _)
            ? type
            : throw r.Fail("SupportedPickableType", $"'{item}' is not an item kind");
    }
}
