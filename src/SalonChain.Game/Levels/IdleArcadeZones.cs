/*
 * Holds the walk-in zones of an idle-arcade level as data and turns that data into live zones.
 * BuildZones runs each entry's factory under one manager object, keeps the results in a table by
 * id, then uses that table to join each source zone to its destinations. The manager is
 * initialised last, once states, ids and chains are filled in.
 */
using System.Numerics;
using SalonChain.Game.Business.UnlockZones;
using SalonChain.Game.Core;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Mathematics;

namespace SalonChain.Game.Levels;

/// <summary>The walk-in zones of an idle-arcade level: where they stand and which zone offers which.</summary>
public partial record IdleArcadeLevelConfig
{
    /// <summary>
    /// The factory receives the manager object's transform; position and rotation are applied
    /// afterwards, in that object's local space.
    /// </summary>
    public sealed record Config(IZone.States DefaultState, Func<Transform, IZone> Zone, Vector3 LocalPostion, Vector3 LocalRotation);

    public sealed record Ruleset(string Source, IReadOnlyList<string> Destinations);

    public int m_LastZoneIndex { get; init; } = 1;
    public IReadOnlyDictionary<string, Config> ZoneDict { get; init; } = new Dictionary<string, Config>();
    public IReadOnlyList<Ruleset> Rulesets { get; init; } = Array.Empty<Ruleset>();

    /// <summary>Places every zone under a "ZoneManager" object of the level, joins the chains, then restores them.</summary>
    public ZoneManager BuildZones(Engine engine, Transform level, GameConfig gameConfig)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(level);
        var managerGo = engine.CreateObject("ZoneManager", level);
        var manager = managerGo.AddComponent<ZoneManager>();
        manager.GameConfig = gameConfig;
        var byId = new Dictionary<string, IZone>(StringComparer.Ordinal);
        foreach (var (id, entry) in ZoneDict)
        {
            var zone = entry.Zone(managerGo.transform);
            zone.transform.localPosition = entry.LocalPostion;
            zone.transform.localRotation = Quat.Euler(entry.LocalRotation.X, entry.LocalRotation.Y, entry.LocalRotation.Z);
            zone.UniqueZoneId = id;
            zone.DefaultState = entry.DefaultState;
            manager.AllZones.Add(zone);
            byId[id] = zone;
        }
        // Chains need a second pass, because a rule may name a zone that comes later in ZoneDict.
        // An id absent from ZoneDict throws here.
        foreach (var rule in Rulesets)
        {
            byId[rule.Source].ChainedZones.AddRange(rule.Destinations.Select(d => byId[d]));
        }
        manager.Init();
        return manager;
    }
}

