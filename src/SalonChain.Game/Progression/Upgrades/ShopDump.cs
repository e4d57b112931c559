/*
 * Writes a snapshot of the shop and the decorations into a JSON object supplied by the caller,
 * reading the live panel and the level root's component without changing either.
 */
using System.Text.Json.Nodes;
using SalonChain.Game.Core;
using SalonChain.Game.Levels;

namespace SalonChain.Game.Progression.Upgrades;

/// <summary>The shop's and the decorations' part of the state dump.</summary>
public static class ShopDump
{
    /// <summary>Adds <c>shop</c> (offers left in row order, bought keys, open, badge) and <c>visuals</c> (revealed keys).</summary>
    public static void ExtendDump(JsonObject dump)
    {
        ArgumentNullException.ThrowIfNull(dump);
        var upgrades = GameManager.Instance?.GetManager<IBUpgradeManager>();
        var shop = upgrades?.m_SecondaryUpgradesPanel;
        // With no manager or panel the key is still written, holding null, so a missing shop
        // differs from an empty one.
        dump["shop"] = shop is null ? null : new JsonObject
        {
            ["remaining"] = Strings(shop.Entries.Select(r => r.IBSecondaryUpgradeEntry.Key)),
            ["bought"] = Strings(shop.BoughtKeys.Order(StringComparer.Ordinal)),
            ["open"] = shop.IsShown,
            ["badge"] = shop.IsBadgeShown,
            ["allBought"] = shop.IsCompletedNoteShown,
        };
        // A destroyed level root counts as none, so its component is not read.
        var visuals = VorlanSDK.HasInstance
            ? VorlanSDK.Instance.GetManager<GameLevelManager>()?.CurrentLevel?.Root is { IsDestroyed: false } root ? root.GetComponent<VisualUpgrades>() : null
            : null;
        // Unlocked keys are sorted because a set has no dependable order; revealed keys keep their
        // order of appearance and can lag behind while a reveal plays.
        dump["visuals"] = visuals is null ? null : new JsonObject
        {
            ["unlocked"] = Strings(visuals.UnlockedKeys.Order(StringComparer.Ordinal)),
            ["revealed"] = Strings(visuals.RevealLog),
        };
    }

    private static JsonArray Strings(IEnumerable<string> values) => new(values.Select(v => (JsonNode)v!).ToArray());
}
