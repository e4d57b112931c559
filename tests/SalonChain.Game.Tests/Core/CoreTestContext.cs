using SalonChain.Game.Core;
using SalonChain.Game.Platform;
using SalonChain.Runtime.Core;

namespace SalonChain.Game.Tests.Core;

/// <summary>
/// A fresh process-like state per test: statics reset, a new engine on a new temporary data folder, the
/// local platform installed. <see cref="Restart"/> simulates killing the process and starting it again on the
/// same data folder (nothing is flushed on the way down).
/// </summary>
internal sealed class CoreTestContext : IDisposable
{
    public const float Frame = 1f / 60f;

    public CoreTestContext(float? publisherReadyDelay = null, IReadOnlyDictionary<string, string>? remote = null)
    {
        dataDirectory = Path.Combine(Path.GetTempPath(), "SalonChainCoreTests-" + Guid.NewGuid().ToString("N"));
        m_readyDelay = publisherReadyDelay;
        m_remote = remote;
        engine = Start();
    }

    private readonly float? m_readyDelay;
    private readonly IReadOnlyDictionary<string, string>? m_remote;

    public string dataDirectory { get; }

    public Engine engine { get; private set; }

    private Engine Start()
    {
        SingletonRegistry.ResetAll();
        var e = new Engine(new EngineOptions { DataDirectory = dataDirectory });
        SingletonRegistry.engine = e;
        GamePlatform.InstallLocal(e, m_remote, m_readyDelay);
        return e;
    }

    /// <summary>A new process on the same data folder; the old engine is dropped without any shutdown.</summary>
    public Engine Restart()
    {
        engine = Start();
        return engine;
    }

    public void Tick(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            engine.Tick(Frame);
        }
    }

    /// <summary>Ticks until <paramref name="condition"/> holds; fails after <paramref name="maxFrames"/>.</summary>
    public int TickUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return i;
            }
            engine.Tick(Frame);
        }
        Assert.Fail($"condition not met within {maxFrames} frames");
        return maxFrames;
    }

    public void Dispose()
    {
        SingletonRegistry.ResetAll();
        try
        {
            Directory.Delete(dataDirectory, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
