using SalonChain.Runtime.Audio;
using SalonChain.Runtime.Cameras;
using SalonChain.Runtime.Diagnostics;
using SalonChain.Runtime.Input;
using SalonChain.Runtime.Navigation;
using SalonChain.Runtime.Particles;
using SalonChain.Runtime.Persistence;
using SalonChain.Runtime.Physics;
using SalonChain.Runtime.Pools;
using SalonChain.Runtime.Random;
using SalonChain.Runtime.Rendering;
using SalonChain.Runtime.Scenes;
using SalonChain.Runtime.Timing;
using SalonChain.Runtime.Tweening;
using SalonChain.Runtime.UI;

namespace SalonChain.Runtime.Core;

public sealed class EngineOptions
{
    public int Seed { get; init; } = 12345;

    /// <summary>The per-user data folder; created if missing.</summary>
    public string DataDirectory { get; init; } = Path.Combine(Path.GetTempPath(), "SalonChain-" + Guid.NewGuid().ToString("N"));

    public int ScreenWidth { get; init; } = 720;

    public int ScreenHeight { get; init; } = 1280;

    /// <summary>Hours the calendar clock runs ahead of the system's (negative: behind).</summary>
    public double ClockOffsetHours { get; init; }
}

/// <summary>
/// One game world: the scene graph, clocks and every engine service. One <see cref="Tick"/> drives a frame:
/// input → fixed steps → updates → sequences, jobs and tweens → late updates → end-of-frame work.
/// </summary>
public sealed class Engine
{
    private readonly List<(RuntimeObject Target, bool Detach)> m_destroyQueue = new();
    private long m_nextObjectId;
    private double m_fixedAccumulator;

    public Engine(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        this.options = options;
        Directory.CreateDirectory(options.DataDirectory);
        Time = new GameTime();
        WallClock = new SystemWallClock(TimeSpan.FromHours(options.ClockOffsetHours));
        Log = new Log(() => (Time.frameCount, Time.unscaledTimeAsDouble));
        Screen = new Screen();
        Screen.Resize(options.ScreenWidth, options.ScreenHeight);
        Objects = new ObjectRegistry();
        Lifecycle = new Lifecycle(this);
        Scenes = new SceneManager(this);
        Scheduler = new Scheduler(this);
        Prefabs = new PrefabRegistry(this);
        Random = new GameRandom(options.Seed);
        Tweens = new TweenManager(this);
        Input = new InputSystem(this);
        Physics = new PhysicsWorld(this);
        Navigation = new NavigationWorld(this);
        Ui = new UiSystem(this);
        Cameras = new CameraSystem(this);
        Audio = new AudioSystem(this);
        Particles = new ParticleSystemRegistry(this);
        Pools = new PoolManager(this);
        Rendering = new RenderWorld();
        Prefs = new PreferenceStore(Path.Combine(options.DataDirectory, "prefs.json"), Log);
        SaveFile = new SaveFileStore(options.DataDirectory, Log);
    }

    public EngineOptions options { get; }

    public string dataPath => options.DataDirectory;

    public GameTime Time { get; }

    /// <summary>The calendar clock (UTC); tests may replace it.</summary>
    public IWallClock WallClock { get; set; }

    public Log Log { get; }

    public Screen Screen { get; }

    public ObjectRegistry Objects { get; }

    public Lifecycle Lifecycle { get; }

    public SceneManager Scenes { get; }

    public Scheduler Scheduler { get; }

    public PrefabRegistry Prefabs { get; }

    public GameRandom Random { get; }

    public TweenManager Tweens { get; }

    public InputSystem Input { get; }

    public PhysicsWorld Physics { get; }

    public NavigationWorld Navigation { get; }

    public UiSystem Ui { get; }

    public CameraSystem Cameras { get; }

    public AudioSystem Audio { get; }

    public ParticleSystemRegistry Particles { get; }

    public PoolManager Pools { get; }

    /// <summary>Where frame time goes, when switched on (the simulator's --profile).</summary>
    public FrameProfile Profile { get; } = new();

    /// <summary>What the window draws: live renderers, labels, shadows and the light.</summary>
    public RenderWorld Rendering { get; }

    public PreferenceStore Prefs { get; }

    public SaveFileStore SaveFile { get; }

    public bool hasFocus { get; private set; } = true;

    /// <summary>Set by game code (quit button, Esc); hosts stop their loop when they see it.</summary>
    public bool quitRequested { get; private set; }

    /// <summary>Raised after components were told of a focus change.</summary>
    public event Action<bool>? applicationFocusChanged;

    /// <summary>
    /// Raised at the end of each frame just before the preference store writes its changes, so a save file
    /// that must agree with them (what coins paid for) reaches the disk first.
    /// </summary>
    public event Action? beforePreferencesSaved;

    /// <summary>Called at the very end of each frame, after destroys and scene loads.</summary>
    public event Action? endOfFrame;

    internal long NextObjectId() => ++m_nextObjectId;

    /// <summary>The id the newest object got (0 before any).</summary>
    internal long LastObjectId => m_nextObjectId;

    /// <summary>Bumped whenever an object's activation, parent or destruction may change who is active.</summary>
    internal long hierarchyVersion { get; private set; }

    internal void HierarchyChanged() => hierarchyVersion++;

    public void Quit() => quitRequested = true;

