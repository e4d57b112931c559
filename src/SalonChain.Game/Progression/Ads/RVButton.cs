using SalonChain.Game.Core;
using SalonChain.Game.Core.Settings;
using SalonChain.Game.Platform;
using SalonChain.Game.Presentation.Audio;
using SalonChain.Game.Progression.Analytics;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Tweening;
using SalonChain.Runtime.UI;

namespace SalonChain.Game.Progression.Ads;

/// <summary>
/// Sits next to a button that costs the player a video. Shows a loading marker while no video is ready, pauses
/// the game while one plays, and turns the publisher's opened / rewarded / closed into one answer for its
/// owner: closed, with or without the reward. A reward that arrives up to 0.5 s after the close still counts,
/// once.
/// </summary>
public sealed class RVButton : Component
{
    public const float LateRewardWait = 0.5f;

    public UiButton? m_ThisButton;
    public GameObject? m_RVLoading;
    public PlacementId m_PlacementId;
    public bool m_ShouldPauseGameDuringRV = true;
    public bool m_ShouldDelayRVShow;
    public float m_DelayRVShowBy = 1f;
    private AdsManager? m_AdsManager;
    private Action? m_OnRVRewarded;
    private Action<bool>? m_OnRVClosed;
    private Action? m_OnRVOpened;
    private Action? m_OnRVClicked;
    private HapticManager? m_HapticManager;
    private SoundManager? m_SoundManager;
    private bool m_IsRewarded;
    private bool m_IsAdClosed;
    private bool m_IsNewRVLogicEnabled = true;
    private float m_GameTimeScale = 1f;
    private bool m_PausedByThisVideo;
    private bool m_Answered = true;
    private bool m_Subscribed;
    private Tween? m_PendingAnswer;
    private Tween? m_PendingShow;

    public PlacementId PlacementId
    {
        get => m_PlacementId;
        set => m_PlacementId = value;
    }

    /// <summary>True while the loading marker is hidden.</summary>
    public bool IsInteractable => m_RVLoading is null || !m_RVLoading.activeSelf;

    /// <summary>A video asked for by this button has not been answered yet.</summary>
    public bool IsWaitingForAnswer => !m_Answered;

    public bool IsNewRVLogicEnabled => m_IsNewRVLogicEnabled;

    public void AddOnRVBtnClicked(Action? listener) => m_OnRVClicked = listener;

    public void AddOnRVRewardedListener(Action? listener) => m_OnRVRewarded = listener;

    public void AddOnRVClosedListener(Action<bool>? listener) => m_OnRVClosed = listener;

    public void AddOnRVStartedListener(Action? listener) => m_OnRVOpened = listener;

    protected override void Awake()
    {
        m_IsNewRVLogicEnabled = true;
        TakeServices();
        m_ThisButton ??= GetComponent<UiButton>();
        if (m_ThisButton is not null)
        {
            // A button put back for reuse wakes again: one tap must still show one video.
            m_ThisButton.onClick -= HandleBtnClick;
            m_ThisButton.onClick += HandleBtnClick;
        }
    }

    /// <summary>As built, between videos (a button still waiting for its answer is never put back).</summary>
    internal void ResetForReuse()
    {
        // It wakes again when next shown and takes its finger, services and listeners then, as a new one does.
        if (m_ThisButton is not null)
        {
            m_ThisButton.onClick -= HandleBtnClick;
        }
        m_OnRVRewarded = null;
        m_OnRVClosed = null;
        m_OnRVOpened = null;
        m_OnRVClicked = null;
        m_AdsManager = null;
        m_HapticManager = null;
        m_SoundManager = null;
        m_PendingAnswer?.Kill();
        m_PendingAnswer = null;
        m_PendingShow?.Kill();
        m_PendingShow = null;
        m_IsRewarded = false;
        m_IsAdClosed = false;
        m_PausedByThisVideo = false;
        m_Answered = true;
        m_GameTimeScale = 1f;
        m_IsNewRVLogicEnabled = true;
    }

    private void TakeServices()
    {
        if (m_AdsManager is not null || !VorlanSDK.HasInstance)
        {
            return;
        }
        var host = VorlanSDK.Instance;
        m_AdsManager = host.GetManager<AdsManager>();
        m_HapticManager = host.GetManager<HapticManager>();
        m_SoundManager = host.GetManager<SoundManager>();
        if (m_AdsManager is null)
        {
            engine.Log.Error($"RVButton {name}: no AdsManager on the host; the button stays in its loading state");
        }
    }

