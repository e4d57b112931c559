namespace SalonChain.Game.Platform;

/// <summary>
/// The publisher service as the game sees it: start-up with a ready notification, remote configuration,
/// level notifications and the privacy page. Callbacks arrive on the main loop.
/// </summary>
public interface IPublisherService
{
    bool isInitialized { get; }

    /// <summary>True once the service has reported ready.</summary>
    bool isReady { get; }

    /// <summary>Raised once, on the main loop, when the service is ready.</summary>
    event Action? ready;

    /// <summary>Starts the service; later calls do nothing.</summary>
    void Initialize();

    /// <summary>The remote-configuration value of <paramref name="key"/>, or <paramref name="defaultValue"/>.</summary>
    string GetRemoteConfigValue(string key, string defaultValue);

    /// <summary>A regular level starts; <paramref name="onComplete"/> is called back once.</summary>
    void NotifyLevelStarted(int levelNumber, Action? onComplete);

    /// <summary>A regular level is completed; <paramref name="onComplete"/> is called back once.</summary>
    void NotifyLevelCompleted(int levelNumber, Action? onComplete);

    /// <summary>Opens the publisher's privacy page.</summary>
    void OpenPrivacyPage();
}

/// <summary>The publisher's rewarded videos: show one for a placement name; opened, closed and rewarded notifications.</summary>
public interface IRewardedVideoService
{
    /// <summary>Shows a rewarded video for the placement (the <c>PlacementId</c> member name).</summary>
    void ShowRewardedVideo(string placement);

    /// <summary>The video was watched to the end; the reward may be granted.</summary>
    event Action? onVideoRewarded;

    /// <summary>An ad was closed; the argument is the ad unit (<see cref="AdUnits"/>).</summary>
    event Action<string>? onAdClosed;

    /// <summary>An ad was opened; the argument is the ad unit.</summary>
    event Action<string>? onAdOpened;
}

/// <summary>Ad mediation: whether a rewarded video is ready, and notifications when that changes.</summary>
public interface IAdMediationService
{
    void SetNetworkStateTracking(bool enabled);

    bool IsRewardedVideoAvailable();

    event Action? onRewardedVideoAvailable;

    event Action? onRewardedVideoUnavailable;

    /// <summary>A show request failed; the argument says why.</summary>
    event Action<string>? onRewardedVideoShowFailed;
}

/// <summary>Ad unit names carried by the opened and closed notifications.</summary>
public static class AdUnits
{
    public const string RewardedVideo = "RewardedVideo";
    public const string Interstitial = "Interstitial";
}

/// <summary>Keys of the remote configuration that the game reads.</summary>
public static class RemoteConfigKeys
{
    /// <summary>The rewarded-video A/B treatment ("0" … "5").</summary>
    public const string RVOpt = "RVOpt";

    /// <summary>"off" (or 0, false, no): the local ad network never has a rewarded video ready.</summary>
    public const string RV = "RV";

    /// <summary>A fixed customer cap for benchmarks (a whole number above 0); not set in play.</summary>
    public const string CustomerCap = "CustomerCap";

    public static IReadOnlyList<string> Known { get; } = new[] { RVOpt, RV, CustomerCap };
}
