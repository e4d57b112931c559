/*
 * Writes a snapshot of the special offers and running bonuses into a JSON object supplied by the
 * caller. It finds the scene's SpecialRequestManager, reads its public state and that of its
 * screens, and changes neither. Sets and dictionaries are sorted on the way out, while the queue
 * keeps its own order because that order decides which offer comes next.
 */
using System.Text.Json.Nodes;
using SalonChain.Game.Business;
using SalonChain.Runtime.Core;

namespace SalonChain.Game.Progression.SpecialRequests;

/// <summary>The offers' part of the state dump: <c>specialRequests</c> and the running <c>boosts</c>.</summary>
public static class SpecialRequestDump
{
    public static void ExtendDump(Engine engine, JsonObject dump)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(dump);
        var manager = BusinessServices.Scene<SpecialRequestManager>();
        if (manager is null)
        {
            // With no manager both keys are still written, overwriting earlier values.
            dump["specialRequests"] = null;
            dump["boosts"] = new JsonArray();
            return;
        }
        var screens = manager.m_Screens;
        var history = new JsonObject();
        // Ordinal order keeps the output independent of dictionary order and culture.
        foreach (var (type, count) in manager.UpsellHistory.OrderBy(kv => kv.Key, StringComparer.Ordinal))
        {
            history[type] = count;
        }
        // The countdown is null during an offer, since the wait restarts when the offer ends.
        // Otherwise it runs down from coolOff: 45 with 12.5 s elapsed gives 32.5, and 0 once due.
        // "offering" tells that offers are switched on, not that one is due.
        dump["specialRequests"] = new JsonObject
        {
            ["queue"] = new JsonArray(manager.UpsellingQueue.Select(t => (JsonNode)t.ToString()!).ToArray()),
            ["index"] = manager.CurrentUpsellIndex,
            ["offerInProgress"] = manager.IsUpsellInProgress ? manager.OfferInProgress?.ToString() : null,
            ["offering"] = manager.CanStartUpselling && !manager.IsShopComplete,
            ["secondsUntilNextOffer"] = manager.IsUpsellInProgress ? null : Math.Round(manager.SecondsUntilNextOffer, 3),
            ["coolOff"] = manager.CurrentCoolOff,
            ["milestones"] = new JsonArray(manager.UnlockedStationIds.Order(StringComparer.Ordinal).Select(m => (JsonNode)m!).ToArray()),
            ["upsellHistory"] = history,
            ["offersMade"] = manager.OffersMade,
            ["paidOut"] = manager.PaidOut,
            ["popup"] = screens?.Popup is { IsShowing: true } p ? new JsonObject
            {
                ["type"] = p.Data?.SpecialRequestType.ToString(),
                ["variant"] = p.IsAnimatedVariant ? "animated" : "default",
                ["flying"] = p.IsFlying,
            } : null,
            ["buttons"] = screens is null ? null : new JsonObject
            {
                ["profit"] = screens.ProfitButton.IsShowing,
                ["speed"] = screens.SpeedButton.IsShowing,
                ["offer"] = screens.OfferButton.IsShowing ? screens.OfferButton.SpecialRequestType.ToString() : null,
            },
        };
        // Sorted by enum value. The seconds left are game time, unlike the offer countdown, which
        // uses unscaled time.
        dump["boosts"] = new JsonArray(manager.RunningBonuses.OrderBy(b => b.Type).Select(b => (JsonNode)new JsonObject
        {
            ["type"] = b.Type.ToString(),
            ["secondsLeft"] = Math.Round(b.SecondsLeft, 3),
        }).ToArray());
    }
}
