using SalonChain.Runtime.Animation;
using SalonChain.Runtime.Audio;
using SalonChain.Runtime.Particles;
using SalonChain.Runtime.Timing;

namespace SalonChain.Game.Salon.Stations;

/// <summary>
/// The tables where the customer lies or rests a hand (body massage, manicure, waxing): no chair animation,
/// one effect and the chop-sound loop while the treatment runs.
/// </summary>
public abstract class TreatmentTableStation : SalonStation
{
    public ParticleEmitter? m_HairCutVFX;
    public AudioSource? ChopAudioSource;
    public string[] m_ChoppingClips = { "chop" };
    protected Coroutine? m_ChopSoundRoutine;

    public override void EnterService()
    {
        base.EnterService();
        Play(m_HairCutVFX);
        StopLoop(ref m_ChopSoundRoutine);
        m_ChopSoundRoutine = StartChopSoundLoop(ChopAudioSource, m_ChoppingClips);
    }

    public override void ExitService()
    {
        base.ExitService();
        Stop(m_HairCutVFX);
        StopLoop(ref m_ChopSoundRoutine);
    }
}

/// <summary>The massage bed.</summary>
public sealed class BodyMassageStation : TreatmentTableStation
{
}

/// <summary>The manicure table.</summary>
public sealed class ManicureStation : TreatmentTableStation
{
}

/// <summary>The waxing bed.</summary>
public sealed class WaxingStation : TreatmentTableStation
{
}

/// <summary>
/// The recliners where the face is treated (facial, make-up): the chair takes the customer, one effect and a
/// single clip while the treatment runs.
/// </summary>
public abstract class FaceChairStation : SalonStation
{
    public Animator? m_Animator;
    public ParticleEmitter? m_HairCutVFX;
    public AudioSource? m_AudioSource;
    public string[] m_Clips = { "brush" };

    public override void WaitForService()
    {
        base.WaitForService();
        SitOnWait(m_Animator);
    }

    public override void EnterService()
    {
        base.EnterService();
        SitOnEnter(m_Animator);
        Play(m_HairCutVFX);
        PlaySingleClip(m_AudioSource, m_Clips);
    }

    public override void ExitService()
    {
        base.ExitService();
        Stop(m_HairCutVFX);
        StopSource(m_AudioSource);
        StandUp(m_Animator);
    }

    public void StopWashingSFX() => StopSource(m_AudioSource);
}

/// <summary>The facial recliner.</summary>
public sealed class FacialStation : FaceChairStation
{
    /// <summary>Never started: the facial plays a single clip.</summary>
    private Coroutine? m_ChopSoundRoutine;

    public override void ExitService()
    {
        base.ExitService();
        StopLoop(ref m_ChopSoundRoutine);
    }
}

/// <summary>The make-up mirror table.</summary>
public sealed class MakeUpStation : FaceChairStation
{
}

/// <summary>
/// The stations where nails and feet are done (nail painting, pedicure): no chair animation, one effect and a
/// single clip.
/// </summary>
public abstract class NailStation : SalonStation
{
    public ParticleEmitter? m_HairCutVFX;
    public AudioSource? m_AudioSource;
    public string[] m_Clips = { "brush" };

    public override void EnterService()
    {
        base.EnterService();
        Play(m_HairCutVFX);
        PlaySingleClip(m_AudioSource, m_Clips);
    }

    public override void ExitService()
    {
        base.ExitService();
        Stop(m_HairCutVFX);
        StopSource(m_AudioSource);
    }

    public void StopWashingSFX() => StopSource(m_AudioSource);
}

/// <summary>The nail-painting table.</summary>
public sealed class NailPaintStation : NailStation
{
}

/// <summary>The pedicure chair with its foot bath.</summary>
public sealed class PedicureStation : NailStation
{
}
