/*
 * Writes the "level", "saga" and "worldMap" sections into a dump object that the caller owns. It
 * only reads the managers, and its calls change no game state. Level numbers come from the SDK's
 * manager, the rest from managers found through GameManager.
 */
using System.Text.Json.Nodes;
using SalonChain.Game.Core;

namespace SalonChain.Game.Levels;

/// <summary>The level's part of the state dump: which salon is played, which attempt, which configuration.</summary>
public static class LevelDump
{
    public static void ExtendDump(JsonObject dump)
    {
        ArgumentNullException.ThrowIfNull(dump);
        var levels = VorlanSDK.HasInstance ? VorlanSDK.Instance.GetManager<GameLevelManager>() : null;
        // A missing manager writes null under its key, so the three keys exist in the dump either
        // way. Inside the object, a level without a configuration or a missing LevelManager gives
        // a null value.
        dump["level"] = levels is null ? null : new JsonObject
        {
            ["number"] = levels.CurrentLevelNumber,
            ["attempt"] = levels.AttemptNumber,
            ["configuration"] = levels.CurrentLevelConfig?.LevelName,
            ["shopOpen"] = GameManager.Instance?.GetManager<LevelManager>()?.IsShopOpen(),
        };
        var saga = GameManager.Instance?.GetManager<SagaMapManager>();
        dump["saga"] = saga is null ? null : new JsonObject
        {
            ["complete"] = saga.IsSalonComplete(),
            ["canUpgrade"] = saga.m_CanUpgrade,
            ["hint"] = saga.Hint,
            ["panelOpen"] = saga.IsShown,
        };
        var map = GameManager.Instance?.GetManager<WorldMapManager>();
        dump["worldMap"] = map is null ? null : new JsonObject
        {
            ["open"] = map.IsOpen,
            ["zoomedOut"] = map.m_IsZoomedOut,
            ["currentPin"] = map.CurrentPinIndex,
            ["nextPin"] = map.NextPinIndex,
            ["planeProgress"] = map.PlaneProgress,
        };
    }
}
