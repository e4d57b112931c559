using SalonChain.Runtime.Core;

namespace SalonChain.Game.Core;

/// <summary>
/// Persistent singleton: the first instance to activate registers itself, runs <see cref="Setup"/> and
/// survives scene loads; a later instance destroys its whole object. <see cref="Instance"/> finds an existing
/// instance or creates one on a new object named after the type.
/// </summary>
public abstract class SingletonInstance<T> : Component where T : SingletonInstance<T>
{
    private static T? s_instance;

    static SingletonInstance()
    {
        SingletonRegistry.RegisterReset(() => s_instance = null);
    }

    /// <summary>The registered instance; found in the loaded scenes or created when there is none.</summary>
    public static T Instance
    {
        get
        {
            if (s_instance.IsAlive())
            {
                return s_instance!;
            }
            var engine = SingletonRegistry.RequireEngine();
            var found = engine.FindObjectOfType<T>();
            if (found is not null)
            {
                s_instance = found;
                return found;
            }
            var go = engine.CreateObject(typeof(T).Name);
            // AddComponent wakes the new component at once, which registers it.
            var created = go.AddComponent(CreateComponent());
            s_instance = created;
            return created;
        }
    }

    /// <summary>True when an instance is registered and not destroyed (never creates one).</summary>
    public static bool HasInstance => s_instance.IsAlive();

    private static T CreateComponent() => (T)Activator.CreateInstance(typeof(T), nonPublic: true)!;

    protected override void Awake()
    {
        SingletonRegistry.engine ??= engine;
        if (s_instance.IsAlive() && !ReferenceEquals(s_instance, this))
        {
            // A second copy (a boot scene loaded again): keep the first; the copy must not run at all,
            // so it is switched off before its children wake, then removed.
            gameObject.SetActive(false);
            Destroy(gameObject);
            return;
        }
        s_instance = (T)this;
        Setup();
        engine.Scenes.DontDestroyOnLoad(gameObject);
    }

    /// <summary>One-time set-up of the registered instance.</summary>
    protected virtual void Setup()
    {
    }
}
