/*
 * Walks the player through the first chair upgrade by reacting to game events and coin changes,
 * which OnboardingListeners delivers while the component is enabled. A station marked for unlock
 * is remembered in m_FirstStation and highlighted until its unlock starts. Enough coins then begin
 * the panel stage by highlighting the station itself; opening the panel moves the camera and,
 * after a delay, the highlight to the button. Closing the panel ends the stage so a later coin
 * change can restart it, while a hair-cut zone at level 2 raises OnZone1OnboardingDone. The
 * handlers coordinate through m_IsPanelOnboardingInProgress and m_IsPanelOpen.
 */
using SalonChain.Game.Business;
using SalonChain.Game.Business.Stations;
using SalonChain.Game.Core;
using SalonChain.Game.Core.Events;
using SalonChain.Game.Economy;
using SalonChain.Game.Presentation.Cameras;
using SalonChain.Game.Salon.Stations;
using SalonChain.Runtime.Core;

namespace SalonChain.Game.Salon.Onboarding;

/// <summary>
/// The first salon's chair tutorial: taps on the first crate offered, then, once there are coins, on the
/// chair, on its panel's buy button, until the hair-cut zone reaches level 2.
/// </summary>
public sealed class Zone1Tutorial : Component
{
    /// <summary>
    /// The threshold is inclusive: a balance of 6 starts the panel stage, 5.9 does not.
    /// </summary>
    public const double FirstUpgradeCoins = 6;
    public const float ButtonHighlightDelay = 0.7f;

    public TutorialMarker? m_TutorialMarker;
    /// <summary>
    /// Replaced by each station marked for unlock while the first-time experience is not covering
    /// the chair; while null, coin changes start nothing.
    /// </summary>
    public IBStation? m_FirstStation;

    private EventManager? m_EventManager;
    private CurrencyManager? m_CurrencyManager;
    private CameraSwitcher? m_CameraSwitcher;
    private int m_CurrentLevelNumber = 1;
    /// <summary>
    /// Set only by OnCurrencyUpdated, and cleared when the panel closes or the hair-cut zone
    /// reaches level 2.
    /// </summary>
    private bool m_IsPanelOnboardingInProgress;
    /// <summary>
    /// Tracked even outside the panel stage, so the delayed button highlight can tell whether the
    /// panel is still open.
    /// </summary>
    private bool m_IsPanelOpen;
    private readonly OnboardingListeners m_Listeners;

    /// <summary>
    /// Handlers are only collected here; nothing is delivered until OnEnable attaches them to the
    /// managers.
    /// </summary>
    public Zone1Tutorial()
    {
        m_Listeners = new OnboardingListeners(OnCurrencyUpdated);
        m_Listeners.Add(Bindings.Events.OnLevelLoaded, OnLevelLoaded);
        m_Listeners.Add(Bindings.Events.OnStationMarkedForUnlock, OnStationMarkedForUnlock);
        m_Listeners.Add(Bindings.Events.OnStationUnlockInitiated, OnStationUnlockInitiated);
        m_Listeners.Add(Bindings.Events.OpenUpgradePanelEvent, OpenUpgradePanelEvent);
        m_Listeners.Add(Bindings.Events.CloseUpgradePanelEvent, CloseUpgradePanelEvent);
        m_Listeners.Add(Bindings.Events.OnStationZoneUpgraded, OnStationZoneUpgraded);
    }

    public bool IsInProgress => m_IsPanelOnboardingInProgress;

    public bool IsPanelOpen => m_IsPanelOpen;

    /// <summary>
    /// Both managers must be fetched before OnEnable hands them to Attach.
    /// </summary>
    protected override void Awake()
    {
        m_EventManager = BusinessServices.Events();
        m_CurrencyManager = BusinessServices.Framework<CurrencyManager>();
    }

    protected override void OnEnable()
    {
        m_Listeners.Attach(m_EventManager, m_CurrencyManager);
    }

    protected override void OnDisable()
    {
        // Detaching uses the same two managers as attaching, and stopping the highlight keeps the
        // hand from staying on screen with no handler left to remove it.
        m_Listeners.Detach(m_EventManager, m_CurrencyManager);
        m_TutorialMarker?.StopHighlight();
    }

    private void OnLevelLoaded(object? data)
    {
        m_CurrentLevelNumber = BusinessServices.CurrentLevelNumber();
        // The event's data is ignored in favour of the current level number. Outside level 1 the
        // whole game object is switched off, which also detaches the listeners through OnDisable.
        if (m_CurrentLevelNumber != 1)
        {
            gameObject.SetActive(false);
        }
    }

    /// <summary>
    /// The first-time experience teaches the same chair while it runs; this tutorial stands in only where
    /// that one is switched off, so the two never fight over the hand and the camera.
    /// </summary>
    public bool IsCoveredByFirstTimeExperience()
    {
        var scripted = BusinessServices.Scene<OnBoardingManager>();
        // Both conditions must hold for the other tutorial to count: onboarding enabled, and the
        // experience component present on the same object as its manager.
        if (scripted is not { m_IsOnboardingEnabled: true } || scripted.GetComponent<VeravizIruvaOnboarding>() is not { } experience)
        {
            return false;
        }
        // Coverage ends once the last chair step is completed, so from then on this tutorial may
        // react.
        return !experience.CompletedSteps.Contains(VeravizIruvaOnboarding.LastChairStep);
    }

