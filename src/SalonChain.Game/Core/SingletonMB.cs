using SalonChain.Runtime.Core;

namespace SalonChain.Game.Core;

/// <summary>
/// Scene singleton: never registers or creates itself; the first request finds the instance in the loaded
/// scenes and keeps it until it is destroyed (the next request after a scene load finds the new one).
/// </summary>
public abstract class SingletonMB<T> : Component where T : SingletonMB<T>
{
    private static T? s_instance;
    private static readonly object s_lock = new();
    private static bool s_isQuitting;

    static SingletonMB()
    {
        SingletonRegistry.RegisterReset(() =>
        {
            s_instance = null;
            s_isQuitting = false;
        });
    }

    /// <summary>Set when the application quits.</summary>
    public static bool isQuitting => s_isQuitting;

    /// <summary>The scene's instance, or null when the loaded scenes hold none.</summary>
    public static T? Instance
    {
        get
        {
            // The hot path (asked many times a frame) takes no lock: the game runs on one thread.
            var found = s_instance;
            if (found.IsAlive())
            {
                return found;
            }
            lock (s_lock)
            {
                if (s_instance.IsAlive())
                {
                    return s_instance;
                }
                s_instance = null;
                var engine = SingletonRegistry.engine;
                if (engine is null)
                {
                    return null;
                }
                var all = engine.FindObjectsOfType<T>();
                if (all.Count == 0)
                {
                    return null;
                }
                if (all.Count > 1)
                {
                    engine.Log.Warning("There is more than one manager of this type in this scene : " + typeof(T).Name);
                }
                s_instance = all[0];
                return s_instance;
            }
        }
    }

    /// <summary>Shows or hides the instance's object.</summary>
    public static void SetActive(bool active) => Instance?.gameObject.SetActive(active);

    protected override void Awake()
    {
        SingletonRegistry.engine ??= engine;
    }

    protected override void OnApplicationQuit() => s_isQuitting = true;

    protected sealed override void OnDestroy()
    {
        if (ReferenceEquals(s_instance, this))
        {
            s_instance = null;
        }
        OnDestroySpecific();
    }

    /// <summary>Called when the component is destroyed.</summary>
    protected virtual void OnDestroySpecific()
    {
    }
}
