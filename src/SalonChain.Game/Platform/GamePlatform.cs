using SalonChain.Game.Core;
using SalonChain.Runtime.Core;

namespace SalonChain.Game.Platform;

/// <summary>
/// Where the game finds the outside services. The boot wiring installs the local stand-ins; tests may install
/// their own. Reset with the other statics by <see cref="SingletonRegistry.ResetAll"/>.
/// </summary>
public static class GamePlatform
{
    private static IPublisherService? s_publisher;
    private static IRewardedVideoService? s_rewardedVideos;
    private static IAdMediationService? s_mediation;
    private static IAnalyticsService? s_analytics;
    private static IHapticsService? s_haptics;

    static GamePlatform()
    {
        SingletonRegistry.RegisterReset(Uninstall);
    }

    public static bool isInstalled => s_publisher is not null;

    public static IPublisherService Publisher => s_publisher ?? throw NotInstalled();

    public static IRewardedVideoService RewardedVideos => s_rewardedVideos ?? throw NotInstalled();

    public static IAdMediationService Mediation => s_mediation ?? throw NotInstalled();

    public static IAnalyticsService Analytics => s_analytics ?? throw NotInstalled();

    public static IHapticsService Haptics => s_haptics ?? throw NotInstalled();

    /// <summary>The settings the local services were made from, when they are installed.</summary>
    public static PlatformSettings? LocalSettings { get; private set; }

    private static InvalidOperationException NotInstalled() =>
        new("the platform services are not installed: call GamePlatform.InstallLocal (GameBoot does) or GamePlatform.Install");

    public static void Install(IPublisherService publisher, IRewardedVideoService rewardedVideos, IAdMediationService mediation, IAnalyticsService analytics, IHapticsService haptics)
    {
        ArgumentNullException.ThrowIfNull(publisher);
        ArgumentNullException.ThrowIfNull(rewardedVideos);
        ArgumentNullException.ThrowIfNull(mediation);
        ArgumentNullException.ThrowIfNull(analytics);
        ArgumentNullException.ThrowIfNull(haptics);
        s_publisher = publisher;
        s_rewardedVideos = rewardedVideos;
        s_mediation = mediation;
        s_analytics = analytics;
        s_haptics = haptics;
    }

    /// <summary>
    /// Installs the local stand-ins: settings from <c>&lt;data&gt;/settings.json</c>, then the command line's
    /// remote values on top (unknown keys are reported), and an optional ready delay that wins over both.
    /// </summary>
    public static PlatformSettings InstallLocal(Engine engine, IReadOnlyDictionary<string, string>? remoteOverrides = null, float? publisherReadyDelay = null, bool? autoCloseVideos = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var settings = PlatformSettings.Load(engine.dataPath, engine.Log);
        settings.ApplyRemoteOverrides(remoteOverrides);
        settings.WarnUnknownRemoteKeys(engine.Log);
        if (publisherReadyDelay is { } delay)
        {
            settings.PublisherReadyDelay = delay;
        }
        if (autoCloseVideos is { } autoClose)
        {
            settings.AutoCloseVideos = autoClose;
        }
        var publisher = new LocalPublisherService(engine, settings);
        var videos = new LocalRewardedVideos(engine, publisher, settings);
        Install(publisher, videos, videos, new LocalAnalytics(engine), new NoHaptics());
        LocalSettings = settings;
        return settings;
    }

    public static void Uninstall()
    {
        s_publisher = null;
        s_rewardedVideos = null;
        s_mediation = null;
        s_analytics = null;
        s_haptics = null;
        LocalSettings = null;
    }
}
