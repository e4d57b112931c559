/*
 * Describes playground levels as init-only records and loads them from JSON files, one level per
 * file. LoadAll goes through the folder and passes a ContentReader for each file to Read. Read
 * works in order of need: the floor first, because zones and the player start are tested against
 * it, then the zones, then the rulesets, which refer to zone ids. Nothing here catches a
 * ContentException, so one bad file ends the whole load.
 */
using System.Numerics;
using SalonChain.Game.Business.UnlockZones;

namespace SalonChain.Game.Levels.Content;

/// <summary>One walk-in zone of a playground: where it stands, how it looks, what it costs and earns.</summary>
public sealed record PlaygroundZoneConfig(
    string Id, string Display, Vector3 Position, float Yaw, IZone.States DefaultState, int Price, Vector3 PadOffset, int IncomePerSecond);

/// <summary>Unlocking <see cref="Source"/> offers every zone of <see cref="Destinations"/>.</summary>
public sealed record PlaygroundRuleset(string Source, IReadOnlyList<string> Destinations);

/// <summary>A piece of ground bought once with a button.</summary>
public sealed record PlaygroundGroundConfig(string Key, int Cost, Vector3 Position, Vector2 Size);

/// <summary>A small level of its own that shows off framework pieces the salons do not use.</summary>
public sealed record PlaygroundConfig
{
    /// <summary>
    /// Read sets this to the file name without its extension, which is also the level's key in
    /// LoadAll's result and the fallback for Title.
    /// </summary>
    public string Name { get; init; } = "";
    public string Title { get; init; } = "";

    /// <summary>The level the progress band and the zone save are kept for.</summary>
    public int LevelNumber { get; init; } = 1;

    /// <summary>Coins given on the first visit.</summary>
    public int StartingCoins { get; init; }

    /// <summary>Coins a second from the level itself, before any zone is open.</summary>
    public int BaseIncomePerSecond { get; init; }

    public FloorArea Floor { get; init; } = new(-5, -5, 5, 5);
    public Vector3 PlayerStart { get; init; }
    /// <summary>
    /// Read passes its own fallbacks for the pitch (55), the distance (15) and BandSize (5), so
    /// changing a default here alone does not change levels loaded from files.
    /// </summary>
    public float CameraPitch { get; init; } = 55f;
    public float CameraDistance { get; init; } = 15f;
    public IReadOnlyList<PlaygroundZoneConfig> Zones { get; init; } = Array.Empty<PlaygroundZoneConfig>();
    public IReadOnlyList<PlaygroundRuleset> Rulesets { get; init; } = Array.Empty<PlaygroundRuleset>();
    /// <summary>
    /// Null when the file has no "Ground" object.
    /// </summary>
    public PlaygroundGroundConfig? Ground { get; init; }
    public int BandSize { get; init; } = 5;
    public IReadOnlyList<string> BandIcons { get; init; } = Array.Empty<string>();
}

/// <summary>Reads and checks content/playgrounds/*.json; every refusal names the file, the field and the problem.</summary>
public static class PlaygroundLoader
{
    public const string Folder = "playgrounds";

    /// <summary>The looks a playground zone may take.</summary>
    public static readonly IReadOnlySet<string> Displays = new HashSet<string>(StringComparer.Ordinal) { "Garden", "Fountain", "Pavilion" };

    public static IReadOnlyDictionary<string, PlaygroundConfig> LoadAll(string contentFolder)
    {
        var result = new Dictionary<string, PlaygroundConfig>(StringComparer.Ordinal);
        var dir = Path.Combine(contentFolder, Folder);
        // A missing folder means no playgrounds and is not an error.
        if (!Directory.Exists(dir))
        {
            return result;
        }
        // GetFiles promises no order. Sorting by ordinal makes the load order, and with it which
        // of several bad files is reported first, the same on each machine.
        foreach (var path in Directory.GetFiles(dir, "*.json").Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileNameWithoutExtension(path);
            // Built with a forward slash on every platform, since this relative name is what
            // identifies the file to the content loader.
            var file = Folder + "/" + Path.GetFileName(path);
            result[name] = Read(name, ContentLoader.Read(contentFolder, file));
        }
        return result;
    }

