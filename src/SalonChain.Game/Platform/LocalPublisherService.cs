/*
 * Keeps the state of a publisher service in memory and runs its delayed answers as coroutines on
 * the engine's scheduler. Initialize starts the wait that ends by setting isReady and raising
 * ready, at most once per instance. Level notifications and privacy requests are recorded at once
 * and do not check that the service is ready. Remote values are read from the settings object at
 * each call, so they also answer before initialisation.
 */
using System.Collections;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Timing;

namespace SalonChain.Game.Platform;

/// <summary>
/// The publisher service without a network: ready a short, configurable real time after initialisation;
/// remote configuration from <see cref="PlatformSettings.Remote"/>; level notifications answered on the next
/// frame; the privacy page is a request the presentation layer shows as an in-game page.
/// </summary>
public sealed class LocalPublisherService : IPublisherService
{
    private readonly Engine m_engine;
    private readonly PlatformSettings m_settings;
    private readonly List<string> m_levelNotifications = new();

    public LocalPublisherService(Engine engine, PlatformSettings settings)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(settings);
        m_engine = engine;
        m_settings = settings;
    }

    public bool isInitialized { get; private set; }

    public bool isReady { get; private set; }

    public event Action? ready;

    /// <summary>Raised when the game asks for the privacy page.</summary>
    public event Action? privacyPageRequested;

    public int privacyPageRequests { get; private set; }

    /// <summary>"started 1", "completed 1", … in call order.</summary>
    public IReadOnlyList<string> levelNotifications => m_levelNotifications;

    public IReadOnlyDictionary<string, string> remoteValues => m_settings.Remote;

    public void Initialize()
    {
        // A repeated call does nothing, even after the never-ready outcome below, so changing the
        // delay later has no effect.
        if (isInitialized)
        {
            return;
        }
        isInitialized = true;
        var delay = m_settings.PublisherReadyDelay;
        // NaN needs its own test because NaN < 0 is false; a delay of -1 stops here with
        // isInitialized true and isReady false.
        if (delay < 0 || float.IsNaN(delay) || float.IsInfinity(delay))
        {
            m_engine.Log.Warning("Publisher (local): configured never to become ready");
            return;
        }
        m_engine.Scheduler.StartCoroutine(null, BecomeReady(delay));
    }

    private IEnumerator BecomeReady(float delay)
    {
        if (delay > 0)
        {
            yield return new WaitForSecondsRealtime(delay);
        }
        else
        {
            // A delay of 0 still yields once before ready is raised.
            yield return null;
        }
        // Set before the event because LocalRewardedVideos reads isReady inside its ready handler
        // when its own delay is 0.
        isReady = true;
        m_engine.Log.Info("Publisher (local): ready");
        ready?.Invoke();
    }

    public string GetRemoteConfigValue(string key, string defaultValue) =>
        m_settings.Remote.TryGetValue(key, out var value) ? value : defaultValue;

    public void NotifyLevelStarted(int levelNumber, Action? onComplete) => Notify("started", levelNumber, onComplete);

    public void NotifyLevelCompleted(int levelNumber, Action? onComplete) => Notify("completed", levelNumber, onComplete);

    private void Notify(string what, int levelNumber, Action? onComplete)
    {
        // Recorded before the callback is scheduled, so level 3 started adds "started 3" even when
        // onComplete is null.
        m_levelNotifications.Add($"{what} {levelNumber}");
        m_engine.Log.Info($"Publisher (local): level {levelNumber} {what}");
        m_engine.Scheduler.StartCoroutine(null, CallBackNextFrame(onComplete));
    }

    private static IEnumerator CallBackNextFrame(Action? callback)
    {
        yield return null;
        callback?.Invoke();
    }

    public void OpenPrivacyPage()
    {
        // Counted first, so handlers see a total that includes this request.
        privacyPageRequests++;
        m_engine.Log.Info("Publisher (local): privacy page requested");
        privacyPageRequested?.Invoke();
    }
}