    private void OnStationMarkedForUnlock(object? data)
    {
        if (IsCoveredByFirstTimeExperience())
        {
            return;
        }
        if (data is not IBStation station)
        {
            return;
        }
        // Stored before highlighting, because the unlock and currency handlers both depend on
        // knowing this station.
        m_FirstStation = station;
        // A station without an unlock object is highlighted at its own transform instead.
        var crate = station.UnlockObject is { } unlock ? unlock.transform : station.transform;
        m_TutorialMarker?.HighlightWithoutArrowWorldTransform(crate);
    }

    private void OnStationUnlockInitiated(object? data)
    {
        // Compared by reference, so another station starting its unlock leaves the highlight in
        // place.
        if (data is IBStation station && ReferenceEquals(station, m_FirstStation))
        {
            m_TutorialMarker?.StopHighlight();
        }
    }

    private void OnCurrencyUpdated(Bindings.Currency currency, double value)
    {
        // The cheap checks come first, leaving the scene lookup in IsCoveredByFirstTimeExperience
        // for balances that could really start the stage.
        if (m_IsPanelOnboardingInProgress || m_FirstStation is null || currency != Bindings.Currency.Coin || value < FirstUpgradeCoins || IsCoveredByFirstTimeExperience())
        {
            return;
        }
        // A station without an upgradable zone reports level 0, so it fails this check just as one
        // past level 1 does.
        if (FirstZoneLevel() != 1 || m_FirstStation.CurrentAvailabilityState() != IBAvailabilityState.AVAILABLE)
        {
            return;
        }
        m_IsPanelOnboardingInProgress = true;
        // A tap on the chair opens its panel.
        m_TutorialMarker?.HighlightWithoutArrowWorldTransform(m_FirstStation.transform);
    }

    private void OpenUpgradePanelEvent(object? data)
    {
        // Recorded before the early return, so the flag stays right when no tutorial stage is
        // running.
        m_IsPanelOpen = true;
        if (!m_IsPanelOnboardingInProgress || FirstZoneLevel() != 1)
        {
            return;
        }
        SwitchCamera(Bindings.Cameras.OBUpgradeButton_FTUE);
        m_TutorialMarker?.StopHighlight();
        // Event data that is not a Transform still gets the camera move, but no button highlight.
        if (data is Transform button)
        {
            // The panel may close or the upgrade may finish during the delay, so both flags are
            // checked again before the hand appears.
            Invoke(() =>
            {
                if (m_IsPanelOnboardingInProgress && m_IsPanelOpen)
                {
                    m_TutorialMarker?.HighlightWithoutArrow(button);
                }
            }, ButtonHighlightDelay);
        }
    }

    private void CloseUpgradePanelEvent(object? data)
    {
        m_IsPanelOpen = false;
        // Closing the panel outside the stage leaves the camera and the marker alone.
        if (m_IsPanelOnboardingInProgress)
        {
            m_TutorialMarker?.StopHighlight();
            SwitchCamera(Bindings.Cameras.Default);
            // Shown again at the next balance change while the chair is still at level 1.
            m_IsPanelOnboardingInProgress = false;
        }
    }

    private void OnStationZoneUpgraded(object? data)
    {
        // Any zone's upgrade during the stage returns the camera to default, even if the level 2
        // check below does not pass.
        if (m_IsPanelOnboardingInProgress)
        {
            SwitchCamera(Bindings.Cameras.Default);
        }
        // Completion needs exactly level 2 and does not require the panel stage to be running, so
        // buying the upgrade without guidance also finishes the tutorial.
        if (data is IBStationZone zone && zone.GetStationType() == typeof(HairCutStation) && zone.GetCurrentLevel() == 2)
        {
            m_TutorialMarker?.StopHighlight();
            // Cleared before the event is raised, so its listeners already see IsInProgress as
            // false.
            m_IsPanelOnboardingInProgress = false;
            m_EventManager?.TriggerEvent(Bindings.Events.OnZone1OnboardingDone, zone);
        }
    }

    /// <summary>
    /// Returns 0 when there is no station, no zone or no idle upgrade system; callers compare with
    /// 1, so 0 means the tutorial does not apply.
    /// </summary>
    private int FirstZoneLevel() => m_FirstStation?.AssociatedStationZone is { HasIdleUpgradeSystem: true } zone ? zone.GetCurrentLevel() : 0;

    private void SwitchCamera(Bindings.Cameras camera)
    {
        // The switcher is looked up on first use and kept; a failed lookup is tried again on the
        // next call. Without a switcher or the requested camera the view stays as it is.
        m_CameraSwitcher ??= BusinessServices.Scene<CameraSwitcher>();
        if (m_CameraSwitcher is { } switcher && switcher.HasCamera(camera))
        {
            switcher.SwitchCameraPermanent(camera);
        }
    }
}
