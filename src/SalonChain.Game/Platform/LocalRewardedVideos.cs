using System.Collections;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Timing;

namespace SalonChain.Game.Platform;

/// <summary>
/// Rewarded videos without a network. A video is available once the publisher is ready, unless the settings
/// say "no video available". Showing one opens it on the next frame and counts down in real time (the game
/// is usually paused meanwhile); at the end it rewards and closes. <see cref="CloseVideo"/> (the overlay's
/// close button) closes it early without a reward. Only one video plays at a time.
/// </summary>
public sealed class LocalRewardedVideos : IRewardedVideoService, IAdMediationService
{
    private readonly Engine m_engine;
    private readonly IPublisherService m_publisher;
    private bool m_settingAvailable;
    private bool m_lastReported;
    private Coroutine? m_playing;

    public LocalRewardedVideos(Engine engine, IPublisherService publisher, PlatformSettings settings)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(publisher);
        ArgumentNullException.ThrowIfNull(settings);
        m_engine = engine;
        m_publisher = publisher;
        m_settingAvailable = settings.RewardedVideoAvailable;
        videoSeconds = settings.RewardedVideoSeconds;
        publisher.ready += ReportAvailability;
    }

    /// <summary>Real seconds a video lasts.</summary>
    public float videoSeconds { get; set; }

    public bool networkStateTracking { get; private set; }

    public bool isShowing => m_playing is { isRunning: true };

    /// <summary>Placement of the video on screen, or null.</summary>
    public string? currentPlacement { get; private set; }

    /// <summary>Real seconds left of the video on screen.</summary>
    public float remainingSeconds { get; private set; }

    public int videosShown { get; private set; }

    public event Action? onVideoRewarded;

    public event Action<string>? onAdClosed;

    public event Action<string>? onAdOpened;

    public event Action? onRewardedVideoAvailable;

    public event Action? onRewardedVideoUnavailable;

    public event Action<string>? onRewardedVideoShowFailed;

    public void SetNetworkStateTracking(bool enabled) => networkStateTracking = enabled;

    public bool IsRewardedVideoAvailable() => m_settingAvailable && m_publisher.isReady;

    /// <summary>Simulates videos becoming available or not (a debug switch).</summary>
    public void SetAvailable(bool available)
    {
        m_settingAvailable = available;
        ReportAvailability();
    }

    private void ReportAvailability()
    {
        var now = IsRewardedVideoAvailable();
        if (now == m_lastReported)
        {
            return;
        }
        m_lastReported = now;
        if (now)
        {
            onRewardedVideoAvailable?.Invoke();
        }
        else
        {
            onRewardedVideoUnavailable?.Invoke();
        }
    }

    public void ShowRewardedVideo(string placement)
    {
        ArgumentNullException.ThrowIfNull(placement);
        if (!IsRewardedVideoAvailable())
        {
            m_engine.Scheduler.StartCoroutine(null, FailNextFrame("no rewarded video available"));
            return;
        }
        if (isShowing)
        {
            m_engine.Log.Warning($"Rewarded video (local): '{placement}' requested while '{currentPlacement}' is on screen; ignored");
            return;
        }
        videosShown++;
        currentPlacement = placement;
        remainingSeconds = videoSeconds;
        m_engine.Log.Info($"Rewarded video (local): showing '{placement}' for {videoSeconds} s");
        m_playing = m_engine.Scheduler.StartCoroutine(null, Play());
    }

    private IEnumerator FailNextFrame(string reason)
    {
        yield return null;
        onRewardedVideoShowFailed?.Invoke(reason);
    }

    private IEnumerator Play()
    {
        yield return null;
        onAdOpened?.Invoke(AdUnits.RewardedVideo);
        while (remainingSeconds > 0)
        {
            yield return null;
            remainingSeconds = Math.Max(0f, remainingSeconds - m_engine.Time.unscaledDeltaTime);
        }
        Finish(rewarded: true);
    }

    /// <summary>Closes the video on screen; before the end of the countdown this gives no reward.</summary>
    public void CloseVideo()
    {
        if (!isShowing)
        {
            return;
        }
        m_engine.Scheduler.StopCoroutine(m_playing);
        Finish(rewarded: remainingSeconds <= 0);
    }

    private void Finish(bool rewarded)
    {
        m_playing = null;
        currentPlacement = null;
        remainingSeconds = 0;
        if (rewarded)
        {
            onVideoRewarded?.Invoke();
        }
        onAdClosed?.Invoke(AdUnits.RewardedVideo);
    }
}
