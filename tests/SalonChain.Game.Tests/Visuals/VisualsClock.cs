using SalonChain.Runtime.Core;

namespace SalonChain.Game.Tests.Visuals;

/// <summary>A bare engine on the virtual clock with its own data folder, removed on dispose.</summary>
internal sealed class VisualsClock : IDisposable
{
    public const float Frame = 1f / 60f;

    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "SalonChainVisuals-" + Guid.NewGuid().ToString("N"));

    public VisualsClock(int seed = 12345)
    {
        engine = new Engine(new EngineOptions { DataDirectory = m_dir, Seed = seed });
        // Let the first frame pass so components built now wake on a running clock.
        engine.Tick(Frame);
    }

    public Engine engine { get; }

    /// <summary>Game seconds since the engine started.</summary>
    public double now => engine.Time.timeAsDouble;

    public void Run(double seconds)
    {
        var frames = (int)Math.Round(seconds / Frame);
        for (var i = 0; i < frames; i++)
        {
            engine.Tick(Frame);
        }
    }

    /// <summary>Ticks frame by frame, calling <paramref name="afterEach"/> after every frame, for <paramref name="seconds"/>.</summary>
    public void Watch(double seconds, Action afterEach)
    {
        var frames = (int)Math.Round(seconds / Frame);
        for (var i = 0; i < frames; i++)
        {
            engine.Tick(Frame);
            afterEach();
        }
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
    }
}
