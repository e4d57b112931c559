/*
 * Takes a snapshot of the product loop by searching the engine for live components and turning
 * each into JSON under its own key of the caller's object. Nothing is cached between calls, and an
 * existing value under one of those keys is replaced.
 */
using System.Text.Json.Nodes;
using SalonChain.Game.Business.Products;
using SalonChain.Game.Business.Transport;
using SalonChain.Game.Salon.Stations;
using SalonChain.Runtime.Core;

namespace SalonChain.Game.Salon;

/// <summary>The product loop's part of the state dump: shelves, carts, carried items and transports.</summary>
public static class ProductDump
{
    public static void ExtendDump(Engine engine, JsonObject dump)
    {
        // Both arguments are checked before the first key is written, so a null argument never
        // leaves a half-filled dump.
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(dump);
        // Ordinal comparison keeps the order independent of the machine's culture; it is textual,
        // so an id ending in 10 comes before one ending in 2. A shelf with no stocking system
        // reports stock and capacity as 0.
        dump["shelves"] = new JsonArray(engine.FindObjectsOfType<IBPickupStation>().Where(s => s.IsAlive()).OrderBy(s => s.UniqueStationId, StringComparer.Ordinal)
            .Select(s => (JsonNode)new JsonObject
            {
                ["id"] = s.UniqueStationId,
                ["itemType"] = s.SupportedPickableType.ToString(),
                ["stock"] = s.m_StockingSystem?.ItemsInStock ?? 0,
                ["capacity"] = s.m_StockingSystem?.Capacity ?? 0,
                ["racks"] = s.RacksUnlocked,
                ["queue"] = s.CustomersInLine,
                ["deliveryTimerRemaining"] = Math.Round(s.DeliveryTimeRemaining, 2),
                ["instantDelivery"] = s.IsInstantDeliveryOn,
                ["instantDeliveryButton"] = s.IsInstantDeliveryRVUIEnabled(),
                ["stocking"] = s.IsStocking,
            }).ToArray());
        // Sorted by game object id, so the order does not depend on how the search returns the
        // carts.
        dump["carts"] = new JsonArray(engine.FindObjectsOfType<ProductCart>().Where(c => c.IsAlive()).OrderBy(c => c.gameObject.id)
            .Select(c => (JsonNode)new JsonObject
            {
                ["itemType"] = c.ItemType.ToString(),
                ["itemsLeft"] = c.ItemsLeft,
                ["selected"] = c.IsSelected,
                ["open"] = c.IsOpen,
            }).ToArray());
        // The stacks are flattened to one string per item: stacks of 2 and 1 items give three
        // entries, with no record of who carries them. Unlike the other lists this one is not
        // sorted.
        dump["carried"] = new JsonArray(engine.FindObjectsOfType<StackingSystem>().Where(s => s.IsAlive())
            .SelectMany(s => s.Items).Select(i => (JsonNode)JsonValue.Create(i.ItemType.ToString())!).ToArray());
        // The search goes by interface, so different kinds of transport share one list and are
        // told apart by their kind value.
        dump["transports"] = new JsonArray(engine.FindObjectsOfType<ITransportManager>().Where(t => t.IsAlive()).OrderBy(t => t.gameObject.id)
            .Select(t => (JsonNode)new JsonObject
            {
                ["name"] = t.gameObject.name,
                ["kind"] = t.Kind,
                ["delivering"] = t.IsTransportDelivering,
            }).ToArray());
    }
}
