using System.Collections;
using SalonChain.Game.Business;
using SalonChain.Game.Business.Stations;
using SalonChain.Game.Core.Settings;
using SalonChain.Runtime.Animation;
using SalonChain.Runtime.Audio;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Particles;
using SalonChain.Runtime.Timing;

namespace SalonChain.Game.Salon.Stations;

/// <summary>
/// What every salon service station shares: the sound switch, the chair's "Sit" steps, the chop-sound
/// loop and the single clip. Each station class keeps its own configuration fields; matching is by the
/// exact class, so this base never stands for a service itself.
/// </summary>
public abstract class SalonStation : IBStation
{
    public const string SitParameter = "Sit";

    /// <summary>Shortest and longest pause between two chops of the chop-sound loop (game seconds).</summary>
    public const float ChopPauseMin = 0.5f;
    public const float ChopPauseMax = 1f;

    protected SettingsManager? m_SettingsManager;
    private bool m_FetchedSettings;

    /// <summary>How many chop or single clips were started (tests and dumps).</summary>
    public int ClipsPlayed { get; private set; }

    /// <summary>Sounds play only while the settings switch allows them (always when there is no settings manager).</summary>
    public bool CanPlaySound => m_SettingsManager?.CanPlaySound ?? true;

    /// <summary>The station's visible state for dumps: serving while a service runs here.</summary>
    public bool IsServing { get; private set; }

    protected override void OnEnable()
    {
        if (!m_FetchedSettings)
        {
            m_FetchedSettings = true;
            m_SettingsManager = BusinessServices.Framework<SettingsManager>();
        }
    }

    protected override void HandleStateChanged(IBAvailabilityState oldState, IBAvailabilityState newState) =>
        base.HandleStateChanged(oldState, newState);

    public override void WaitForService() => base.WaitForService();

    public override void EnterService()
    {
        base.EnterService();
        IsServing = true;
    }

    public override void ExitService()
    {
        base.ExitService();
        IsServing = false;
    }

    // ---- the chair ----

    /// <summary>The waiting step: the chair takes the customer.</summary>
    protected static void SitOnWait(Animator? animator)
    {
        if (animator is null)
        {
            return;
        }
        animator.SetTrigger(SitParameter);
        // The boolean remembers that the chair holds someone, so the service start does not sit them again.
        animator.SetBool(SitParameter, true);
    }

    /// <summary>The entering step: sits a customer brought along by its employee, unless already seated.</summary>
    protected static void SitOnEnter(Animator? animator)
    {
        if (animator is null || animator.GetBool(SitParameter))
        {
            return;
        }
        animator.SetTrigger(SitParameter);
        animator.SetBool(SitParameter, true);
    }

    /// <summary>The chair is empty again (after the service), so the next customer is seated afresh.</summary>
    protected static void StandUp(Animator? animator) => animator?.SetBool(SitParameter, false);

    // ---- effects ----

    protected static void Play(ParticleEmitter? emitter) => emitter?.Play();

    /// <summary>Stops emitting; particles already out run their course.</summary>
    protected static void Stop(ParticleEmitter? emitter) => emitter?.Stop();

    // ---- sounds ----

    /// <summary>Starts the chop-sound loop on <paramref name="source"/>; null when the station cannot run one.</summary>
    protected Coroutine? StartChopSoundLoop(AudioSource? source, string[]? clips)
    {
        if (!gameObject.activeInHierarchy)
        {
            return null;
        }
        return StartCoroutine(ChopSoundLoop(source, clips));
    }

    private IEnumerator ChopSoundLoop(AudioSource? source, string[]? clips)
    {
        while (true)
        {
            yield return new WaitForSeconds(engine.Random.Range(ChopPauseMin, ChopPauseMax));
            if (clips is null || clips.Length == 0)
            {
                // A template without clips stays silent rather than failing every beat.
                continue;
            }
            var clip = clips[engine.Random.Next(clips.Length)];
            if (CanPlaySound && source is not null)
            {
                // One-shots may overlap.
                source.PlayOneShot(clip);
                ClipsPlayed++;
            }
        }
    }

    protected void StopLoop(ref Coroutine? routine)
    {
        StopCoroutine(routine);
        routine = null;
    }

    /// <summary>Puts a random clip on the source and plays it, if sounds are allowed.</summary>
    protected void PlaySingleClip(AudioSource? source, string[]? clips)
    {
        if (!CanPlaySound || source is null || clips is null || clips.Length == 0)
        {
            return;
        }
        source.clip = clips[engine.Random.Next(clips.Length)];
        source.Play();
        ClipsPlayed++;
    }

    protected static void StopSource(AudioSource? source) => source?.Stop();
}
