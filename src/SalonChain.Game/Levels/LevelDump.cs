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
        dump["level"] = levels is null ? null : new JsonObject
        {
            ["number"] = levels.CurrentLevelNumber,
            ["attempt"] = levels.AttemptNumber,
            ["configuration"] = levels.CurrentLevelConfig?.LevelName,
            ["shopOpen"] = GameManager.Instance?.GetManager<LevelManager>()?.IsShopOpen(),
        };
    }
}
