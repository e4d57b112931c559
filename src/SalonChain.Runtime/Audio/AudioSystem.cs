using System.Numerics;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Mathematics;

namespace SalonChain.Runtime.Audio;

public enum AudioEventKind
{
    /// <summary>Start the source's voice from the beginning, replacing any voice it already has.</summary>
    Play,

    /// <summary>Silence the source's voice (stopped, paused or disabled).</summary>
    Stop,

    /// <summary>A fire-and-forget sound; it overlaps anything else the source plays.</summary>
    OneShot,
}

/// <summary>
/// One request for the host. <see cref="Volume"/> is the source's own volume (times the one-shot scale); the host
/// multiplies by <see cref="AudioSystem.masterVolume"/>. <see cref="SourceId"/> is 0 for sounds without a source.
/// </summary>
public readonly record struct AudioEvent(
    AudioEventKind Kind,
    string Clip,
    float Volume,
    float Pitch,
    bool Loop,
    long SourceId,
    Vector3 Position,
    float SpatialBlend);

/// <summary>
/// The audio model. The game never makes sound: sources queue events here and the host drains them once per
/// frame and synthesises the clips. While <see cref="muted"/> nothing is queued; looping sources keep their
/// playing state, so on unmuting the host restarts whatever <see cref="playingLoops"/> lists.
/// </summary>
public sealed class AudioSystem
{
    /// <summary>Events kept when no host drains them (headless runs); the oldest are dropped first.</summary>
    public const int MaxQueuedEvents = 256;

    private readonly Engine m_engine;
    private readonly Queue<AudioEvent> m_events = new();
    private readonly List<AudioSource> m_sources = new();
    private readonly Dictionary<string, float> m_clipLengths = new(StringComparer.Ordinal);
    private float m_masterVolume = 1f;
    private long m_nextSourceId;

    internal AudioSystem(Engine engine)
    {
        m_engine = engine;
    }

    internal Engine engine => m_engine;

    public float masterVolume
    {
        get => m_masterVolume;
        set => m_masterVolume = float.IsNaN(value) ? 0f : Mathf.Clamp01(value);
    }

    /// <summary>The global sound switch.</summary>
    public bool muted { get; set; }

    /// <summary>How long a clip with no registered length plays, in seconds at pitch 1.</summary>
    public float defaultClipLength { get; set; } = 1f;

    /// <summary>Events lost because the queue was full.</summary>
    public int droppedEvents { get; private set; }

    /// <summary>Events queued since start (including dropped ones).</summary>
    public long queuedEventCount { get; private set; }

    /// <summary>Enabled sources on active objects, in the order they were enabled.</summary>
    public IReadOnlyList<AudioSource> sources => m_sources;

    /// <summary>Looping sources that are playing (the music and ambience the host should be sounding).</summary>
    public IEnumerable<AudioSource> playingLoops => m_sources.Where(s => s.loop && s.isPlaying);

    /// <summary>Events queued since the last drain, oldest first (for tests and tools).</summary>
    public IReadOnlyCollection<AudioEvent> pendingEvents => m_events;

    /// <summary>Takes every queued event, oldest first.</summary>
    public IReadOnlyList<AudioEvent> DrainEvents()
    {
        if (m_events.Count == 0)
        {
            return Array.Empty<AudioEvent>();
        }
        var list = m_events.ToArray();
        m_events.Clear();
        return list;
    }

    /// <summary>A sound with no source (UI clicks, rewards).</summary>
    public void PlayOneShot(string clip, float volume = 1f, float pitch = 1f)
    {
        if (string.IsNullOrEmpty(clip))
        {
            return;
        }
        Enqueue(new AudioEvent(AudioEventKind.OneShot, clip, Mathf.Clamp01(volume), pitch, false, 0, Vector3.Zero, 0f));
    }

    /// <summary>The host tells the model how long its clips are, so non-looping sources stop playing on time.</summary>
    public void SetClipLength(string clip, float seconds)
    {
        ArgumentNullException.ThrowIfNull(clip);
        m_clipLengths[clip] = MathF.Max(0f, seconds);
    }

    public float GetClipLength(string clip) =>
        clip is not null && m_clipLengths.TryGetValue(clip, out var s) ? s : defaultClipLength;

    /// <summary>What a source's voice should sound at now: 0 when anything mutes it.</summary>
    public float EffectiveVolume(AudioSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        return muted || source.mute ? 0f : source.volume * m_masterVolume;
    }

    internal double now => m_engine.Time.unscaledTimeAsDouble;

    internal long NextSourceId() => ++m_nextSourceId;

    internal void Enqueue(in AudioEvent e)
    {
        if (muted)
        {
            return;
        }
        queuedEventCount++;
        m_events.Enqueue(e);
        while (m_events.Count > MaxQueuedEvents)
        {
            m_events.Dequeue();
            droppedEvents++;
        }
    }

    internal void Register(AudioSource s)
    {
        if (!m_sources.Contains(s))
        {
            m_sources.Add(s);
        }
    }

    internal void Unregister(AudioSource s) => m_sources.Remove(s);
}
