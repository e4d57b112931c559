namespace SalonChain.Runtime.Timing;

/// <summary>
/// The engine's clocks. Game time advances by the real delta times <see cref="timeScale"/>; real time is the
/// host's clock (virtual in headless runs). The fixed step is 0.02 s of real time, i.e. 0.02 × timeScale of
/// game time, so the number of fixed steps per real second is the same at every speed.
/// </summary>
public sealed class GameTime
{
    public const float FixedRealStep = 0.02f;

    private float m_timeScale = 1f;

    /// <summary>Scaled; inside a fixed step it is the fixed delta.</summary>
    public float deltaTime { get; internal set; }

    public float unscaledDeltaTime { get; internal set; }

    /// <summary>Game seconds since start.</summary>
    public double timeAsDouble { get; internal set; }

    public float time => (float)timeAsDouble;

    /// <summary>Real seconds since start.</summary>
    public double unscaledTimeAsDouble { get; internal set; }

    public float unscaledTime => (float)unscaledTimeAsDouble;

    public float realtimeSinceStartup => (float)unscaledTimeAsDouble;

    public double fixedTimeAsDouble { get; internal set; }

    public float fixedTime => (float)fixedTimeAsDouble;

    public float fixedDeltaTime => FixedRealStep * m_timeScale;

    public long frameCount { get; internal set; }

    public bool inFixedTimeStep { get; internal set; }

    public float timeScale
    {
        get => m_timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0)
            {
                throw new ArgumentOutOfRangeException(nameof(value), "time scale must be 0 or more");
            }
            m_timeScale = value;
        }
    }
}