    private static PlaygroundConfig Read(string name, ContentReader r)
    {
        var floorReader = r.Object("Floor");
        var floor = new FloorArea(floorReader.Float("MinX"), floorReader.Float("MinZ"), floorReader.Float("MaxX"), floorReader.Float("MaxZ"));
        // The root's Done does not look inside nested objects, so the floor needs its own call to
        // catch misspelt keys.
        floorReader.Done();
        // Equal bounds are refused as well, so the floor has a width and a depth above zero.
        if (floor.MinX >= floor.MaxX || floor.MinZ >= floor.MaxZ)
        {
            throw r.Fail("Floor", "the minimum must lie below the maximum");
        }
        var zones = r.Objects("Zones").Select(z => Zone(z, floor)).ToArray();
        for (var i = 0; i < zones.Length; i++)
        {
            // FindIndex returns the first zone with this id, so any later holder sees a different
            // index. With ids a, b, a the third zone finds 0 instead of 2, and "Zones[2].Id" is
            // blamed.
            if (Array.FindIndex(zones, z => z.Id == zones[i].Id) != i)
            {
                throw r.Fail($"Zones[{i}].Id", $"zone id '{zones[i].Id}' is used twice");
            }
        }
        // Any is false for an empty list, so this also refuses a playground without zones.
        if (!zones.Any(z => z.DefaultState is IZone.States.AVAILABLE_FOR_UNLOCK or IZone.States.AVAILABLE))
        {
            throw r.Fail("Zones", "no zone starts open or offered, so nothing could ever be unlocked");
        }
        // Needs the finished zone list: a ruleset may name a zone wherever it stands in the file,
        // but the name must match in case.
        var ids = zones.Select(z => z.Id).ToHashSet(StringComparer.Ordinal);
        var rules = r.Objects("Rulesets", required: false).Select((rule, i) =>
        {
            var source = rule.String("Source");
            if (!ids.Contains(source))
            {
                throw rule.Fail("Source", $"no zone '{source}'");
            }
            var destinations = rule.Strings("Destinations");
            foreach (var d in destinations)
            {
                // Checked for each destination, so one unknown name refuses the file. An empty
                // list passes.
                if (!ids.Contains(d))
                {
                    throw rule.Fail("Destinations", $"no zone '{d}'");
                }
                if (d == source)
                {
                    throw rule.Fail("Destinations", $"zone '{d}' cannot offer itself");
                }
            }
            rule.Done();
            return new PlaygroundRuleset(source, destinations);
        }).ToArray();

        PlaygroundGroundConfig? ground = null;
        if (r.OptionalObject("Ground") is { } g)
        {
            var cost = g.Int("Cost");
            var size = g.Vec2("Size");
            // The constructor arguments are evaluated left to right, so the range checks throw
            // before the record exists. A cost of 0 is allowed, while both sides of the size must
            // be above 0.
            ground = new PlaygroundGroundConfig(g.String("Key"), cost >= 0 ? cost : throw g.Fail("Cost", "must not be negative"), g.Vec3("Position"),
                size.X > 0 && size.Y > 0 ? size : throw g.Fail("Size", "must be above 0 both ways"));
            if (string.IsNullOrWhiteSpace(ground.Key))
            {
                throw g.Fail("Key", "must not be empty");
            }
            g.Done();
        }

        // In the lines below, "is var x" always matches and only names the value for its range
        // check. The pitch limits are exclusive, so 10 and 89 are both refused, while BandSize
        // accepts 1 and 10 themselves.
        var config = new PlaygroundConfig
        {
            Name = name,
            Title = r.String("Title", name),
            LevelNumber = r.Int("LevelNumber", 1) is var level && level >= 1 ? level : throw r.Fail("LevelNumber", "must be 1 or more"),
            StartingCoins = r.Int("StartingCoins", 0) is var coins && coins >= 0 ? coins : throw r.Fail("StartingCoins", "must not be negative"),
            BaseIncomePerSecond = r.Int("BaseIncomePerSecond", 0) is var income && income >= 0 ? income : throw r.Fail("BaseIncomePerSecond", "must not be negative"),
            Floor = floor,
            PlayerStart = Inside(r, "PlayerStart", floor),
            CameraPitch = r.Float("CameraPitch", 55f) is var pitch && pitch is > 10f and < 89f ? pitch : throw r.Fail("CameraPitch", "must lie between 10 and 89 degrees"),
            CameraDistance = r.Float("CameraDistance", 15f) is var distance && distance > 1f ? distance : throw r.Fail("CameraDistance", "must be above 1"),
            Zones = zones,
            Rulesets = rules,
            Ground = ground,
            BandSize = r.Int("BandSize", 5) is var band && band is >= 1 and <= 10 ? band : throw r.Fail("BandSize", "must be 1 to 10"),
            BandIcons = r.Strings("BandIcons", required: false),
        };
        // Must follow the initializer, which is where Title, BandIcons and the other plain fields
        // are first read; an earlier call would refuse them as unknown.
        r.Done();
        return config;
    }

