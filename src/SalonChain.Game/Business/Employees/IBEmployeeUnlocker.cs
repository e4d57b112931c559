/*
 * Turns a tap on a waiting worker's crate into a hire. Enabling the crate opens it to taps,
 * HandleFingerDown takes one and schedules CompleteUnlock, and that moves the worker to AVAILABLE,
 * whose state hides the crate it knows. m_CheckForUnlock follows the enabled state, while
 * m_IsUnlockDone stays set through the delay.
 */
using SalonChain.Game.Core;
using SalonChain.Runtime.Animation;
using SalonChain.Runtime.Core;

namespace SalonChain.Game.Business.Employees;

/// <summary>The hire crate of an offered worker: a tap opens it and 1.5 s later the worker is hired (saved).</summary>
public sealed class IBEmployeeUnlocker : Component, IIBTouchReceiver
{
    public const float UnlockDelay = 1.5f;

    public IBEmployee? m_Employee;

    public Animator? m_Animator;

    private bool m_CheckForUnlock;
    private bool m_IsUnlockDone;

    public bool IsUnlockDone => m_IsUnlockDone;

    public bool IsCheckingForUnlock => m_CheckForUnlock;

    protected override void Awake()
    {
        m_Employee ??= GetComponentInParent<IBEmployee>();
        m_Animator ??= GetComponentInChildren<Animator>(includeInactive: true);
    }

    protected override void OnEnable()
    {
        m_CheckForUnlock = true;
        // A crate shown again (a worker offered after a reload) can be opened again.
        if (m_Employee is not null && m_Employee.CurrentAvailabilityState() == IBAvailabilityState.AVAILABLE_FOR_UNLOCK)
        {
            m_IsUnlockDone = false;
        }
    }

    protected override void OnDisable() => m_CheckForUnlock = false;

    public void HandleFingerDown()
    {
        if (m_IsUnlockDone || !m_CheckForUnlock || m_Employee is null)
        {
            return;
        }
        // Set before the delay starts, so further taps during the 1.5 s return early and schedule
        // no second hire.
        m_IsUnlockDone = true;
        m_Animator?.SetTrigger("Open");
        Feedback.LightHaptic();
        Feedback.Sound(Bindings.Sounds.CrateOpen);
        engine.Scheduler.Invoke(null, CompleteUnlock, UnlockDelay);
    }

    private void CompleteUnlock()
    {
        // The crate or the worker may have been destroyed while the delay ran.
        if (IsDestroyed || m_Employee is null || m_Employee.IsDestroyed)
        {
            return;
        }
        // Read before the stage change, so the effect plays at the crate's spot even if a handler
        // of that change moves the worker.
        var at = transform.position;
        m_Employee.ChangeAvailabilityState(IBAvailabilityState.AVAILABLE);
        Feedback.Particle(Bindings.Particles.UnlockPoof, at);
        Feedback.HeavyHaptic();
        Feedback.Sound(Bindings.Sounds.WinReward);
        gameObject.SetActive(false);
    }
}
