using System.Numerics;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Mathematics;
using SalonChain.Runtime.Random;

namespace SalonChain.Runtime.Particles;

/// <summary>
/// A particle effect as a model: it emits and simulates particles (the registry steps it once per frame) and
/// the renderer draws <see cref="particles"/>. All randomness comes from the engine's seeded source, so a run
/// replays exactly.
/// </summary>
public sealed class ParticleEmitter : Component
{
    private Particle[] m_particles = Array.Empty<Particle>();
    private int m_count;
    private bool m_playing;
    private bool m_emitting;
    private bool m_paused;
    private bool m_burstDone;
    private bool m_stopActionPending;
    private bool m_startedOnce;
    private float m_time;
    private float m_rateAccumulator;

    // ---- main ----

    /// <summary>Length of one emission cycle in seconds.</summary>
    public float duration { get; set; } = 5f;

    public bool loop { get; set; } = true;

    /// <summary>Play when the emitter first starts and whenever it is enabled again.</summary>
    public bool playOnAwake { get; set; } = true;

    public FloatRange startLifetime { get; set; } = 5f;

    public FloatRange startSpeed { get; set; } = 5f;

    public FloatRange startSize { get; set; } = 1f;

    public Color startColor { get; set; } = Color.white;

    /// <summary>When set, each particle's colour is a random blend between <see cref="startColor"/> and this.</summary>
    public Color? startColor2 { get; set; }

    /// <summary>Multiplies <see cref="ParticleSystemRegistry.gravity"/>; 0 means no gravity.</summary>
    public float gravityModifier { get; set; }

    public ParticleSimulationSpace simulationSpace { get; set; } = ParticleSimulationSpace.Local;

    /// <summary>Step on the real clock, so the effect runs while the game is paused.</summary>
    public bool useUnscaledTime { get; set; }

    public int maxParticles { get; set; } = 1000;

    public ParticleStopAction stopAction { get; set; }

    // ---- emission ----

    /// <summary>Particles per second while emitting.</summary>
    public float rateOverTime { get; set; } = 10f;

    /// <summary>Particles emitted at once at <see cref="burstTime"/> into each cycle.</summary>
    public int burstCount { get; set; }

    public float burstTime { get; set; }

    // ---- shape ----

    public ParticleShape shape { get; set; } = ParticleShape.Cone;

    public float shapeRadius { get; set; } = 1f;

    /// <summary>Half-angle of the cone in degrees.</summary>
    public float shapeAngle { get; set; } = 25f;

    public Vector3 shapeBoxSize { get; set; } = Vector3.One;

    // ---- over lifetime ----

    /// <summary>Size at death relative to the start size; the size changes linearly in between.</summary>
    public float endSizeMultiplier { get; set; } = 1f;

    /// <summary>Fade the alpha linearly to 0 over each particle's life.</summary>
    public bool fadeOut { get; set; }

    // ---- state ----

    /// <summary>True from Play until Stop, or until a non-looping cycle has ended and its particles have died.</summary>
    public bool isPlaying => m_playing && !m_paused;

    public bool isPaused => m_paused;

    public bool isEmitting => m_emitting && !m_paused;

    public bool isStopped => !m_playing && m_count == 0;

    /// <summary>Seconds into the current cycle.</summary>
    public float time => m_time;

    public int particleCount => m_count;

    /// <summary>Particles emitted since the emitter was created.</summary>
    public long totalEmitted { get; private set; }

    /// <summary>The live particles, in simulation space (see <see cref="WorldPosition"/>).</summary>
    public ReadOnlySpan<Particle> particles => m_particles.AsSpan(0, m_count);

    public Vector3 WorldPosition(in Particle p) =>
        simulationSpace == ParticleSimulationSpace.World ? p.position : transform.TransformPoint(p.position);

