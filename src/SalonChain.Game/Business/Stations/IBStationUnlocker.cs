using SalonChain.Game.Core;
using SalonChain.Game.Core.Events;
using SalonChain.Runtime.Animation;
using SalonChain.Runtime.Core;

namespace SalonChain.Game.Business.Stations;

/// <summary>
/// The crate standing in for a station that waits to be unlocked. A tap opens it; 1.5 s later the station is
/// usable (saved) and the crate goes away. Coins are paid for the zone, not here.
/// </summary>
public sealed class IBStationUnlocker : Component, IIBTouchReceiver
{
    public const float UnlockDelay = 1.5f;

    public IBStation? m_StationToUnlock;

    public Animator? m_Animator;

    private EventManager? m_EventManager;
    private bool m_CheckForUnlock;
    private bool m_IsUnlockDone;

    public bool IsUnlockDone => m_IsUnlockDone;

    public bool IsCheckingForUnlock => m_CheckForUnlock;

    protected override void Awake()
    {
        m_EventManager = BusinessServices.Events();
        m_Animator ??= GetComponentInChildren<Animator>(includeInactive: true);
    }

    protected override void OnEnable() => m_CheckForUnlock = true;

    protected override void OnDisable() => m_CheckForUnlock = false;

    public void HandleFingerDown()
    {
        if (m_IsUnlockDone || !m_CheckForUnlock || m_StationToUnlock is null)
        {
            return;
        }
        m_IsUnlockDone = true;
        m_Animator?.SetTrigger("Open");
        m_EventManager?.TriggerEvent(Bindings.Events.OnStationUnlockInitiated, m_StationToUnlock);
        Feedback.Sound(Bindings.Sounds.CrateOpen);
        // Owned by nobody, like the framework's delayed call: it still fires if the crate is hidden meanwhile.
        engine.Scheduler.Invoke(null, CompleteUnlock, UnlockDelay);
    }

    private void CompleteUnlock()
    {
        if (IsDestroyed || m_StationToUnlock is null || m_StationToUnlock.IsDestroyed)
        {
            return;
        }
        m_StationToUnlock.UnlockStation();
        Feedback.Particle(Bindings.Particles.UnlockPoof, transform.position);
        Feedback.HeavyHaptic();
        Feedback.Sound(Bindings.Sounds.WinReward);
        gameObject.SetActive(false);
    }
}
