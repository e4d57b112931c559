/*
 * Builds a zone's upgrade system from its level configuration, taking income and level cap from
 * the track and the two upgrades from the entry itself.
 */
using SalonChain.Game.Business.Stations;
using SalonChain.Game.Levels.Content;
using SalonChain.Game.Progression.Upgrades;

namespace SalonChain.Game.Levels;

/// <summary>Makes the upgrade track of a configured zone.</summary>
public static class ZoneTracks
{
    public static IZoneUpgradeSystem Create(LevelObjectConfiguration entry, Func<IBUpgradeManager?> upgrades)
    {
        ArgumentNullException.ThrowIfNull(entry);
        var track = entry.Track ?? throw new InvalidOperationException($"zone '{entry.ZoneName}' has no upgrade track");
        // The lambda looks up the event service when it runs, not while the zone is built; if the
        // lookup then gives null, the notification is dropped.
        var system = new SimpleZoneUpgradeSystem(entry.ZoneName, upgrades)
        {
            BaseIncome = track.FirstLevelIncome,
            IncomeStep = 0,
            ServiceTimeUpgrade = entry.Time_Upgrade,
            ProfitMultiplierUpgrade = entry.Multiplier_Upgrade,
            MaxLevel = track.MaxLevel,
            OnMaxLevelReached = t => Business.BusinessServices.Events()?.TriggerEvent(Core.Bindings.Events.OnMaxLevelReached, t),
        };
        return system;
    }
}
