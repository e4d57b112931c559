using SalonChain.Game.Core.Events;
using SalonChain.Runtime.Core;

namespace SalonChain.Game.Core;

/// <summary>
/// The scene registry of the game scene: owns the scene managers (one per child object), wakes them in list
/// order when it activates and forwards every <see cref="Bindings.Events.OnLevelLoaded"/> to them.
/// </summary>
public abstract class BaseGameManager : SingletonMB<BaseGameManager>
{
    /// <summary>Configuration: the manager objects in wake order.</summary>
    public List<GameObject> m_ManagerTransforms = new();

    protected EventManager? m_EventManager;

    private bool m_IsSDKInitialized;
    private List<IManager> m_OrderedManagers = new();
    private Dictionary<Type, IManager> m_ManagerDict = new();
    private readonly Action<object?> m_LevelLoadedHandler;

    protected BaseGameManager()
    {
        m_LevelLoadedHandler = HandleLevelLoaded;
    }

    /// <summary>The scene managers in wake order.</summary>
    public IReadOnlyList<IManager> OrderedManagers => m_OrderedManagers;

    protected sealed override void Awake()
    {
        base.Awake();
        if (m_IsSDKInitialized)
        {
            return;
        }
        m_IsSDKInitialized = true;
        m_EventManager = VorlanSDK.Instance.GetManager<EventManager>();
        m_OrderedManagers = new List<IManager>();
        m_ManagerDict = new Dictionary<Type, IManager>();
        foreach (var managerObject in m_ManagerTransforms)
        {
            var manager = managerObject.GetComponent<IManager>();
            if (manager is null)
            {
                continue;
            }
            m_OrderedManagers.Add(manager);
            m_ManagerDict.Add(manager.GetType(), manager);
        }
        OnAwake();
        foreach (var manager in m_OrderedManagers)
        {
            manager.OnAwake();
        }
    }

    protected override void OnEnable() => m_EventManager?.StartListening(Bindings.Events.OnLevelLoaded, m_LevelLoadedHandler);

    protected override void OnDisable() => m_EventManager?.StopListening(Bindings.Events.OnLevelLoaded, m_LevelLoadedHandler);

    private void HandleLevelLoaded(object? data)
    {
        var levelConfig = data as HCLevelConfig;
        OnLevelLoaded(levelConfig);
        foreach (var manager in m_OrderedManagers)
        {
            manager.OnLevelLoaded(levelConfig);
        }
    }

    public abstract void OnAwake();

    public virtual void OnLevelLoaded(HCLevelConfig? levelConfig)
    {
    }

    /// <summary>The scene manager registered under exactly <typeparamref name="T"/>, or null.</summary>
    public T? GetManager<T>() where T : class =>
        m_ManagerDict.TryGetValue(typeof(T), out var manager) ? (T)manager : null;

    public bool TryGetManager<T>(out T? manager) where T : class
    {
        manager = GetManager<T>();
        return manager is not null;
    }

    public bool HasManager<T>() where T : class => m_ManagerDict.ContainsKey(typeof(T));
}

/// <summary>The game scene's registry.</summary>
public sealed class GameManager : BaseGameManager
{
    public override void OnAwake()
    {
    }

    public override void OnLevelLoaded(HCLevelConfig? levelConfig)
    {
    }
}
