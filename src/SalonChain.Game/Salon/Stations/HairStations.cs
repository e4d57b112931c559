using System.Collections;
using SalonChain.Game.Business.Stations;
using SalonChain.Runtime.Animation;
using SalonChain.Runtime.Audio;
using SalonChain.Runtime.Mathematics;
using SalonChain.Runtime.Particles;
using SalonChain.Runtime.Timing;

namespace SalonChain.Game.Salon.Stations;

/// <summary>
/// The chairs where hair is cut with scissors (hair cut, afro cut, sword cut): hair flies and the chop
/// sound loops while the cut runs. Each chair is its own station class.
/// </summary>
public abstract class ChopChairStation : SalonStation
{
    public Animator? m_Animator;
    public ParticleEmitter? m_HairCutVFX;
    public AudioSource? ChopAudioSource;
    public string[] m_ChoppingClips = { "chop" };
    protected Coroutine? m_ChopSoundRoutine;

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
        StopLoop(ref m_ChopSoundRoutine);
        m_ChopSoundRoutine = StartChopSoundLoop(ChopAudioSource, m_ChoppingClips);
    }

    public override void ExitService()
    {
        base.ExitService();
        Stop(m_HairCutVFX);
        StopLoop(ref m_ChopSoundRoutine);
        StandUp(m_Animator);
    }
}

/// <summary>The barber chair.</summary>
public sealed class HairCutStation : ChopChairStation
{
}

/// <summary>The afro chair.</summary>
public sealed class AfroCutStation : ChopChairStation
{
}

/// <summary>The sword-cut chair.</summary>
public sealed class SwordCutStation : ChopChairStation
{
}

/// <summary>The lice station: hair, falling lice and a flame puff while the comb works.</summary>
public sealed class LiceRemovalStation : SalonStation
{
    public Animator? m_Animator;
    public ParticleEmitter? m_HairCutVFX;
    public ParticleEmitter? m_LiceFallVFX;
    public ParticleEmitter? m_FireVFX;
    public AudioSource? ChopAudioSource;
    public string[] m_ChoppingClips = { "chop" };
    private Coroutine? m_ChopSoundRoutine;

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
        Play(m_LiceFallVFX);
        Play(m_FireVFX);
        StopLoop(ref m_ChopSoundRoutine);
        m_ChopSoundRoutine = StartChopSoundLoop(ChopAudioSource, m_ChoppingClips);
    }

    public override void ExitService()
    {
        base.ExitService();
        Stop(m_HairCutVFX);
        Stop(m_LiceFallVFX);
        Stop(m_FireVFX);
        StopLoop(ref m_ChopSoundRoutine);
        StandUp(m_Animator);
    }
}

/// <summary>The trimming chair: two trimmer sprays take turns every second.</summary>
public sealed class HairTrimmingStation : SalonStation
{
    public const float AlternateInterval = 1f;

    public Animator? m_Animator;

    /// <summary>At least two effects: they alternate.</summary>
    public ParticleEmitter?[] m_TrimVFX = Array.Empty<ParticleEmitter?>();

    public AudioSource? m_AudioSource;
    public string[] m_Clips = { "trimmer" };
    private Coroutine? m_VFXRoutine;

    public override void WaitForService()
    {
        base.WaitForService();
        SitOnWait(m_Animator);
    }

    public override void EnterService()
    {
        base.EnterService();
        SitOnEnter(m_Animator);
        StopLoop(ref m_VFXRoutine);
        if (gameObject.activeInHierarchy)
        {
            m_VFXRoutine = StartCoroutine(AlternateTrimEffect());
        }
        PlaySingleClip(m_AudioSource, m_Clips);
    }

    public override void ExitService()
    {
        base.ExitService();
        StopLoop(ref m_VFXRoutine);
        StopSource(m_AudioSource);
        StandUp(m_Animator);
    }

    public void StopTrimmingSound() => StopSource(m_AudioSource);

    private IEnumerator AlternateTrimEffect()
    {
        var index = 0;
        while (true)
        {
            if (m_TrimVFX.Length > 0)
            {
                Play(m_TrimVFX[index % m_TrimVFX.Length]);
            }
            yield return new WaitForSeconds(AlternateInterval);
            index = index == 0 ? 1 : 0;
        }
    }
}

