using System.Globalization;
using System.Numerics;
using SalonChain.Game.Core;
using SalonChain.Game.Platform;
using SalonChain.Game.Presentation.Screens;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Hosting;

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

    /// <summary>
    /// Boots the game on the current engine and ticks until its salon shows (built, loading panel gone), then
    /// <paramref name="settleFrames"/> more.
    /// </summary>
    public void BootGameUntilLoaded(GameLaunchSettings settings, int settleFrames = 120)
    {
        GameBoot.RegisterScenes(engine, settings);
        engine.Scenes.LoadScene(0);
        var screens = VorlanSDK.Instance.GetManager<ScreenManager>()!;
        TickUntil(() => screens.m_LevelCompleteCalled && !screens.IsLoadingPanelVisible);
        Tick(settleFrames);
    }

    /// <summary>
    /// The game as a player starts it (on a new process over the same data folder when <paramref name="restart"/>),
    /// with this context's publisher delay, until its salon shows.
    /// </summary>
    public void BootGameUntilLoaded(int? salon = null, bool restart = false)
    {
        if (restart)
        {
            Restart();
        }
        BootGameUntilLoaded(new GameLaunchSettings { PublisherReadyDelay = m_readyDelay, StartSalon = salon });
    }

    /// <summary>Plays one scripted input a moment from now, then ticks <paramref name="frames"/>.</summary>
    public void Play(string command, int frames = 150)
    {
        var at = engine.Time.time + 0.05f;
        var script = InputScript.Parse(string.Create(CultureInfo.InvariantCulture, $"at {at:0.000} {command}\n"), "test");
        _ = new ScriptPlayer(engine, script);
        Tick(frames);
    }

    /// <summary>Taps the object's collider through the camera, as a finger would, then ticks <paramref name="settleFrames"/>.</summary>
    public void TapAt(GameObject go, int settleFrames = 10)
    {
        var at = engine.Cameras.main!.WorldToScreenPoint(ScriptPlayer.ColliderCentre(go));
        var pixel = new Vector2(at.X, at.Y);
        engine.Input.QueueFingerDown(0, pixel);
        Tick();
        engine.Input.QueueFingerUp(0, pixel);
        Tick(settleFrames);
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
