using SalonChain.Runtime.Core;

namespace SalonChain.Runtime.Tests;

/// <summary>An engine on the virtual clock with its own temporary data folder, deleted on dispose.</summary>
internal sealed class TimedEngine : IDisposable
{
    public const float Frame = 1f / 60f;

    private readonly string m_dir;

    public TimedEngine(float timeScale = 1f)
    {
        m_dir = Path.Combine(Path.GetTempPath(), "salonchain-timing-" + Guid.NewGuid().ToString("N"));
        Engine = new Engine(new EngineOptions { DataDirectory = m_dir });
        Engine.Time.timeScale = timeScale;
    }

    public Engine Engine { get; }

    /// <summary>Real seconds the virtual clock has run.</summary>
    public double Now => Engine.Time.unscaledTimeAsDouble;

    public void Frames(int count, float delta = Frame)
    {
        for (var i = 0; i < count; i++)
        {
            Engine.Tick(delta);
        }
    }

    /// <summary>Runs whole frames adding up to <paramref name="seconds"/> of real time.</summary>
    public void Run(double seconds, float delta = Frame) => Frames((int)Math.Round(seconds / delta), delta);

    /// <summary>Ticks until the condition holds; returns the real time then (fails after <paramref name="maxSeconds"/> of virtual time).</summary>
    public double RunUntil(Func<bool> condition, double maxSeconds = 30, float delta = Frame)
    {
        var limit = Now + maxSeconds;
        while (!condition())
        {
            Assert.True(Now < limit, "condition not reached in time");
            Engine.Tick(delta);
        }
        return Now;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(m_dir, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
