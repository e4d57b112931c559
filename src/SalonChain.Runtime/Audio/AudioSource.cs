using SalonChain.Runtime.Core;
using SalonChain.Runtime.Mathematics;

namespace SalonChain.Runtime.Audio;

/// <summary>
/// A sound emitter on an object. It keeps its playing state on the real clock (sound ignores the time scale) and
/// tells the host what to do through <see cref="AudioSystem"/> events.
/// </summary>
public sealed class AudioSource : Component
{
    private enum State
    {
        Stopped,
        Playing,
        Paused,
    }

    private float m_volume = 1f;
    private float m_spatialBlend;
    private State m_state;
    private double m_startedAt;
    private double m_pausedAt;
    private long m_id;
    private bool m_startedOnce;

    /// <summary>Name of the clip the host synthesises.</summary>
    public string? clip { get; set; }

    public float volume
    {
        get => m_volume;
        set => m_volume = float.IsNaN(value) ? 0f : Mathf.Clamp01(value);
    }

    public float pitch { get; set; } = 1f;

    public bool loop { get; set; }

    /// <summary>Play when the source first starts and whenever it is enabled again.</summary>
    public bool playOnAwake { get; set; } = true;

    /// <summary>Silences this source; it keeps playing (and timing) silently.</summary>
    public bool mute { get; set; }

    /// <summary>0 = flat 2D sound, 1 = fully positional.</summary>
    public float spatialBlend
    {
        get => m_spatialBlend;
        set => m_spatialBlend = float.IsNaN(value) ? 0f : Mathf.Clamp01(value);
    }

    /// <summary>Unique per engine; names this source in events.</summary>
    public long sourceId => m_id != 0 ? m_id : m_id = engine.Audio.NextSourceId();

    public bool isPlaying
    {
        get
        {
            if (m_state == State.Playing && !loop && position >= ClipSeconds())
            {
                // The clip ran out on its own; the host's voice ended too.
                m_state = State.Stopped;
            }
            return m_state == State.Playing;
        }
    }

    public bool isPaused => m_state == State.Paused;

    /// <summary>Seconds of clip played (pitch applied); wraps for loops.</summary>
    public float time
    {
        get
        {
            if (m_state == State.Stopped)
            {
                return 0f;
            }
            var p = position;
            var length = ClipSeconds();
            if (loop && length > 0 && !float.IsPositiveInfinity(length))
            {
                p %= length;
            }
            return (float)p;
        }
    }

    private AudioSystem system => engine.Audio;

    private double position => (m_state == State.Paused ? m_pausedAt : system.now - m_startedAt) * MathF.Abs(pitch);

    private float ClipSeconds() => string.IsNullOrEmpty(clip) ? 0f : system.GetClipLength(clip);

    /// <summary>Plays <see cref="clip"/> from the beginning (restarting it if it is playing).</summary>
    public void Play()
    {
        if (string.IsNullOrEmpty(clip) || !CanPlay())
        {
            return;
        }
        m_state = State.Playing;
        m_startedAt = system.now;
        if (!mute)
        {
            system.Enqueue(MakeEvent(AudioEventKind.Play, clip, m_volume));
        }
    }

    public void Stop()
    {
        // A paused source already told the host to stop; a finished clip needs no stop.
        var sounding = isPlaying;
        m_state = State.Stopped;
        if (sounding)
        {
            system.Enqueue(MakeEvent(AudioEventKind.Stop, clip ?? "", m_volume));
        }
    }

    public void Pause()
    {
        if (!isPlaying)
        {
            return;
        }
        m_pausedAt = system.now - m_startedAt;
        m_state = State.Paused;
        system.Enqueue(MakeEvent(AudioEventKind.Stop, clip ?? "", m_volume));
    }

    public void UnPause()
    {
        if (m_state != State.Paused || string.IsNullOrEmpty(clip))
        {
            return;
        }
        m_state = State.Playing;
        m_startedAt = system.now - m_pausedAt;
        if (!mute)
        {
            system.Enqueue(MakeEvent(AudioEventKind.Play, clip, m_volume));
        }
    }

    /// <summary>Plays <paramref name="oneShotClip"/> over whatever this source is doing.</summary>
    public void PlayOneShot(string oneShotClip, float volumeScale = 1f)
    {
        if (string.IsNullOrEmpty(oneShotClip) || mute || !CanPlay())
        {
            return;
        }
        system.Enqueue(MakeEvent(AudioEventKind.OneShot, oneShotClip, Mathf.Clamp01(m_volume * volumeScale)));
    }

    // Like the engine this replaces: a disabled source or one on an inactive object stays silent.
    private bool CanPlay() => !IsDestroyed && enabled && gameObject.activeInHierarchy;

    private AudioEvent MakeEvent(AudioEventKind kind, string clipName, float vol) =>
        new(kind, clipName, vol, pitch, kind != AudioEventKind.OneShot && loop, sourceId, transform.position, m_spatialBlend);

    protected internal override void OnEnable()
    {
        system.Register(this);
        if (m_startedOnce && playOnAwake)
        {
            Play();
        }
    }

    protected internal override void Start()
    {
        // First play waits for Start so builders can still set clip and playOnAwake after AddComponent.
        m_startedOnce = true;
        if (playOnAwake && m_state == State.Stopped)
        {
            Play();
        }
    }

    protected internal override void OnDisable()
    {
        Stop();
        system.Unregister(this);
    }
}
