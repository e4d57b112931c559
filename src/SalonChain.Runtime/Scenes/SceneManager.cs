using SalonChain.Runtime.Core;

namespace SalonChain.Runtime.Scenes;

/// <summary>A pending or finished scene load.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(int buildIndex)
    {
        this.buildIndex = buildIndex;
    }

    public int buildIndex { get; }

    /// <summary>0..1; reaches 1 when the scene has been built and activated.</summary>
    public float progress { get; internal set; }

    public bool isDone { get; internal set; }

    internal int framesLeft;

    /// <summary>Called once when the new scene is active.</summary>
    public event Action<SceneLoadOperation>? completed;

    internal void RaiseCompleted() => completed?.Invoke(this);
}

/// <summary>
/// Scenes by build index. A scene is a builder function; loading one destroys every object of the previous
/// scene except those moved to the persistent scene.
/// </summary>
public sealed class SceneManager
{
    private readonly Engine m_engine;
    private readonly Dictionary<int, (string Name, Action<Scene> Build)> m_builders = new();
    private SceneLoadOperation? m_pending;

    internal SceneManager(Engine engine)
    {
        m_engine = engine;
        persistentScene = new Scene(-1, "DontDestroyOnLoad");
        activeScene = new Scene(-2, "Untitled");
    }

    /// <summary>Frames an asynchronous load takes before the scene is built (progress climbs meanwhile).</summary>
    public int loadFrames { get; set; } = 6;

    public Scene activeScene { get; private set; }

    public Scene persistentScene { get; }

    public bool isLoading => m_pending is not null;

    /// <summary>Raised after a scene has been built and its objects woken.</summary>
    public event Action<Scene>? sceneLoaded;

    public void Register(int buildIndex, string name, Action<Scene> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        m_builders[buildIndex] = (name, build);
    }

    public bool IsRegistered(int buildIndex) => m_builders.ContainsKey(buildIndex);

    public void DontDestroyOnLoad(GameObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        var root = go.transform.root.gameObject;
        root.scene?.RemoveRoot(root);
        persistentScene.AddRoot(root);
        root.SetSceneRecursive(persistentScene);
    }

    /// <summary>Loads now, within this call.</summary>
    public void LoadScene(int buildIndex)
    {
        var op = new SceneLoadOperation(buildIndex);
        m_pending = null;
        Activate(op);
    }

    /// <summary>Starts a load that completes after <see cref="loadFrames"/> frames, at the end of a frame.</summary>
    public SceneLoadOperation LoadSceneAsync(int buildIndex)
    {
        if (!m_builders.ContainsKey(buildIndex))
        {
            throw new ArgumentOutOfRangeException(nameof(buildIndex), $"no scene with build index {buildIndex}");
        }
        var op = new SceneLoadOperation(buildIndex) { framesLeft = Math.Max(1, loadFrames) };
        m_pending = op;
        return op;
    }

    /// <summary>Advanced once per frame, after end-of-frame destroys.</summary>
    internal void EndOfFrame()
    {
        var op = m_pending;
        if (op is null)
        {
            return;
        }
        op.framesLeft--;
        var total = Math.Max(1, loadFrames);
        op.progress = Math.Min(0.9f, 0.9f * (total - op.framesLeft) / total);
        if (op.framesLeft <= 0)
        {
            m_pending = null;
            Activate(op);
        }
    }

    private void Activate(SceneLoadOperation op)
    {
        if (!m_builders.TryGetValue(op.buildIndex, out var entry))
        {
            throw new ArgumentOutOfRangeException(nameof(op), $"no scene with build index {op.buildIndex}");
        }
        var old = activeScene;
        foreach (var root in old.rootObjects.ToArray())
        {
            m_engine.Lifecycle.DestroyNow(root);
        }
        old.isLoaded = false;
        var scene = new Scene(op.buildIndex, entry.Name);
        activeScene = scene;
        m_engine.Lifecycle.Build(() =>
        {
            entry.Build(scene);
            return 0;
        });
        op.progress = 1f;
        op.isDone = true;
        m_engine.Log.Info($"Scene loaded: {scene}");
        sceneLoaded?.Invoke(scene);
        op.RaiseCompleted();
    }
}
