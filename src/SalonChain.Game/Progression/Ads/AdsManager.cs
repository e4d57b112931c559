using SalonChain.Game.Core;
using SalonChain.Game.Platform;
using SalonChain.Game.Progression.Analytics;
using SalonChain.Runtime.Core;

namespace SalonChain.Game.Progression.Ads;

/// <summary>
/// The one service every rewarded video goes through. It stays idle until the publisher is ready (the
/// start-up manager's ready event), then follows the mediation's availability and turns the publisher's
/// opened, closed and rewarded notifications into the callbacks of the one video in flight.
/// </summary>
public sealed class AdsManager : Component, IVorlanManager
{
    private VorlanGameInitializer? m_VorlanGameInitializer;
    private bool m_IsRVAvailable;
    private bool m_IsInitialized;
    private Action? m_OnAdClosedCallback;
    private Action? m_OnRVRewardedCallback;
    private Action? m_OnAdOpenedCallback;
    private IRewardedVideoService? m_Videos;
    private IAdMediationService? m_Mediation;

    /// <summary>Raised with the new availability, only when it changes.</summary>
    public event Action<bool>? OnRVAvailabilityChanged;

    public bool IsInitialized => m_IsInitialized;

    public bool IsRVAvailable => m_IsInitialized && m_IsRVAvailable;

    public void Init()
    {
        // The start-up manager comes after this one in the host's order, so its ready event cannot have fired yet.
        m_VorlanGameInitializer = VorlanSDK.Instance.GetManager<VorlanGameInitializer>();
        if (m_VorlanGameInitializer is not null)
        {
            m_VorlanGameInitializer.OnBrellanReady += InitializeAds;
        }
    }

    private void InitializeAds()
    {
        if (m_IsInitialized)
        {
            return;
        }
        m_IsInitialized = true;
        m_Mediation = GamePlatform.Mediation;
        m_Videos = GamePlatform.RewardedVideos;
        m_Mediation.SetNetworkStateTracking(true);
        m_Mediation.onRewardedVideoAvailable += () => SetAvailable(true);
        m_Mediation.onRewardedVideoUnavailable += () => SetAvailable(false);
        // A failed show is answered by the publisher's close notification, if it sends one.
        m_Mediation.onRewardedVideoShowFailed += _ => { };
        m_Videos.onVideoRewarded += HandleRewarded;
        m_Videos.onAdClosed += HandleClosed;
        m_Videos.onAdOpened += HandleOpened;
        SetAvailable(m_Mediation.IsRewardedVideoAvailable());
    }

    private void SetAvailable(bool available)
    {
        if (available == m_IsRVAvailable)
        {
            return;
        }
        m_IsRVAvailable = available;
        OnRVAvailabilityChanged?.Invoke(available);
    }

    /// <summary>Shows a video for the placement, or answers closed at once when none is available.</summary>
    public void ShowRVIfAvailable(PlacementId placementId, Action? onAdClosed, Action? onAdRewarded, Action? onAdOpened)
    {
        m_OnAdClosedCallback = onAdClosed;
        m_OnRVRewardedCallback = onAdRewarded;
        m_OnAdOpenedCallback = onAdOpened;
        if (IsRVAvailable && m_Videos is not null)
        {
            m_Videos.ShowRewardedVideo(placementId.ToString());
            return;
        }
        m_OnAdClosedCallback = null;
        onAdClosed?.Invoke();
    }

    private void HandleRewarded() => Take(ref m_OnRVRewardedCallback)?.Invoke();

    private void HandleClosed(string adUnit)
    {
        if (adUnit == AdUnits.RewardedVideo)
        {
            Take(ref m_OnAdClosedCallback)?.Invoke();
        }
    }

    private void HandleOpened(string adUnit)
    {
        if (adUnit == AdUnits.RewardedVideo)
        {
            Take(ref m_OnAdOpenedCallback)?.Invoke();
        }
    }

    private static Action? Take(ref Action? callback)
    {
        var taken = callback;
        callback = null;
        return taken;
    }
}
