/*
 * Adds a snapshot of the salon to the caller's JSON object, reading managers from the GameManager
 * registry and customers and upgrade tracks straight from the engine. Each key is written even
 * when its source is missing: sections that depend on a manager become null and the two closing
 * totals become 0. A reader can therefore rely on the keys, and can tell a missing manager (null)
 * from an empty list.
 */
using System.Text.Json.Nodes;
using SalonChain.Game.Business;
using SalonChain.Game.Business.Customers;
using SalonChain.Game.Business.Employees;
using SalonChain.Game.Business.Stations;
using SalonChain.Game.Core;
using SalonChain.Game.Progression.Upgrades;
using SalonChain.Game.Progression.Zones;
using SalonChain.Game.Salon.Customers;
using SalonChain.Runtime.Core;

namespace SalonChain.Game.Salon;

/// <summary>The salon's part of the state dump: stations, customers, workers, the two queues, the mix, upgrades and coins.</summary>
public static class SalonDump
{
    public static void ExtendDump(Engine engine, JsonObject dump)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(dump);
        // The registry may be absent, and each manager may be missing on its own, so every section
        // below handles null separately.
        var registry = GameManager.Instance;
        var stations = registry?.GetManager<IBStationManager>();
        var customers = registry?.GetManager<IBCustomerManager>();
        var employees = registry?.GetManager<IBEmployeeManager>();
        var upgrades = registry?.GetManager<IBUpgradeManager>();
        var salon = registry?.GetManager<SalonManager>();

        // Live stations keep the manager's own order. A station without a queue system reports a
        // queue of 0.
        dump["stations"] = stations is null ? null : new JsonArray(stations.AllStations.Where(s => s.IsAlive()).Select(s => (JsonNode)new JsonObject
        {
            ["id"] = s.UniqueStationId,
            ["class"] = s.GetType().Name,
            ["availability"] = s.CurrentAvailabilityState().ToString(),
            ["status"] = s.CurrentStatus.ToString(),
            ["queue"] = s.QueueSystem?.ElementsInQueue ?? 0,
        }).ToArray());

        // Customers come from an engine search, so they are listed even without a customer
        // manager; sorting by object id gives a repeatable order.
        var liveCustomers = engine.FindObjectsOfType<SalonCustomer>().Where(c => c.IsAlive()).OrderBy(c => c.gameObject.id).ToList();
        // Time in state is rounded to two decimals, so 3.14159 appears as 3.14. A customer with no
        // current state gets a null state name.
        dump["customers"] = new JsonArray(liveCustomers.Select(c => (JsonNode)new JsonObject
        {
            ["service"] = c.ServiceRequestType.ToString(),
            ["type"] = c.ThisCustomerType.ToString(),
            ["state"] = c.CurrentState?.Name,
            ["secondsInState"] = Math.Round(c.TimeInCurrentState, 2),
            ["feeMultiplier"] = c.ServiceFeeMultiplier,
        }).ToArray());

        // The free value is membership in the manager's FreeEmployees set, reported beside the
        // worker's own availability so the two can be compared.
        dump["employees"] = employees is null ? null : new JsonArray(employees.m_Employees.Where(e => e.IsAlive()).Select(e => (JsonNode)new JsonObject
        {
            ["id"] = e.UniqueEmployeeId,
            ["type"] = e.EmployeeType.ToString(),
            ["availability"] = e.CurrentAvailabilityState().ToString(),
            ["state"] = e.CurrentState?.Name,
            ["free"] = employees.FreeEmployees.Contains(e),
        }).ToArray());

        // Tracks that are not yet initialized are left out rather than shown with unset values.
        var tracks = engine.FindObjectsOfType<IdleUpgradeSystem>().Where(t => t.IsAlive() && t.IsInitialized).OrderBy(t => t.gameObject.id).ToList();
        // The next cost is null at the maximum level, where there is nothing left to buy. The
        // buttons count as shown only when their canvas and all its parents are active, and a
        // track without a panel reports false for the panel values.
        dump["zones"] = new JsonArray(tracks.Select(t => (JsonNode)new JsonObject
        {
            ["name"] = t.ZoneName,
            ["level"] = t.CurrentLevel,
            ["maxLevel"] = t.MaxLevel,
            ["milestonesAchieved"] = t.GetCurrentMilestoneLevel(),
            ["unlocked"] = t.IsUnlocked,
            ["nextCost"] = t.HasReachedMaxLevel() ? null : t.GetCostForCurrentLevel(),
            ["unlockCost"] = t.GetCostForUnlock(),
            ["income"] = Math.Round(t.GetIncomeForCurrentLevel(), 4),
            ["panelOpen"] = t.m_IdleUpgradePanel?.IsOpen ?? false,
            ["upgradeButtonShown"] = t.m_IdleUpgradePanel?.m_ButtonCanvas?.gameObject.activeInHierarchy ?? false,
            ["unlockButtonShown"] = t.m_IdleUpgradePanel?.m_UnlockZoneCanvas?.gameObject.activeInHierarchy ?? false,
            ["gameStarted"] = t.m_IdleUpgradePanel?.HasGameStarted ?? false,
        }).ToArray());

        // The counts come from SalonManager's two queues: taken requests waiting for a station,
        // and customers at reserved stations waiting for a worker. Without a reception desk,
        // deskWaiting is false.
        dump["requestQueues"] = salon is null ? null : new JsonObject
        {
            ["service"] = salon.ServiceRequestQueue.Count,
            ["waiting"] = salon.WaitingRequestQueue.Count,
            ["deskWaiting"] = salon.Reception?.IsCustomerWaiting ?? false,
        };

        // SalonManager.BuildRequestMix builds these probabilities as running totals, not separate
        // shares: weights 1 and 3 give 0.25 and then 1. The section is null when there is no
        // customer manager or no mix.
        dump["requestMix"] = customers?.RequestProbabilities is not { } mix ? null : new JsonArray(mix.Select(p => (JsonNode)new JsonObject
        {
            ["service"] = p.ServiceRequest.ToString(),
            ["probability"] = Math.Round(p.Probability, 4),
            ["quantity"] = p.AbsoluteQuantity,
        }).ToArray());

        if (upgrades is not null)
        {
            var values = new JsonObject();
            // Ordered by the enum's numeric value rather than its name, so the keys keep the same
            // order whatever order the values were stored in.
            foreach (var (upgrade, value) in upgrades.StoredValues.OrderBy(kv => (int)kv.Key))
            {
                values[upgrade.ToString()] = value;
            }
            dump["upgrades"] = values;
        }
        else
        {
            // Null marks a missing manager; a manager with no stored values gives an empty object
            // instead.
            dump["upgrades"] = null;
        }

        // Unlike the sections above, these totals fall back to 0, so they are numbers in every
        // dump.
        dump["coinsEarned"] = customers?.CoinsEarned ?? 0;
        dump["customersServed"] = customers?.CustomersPaid ?? 0;
    }
}
