/*
 * Gives two keyboard-driven helpers for filming, each polling its own key in Update. The hand
 * marker flips a flag with its key, then reacts to the input's finger events: a press claims one
 * finger and shows the hand, Update moves the hand with that finger, and the release starts a
 * delayed hide. The busy-salon helper keeps no running state; on its key it pushes its field
 * values through the scene's upgrade manager and then commits the database.
 */
using SalonChain.Game.Business;
using SalonChain.Game.Core.Persistence;
using SalonChain.Game.Progression.Upgrades;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Input;
using SalonChain.Runtime.Timing;

namespace SalonChain.Game.Salon.Onboarding;

/// <summary>
/// Developer mode for recording footage (Debug builds of the window): its key switches on a hand that
/// shows while the mouse (or a scripted finger) is held and follows it, and hides a moment after release.
/// </summary>
public sealed class CPIHandMarker : Component
{
    public const string Key = "H";
    public const string HandName = "FootageHand";
    public const string CanvasName = "FootageCanvas";
    public const int SortingOrder = 1000;

    public OnboardingHand? m_HandParent;
    public float m_DisableHandAfter = 0.4f;

    private bool m_IsFingerDown;
    private int m_FingerId;
    private bool m_IsOn;
    private ScheduledJob? m_PendingHide;

    public bool IsOn => m_IsOn;

    public bool IsHandShown => m_HandParent is { gameObject.activeSelf: true };

    protected override void OnEnable()
    {
        // Paired with the removals in OnDisable, so a disabled marker hears no presses and
        // enabling it again does not subscribe twice.
        engine.Input.fingerDown += HandleFingerDown;
        engine.Input.fingerUp += HandleFingerUp;
    }

    protected override void OnDisable()
    {
        engine.Input.fingerDown -= HandleFingerDown;
        engine.Input.fingerUp -= HandleFingerUp;
    }

    protected override void Update()
    {
        if (engine.Input.GetKeyDown(Key))
        {
            m_IsOn = !m_IsOn;
            engine.Log.Info(m_IsOn ? "Footage hand on: hold the mouse to show it" : "Footage hand off");
            // A long press while filming must not open the testers' panel.
            if (BusinessServices.Framework<Progression.Analytics.DebugManager>() is { IsInitialized: true } testers && Progression.Analytics.DebugManager.IsDebugBuild)
            {
                testers.enabled = !m_IsOn;
            }
            if (!m_IsOn)
            {
                // Hides at once instead of waiting out the delay, so the pending job has nothing
                // left to do.
                m_PendingHide?.Cancel();
                m_HandParent?.gameObject.SetActive(false);
            }
        }
        if (m_IsOn && m_IsFingerDown && engine.Input.GetFinger(m_FingerId) is { } finger)
        {
            Follow(finger);
        }
    }

    public void HandleFingerDown(Finger finger)
    {
        // One finger owns the hand: a second press is ignored until the first finger is released.
        if (!m_IsOn || m_IsFingerDown || m_HandParent is null)
        {
            return;
        }
        m_IsFingerDown = true;
        m_FingerId = finger.id;
        // A hide left from the last release would strike during this press: released at 1.0 s it
        // is due at 1.4 s, so a press at 1.2 s would lose its hand.
        m_PendingHide?.Cancel();
        m_PendingHide = null;
        m_HandParent.gameObject.SetActive(true);
        m_HandParent.Pose = OnboardingHand.HandPose.Pressed;
        Follow(finger);
    }

    public void HandleFingerUp(Finger finger)
    {
        // m_IsOn is not checked here, so a finger held while the mode is switched off is still let
        // go.
        if (!m_IsFingerDown || finger.id != m_FingerId)
        {
            return;
        }
        m_IsFingerDown = false;
        if (m_HandParent is not null)
        {
            m_HandParent.Pose = OnboardingHand.HandPose.Lifted;
        }
        DisableHandAfter();
    }

    public void DisableHandAfter()
    {
        // Replaces the earlier job, so at most one hide is pending and the delay counts from the
        // latest call.
        m_PendingHide?.Cancel();
        m_PendingHide = engine.Scheduler.Invoke(this, () => m_HandParent?.gameObject.SetActive(false), m_DisableHandAfter);
    }

    private void Follow(Finger finger) => m_HandParent?.PutAt(engine.Screen.PixelsToReference(finger.screenPosition));
}

/// <summary>
/// Developer mode's busy-salon settings for footage: its key assigns many customers and short services,
/// then commits the save.
/// </summary>
public sealed class CPIHelper : Component
{
    public const string Key = "J";

    public float m_NumberOfCustomers = 30;
    public float m_HairCutTime = 5;
    public float m_HairTrimTime = 5;
    public float m_HairWashTime = 5;
    public float m_HairColorTime = 5;
    public float m_RequestProcessingTime = 0.3f;

    protected override void Update()
    {
        if (engine.Input.GetKeyDown(Key))
        {
            SetConfigurations();
        }
    }

    public void SetConfigurations()
    {
        // Without an upgrade manager in the scene nothing is assigned or committed.
        if (BusinessServices.Scene<IBUpgradeManager>() is not { } upgrades)
        {
            engine.Log.Warning("Footage settings: play a salon first");
            return;
        }
        upgrades.ApplyUpgrade(IBUpgrade.NUMBER_OF_CUSTOMERS, m_NumberOfCustomers, Operation.ASSIGN);
        upgrades.ApplyUpgrade(IBUpgrade.HAIR_CUT_TIME, m_HairCutTime, Operation.ASSIGN);
        upgrades.ApplyUpgrade(IBUpgrade.HAIR_COLOR_TIME, m_HairColorTime, Operation.ASSIGN);
        upgrades.ApplyUpgrade(IBUpgrade.HAIR_TRIM_TIME, m_HairTrimTime, Operation.ASSIGN);
        upgrades.ApplyUpgrade(IBUpgrade.HAIR_WASH_TIME, m_HairWashTime, Operation.ASSIGN);
        upgrades.ApplyUpgrade(IBUpgrade.CUSTOMER_REQUEST_PROCESSING_TIME, m_RequestProcessingTime, Operation.ASSIGN);
        // Commits once, after all six assignments; with no database the values are assigned but
        // this commit is skipped.
        BusinessServices.Database()?.CommitDB();
        engine.Log.Info("Footage settings applied: 30 customers, 5 s services");
    }
}