    public void Tick(float realDeltaSeconds)
    {
        if (float.IsNaN(realDeltaSeconds) || realDeltaSeconds < 0)
        {
            realDeltaSeconds = 0;
        }
        var t = Time;
        long p;
        t.frameCount++;
        t.unscaledDeltaTime = realDeltaSeconds;
        t.deltaTime = realDeltaSeconds * t.timeScale;
        t.unscaledTimeAsDouble += realDeltaSeconds;
        t.timeAsDouble += t.deltaTime;

        p = Profile.Start();
        Input.BeginFrame();
        Profile.Stop("input", p);

        p = Profile.Start();
        Lifecycle.RunStarts();
        Profile.Stop("starts", p);
        m_fixedAccumulator += realDeltaSeconds;
        var steps = 0;
        while (m_fixedAccumulator >= GameTime.FixedRealStep - 1e-9)
        {
            m_fixedAccumulator -= GameTime.FixedRealStep;
            if (++steps > 50)
            {
                // A very long frame: drop the backlog rather than spiral.
                m_fixedAccumulator = 0;
                break;
            }
            var frameDelta = t.deltaTime;
            t.inFixedTimeStep = true;
            t.deltaTime = t.fixedDeltaTime;
            t.fixedTimeAsDouble += t.fixedDeltaTime;
            p = Profile.Start();
            Lifecycle.Run(Lifecycle.Phase.FixedUpdate);
            Profile.Stop("fixed update", p);
            p = Profile.Start();
            Physics.FixedStep(t.fixedDeltaTime);
            Profile.Stop("physics", p);
            t.inFixedTimeStep = false;
            t.deltaTime = frameDelta;
        }

        p = Profile.Start();
        Lifecycle.RunStarts();
        Profile.Stop("starts", p);
        p = Profile.Start();
        Lifecycle.Run(Lifecycle.Phase.Update);
        Profile.Stop("update", p);
        p = Profile.Start();
        Scheduler.Tick();
        Profile.Stop("coroutines and timers", p);
        p = Profile.Start();
        Tweens.Tick();
        Profile.Stop("tweens", p);
        p = Profile.Start();
        Particles.Tick();
        Profile.Stop("particles", p);
        p = Profile.Start();
        Lifecycle.Run(Lifecycle.Phase.LateUpdate);
        Profile.Stop("late update", p);
        p = Profile.Start();
        Cameras.LateTick();
        Profile.Stop("cameras", p);

        p = Profile.Start();
        FlushDestroys();
        Profile.Stop("destroys", p);
        p = Profile.Start();
        beforePreferencesSaved?.Invoke();
        Profile.Stop("before preferences", p);
        p = Profile.Start();
        Prefs.EndOfFrame(t.unscaledTimeAsDouble);
        Profile.Stop("preferences", p);
        p = Profile.Start();
        Scenes.EndOfFrame();
        Profile.Stop("scene loads", p);
        // Scene loads destroy too; registries let go of everything destroyed before the frame ends.
        p = Profile.Start();
        Objects.EndOfFrame();
        Profile.Stop("registries", p);
        p = Profile.Start();
        endOfFrame?.Invoke();
        Profile.Stop("end of frame", p);
    }

    /// <summary>Marks an object for destruction at the end of this frame (or after a delay in game seconds).</summary>
    public void Destroy(RuntimeObject target, float delay = 0f)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (delay > 0)
        {
            Scheduler.Invoke(null, () => Destroy(target), delay);
            return;
        }
        m_destroyQueue.Add((target, true));
    }

    /// <summary>Destroys now, within this call (tests and teardown).</summary>
    public void DestroyImmediate(RuntimeObject target)
    {
        switch (target)
        {
            case GameObject go:
                var parent = go.transform.parent;
                Lifecycle.DestroyNow(go);
                DetachFromParent(go, parent);
                break;
            case Component c:
                Lifecycle.DestroyComponentNow(c, detach: true);
                break;
        }
    }

    private static void DetachFromParent(GameObject go, Transform? parent)
    {
        if (parent is not null && !parent.gameObject.IsDestroyed)
        {
            parent.RemoveChildInternal(go.transform);
        }
    }

    private void FlushDestroys()
    {
        // Destroy callbacks may destroy more; keep going until the queue is empty.
        while (m_destroyQueue.Count > 0)
        {
            var batch = m_destroyQueue.ToArray();
            m_destroyQueue.Clear();
            foreach (var (target, _) in batch)
            {
                if (!target.IsDestroyed)
                {
                    DestroyImmediate(target);
                }
            }
        }
    }

    public void SetApplicationFocus(bool focus)
    {
        if (hasFocus == focus)
        {
            return;
        }
        hasFocus = focus;
        Lifecycle.Broadcast(c => c.OnApplicationFocus(focus), "focus change");
        applicationFocusChanged?.Invoke(focus);
    }

    /// <summary>The host is closing: focus is lost (so state is saved) and components hear of the quit.</summary>
    public void Shutdown()
    {
        SetApplicationFocus(false);
        // Every quit handler runs even when one fails (a full disk, say): each may be committing something.
        Lifecycle.Broadcast(c => c.OnApplicationQuit(), "quit");
        try
        {
            Prefs.Flush();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "preferences at quit");
        }
    }

    public GameObject CreateObject(string name, Transform? parent = null) => new(this, name, parent);

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class => Objects.FindObjectOfType<T>(includeInactive);

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class => Objects.FindObjectsOfType<T>(includeInactive);
}
