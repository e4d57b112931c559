using System.Globalization;
using System.Numerics;
using SalonChain.Game.Business.Stations;
using SalonChain.Game.Core;
using SalonChain.Game.Levels;
using SalonChain.Game.Levels.Content;
using SalonChain.Game.Progression.Ads;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Hosting;

namespace SalonChain.Game.Tests;

/// <summary>
/// The whole game booted headless on a fresh data folder, with the flags a host would pass. It can be started
/// again on the same folder (the running game quits first, as a player's would), and is played through the
/// same input path a player uses.
/// </summary>
internal sealed class BootedGame : IDisposable
{
    public const float Frame = 1f / 60f;

    private Engine? m_engine;
    private bool m_shutDown;

    /// <summary>Boots at once; <see cref="Dispose"/> leaves the engine as the test left it.</summary>
    public BootedGame(params string[] flags)
        : this(Frame)
    {
        Start(flags, content: null, quitFirst: false);
    }

    private BootedGame(float frame)
    {
        this.frame = frame;
        dataDirectory = Path.Combine(Path.GetTempPath(), "SalonChainGame-" + Guid.NewGuid().ToString("N"));
    }

    /// <summary>
    /// A data folder and nothing running yet: each test boots with its own flags through <see cref="Boot"/>,
    /// and the running game quits on <see cref="Dispose"/>.
    /// </summary>
    public static BootedGame NotStarted(float frame = Frame) => new(frame) { m_quitOnDispose = true };

    private bool m_quitOnDispose;

    public string dataDirectory { get; }

    /// <summary>The length of one <see cref="Tick"/>.</summary>
    public float frame { get; }

    public Engine engine => m_engine ?? throw new InvalidOperationException("the game has not been booted");

    /// <summary>The flags the running game was booted with, as the host parsed them.</summary>
    public HostOptions options => m_options ?? throw new InvalidOperationException("the game has not been booted");

    private HostOptions? m_options;

    public AdsManager ads => VorlanSDK.Instance.GetManager<AdsManager>()!;

    public static IBStation Station(string id) => GameManager.Instance!.GetManager<IBStationManager>()!.FindStation(id)!;

    /// <summary>Starts the game (again, on the same data folder); a running one quits first.</summary>
    public Engine Boot(params string[] flags) => Start(flags, content: null, quitFirst: true);

    /// <inheritdoc cref="Boot(string[])"/>
    public Engine Boot(IEnumerable<string> flags, GameContent? content = null) => Start(flags, content, quitFirst: true);

    /// <summary>Starts the game with an input script written to the data folder, as the host's flag plays one.</summary>
    public Engine BootWithScript(string script, string fileName = "test.script")
    {
        Directory.CreateDirectory(dataDirectory);
        var path = Path.Combine(dataDirectory, fileName);
        File.WriteAllText(path, script);
        QuitIfRunning();
        SingletonRegistry.ResetAll();
        m_options = HostOptions.Parse(new[] { "--data-dir", dataDirectory, "--input-script", path }, HostKind.Headless);
        var session = HostSession.Prepare(m_options);
        m_engine = GameApp.Create(m_options);
        m_shutDown = false;
        session.Attach(m_engine);
        return m_engine;
    }

    private Engine Start(IEnumerable<string> flags, GameContent? content, bool quitFirst)
    {
        if (quitFirst)
        {
            QuitIfRunning();
        }
        SingletonRegistry.ResetAll();
        var args = new List<string> { "--data-dir", dataDirectory };
        args.AddRange(flags);
        m_options = HostOptions.Parse(args, HostKind.Headless);
        m_engine = content is null ? GameApp.Create(m_options) : GameApp.Create(m_options, content: content);
        m_shutDown = false;
        return m_engine;
    }

    /// <summary>Quits the running game as a player's quit does (every quit handler commits).</summary>
    public void Shutdown()
    {
        engine.Shutdown();
        m_shutDown = true;
    }

    private void QuitIfRunning()
    {
        if (m_engine is not null && !m_shutDown)
        {
            Shutdown();
        }
    }

    public void Tick(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            engine.Tick(frame);
        }
    }

    public void TickSeconds(float seconds) => Tick((int)MathF.Ceiling(seconds / frame));

    /// <summary>Ticks until <paramref name="seconds"/> more of game time have passed.</summary>
    public void Run(float seconds) => RunUntilTime(engine.Time.time + seconds);

    /// <summary>Ticks until the game clock reaches <paramref name="time"/>.</summary>
    public void RunUntilTime(float time)
    {
        while (engine.Time.time < time)
        {
            engine.Tick(frame);
        }
    }

    /// <summary>Ticks until <paramref name="seconds"/> more of real time have passed, whatever the time scale.</summary>
    public void RunUnscaled(float seconds)
    {
        var until = engine.Time.unscaledTime + seconds;
        while (engine.Time.unscaledTime < until)
        {
            engine.Tick(frame);
        }
    }

    public int TickUntil(Func<bool> condition, int maxFrames = 20_000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return i;
            }
            engine.Tick(frame);
        }
        Assert.Fail($"condition not met within {maxFrames} frames");
        return maxFrames;
    }

    /// <summary>Ticks until the salon is built (the game scene's registry exists).</summary>
    public void UntilSalon() => TickUntil(() => GameManager.Instance is not null && engine.Scenes.activeScene.buildIndex == 1);

    /// <summary>Plays one scripted input a moment from now, then runs <paramref name="after"/> seconds of real time.</summary>
    public void Play(string command, float after = 0.5f)
    {
        var at = engine.Time.time + 0.05f;
        var script = InputScript.Parse(string.Create(CultureInfo.InvariantCulture, $"at {at:0.000} {command}\n"), "test");
        _ = new ScriptPlayer(engine, script);
        RunUnscaled(after);
    }

    /// <summary>Opens the salon from whichever open-shop control it shows.</summary>
    public void OpenShop()
    {
        var levels = GameManager.Instance!.GetManager<LevelManager>()!;
        if (levels.IsShopOpen())
        {
            return;
        }
        if (levels.m_OpenShopBtn!.gameObject.activeSelf)
        {
            levels.Btn_HandleOpenShop();
        }
        else
        {
            levels.Btn_HandleOpenShopViaPanel();
        }
    }

    /// <summary>Where a player touches to hit the object's collider.</summary>
    public Vector2 ScreenPoint(GameObject go)
    {
        var p = engine.Cameras.main!.WorldToScreenPoint(ScriptPlayer.ColliderCentre(go));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Taps a control by name with a finger, down one frame and up the next.</summary>
    public void TapControl(string controlName)
    {
        var control = engine.Ui.FindControl(controlName);
        Assert.True(control is not null, $"no visible control named {controlName}");
        var at = control!.screenRect.center;
        engine.Input.QueueFingerDown(0, at);
        Tick();
        engine.Input.QueueFingerUp(0, at);
        Tick();
    }

    public void Dispose()
    {
        if (m_quitOnDispose)
        {
            QuitIfRunning();
        }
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