/// <summary>The fire-cut chair: flames grow from nothing in half a second.</summary>
public sealed class FireCutStation : SalonStation
{
    public const float FlameSize = 0.4f;
    public const float FlameGrowTime = 0.5f;

    public Animator? m_Animator;
    public ParticleEmitter? m_FireVFX;
    public AudioSource? m_AudioSource;
    public string[] m_Clips = { "flame" };
    private Coroutine? m_GrowRoutine;

    public override void WaitForService()
    {
        base.WaitForService();
        SitOnWait(m_Animator);
    }

    public override void EnterService()
    {
        base.EnterService();
        SitOnEnter(m_Animator);
        if (m_FireVFX is { } fire)
        {
            fire.Play();
            fire.startSize = 0f;
            StopLoop(ref m_GrowRoutine);
            if (gameObject.activeInHierarchy)
            {
                m_GrowRoutine = StartCoroutine(GrowFlames(fire));
            }
        }
        PlaySingleClip(m_AudioSource, m_Clips);
    }

    public override void ExitService()
    {
        base.ExitService();
        StopLoop(ref m_GrowRoutine);
        Stop(m_FireVFX);
        StopSource(m_AudioSource);
        StandUp(m_Animator);
    }

    public void StopWashingSFX() => StopSource(m_AudioSource);

    private IEnumerator GrowFlames(ParticleEmitter fire)
    {
        var elapsed = 0f;
        while (elapsed < FlameGrowTime)
        {
            elapsed += engine.Time.deltaTime;
            fire.startSize = FlameSize * Math.Clamp(elapsed / FlameGrowTime, 0f, 1f);
            yield return null;
        }
        fire.startSize = FlameSize;
    }
}

/// <summary>The colouring chair: hands the colouring worker a colour from the zone's palette.</summary>
public sealed class HairColorStation : SalonStation
{
    public Animator? m_Animator;
    public AudioSource? m_AudioSource;
    public string[] m_Clips = { "spray" };

    /// <summary>One colour per milestone the zone can reach; the first is used before any milestone.</summary>
    public Color[] m_HairPaintColors =
    {
        Color.FromHex("#C0392B"), Color.FromHex("#8E44AD"), Color.FromHex("#2E86C1"), Color.FromHex("#F1C40F"),
        Color.FromHex("#E67E22"), Color.FromHex("#1ABC9C"), Color.FromHex("#EC7BB0"), Color.FromHex("#2C3E50"),
    };

    private IZoneUpgradeSystem? m_UpgradeSystem;
    private bool m_TookUpgradeSystem;

    protected override void OnEnable()
    {
        base.OnEnable();
        if (!m_TookUpgradeSystem && AssociatedStationZone is { } zone)
        {
            m_TookUpgradeSystem = true;
            m_UpgradeSystem = zone.GetIdleUpgradeSystem;
        }
    }

    public override void WaitForService()
    {
        base.WaitForService();
        SitOnWait(m_Animator);
    }

    public override void EnterService()
    {
        base.EnterService();
        SitOnEnter(m_Animator);
        PlaySingleClip(m_AudioSource, m_Clips);
    }

    public override void ExitService()
    {
        base.ExitService();
        StopSource(m_AudioSource);
        StandUp(m_Animator);
    }

    public void StopSpraySound() => StopSource(m_AudioSource);

    /// <summary>A colour drawn uniformly from the first n of the palette, n being the zone's milestones reached.</summary>
    public Color GetRandomColor()
    {
        // The zone's track may be installed after the station first woke (code-built salons): follow it.
        m_UpgradeSystem = AssociatedStationZone?.GetIdleUpgradeSystem ?? m_UpgradeSystem;
        var milestones = m_UpgradeSystem is IMilestoneProgress progress ? progress.CurrentMilestoneLevel : 0;
        var count = Math.Min(milestones, m_HairPaintColors.Length);
        var index = count > 0 ? engine.Random.Next(count) : 0;
        return m_HairPaintColors.Length > 0 ? m_HairPaintColors[index] : Color.white;
    }
}

