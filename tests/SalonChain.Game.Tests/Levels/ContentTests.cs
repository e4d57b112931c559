/*
 * Runs the content loader against the shipped data folder and against damaged copies of it. Two
 * tests read the shipped folder as it stands and check facts that code elsewhere depends on, such
 * as zone ids, marker counts and palettes. The others work in a private copy that the constructor
 * makes and Dispose deletes: they change one file there, load the whole folder and compare the
 * ContentException message. The fault table drives most of these, one row per kind of damage, and
 * its search texts must match the shipped JSON exactly, so editing a data file can require editing
 * a row here.
 */
using SalonChain.Game.Presentation.Salon;
using System.Text.Json.Nodes;
using SalonChain.Game.Business;
using SalonChain.Game.Core;
using SalonChain.Game.Levels;
using SalonChain.Game.Levels.Content;

namespace SalonChain.Game.Tests.Levels;

/// <summary>The shipped content loads, and each kind of broken file is refused naming file, field and problem.</summary>
public sealed class ContentTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each table row gets its own
    /// folder. The Guid keeps cases and parallel runs from writing into one another's copy.
    /// </summary>
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "SalonChainContent-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Copying the complete folder matters because the loader reads the files together: a fault in
    /// one can only be reported once the files it refers to are present. The shipped folder itself
    /// is only read.
    /// </summary>
    public ContentTests()
    {
        CopyDirectory(ContentLoader.DefaultFolder, m_dir);
    }

    public void Dispose()
    {
        try
        {
            // Deletion is best effort. A file still held open raises an IOException, which is
            // swallowed so that a leftover temporary folder does not turn a passed test into a
            // failed one.
            Directory.Delete(m_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Copies the files of one level and then calls itself for each subfolder, which is how the
    /// salons folder comes along. File.Copy is used without overwrite, so the target must not
    /// already hold files of the same name.
    /// </summary>
    private static void CopyDirectory(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from))
        {
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        }
        foreach (var dir in Directory.GetDirectories(from))
        {
            CopyDirectory(dir, Path.Combine(to, Path.GetFileName(dir)));
        }
    }

    /// <summary>
    /// The set of services comes from the enum rather than from a list written here. Adding a
    /// service to IBServiceType therefore makes this test fail until a station in some salon offers
    /// it.
    /// </summary>
    [Fact]
    public void Every_shipped_file_loads_and_the_salons_offer_all_eighteen_services()
    {
        var content = ContentLoader.Load(ContentLoader.DefaultFolder);

        Assert.True(content.Levels.Levels.Count >= 6);
        Assert.Equal(2, content.Levels.LevelsToLoopFrom);
        // Flattens the zones of the salons into one set of services, translating each station
        // template into the service it gives. It is enough that one salon has a service; no single
        // salon needs them all.
        var services = content.Salons.Values.SelectMany(s => s.Zones).Select(z => LevelTemplates.ServiceOf(z.StationPrefab)).ToHashSet();
        // The two product entries are left out of the requirement, so no salon has to offer them
        // through a station.
        var all = Enum.GetValues<IBServiceType>().Where(s => s is not IBServiceType.Product1 and not IBServiceType.Product2);
        Assert.All(all, s => Assert.Contains(s, services));
        // The number of different palettes equals the number of salons only if no two salons share
        // one. With six salons and one repeated palette the count would be 5 against 6.
        Assert.Equal(content.Salons.Count, content.Salons.Values.Select(s => s.Palette).Distinct().Count());
        Assert.Equal(2, content.WelcomeSpeech.Count);
        // A store per salon and more; a map location for at least ten salons, each with its own icon drawn.
        Assert.True(content.SagaMapData.Count > content.Levels.Levels.Count);
        // The icon name is passed as the failure text, so a failing run shows which map icon has
        // no drawing.
        Assert.All(content.SagaMapData, s => Assert.True(ServiceIcons.Has(ServiceIcons.KeyFor(s.MapIcon)), s.MapIcon));
        Assert.True(content.WorldMap.MapPoints.Count >= 10);
    }

    /// <summary>
    /// These names and counts are fixed on purpose: other tests look up stations such as Hair1,
    /// which is the zone id Hair followed by a number. Renaming a zone id in the data breaks those
    /// lookups.
    /// </summary>
    [Fact]
    public void The_first_two_salons_carry_the_ids_the_game_relies_on()
    {
        var content = ContentLoader.Load(ContentLoader.DefaultFolder);
        var first = content.Levels.Levels[0];
        // Assert.Single returns the one match and fails on none or on several, so it also proves
        // that the zone name is unique in the salon.
        var hair = Assert.Single(first.Zones, z => z.ZoneName == "Hair Cut");
        Assert.Equal("Hair", hair.Id);
        Assert.Equal(4, hair.Markers.Count);
        Assert.True(hair.AutoUnlockFirstZone);
        Assert.Equal(2, Assert.Single(first.Zones, z => z.StationPrefab == "HairWashStation").Markers.Count);
        Assert.Contains(first.Zones, z => z.StationPrefab == "ProductPickupStation1");

        var second = content.Levels.Levels[1];
        // Joins the zone id and its first station number into the station id, as in
        // ProductPickupStation with 1 giving ProductPickupStation1. ToDictionary throws if two
        // shelves end up with the same id, so uniqueness is checked along the way.
        var shelves = second.Zones.Where(z => z.StationPrefab.StartsWith("ProductPickupStation", StringComparison.Ordinal))
            .ToDictionary(z => z.Id + z.FirstStationNumber, z => z.SupportedPickableType);
        Assert.Equal(SalonChain.Game.Business.Products.Item.Type.Shampoo_2, shelves["ProductPickupStation1"]);
        Assert.Equal(SalonChain.Game.Business.Products.Item.Type.Lotion, shelves["ProductPickupStation2"]);
    }

    /// <summary>
    /// Only the first match in the file is replaced, so the index in a message, as in Zones[0],
    /// depends on entry order. Finds that span lines need the exact indentation and a bare \n, and
    /// single out one entry by its neighbours. Some rows look alike but reach different checks: a
    /// Duration of 0 is inside 0 to 3600 and fails only because SPEED_MULTIPLIER is timed, while -5
    /// fails the range itself. A fault may also surface in another file: renaming an entry in
    /// upgrades.json is reported against the salon that still uses it.
    /// </summary>
    public static TheoryData<string, string, string, string> Faults => new()
    {
        // file, text to find, text to put instead, what the message must say
        { "salons/01-rose-corner.json", "\"StationPrefab\": \"HairCutStation\"", "\"StationPrefab\": \"HairCutChair\"", "01-rose-corner.json: LevelObjectConfigurations[1].StationPrefab: unknown template key 'HairCutChair'" },
        { "salons/01-rose-corner.json", "\"LevelObject\": \"Plant\"", "\"LevelObject\": \"Palm\"", "unknown template key 'Palm'" },
        { "salons/01-rose-corner.json", "\"ZoneName\": \"Hair Wash\"", "\"ZoneName\": \"Hair Cut\"", "ZoneName: zone name 'Hair Cut' is used twice in this salon" },
        { "salons/01-rose-corner.json", "\"IBUpgrade\": \"PLUS_ONE_RECEPTIONIST\",\n      \"DefaultValue\"", "\"IBUpgrade\": \"PLUS_ONE_STYLIST\",\n      \"DefaultValue\"", "ScriptableLevelConfigs[1]: upgrade PLUS_ONE_STYLIST is listed twice" },
        { "salons/01-rose-corner.json", "\"CamDistance\":", "\"CamDistanse\":", "CamDistance: is missing" },
        { "salons/01-rose-corner.json", "\"FirstServiceRequestCustomer\": \"HairCut\"", "\"FirstServiceRequestCustomer\": \"Haircut\"", "FirstServiceRequestCustomer: 'Haircut' is not a IBServiceType" },
        { "salons/01-rose-corner.json", "\"LevelProfitMultiplier\": 1,", "\"LevelProfitMultiplier\": 1, \"Extra\": 2,", "Extra: is not a known field here" },
        { "zones.json", "\"UpgradeMilestones\": [\n        5,\n        10,\n        20,\n        25\n      ]", "\"UpgradeMilestones\": [\n        5,\n        10,\n        20,\n        31\n      ]", "zones.json: Zones[0].UpgradeMilestones[3]: milestone 31 is above the maximum level 30" },
        { "zones.json", "\"UpgradeMilestones\": [\n        5,\n        10,\n        20,\n        25\n      ]", "\"UpgradeMilestones\": []", "zones.json: Zones[0].UpgradeMilestones: needs at least one milestone" },
        { "zones.json", "\"m_CostGrowthCurve\": \"Exponential\"", "\"m_CostGrowthCurve\": \"Quadratic\"", "zones.json: Zones[0].PricingSO.m_CostGrowthCurve: 'Quadratic' is not a GrowthCurve" },
        { "zones.json", "\"m_FirstLevelCost\": 10,", "\"m_FirstLevelCost\": -10,", "zones.json: Zones[0].PricingSO.m_FirstLevelCost: must not be negative" },
        { "levels.json", "\"LevelsToLoopFrom\": 2", "\"LevelsToLoopFrom\": 7", "levels.json: LevelsToLoopFrom: 7 is outside the list (1 to 6)" },
        { "levels.json", "\"02-blue-lagoon\",", "\"02-blue-lagon\",", "levels.json: Levels[1]: no salon file salons/02-blue-lagon.json" },
        { "upgrades.json", "\"IBUpgrade\": \"NUMBER_OF_CUSTOMERS\"", "\"IBUpgrade\": \"HAIR_SPA_PROFIT_MULTIPLIER\"", "01-rose-corner.json: IBSecondaryUpgradeListSO[0].IBUpgrade: upgrade NUMBER_OF_CUSTOMERS has no icon in upgrades.json" },
        { "upgrades.json", "\"Icon\": \"Customers\"", "\"Icon\": \"Crowd\"", "upgrades.json: UpgradeDataDict[0].Icon: unknown icon 'Crowd'" },
        { "upgrades.json", "\"IBUpgrade\": \"PLUS_ONE_STYLIST\"", "\"IBUpgrade\": \"NUMBER_OF_CUSTOMERS\"", "upgrades.json: UpgradeDataDict[1].IBUpgrade: upgrade NUMBER_OF_CUSTOMERS is listed twice" },
        { "salons/01-rose-corner.json", "\"Camera\": \"OnboardingFirstStationUnlock\"", "\"Camera\": \"Default\"", "01-rose-corner.json: Cameras[0].Camera: Default is set up by the game and cannot be listed" },
        { "salons/01-rose-corner.json", "\"CamRotation\": 52", "\"CamRotation\": 90", "01-rose-corner.json: CamRotation: must be between 10 and 85 degrees, not 90" },
        { "salons/02-blue-lagoon.json", "\"FogDensity\": 0.03", "\"FogDensity\": 0.5", "02-blue-lagoon.json: Palette.FogDensity: must be between 0 and 0.2" },
        { "saga.json", "\"StoreName\": \"Rose Corner\",", "\"StoreName\": \"Rose Corner\"", "saga.json: line" },
        { "special-requests.json", "\"SpecialRequestType\": \"SKATES_FOR_PLAYER\"", "\"SpecialRequestType\": \"VIP_REQUEST\"", "special-requests.json: SpecialRequests[1].SpecialRequestType: VIP_REQUEST is listed twice" },
        { "special-requests.json", "\"Value\": 2,\n      \"Duration\": 60,\n      \"Icon\": \"boost/Profit\"", "\"Value\": 0,\n      \"Duration\": 60,\n      \"Icon\": \"boost/Profit\"", "special-requests.json: SpecialRequests[3].Value: must be a number above 0" },
        { "special-requests.json", "\"Duration\": 60,\n      \"Icon\": \"boost/Speed\"", "\"Duration\": 0,\n      \"Icon\": \"boost/Speed\"", "SpecialRequests[6].Duration: SPEED_MULTIPLIER is a timed bonus and needs a duration above 0" },
        { "special-requests.json", "\"Duration\": 60,\n      \"Icon\": \"boost/Speed\"", "\"Duration\": -5,\n      \"Icon\": \"boost/Speed\"", "SpecialRequests[6].Duration: must be 0 to 3600 seconds" },
        { "special-requests.json", "\"PlacementId\": \"Extra_Cash\"", "\"PlacementId\": \"Free_Cash\"", "SpecialRequests[7].PlacementId: 'Free_Cash' is not a PlacementId" },
        { "special-requests.json", "\"PermanentBtn\": \"Profit\"", "\"PermanentBtn\": \"Left\"", "SpecialRequests[3].PermanentBtn: 'Left' is not a SpecialRequestButton" },
        { "special-requests.json", "\"Icon\": \"boost/Vip\"", "\"Icon\": \"\"", "SpecialRequests[0].Icon: must not be empty" },
        { "special-requests.json", "\"SpecialRequestType\": \"AUTO_STOCKER\"", "\"SpecialRequestType\": \"AUTO_STOCK\"", "SpecialRequests[9].SpecialRequestType: 'AUTO_STOCK' is not a SpecialRequestType" },
        { "salons/02-blue-lagoon.json", "\"UpsellSpecialRequests\": [\n    \"VIP_REQUEST\",", "\"UpsellSpecialRequests\": [\n    \"VIP\",", "02-blue-lagoon.json: UpsellSpecialRequests[0]: 'VIP' is not a SpecialRequestType" },
        { "salons/01-rose-corner.json", "\"SupportedPickableType\": \"Shampoo\"", "\"SupportedPickableType\": \"Conditioner\"", "SupportedPickableType: 'Conditioner' is not an item kind" },
        { "salons/01-rose-corner.json", "\"Station\": \"Shelf1\"", "\"Station\": \"Hair1\"", "Transports[0].Station: 'Hair1' is not a product shelf" },
        { "salons/02-blue-lagoon.json", "\"Station\": \"ProductPickupStation2\"", "\"Station\": \"ProductPickupStation1\"", "Transports[1].Station: 'ProductPickupStation1' already has a transport" },
        { "salons/02-blue-lagoon.json", "\"ScooterSpeed\": 0.1", "\"ScooterSpeed\": 0", "Transports[1].ScooterSpeed: must be above 0" },
        { "salons/02-blue-lagoon.json", "\"Kind\": \"Human\"", "\"Kind\": \"Bicycle\"", "Transports[0].Kind: 'Bicycle' is not a transport" },
        { "saga.json", "\"StoreName\": \"Rose Corner\"", "\"StoreName\": \" \"", "saga.json: DataConfigList[0].StoreName: must not be empty" },
        { "worldmap.json", "\"PointOnMap\": [-6, 0, -8]", "\"PointOnMap\": [-60, 0, -8]", "worldmap.json: MapPoints[0].PointOnMap: lies outside BoundsOnX/BoundsOnZ" },
        { "worldmap.json", "\"LocationName\": \"Blue Bay\"", "\"LocationName\": \"Rose Hill\"", "worldmap.json: MapPoints[1].LocationName: location 'Rose Hill' is listed twice" },
        { "worldmap.json", "\"BoundsOnZ\": [-9, 11]", "\"BoundsOnZ\": [11, -9]", "worldmap.json: BoundsOnZ: must be [lowest, highest]" },
        { "worldmap.json", "\"PointOnMap\": [-6, 0, -8]", "\"PointOnMap\": [-6, 0]", "worldmap.json: MapPoints[0].PointOnMap" },
        { "worldmap.json", "\"LocationName\": \"Rose Hill\"", "\"Location\": \"Rose Hill\"", "worldmap.json: MapPoints[0].LocationName: is missing" },
        { "salons/01-rose-corner.json", "\"CamRotation\": 52", "\"CamRotation\": 52, \"CamRotation\": 40", "01-rose-corner.json: CamRotation: is given twice in the same object" },
        { "worldmap.json", "\"LocationName\": \"Blue Bay\"", "\"LocationName\": \"Blue Bay\", \"LocationName\": \"Red Bay\"", "worldmap.json: MapPoints[1].LocationName: is given twice in the same object" },
    };

    /// <summary>
    /// Each row is an independent case: patch one file, load the folder, look for the expected
    /// text. The message is compared by substring, so a row may leave out the file name or the end
    /// of the message.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void A_broken_file_is_refused_with_file_field_and_problem(string file, string find, string replace, string expected)
    {
        // The file column uses a forward slash for the salons folder, which .NET accepts as a
        // separator on Windows as well.
        var path = Path.Combine(m_dir, file);
        var text = File.ReadAllText(path);
        // Checks the row itself before the loader. If the shipped data has been reworded, the test
        // stops here showing the text it looked for, instead of failing later in a confusing way.
        Assert.Contains(find, text);
        File.WriteAllText(path, ReplaceFirst(text, find, replace));

        // Assert.Throws accepts exactly ContentException, so a raw JSON or file exception escaping
        // from the loader fails the test.
        var ex = Assert.Throws<ContentException>(() => ContentLoader.Load(m_dir));
        Assert.Contains(expected, ex.Message);
    }

    /// <summary>
    /// Depends on AUTO_STOCKER being the last entry of the shipped list, since the last one is
    /// removed and that name is expected in the message. Appending another offer type to the file
    /// changes which name is reported.
    /// </summary>
    [Fact]
    public void An_offer_type_without_its_entry_is_refused()
    {
        var path = Path.Combine(m_dir, "special-requests.json");
        // The entry is removed from the parsed tree, not from the text, so commas stay correct and
        // the loader meets valid JSON with an entry missing rather than a syntax error.
        var root = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(path))!;
        var list = root["SpecialRequests"]!.AsArray();
        list.RemoveAt(list.Count - 1);
        File.WriteAllText(path, root.ToJsonString());

        var ex = Assert.Throws<ContentException>(() => ContentLoader.Load(m_dir));
        // Here the whole message is compared, so its wording and punctuation are part of what is
        // tested.
        Assert.Equal("special-requests.json: SpecialRequests: AUTO_STOCKER has no entry", ex.Message);
    }

    /// <summary>
    /// No field can be named when the file itself is absent, so the message carries (file) in the
    /// place where a field path would stand.
    /// </summary>
    [Fact]
    public void A_missing_file_is_refused_by_name()
    {
        File.Delete(Path.Combine(m_dir, "saga.json"));
        var ex = Assert.Throws<ContentException>(() => ContentLoader.Load(m_dir));
        Assert.Equal("saga.json: (file): the file is missing", ex.Message);
    }

    /// <summary>
    /// Replaces one occurrence, where string.Replace would change them all and damage several
    /// entries at once. For the text "a,b,b" with "b" replaced by "c", the index is 2 and the
    /// result is "a,c,b". The text must be present: an index of -1 makes the slice throw, which is
    /// why the caller asserts it first.
    /// </summary>
    private static string ReplaceFirst(string text, string find, string replace)
    {
        var i = text.IndexOf(find, StringComparison.Ordinal);
        return text[..i] + replace + text[(i + find.Length)..];
    }
}
