/*
 * Writes the rewarded video's and the offline reward's current state into the caller's JSON
 * object, replacing earlier sections of the same names, with false, 0 or null standing in for
 * whatever has not been started, so the keys stay the same.
 */
using System.Text.Json.Nodes;
using SalonChain.Game.Core;
using SalonChain.Game.Economy;
using SalonChain.Game.Platform;
using SalonChain.Runtime.Core;

namespace SalonChain.Game.Progression.Ads;

/// <summary>The rewarded video's and the offline reward's part of the state dump.</summary>
public static class AdsDump
{
    /// <summary>Adds <c>rewardedVideo</c> (available, playing, placement…) and <c>offline</c> (last timestamp, popup shown, amount…).</summary>
    public static void ExtendDump(Engine engine, JsonObject dump)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(dump);
        var ads = VorlanSDK.HasInstance ? VorlanSDK.Instance.GetManager<AdsManager>() : null;
        // The cast gives null for another kind of video service; the fields read from it then take
        // their defaults, while availability still comes from the ads manager.
        var videos = GamePlatform.isInstalled ? GamePlatform.RewardedVideos as LocalRewardedVideos : null;
        dump["rewardedVideo"] = new JsonObject
        {
            ["available"] = ads?.IsRVAvailable ?? false,
            ["playing"] = videos?.isShowing ?? false,
            ["placement"] = videos?.currentPlacement,
            ["countdownOver"] = videos?.isCountdownOver ?? false,
            ["secondsLeft"] = videos is { isShowing: true } ? Math.Round(videos.remainingSeconds, 3) : null,
            ["videosShown"] = videos?.videosShown ?? 0,
        };

        // Inactive objects are searched too, so the amounts are still reported while the reward's
        // object is switched off.
        var offline = engine.FindObjectOfType<OfflineRewards>(includeInactive: true);
        dump["offline"] = new JsonObject
        {
            ["lastTimestamp"] = engine.Prefs.HasKey(OfflineRewards.LastLogOutTimeKey) ? engine.Prefs.GetString(OfflineRewards.LastLogOutTimeKey, "") : null,
            ["popupShown"] = offline?.IsShown ?? false,
            ["amount"] = offline?.TotalReward ?? 0,
            ["granted"] = offline?.Granted ?? 0,
            ["hoursAway"] = offline?.MeasuredHours is { } h ? Math.Round(h, 4) : null,
        };
    }
}