    private static PlaygroundZoneConfig Zone(ContentReader z, FloorArea floor)
    {
        var id = z.String("Id");
        if (string.IsNullOrWhiteSpace(id))
        {
            throw z.Fail("Id", "must not be empty");
        }
        var display = z.String("Display");
        // The match is case-sensitive, so "garden" is refused.
        if (!Displays.Contains(display))
        {
            throw z.Fail("Display", $"unknown look '{display}' (one of {string.Join(", ", Displays)})");
        }
        var state = z.Enum<IZone.States>("DefaultState");
        // UNLOCK is a real member of the enum and gets through the reader's name check, so it has
        // to be refused separately.
        if (state == IZone.States.UNLOCK)
        {
            throw z.Fail("DefaultState", "UNLOCK is a passing state; a zone starts HIDDEN, AVAILABLE_FOR_UNLOCK or AVAILABLE");
        }
        var price = z.Int("Price");
        // Applies whatever the starting state, so a zone that begins AVAILABLE must give a price
        // above 0 as well.
        if (price <= 0)
        {
            throw z.Fail("Price", "must be above 0");
        }
        var income = z.Int("IncomePerSecond", 0);
        if (income < 0)
        {
            throw z.Fail("IncomePerSecond", "must not be negative");
        }
        var position = Inside(z, "Position", floor);
        var pad = z.Vec3("PadOffset", new Vector3(0, 0, -2));
        // PadOffset is relative to the zone, so the sum is tested and not the offset. On a floor
        // with MinZ -5, a zone at z = -4 with the default offset puts its pad at z = -6 and is
        // refused, although the zone itself stands on the floor.
        if (!Within(position + pad, floor))
        {
            throw z.Fail("PadOffset", "puts the pay pad off the floor, where nobody can step on it");
        }
        var zone = new PlaygroundZoneConfig(id, display, position, z.Float("Yaw", 0f), state, price, pad, income);
        // Yaw is read only in the constructor call above, so Done cannot move ahead of it.
        z.Done();
        return zone;
    }

    /// <summary>
    /// Reads a required position and blames the given field of the given reader, which lets Read
    /// and Zone share it for the player start and the zones.
    /// </summary>
    private static Vector3 Inside(ContentReader r, string field, FloorArea floor)
    {
        var p = r.Vec3(field);
        return Within(p, floor) ? p : throw r.Fail(field, "lies off the floor");
    }

    /// <summary>
    /// The edges count as inside. Y is not looked at, so a point at any height above or below the
    /// floor passes.
    /// </summary>
    private static bool Within(Vector3 p, FloorArea f) => p.X >= f.MinX && p.X <= f.MaxX && p.Z >= f.MinZ && p.Z <= f.MaxZ;
}