    /// <summary>Starts a new cycle; a paused emitter resumes where it was.</summary>
    public void Play()
    {
        if (m_paused)
        {
            m_paused = false;
            return;
        }
        if (m_playing)
        {
            return;
        }
        m_playing = true;
        m_emitting = true;
        m_stopActionPending = false;
        m_time = 0f;
        m_rateAccumulator = 0f;
        m_burstDone = false;
    }

    /// <summary>Stops emitting; live particles play out unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        m_paused = false;
        if (m_playing || m_emitting)
        {
            m_stopActionPending = true;
        }
        m_playing = false;
        m_emitting = false;
        if (clear)
        {
            Clear();
        }
    }

    /// <summary>Freezes emission and movement until Play.</summary>
    public void Pause()
    {
        if (m_playing || m_count > 0)
        {
            m_paused = true;
        }
    }

    public void Clear() => m_count = 0;

    /// <summary>Emits <paramref name="count"/> particles now, playing or not (up to <see cref="maxParticles"/>).</summary>
    public void Emit(int count)
    {
        var room = Math.Max(0, maxParticles - m_count);
        count = Math.Min(count, room);
        if (count <= 0)
        {
            return;
        }
        EnsureCapacity(m_count + count);
        // What every particle of this burst shares is read once; the draws per particle keep their order.
        var random = engine.Random;
        var world = simulationSpace == ParticleSimulationSpace.World;
        var toWorld = world ? transform.localToWorldMatrix : default;
        var turn = world ? transform.rotation : default;
        var coneTan = shape is ParticleShape.Sphere or ParticleShape.Box ? 0f : MathF.Tan(Math.Clamp(shapeAngle, 0f, 89.9f) * Mathf.Deg2Rad);
        for (var i = 0; i < count; i++)
        {
            NewParticle(ref m_particles[m_count++], random, world, toWorld, turn, coneTan);
        }
        totalEmitted += count;
    }

    private void EnsureCapacity(int needed)
    {
        if (m_particles.Length >= needed)
        {
            return;
        }
        var size = Math.Max(16, m_particles.Length * 2);
        while (size < needed)
        {
            size *= 2;
        }
        Array.Resize(ref m_particles, Math.Min(size, Math.Max(needed, maxParticles)));
    }

    private void NewParticle(ref Particle p, GameRandom random, bool world, in Matrix4x4 toWorld, Quaternion turn, float coneTan)
    {
        var lifetime = MathF.Max(1e-4f, startLifetime.Sample(random));
        var speed = startSpeed.Sample(random);
        var size = startSize.Sample(random);
        var color = startColor2 is { } second ? Color.LerpUnclamped(startColor, second, random.value) : startColor;
        SampleShape(random, coneTan, out var pos, out var dir);
        if (world)
        {
            // As TransformPoint and TransformDirection would, with the burst's matrix and rotation.
            pos = Vector3.Transform(pos, toWorld);
            dir = Vector3.Transform(dir, turn);
        }
        p.position = pos;
        p.velocity = dir * speed;
        p.size = size;
        p.color = color;
        p.age = 0f;
        p.lifetime = lifetime;
        p.startSize = size;
        p.startColor = color;
    }

    private void SampleShape(GameRandom random, float coneTan, out Vector3 position, out Vector3 direction)
    {
        switch (shape)
        {
            case ParticleShape.Sphere:
                var p = random.InsideUnitSphere();
                direction = p.LengthSquared() > 1e-8f ? Vector3.Normalize(p) : Vector3.UnitY;
                position = p * shapeRadius;
                return;
            case ParticleShape.Box:
                var s = shapeBoxSize;
                position = new Vector3(random.Range(-0.5f, 0.5f) * s.X, random.Range(-0.5f, 0.5f) * s.Y, random.Range(-0.5f, 0.5f) * s.Z);
                direction = Vector3.UnitZ;
                return;
            default:
                // A point on the base disc; the further out, the more it leans, up to the cone angle at the rim.
                float x, y;
                do
                {
                    x = random.Range(-1f, 1f);
                    y = random.Range(-1f, 1f);
                }
                while (x * x + y * y > 1f);
                position = new Vector3(x * shapeRadius, y * shapeRadius, 0f);
                direction = Vector3.Normalize(new Vector3(x * coneTan, y * coneTan, 1f));
                return;
        }
    }

    /// <summary>One step: age and move the particles, then emit. Returns true when the stop action is due.</summary>
    internal bool Step(float dt, Vector3 worldGravity)
    {
        if (m_paused || dt <= 0f)
        {
            return false;
        }
        if (m_count == 0 && !m_emitting && !m_stopActionPending)
        {
            // Idle (most emitters most of the time): nothing to age, emit or stop.
            m_playing = false;
            return false;
        }
        if (m_count > maxParticles)
        {
            m_count = Math.Max(0, maxParticles);
        }
        var g = Vector3.Zero;
        if (m_count > 0)
        {
            // Only live particles fall; no world rotation to fetch for an emitter that has none.
            g = worldGravity * gravityModifier;
            if (simulationSpace == ParticleSimulationSpace.Local && g != Vector3.Zero)
            {
                g = Vector3.Transform(g, Quaternion.Inverse(transform.rotation));
            }
        }
        // Settings and the gravity step read once for all particles (the same sums, so the same floats).
        var particles = m_particles;
        var count = m_count;
        var fall = g * dt;
        var grow = endSizeMultiplier - 1f;
        var fade = fadeOut;
        var i = 0;
        while (i < count)
        {
            ref var p = ref particles[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                p = particles[--count];
                continue;
            }
            p.velocity += fall;
            p.position += p.velocity * dt;
            var t = p.age / p.lifetime;
            p.size = p.startSize * (1f + grow * t);
            p.color = fade ? p.startColor.WithAlpha(p.startColor.a * (1f - t)) : p.startColor;
            i++;
        }
        m_count = count;

        if (m_emitting)
        {
            Emission(dt);
        }

        if (m_playing && !m_emitting && m_count == 0)
        {
            m_playing = false;
        }
        if (m_stopActionPending && m_count == 0)
        {
            m_stopActionPending = false;
            return stopAction != ParticleStopAction.None;
        }
        return false;
    }

    private void Emission(float dt)
    {
        m_time += dt;
        m_rateAccumulator += MathF.Max(0f, rateOverTime) * dt;
        var n = (int)m_rateAccumulator;
        m_rateAccumulator -= n;
        Emit(n);
        if (!m_burstDone && burstCount > 0 && m_time >= burstTime)
        {
            m_burstDone = true;
            Emit(burstCount);
        }
        if (m_time < duration)
        {
            return;
        }
        if (loop)
        {
            m_time = duration > 0f ? m_time % duration : 0f;
            m_burstDone = false;
            if (burstCount > 0 && m_time >= burstTime)
            {
                m_burstDone = true;
                Emit(burstCount);
            }
        }
        else
        {
            m_emitting = false;
            m_stopActionPending = true;
        }
    }

    internal void ApplyStopAction()
    {
        switch (stopAction)
        {
            case ParticleStopAction.Disable:
                gameObject.SetActive(false);
                break;
            case ParticleStopAction.Destroy:
                Destroy(gameObject);
                break;
        }
    }

    protected internal override void OnEnable()
    {
        engine.Particles.Register(this);
        if (m_startedOnce && playOnAwake)
        {
            Play();
        }
    }

    protected internal override void Start()
    {
        // The first play waits for Start so builders can still configure the emitter after AddComponent.
        m_startedOnce = true;
        if (playOnAwake)
        {
            Play();
        }
    }

    protected internal override void OnDisable()
    {
        // A pooled effect that is switched off and on again starts clean.
        m_playing = false;
        m_emitting = false;
        m_paused = false;
        m_stopActionPending = false;
        m_count = 0;
        m_time = 0f;
        m_rateAccumulator = 0f;
        m_burstDone = false;
        engine.Particles.Unregister(this);
    }
}
