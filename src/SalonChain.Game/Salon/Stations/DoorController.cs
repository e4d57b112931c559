/*
 * Drives the door through one animator bool and one restartable delayed job. A collider on the
 * opening layer leads from OnTriggerEnter to OpenDoor, which sets the bool, plays the sound and
 * has CloseDoor schedule the closing. The open state lives only in the animator, so without one
 * the door reports closed.
 */
using SalonChain.Game.Business;
using SalonChain.Game.Core.Settings;
using SalonChain.Runtime.Animation;
using SalonChain.Runtime.Audio;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Physics;
using SalonChain.Runtime.Timing;

namespace SalonChain.Game.Salon.Stations;

/// <summary>The salon's automatic door: opens for whoever walks in and closes 4 s after the last arrival.</summary>
public sealed class DoorController : Component, ITriggerListener
{
    public const string OpenParameter = "Open";

    /// <summary>Only objects on this physics layer open the door.</summary>
    public const int OpeningLayer = 6;

    public const float CloseDelay = 4f;

    public Animator? m_Animator;
    public AudioSource? m_AudioSource;

    private ScheduledJob? m_DoorRoutine;
    private SettingsManager? m_SettingsManager;
    private bool m_FetchedSettings;

    public bool IsOpen => m_Animator?.GetBool(OpenParameter) ?? false;

    public bool IsClosePending => m_DoorRoutine is { isActive: true };

    protected override void Awake() => m_Animator ??= GetComponentInChildren<Animator>(includeInactive: true);

    protected override void OnEnable()
    {
        // The flag guards the lookup, so even a null result is not looked up again on later
        // enables.
        if (!m_FetchedSettings)
        {
            m_FetchedSettings = true;
            m_SettingsManager = BusinessServices.Framework<SettingsManager>();
        }
    }

    public void OnTriggerEnter(Collider other)
    {
        if (other.gameObject.layer == OpeningLayer)
        {
            OpenDoor();
        }
    }

    public void OpenDoor()
    {
        if (m_Animator is { } animator && !animator.GetBool(OpenParameter))
        {
            animator.SetBool(OpenParameter, true);
            Evt_PlaySoundEffect();
        }
        // Runs even when the door is already open, restarting the countdown: arrivals at 0 s and 3
        // s close it at 7 s.
        CloseDoor();
    }

    public void CloseDoor()
    {
        // Without this cancel, an earlier job would shut the door too soon after a later arrival.
        m_DoorRoutine?.Cancel();
        m_DoorRoutine = Invoke(() =>
        {
            m_Animator?.SetBool(OpenParameter, false);
            m_DoorRoutine = null;
        }, CloseDelay);
    }

    public void Evt_PlaySoundEffect()
    {
        // Without a settings manager the sound still plays.
        if (m_SettingsManager?.CanPlaySound ?? true)
        {
            m_AudioSource?.Play();
        }
    }
}
