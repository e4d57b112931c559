using System.Collections;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Timing;

namespace SalonChain.Game.Platform;

/// <summary>
/// Rewarded videos and their ad network without a network. A video is ready a configurable real time after the
/// publisher is ready and again that long after each video; the remote switch "RV" set to off keeps every
/// video away. Showing one opens it on the next frame and counts down in real time (the game is usually paused
/// meanwhile). At the end of the countdown it rewards; headless it then closes by itself, in the window the
/// player closes it with the overlay's button. <see cref="CloseVideo"/> before the end closes it without a
/// reward. Only one video plays at a time.
/// </summary>
public sealed class LocalRewardedVideos : IRewardedVideoService, IAdMediationService
{
    private readonly Engine m_engine;
    private readonly IPublisherService m_publisher;
    private readonly bool m_switchedOff;
    private bool m_settingAvailable;
    private bool m_loaded;
    private bool m_lastReported;
    private Coroutine? m_playing;
    private Coroutine? m_loading;

    public LocalRewardedVideos(Engine engine, IPublisherService publisher, PlatformSettings settings)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(publisher);
        ArgumentNullException.ThrowIfNull(settings);
        m_engine = engine;
        m_publisher = publisher;
        m_settingAvailable = settings.RewardedVideoAvailable;
        m_switchedOff = settings.RewardedVideosSwitchedOff;
        videoSeconds = settings.RewardedVideoSeconds;
        readyDelay = settings.RewardedVideoReadyDelay;
        autoClose = settings.AutoCloseVideos;
        if (m_switchedOff)
        {
            engine.Log.Info("Rewarded video (local): switched off by the remote setting RV; no video will be ready");
        }
        publisher.ready += LoadNext;
    }

    /// <summary>Real seconds a video lasts.</summary>
    public float videoSeconds { get; set; }

    /// <summary>Real seconds until the next video is ready.</summary>
    public float readyDelay { get; set; }

    /// <summary>Close by itself at the end of the countdown (nobody can tap the close button).</summary>
    public bool autoClose { get; set; }

    public bool networkStateTracking { get; private set; }

    public bool isShowing => currentPlacement is not null;

    /// <summary>The countdown of the video on screen has ended: the reward is earned and the close button shows.</summary>
    public bool isCountdownOver { get; private set; }

    /// <summary>Placement of the video on screen, or null.</summary>
    public string? currentPlacement { get; private set; }

    /// <summary>Real seconds left of the video on screen.</summary>
    public float remainingSeconds { get; private set; }

    /// <summary>Real seconds the video on screen has played (drives its clip).</summary>
    public float playedSeconds { get; private set; }

    public int videosShown { get; private set; }

    public event Action? onVideoRewarded;

    public event Action<string>? onAdClosed;

    public event Action<string>? onAdOpened;

    public event Action? onRewardedVideoAvailable;

    public event Action? onRewardedVideoUnavailable;

    public event Action<string>? onRewardedVideoShowFailed;

    public void SetNetworkStateTracking(bool enabled) => networkStateTracking = enabled;

    public bool IsRewardedVideoAvailable() => m_settingAvailable && !m_switchedOff && m_publisher.isReady && m_loaded && !isShowing;

    /// <summary>Simulates videos becoming available or not (a debug switch).</summary>
    public void SetAvailable(bool available)
    {
        m_settingAvailable = available;
        ReportAvailability();
    }

    /// <summary>Fetches the next video: ready after <see cref="readyDelay"/> real seconds.</summary>
    private void LoadNext()
    {
        m_loaded = false;
        if (m_loading is not null)
        {
            m_engine.Scheduler.StopCoroutine(m_loading);
            m_loading = null;
        }
        if (readyDelay <= 0)
        {
            m_loaded = true;
            ReportAvailability();
            return;
        }
        ReportAvailability();
        m_loading = m_engine.Scheduler.StartCoroutine(null, Load(readyDelay));
    }

    private IEnumerator Load(float delay)
    {
        yield return new WaitForSecondsRealtime(delay);
        m_loading = null;
        m_loaded = true;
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
        if (isShowing)
        {
            m_engine.Log.Warning($"Rewarded video (local): '{placement}' requested while '{currentPlacement}' is on screen; ignored");
            return;
        }
        if (!IsRewardedVideoAvailable())
        {
            m_engine.Scheduler.StartCoroutine(null, FailNextFrame("no rewarded video available"));
            return;
        }
        videosShown++;
        currentPlacement = placement;
        remainingSeconds = videoSeconds;
        playedSeconds = 0;
        isCountdownOver = false;
        ReportAvailability();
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
            var step = m_engine.Time.unscaledDeltaTime;
            playedSeconds += step;
            remainingSeconds = Math.Max(0f, remainingSeconds - step);
        }
        isCountdownOver = true;
        onVideoRewarded?.Invoke();
        while (!autoClose)
        {
            yield return null;
            playedSeconds += m_engine.Time.unscaledDeltaTime;
        }
        m_playing = null;
        Finish();
    }

    /// <summary>Closes the video on screen (the overlay's close button); before the end of the countdown this gives no reward.</summary>
    public void CloseVideo()
    {
        if (!isShowing)
        {
            return;
        }
        if (m_playing is not null)
        {
            m_engine.Scheduler.StopCoroutine(m_playing);
            m_playing = null;
        }
        if (!isCountdownOver)
        {
            m_engine.Log.Info($"Rewarded video (local): '{currentPlacement}' closed {remainingSeconds:0.0} s early; no reward");
        }
        Finish();
    }

    private void Finish()
    {
        currentPlacement = null;
        remainingSeconds = 0;
        isCountdownOver = false;
        onAdClosed?.Invoke(AdUnits.RewardedVideo);
        LoadNext();
    }
}