/// <summary>The wash basin: foam and running water while the wash lasts.</summary>
public sealed class HairWashStation : SalonStation
{
    public ParticleEmitter? m_WashVFX;
    public AudioSource? m_AudioSource;
    public string[] m_Clips = { "water" };

    public override void EnterService()
    {
        base.EnterService();
        Play(m_WashVFX);
        PlaySingleClip(m_AudioSource, m_Clips);
    }

    public override void ExitService()
    {
        base.ExitService();
        Stop(m_WashVFX);
        StopSource(m_AudioSource);
    }

    public void StopWashingSFX() => StopSource(m_AudioSource);
}

/// <summary>The spa chair: its hood closes over the customer while the treatment runs.</summary>
public sealed class HairSpaStation : SalonStation
{
    public const string CloseParameter = "Close";

    public Animator? m_Animator;
    public ParticleEmitter? m_HairCutVFX;
    public AudioSource? m_AudioSource;
    public string[] m_Clips = { "steam" };

    /// <summary>Never started: the spa has no chop loop.</summary>
    private Coroutine? m_ChopSoundRoutine;

    public override void EnterService()
    {
        base.EnterService();
        if (m_Animator is { } animator && !animator.GetBool(CloseParameter))
        {
            animator.SetBool(CloseParameter, true);
        }
        Play(m_HairCutVFX);
        PlaySingleClip(m_AudioSource, m_Clips);
    }

    public override void ExitService()
    {
        base.ExitService();
        if (m_Animator is { } animator && animator.GetBool(CloseParameter))
        {
            animator.SetBool(CloseParameter, false);
        }
        StopLoop(ref m_ChopSoundRoutine);
        Stop(m_HairCutVFX);
        StopSource(m_AudioSource);
    }

    public void StopWashingSFX() => StopSource(m_AudioSource);
}

/// <summary>The tattoo chair: the blades cut a pattern into the hair.</summary>
public sealed class HairTattooStation : SalonStation
{
    public Animator? m_Animator;
    public ParticleEmitter? m_CutVFX;
    public AudioSource? m_AudioSource;
    public string[] m_Clips = { "buzz" };

    /// <summary>Never started: the tattoo chair plays a single clip.</summary>
    private Coroutine? m_ChopSoundRoutine;

    public override void WaitForService()
    {
        base.WaitForService();
        SitOnWait(m_Animator);
    }

    public override void EnterService()
    {
        base.EnterService();
        SitOnEnter(m_Animator);
        Play(m_CutVFX);
        PlaySingleClip(m_AudioSource, m_Clips);
    }

    public override void ExitService()
    {
        base.ExitService();
        StopLoop(ref m_ChopSoundRoutine);
        Stop(m_CutVFX);
        StopSource(m_AudioSource);
        StandUp(m_Animator);
    }

    public void StopWashingSFX() => StopSource(m_AudioSource);
}

/// <summary>The beard chair: trimmings fly while the trimmer buzzes.</summary>
public sealed class BeardTrimStation : SalonStation
{
    public Animator? m_Animator;
    public ParticleEmitter?[] m_TrimVFX = Array.Empty<ParticleEmitter?>();
    public AudioSource? m_AudioSource;
    public string[] m_Clips = { "trimmer" };

    public override void WaitForService()
    {
        base.WaitForService();
        SitOnWait(m_Animator);
    }

    public override void EnterService()
    {
        base.EnterService();
        SitOnEnter(m_Animator);
        if (m_TrimVFX.Length > 0)
        {
            Play(m_TrimVFX[0]);
        }
        PlaySingleClip(m_AudioSource, m_Clips);
    }

    public override void ExitService()
    {
        base.ExitService();
        if (m_TrimVFX.Length > 0)
        {
            Stop(m_TrimVFX[0]);
        }
        StopSource(m_AudioSource);
        StandUp(m_Animator);
    }

    public void StopTrimmingSound() => StopSource(m_AudioSource);
}

/// <summary>What a zone's upgrade track may tell about its milestones (the hair-colour palette grows with them).</summary>
public interface IMilestoneProgress
{
    /// <summary>How many milestones the zone has reached.</summary>
    int CurrentMilestoneLevel { get; }
}
