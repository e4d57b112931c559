using System.Numerics;
using SalonChain.Game.Core;
using SalonChain.Game.Presentation.Salon;
using SalonChain.Game.Salon.Stations;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Mathematics;
using SalonChain.Runtime.Navigation;

namespace SalonChain.Game.Levels;

/// <summary>
/// The template keys a salon file may name, and what each builds: station templates for zones, the
/// reception desk, and decor pieces. The content check uses the same table, so a key that loads is a key
/// the builder can build.
/// </summary>
public static class LevelTemplates
{
    /// <summary>A level object that builds its stations from markers.</summary>
    public const string ZoneKey = "Zone";

    /// <summary>The reception desk with its line.</summary>
    public const string DeskKey = "ReceptionDesk";

    /// <summary>Station templates by content key (the station class name).</summary>
    public static readonly IReadOnlyDictionary<string, Type> Stations =
        StationTemplates.Classes.Keys
            .Append(typeof(ProductPickupStation1))
            .Append(typeof(ProductPickupStation2))
            .ToDictionary(t => t.Name, t => t, StringComparer.Ordinal);

    /// <summary>A decor piece: builds under the parent at the origin (the builder places it) and may block the floor.</summary>
    public delegate void DecorBuilder(Transform parent, LevelPalette palette, NavMap map, Vector3 worldPosition, float yaw);

    public static readonly IReadOnlyDictionary<string, DecorBuilder> Decor = new Dictionary<string, DecorBuilder>(StringComparer.Ordinal)
    {
        ["Plant"] = (p, _, map, at, _) => RoomBuilder.Plant(p, Vector3.Zero, 1.1f, null).Also(() => map.AddObstacle(at, new Vector3(0.9f, 1, 0.9f), 0)),
        ["SmallPlant"] = (p, _, map, at, _) => RoomBuilder.Plant(p, Vector3.Zero, 0.8f, null).Also(() => map.AddObstacle(at, new Vector3(0.7f, 1, 0.7f), 0)),
        ["Sofa"] = (p, pal, map, at, yaw) =>
        {
            RoomBuilder.Sofa(p, Vector3.Zero, 0, pal.Accent, null);
            map.AddObstacle(at, new Vector3(1.9f, 1, 0.9f), yaw);
        },
        ["Painting"] = (p, pal, _, _, _) => RoomBuilder.Painting(p, Vector3.Zero, 0, pal.Accent, SalonPalette.GoldBright),
        ["Rug"] = (p, pal, _, _, _) => RoomBuilder.Rug(p, Vector3.Zero, new Vector2(1.8f, 3.6f), pal.Rug),
        ["StreetLamp"] = (p, _, _, _, _) => RoomBuilder.StreetLamp(p, Vector3.Zero),
        ["DecorShelf"] = (p, _, map, at, yaw) =>
        {
            RoomBuilder.ProductShelf(p, Vector3.Zero, 0, null);
            map.AddObstacle(at, new Vector3(1.5f, 1f, 0.5f), yaw);
        },
    };

    /// <summary>Every key a placed object or decoration may name.</summary>
    public static bool IsPlaceable(string key) => key == ZoneKey || key == DeskKey || Decor.ContainsKey(key);

    /// <summary>What the stations of a template serve (shelves: the first or second product).</summary>
    public static Business.IBServiceType ServiceOf(string stationPrefab) => Stations[stationPrefab] switch
    {
        var t when t == typeof(ProductPickupStation1) => Business.IBServiceType.Product1,
        var t when t == typeof(ProductPickupStation2) => Business.IBServiceType.Product2,
        var t => StationTemplates.Classes[t].Service,
    };

    public static string StationTemplateKey(string stationPrefab) => StationTemplates.KeyOf(Stations[stationPrefab]);

    private static GameObject Also(this GameObject go, Action then)
    {
        then();
        return go;
    }
}
