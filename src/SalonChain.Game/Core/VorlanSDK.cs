using SalonChain.Runtime.Core;

namespace SalonChain.Game.Core;

/// <summary>
/// The service host: lives from the boot scene to the end of the process and owns the framework managers,
/// one per child object, initialised once in the order of <see cref="m_ManagerTransforms"/>. Managers are
/// looked up by their exact concrete type.
/// </summary>
public sealed class VorlanSDK : SingletonInstance<VorlanSDK>
{
    /// <summary>Configuration: initialise the managers during set-up (nothing else initialises them).</summary>
    public bool m_InitOnAwake = true;

    /// <summary>Configuration: the manager objects in initialisation order.</summary>
    public List<GameObject> m_ManagerTransforms = new();

    private bool m_IsSDKInitialized;
    private List<IVorlanManager> m_OrderedManagers = new();
    private Dictionary<Type, IVorlanManager> m_ManagerDict = new();

    /// <summary>The current game controller; written by whoever builds a level.</summary>
    public IGameController? Controller { get; set; }

    /// <summary>The managers in initialisation order.</summary>
    public IReadOnlyList<IVorlanManager> OrderedManagers => m_OrderedManagers;

    public bool IsInitialized => m_IsSDKInitialized;

    protected override void Setup()
    {
        if (m_IsSDKInitialized)
        {
            return;
        }
        m_IsSDKInitialized = true;
        m_OrderedManagers = new List<IVorlanManager>();
        m_ManagerDict = new Dictionary<Type, IVorlanManager>();
        foreach (var managerObject in m_ManagerTransforms)
        {
            var manager = managerObject.GetComponent<IVorlanManager>();
            if (manager is null)
            {
                continue;
            }
            m_OrderedManagers.Add(manager);
            // Two managers of one concrete type are a configuration error: this throws and set-up stops here.
            m_ManagerDict.Add(manager.GetType(), manager);
        }
        if (m_InitOnAwake)
        {
            Init();
        }
    }

    /// <summary>Initialises every manager, in list order.</summary>
    public void Init()
    {
        foreach (var manager in m_OrderedManagers)
        {
            manager.Init();
        }
    }

    /// <summary>The manager registered under exactly <typeparamref name="T"/>, or null.</summary>
    public T? GetManager<T>() where T : class =>
        m_ManagerDict.TryGetValue(typeof(T), out var manager) ? (T)manager : null;

    public bool TryGetManager<T>(out T? manager) where T : class
    {
        manager = GetManager<T>();
        return manager is not null;
    }

    public bool HasManager<T>() where T : class => m_ManagerDict.ContainsKey(typeof(T));

    /// <summary><see cref="Controller"/> viewed as <typeparamref name="T"/>, or null.</summary>
    public T? GetGameController<T>() where T : class => Controller as T;
}
