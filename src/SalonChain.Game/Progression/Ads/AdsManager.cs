using SalonChain.Game.Core;
using SalonChain.Game.Platform;
using SalonChain.Game.Progression.Analytics;
using SalonChain.Runtime.Core;

namespace SalonChain.Game.Progression.Ads;

/// <summary>
/// The one way the game shows a rewarded video: wraps the publisher's videos (opened, rewarded, closed) and the
/// ad network's availability. Idle until the publisher is ready; before that no video is ever available. Only
/// one video is in flight: a second request replaces the first one's callbacks.
/// </summary>
public sealed class AdsManager : Component, IVorlanManager
{
    public VorlanGameInitializer? m_VorlanGameInitializer;
    private bool m_IsRVAvailable;
    private bool m_IsInitialized;
    private bool m_IsListening;
    private Action? m_OnAdClosedCallback;
    private Action? m_OnRVRewardedCallback;
    private Action? m_OnAdOpenedCallback;
    private IRewardedVideoService? m_Videos;
    private IAdMediationService? m_Mediation;

    /// <summary>Raised only when availability actually changes, with the new value.</summary>
    public event Action<bool>? OnRVAvailabilityChanged;

    public bool IsInitialized => m_IsInitialized;

    public bool IsRVAvailable => m_IsInitialized && m_IsRVAvailable;

    /// <summary>The placement of the video asked for last (null before any), for dumps.</summary>
    public PlacementId? LastPlacement { get; private set; }

    public void Init()
    {
        if (m_IsListening)
        {
            return;
        }
        m_IsListening = true;
        m_VorlanGameInitializer ??= VorlanSDK.Instance.GetManager<VorlanGameInitializer>();
        if (m_VorlanGameInitializer is null)
        {
            engine.Log.Error("AdsManager: no start-up manager on the host; rewarded videos stay unavailable");
            return;
        }
        m_VorlanGameInitializer.OnBrellanReady += InitializeService;
        if (GamePlatform.isInstalled && GamePlatform.Publisher.isReady)
        {
            InitializeService();
        }
    }

    private void InitializeService()
    {
        if (m_IsInitialized)
        {
            return;
        }
        m_IsInitialized = true;
        m_Mediation = GamePlatform.Mediation;
        m_Videos = GamePlatform.RewardedVideos;
        m_Mediation.SetNetworkStateTracking(true);
        m_Mediation.onRewardedVideoAvailable += () => SetAvailability(true);
        m_Mediation.onRewardedVideoUnavailable += () => SetAvailability(false);
        // A failed show is answered when the publisher reports the close, or never: nothing to do here.
        m_Mediation.onRewardedVideoShowFailed += _ => { };
        m_Videos.onVideoRewarded += HandleRewarded;
        m_Videos.onAdClosed += HandleClosed;
        m_Videos.onAdOpened += HandleOpened;
        SetAvailability(m_Mediation.IsRewardedVideoAvailable());
    }

    private void SetAvailability(bool available)
    {
        if (available == m_IsRVAvailable)
        {
            return;
        }
        m_IsRVAvailable = available;
        OnRVAvailabilityChanged?.Invoke(IsRVAvailable);
    }

    /// <summary>Shows a video for <paramref name="placementId"/>, or answers closed at once when none is ready.</summary>
    public void ShowRVIfAvailable(PlacementId placementId, Action? onAdClosed, Action? onAdRewarded, Action? onAdOpened)
    {
        m_OnAdClosedCallback = onAdClosed;
        m_OnRVRewardedCallback = onAdRewarded;
        m_OnAdOpenedCallback = onAdOpened;
        LastPlacement = placementId;
        if (IsRVAvailable && m_Videos is not null)
        {
            m_Videos.ShowRewardedVideo(placementId.ToString());
            return;
        }
        m_OnAdClosedCallback = null;
        onAdClosed?.Invoke();
    }

    private void HandleRewarded()
    {
        var callback = m_OnRVRewardedCallback;
        m_OnRVRewardedCallback = null;
        callback?.Invoke();
    }

    private void HandleClosed(string adUnit)
    {
        if (adUnit != AdUnits.RewardedVideo)
        {
            return;
        }
        var callback = m_OnAdClosedCallback;
        m_OnAdClosedCallback = null;
        callback?.Invoke();
    }

    private void HandleOpened(string adUnit)
    {
        if (adUnit != AdUnits.RewardedVideo)
        {
            return;
        }
        var callback = m_OnAdOpenedCallback;
        m_OnAdOpenedCallback = null;
        callback?.Invoke();
    }
}
