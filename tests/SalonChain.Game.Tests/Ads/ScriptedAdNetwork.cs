using SalonChain.Game.Platform;
using SalonChain.Game.Progression.Ads;

namespace SalonChain.Game.Tests.Ads;

/// <summary>An ad network that always has a video, records what it was asked to show and sends its callbacks when told.</summary>
internal sealed class ScriptedAdNetwork : IRewardedVideoService, IAdMediationService
{
    public List<string> shown { get; } = new();

    public event Action? onVideoRewarded;

    public event Action<string>? onAdClosed;

    public event Action<string>? onAdOpened;

    public event Action? onRewardedVideoAvailable;

    public event Action? onRewardedVideoUnavailable;

    public event Action<string>? onRewardedVideoShowFailed;

    /// <summary>Puts this network in place of the platform's; do it before the publisher gets ready, so the ad service listens to it.</summary>
    public void Install() => GamePlatform.Install(GamePlatform.Publisher, this, this, GamePlatform.Analytics, GamePlatform.Haptics);

    public void ShowRewardedVideo(string placement) => shown.Add(placement);

    public void SetNetworkStateTracking(bool enabled)
    {
    }

    public bool IsRewardedVideoAvailable() => true;

    /// <summary>Sends "opened", "rewarded" or "closed" as the network would.</summary>
    public void Raise(string what)
    {
        switch (what)
        {
            case "opened":
                onAdOpened?.Invoke(AdUnits.RewardedVideo);
                break;
            case "rewarded":
                onVideoRewarded?.Invoke();
                break;
            case "closed":
                onAdClosed?.Invoke(AdUnits.RewardedVideo);
                break;
            default:
                // Unused by the tests; raised so the compiler sees them used.
                onRewardedVideoAvailable?.Invoke();
                onRewardedVideoUnavailable?.Invoke();
                onRewardedVideoShowFailed?.Invoke(what);
                break;
        }
    }
}