    protected override void OnEnable()
    {
        TakeServices();
        if (m_AdsManager is not null && !m_Subscribed)
        {
            m_AdsManager.OnRVAvailabilityChanged += HandleAvailabilityChanged;
            m_Subscribed = true;
        }
        ShowAvailability(m_AdsManager?.IsRVAvailable ?? false);
    }

    protected override void OnDisable()
    {
        if (m_AdsManager is not null && m_Subscribed)
        {
            m_AdsManager.OnRVAvailabilityChanged -= HandleAvailabilityChanged;
            m_Subscribed = false;
        }
    }

    private void HandleAvailabilityChanged(bool available)
    {
        // A button waiting for its answer stays locked until the answer comes.
        if (m_Answered)
        {
            ShowAvailability(available);
        }
    }

    private void ShowAvailability(bool available)
    {
        m_RVLoading?.SetActive(!available);
        if (m_ThisButton is not null)
        {
            m_ThisButton.interactable = available;
        }
    }

    /// <summary>Bound to the button.</summary>
    public void HandleBtnClick()
    {
        if (m_ThisButton is not null)
        {
            m_ThisButton.interactable = false;
        }
        m_SoundManager?.PlayAudio(Bindings.Sounds.ButtonPress2);
        m_HapticManager?.PlayHaptic(HapticPreset.LightImpact);
        m_OnRVClicked?.Invoke();
        if (m_ShouldDelayRVShow)
        {
            m_PendingShow?.Kill();
            m_PendingShow = engine.Tweens.DelayedCall(m_DelayRVShowBy, ShowRV);
        }
        else
        {
            ShowRV();
        }
    }

    public void ShowRV()
    {
        m_PendingShow = null;
        m_PendingAnswer?.Kill();
        m_PendingAnswer = null;
        m_IsRewarded = false;
        m_IsAdClosed = false;
        m_PausedByThisVideo = false;
        m_Answered = false;
        if (m_AdsManager is null)
        {
            HandleClosed();
            return;
        }
        m_AdsManager.ShowRVIfAvailable(m_PlacementId, HandleClosed, HandleRewarded, HandleOpened);
    }

    private void HandleOpened()
    {
        m_OnRVOpened?.Invoke();
        if (m_ShouldPauseGameDuringRV)
        {
            m_GameTimeScale = engine.Time.timeScale;
            m_PausedByThisVideo = true;
            // The fixed step follows the scale, so physics halts too.
            engine.Time.timeScale = 0f;
        }
    }

    private void HandleClosed()
    {
        // Only a video that paused the game gives the scale back: answering "no video" must not undo a
        // speed boost that is running.
        if (m_PausedByThisVideo)
        {
            engine.Time.timeScale = m_GameTimeScale;
            m_PausedByThisVideo = false;
        }
        m_IsAdClosed = true;
        if (m_IsRewarded)
        {
            Answer(true);
            return;
        }
        m_PendingAnswer = engine.Tweens.DelayedCall(LateRewardWait, () =>
        {
            m_PendingAnswer = null;
            Answer(false);
        });
    }

    private void HandleRewarded()
    {
        if (m_IsRewarded || m_Answered)
        {
            if (m_Answered && !m_IsRewarded)
            {
                engine.Log.Warning($"RVButton {name}: a reward for {m_PlacementId} came after the answer 'no reward'; ignored");
            }
            return;
        }
        m_IsRewarded = true;
        m_OnRVRewarded?.Invoke();
        if (m_IsAdClosed)
        {
            m_PendingAnswer?.Kill();
            m_PendingAnswer = null;
            Answer(true);
        }
    }

    private void Answer(bool rewarded)
    {
        if (m_Answered)
        {
            return;
        }
        m_Answered = true;
        // Ready or loading as the network is now: the video just shown is used up, so a button left on
        // screen waits for the next one instead of offering a video that is not there.
        ShowAvailability(m_AdsManager?.IsRVAvailable ?? false);
        m_OnRVClosed?.Invoke(rewarded);
    }

    protected override void OnDestroy()
    {
        m_PendingAnswer?.Kill();
        m_PendingShow?.Kill();
        if (m_ThisButton is not null)
        {
            m_ThisButton.onClick -= HandleBtnClick;
        }
    }
}
