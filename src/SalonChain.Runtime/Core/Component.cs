using System.Collections;
using SalonChain.Runtime.Timing;

namespace SalonChain.Runtime.Core;

/// <summary>
/// Behaviour attached to a game object. Lifecycle: Awake once on first activation, OnEnable/OnDisable on
/// every change of activation, Start before the first Update, Update, LateUpdate, FixedUpdate, OnDestroy.
/// An inactive or disabled component gets no calls but keeps its state.
/// </summary>
public abstract class Component : RuntimeObject
{
    private GameObject? m_gameObject;

    /// <summary>When it was added, among every component of the engine (orders finds by type).</summary>
    internal long m_registrySeq;

    /// <summary>Its slot in the registry's list of its type.</summary>
    internal int m_typeSlot = -1;
    private bool m_enabled = true;

    internal bool m_awoken;
    internal bool m_started;
    internal bool m_live;       // OnEnable has run and OnDisable has not
    internal int m_liveIndex = -1;
    // Slots in the per-phase lists (Update, LateUpdate, FixedUpdate); -1 when not listed.
    internal int m_updateIndex = -1;
    internal int m_lateIndex = -1;
    internal int m_fixedIndex = -1;

    internal GameObject? gameObjectOrNull => m_gameObject;

    public GameObject gameObject => m_gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached");

    public Transform transform => gameObject.transform;

    public Engine engine => gameObject.engine;

    public string name => m_gameObject?.name ?? GetType().Name;

    /// <summary>True while the component receives frame calls (enabled and its object active).</summary>
    public bool isActiveAndEnabled => m_live;

    public bool enabled
    {
        get => m_enabled;
        set
        {
            if (m_enabled == value)
            {
                return;
            }
            m_enabled = value;
            if (m_gameObject is not null)
            {
                engine.Lifecycle.Sync(this);
            }
        }
    }

    internal void Attach(GameObject go) => m_gameObject = go;

    protected internal virtual void Awake() { }

    protected internal virtual void OnEnable() { }

    protected internal virtual void Start() { }

    protected internal virtual void Update() { }

    protected internal virtual void LateUpdate() { }

    protected internal virtual void FixedUpdate() { }

    /// <summary>
    /// Whether this instance has work in <see cref="FixedUpdate"/>, for a type that overrides it; asked each
    /// time the component becomes live. A base class that only forwards the fixed step to hooks its
    /// subclasses may leave empty answers false, so those instances are not walked every step.
    /// </summary>
    protected internal virtual bool wantsFixedUpdate => true;

    protected internal virtual void OnDisable() { }

    protected internal virtual void OnDestroy() { }

    /// <summary>The host gained or lost focus (window focus, minimise, close).</summary>
    protected internal virtual void OnApplicationFocus(bool hasFocus) { }

    protected internal virtual void OnApplicationQuit() { }

    // ---- conveniences in the style game code expects ----

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();

    public Coroutine StartCoroutine(IEnumerator routine) => engine.Scheduler.StartCoroutine(this, routine);

    public void StopCoroutine(Coroutine? routine) => engine.Scheduler.StopCoroutine(routine);

    public void StopAllCoroutines() => engine.Scheduler.StopAllCoroutines(this);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> game seconds.</summary>
    public ScheduledJob Invoke(Action action, float delay) => engine.Scheduler.Invoke(this, action, delay);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/>, then every <paramref name="period"/> game seconds.</summary>
    public ScheduledJob InvokeRepeating(Action action, float delay, float period) => engine.Scheduler.InvokeRepeating(this, action, delay, period);

    public void CancelInvoke() => engine.Scheduler.CancelJobs(this);

    public static void Destroy(RuntimeObject? obj, float delay = 0f)
    {
        switch (obj)
        {
            case GameObject go when !go.IsDestroyed:
                go.engine.Destroy(go, delay);
                break;
            case Component c when !c.IsDestroyed && c.gameObjectOrNull is not null:
                c.engine.Destroy(c, delay);
                break;
        }
    }

    public override string ToString() => $"{name} ({GetType().Name})";
}
