using SalonChain.Runtime.Core;

namespace SalonChain.Game.Core.States;

/// <summary>
/// An actor that owns one object per state class and runs exactly one of them at a time. States are
/// selected by type; a derived actor adds its states to its base's set in <see cref="CreateStates"/>. Each
/// frame the current state's callback runs before the actor's own.
/// </summary>
/// <typeparam name="T">The concrete actor class.</typeparam>
public abstract class IStateBehaviour<T> : Component where T : IStateBehaviour<T>
{
    public const string NoStateText = "< CURRENT STATE >";

    public bool m_DrawStatesOnEditor = true;
    public int m_CurrentStateFontSize = 18;

    /// <summary>Full type name of the current state (for the state label over the actor).</summary>
    public string m_CurrentStateDebug = NoStateText;

    protected IState? m_CurrentState;
    protected IState? m_LastState;
    private Dictionary<Type, IState>? m_StateDict;
    private float m_LastStateChangeTime;
    private bool m_Changing;
    private readonly Queue<Type> m_PendingChanges = new();

    /// <summary>Raised after each change: the actor, the type of the state left (null for none), the type requested.</summary>
    public event Action<T, Type?, Type>? OnStateChange;

    /// <summary>Type of the current state, or null.</summary>
    public Type? CurrentState => m_CurrentState?.GetType();

    /// <summary>Type of the previous state, or null.</summary>
    public Type? LastState => m_LastState?.GetType();

    /// <summary>Game seconds since the last change.</summary>
    public float TimeInCurrentState => engine.Time.time - m_LastStateChangeTime;

    /// <summary>The state objects by type (after activation).</summary>
    public IReadOnlyDictionary<Type, IState> States => EnsureStates();

    /// <summary>One new object per state class this actor supports, under its type.</summary>
    protected abstract Dictionary<Type, IState> CreateStates();

    protected virtual void OnAwake()
    {
    }

    protected virtual void OnUpdate()
    {
    }

    protected virtual void OnFixedUpdate()
    {
    }

    protected virtual void OnLateUpdate()
    {
    }

    protected sealed override void Awake() => EnsureStates();

    // A manager may ask for a first state before the actor's own activation has run (both built in one
    // scene); activating on that first request keeps "states exist before any change" true.
    private Dictionary<Type, IState> EnsureStates()
    {
        if (m_StateDict is not null)
        {
            return m_StateDict;
        }
        var states = CreateStates() ?? throw new InvalidOperationException($"{GetType().Name}.CreateStates returned null");
        m_StateDict = states;
        foreach (var state in states.Values)
        {
            state.StateObject = this;
        }
        OnAwake();
        return states;
    }

    public void ChangeState<S>() where S : IState => ChangeState(typeof(S));

    public void ChangeState(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var states = EnsureStates();
        if (m_Changing)
        {
            // Asked for from inside an exit, an enter or the change notice: run it once this change has
            // finished, so every state entered is exited once and listeners hear the changes in order.
            m_PendingChanges.Enqueue(type);
            return;
        }
        m_Changing = true;
        try
        {
            RunChange(states, type);
            while (m_PendingChanges.Count > 0)
            {
                RunChange(states, m_PendingChanges.Dequeue());
            }
        }
        finally
        {
            // A failed change drops what was queued behind it: those requests were made from a state
            // the actor may no longer be in.
            m_PendingChanges.Clear();
            m_Changing = false;
        }
    }

    private void RunChange(Dictionary<Type, IState> states, Type type)
    {
        if (m_CurrentState is not null && m_CurrentState.GetType() == type)
        {
            return;
        }
        var oldType = m_CurrentState?.GetType();
        var leaving = m_CurrentState;
        leaving?.OnStateExit();
        m_LastState = leaving;
        if (!states.TryGetValue(type, out var next))
        {
            m_CurrentState = null;
            var message = string.Format(System.Globalization.CultureInfo.InvariantCulture, "No state find for type - {0}! Check if the state is added to dict!", type.Name);
            engine.Log.Error(message);
            throw new InvalidOperationException(message);
        }
        m_CurrentState = next;
        m_LastStateChangeTime = engine.Time.time;
        m_CurrentStateDebug = type.FullName ?? type.Name;
        next.OnStateEnter();
        OnStateChange?.Invoke((T)this, oldType, type);
    }

    /// <summary>Tells the current state that the game ended.</summary>
    public void EndGame() => m_CurrentState?.OnGameEnd();

    protected sealed override void Update()
    {
        m_CurrentState?.OnUpdate();
        OnUpdate();
    }

    protected sealed override void LateUpdate()
    {
        m_CurrentState?.OnLateUpdate();
        OnLateUpdate();
    }

    protected sealed override void FixedUpdate()
    {
        m_CurrentState?.OnFixedUpdate();
        OnFixedUpdate();
    }

    // Most actors do nothing in a fixed step: only one whose own class or one of whose states has a
    // fixed-step callback is stepped. The set of states is fixed once the actor has activated.
    protected sealed override bool wantsFixedUpdate
    {
        get
        {
            if (HasFixedStepHook(GetType(), typeof(IStateBehaviour<T>)))
            {
                return true;
            }
            foreach (var state in EnsureStates().Values)
            {
                if (HasFixedStepHook(state.GetType(), typeof(IState)))
                {
                    return true;
                }
            }
            return false;
        }
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> s_fixedStepHooks = new();

    // Asked of every state of every actor that activates: the answer is looked up without making a closure.
    /// <summary>Whether <paramref name="type"/> overrides the OnFixedUpdate that <paramref name="root"/> declares.</summary>
    private static bool HasFixedStepHook(Type type, Type root) =>
        s_fixedStepHooks.TryGetValue(type, out var known) ? known : s_fixedStepHooks.GetOrAdd(type, static (t, r) =>
    {
        const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public
            | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly;
        for (var at = t; at is not null && at != r; at = at.BaseType)
        {
            var m = at.GetMethod(nameof(IState.OnFixedUpdate), flags, null, Type.EmptyTypes, null);
            if (m is not null && m.IsVirtual && m.GetBaseDefinition().DeclaringType == r)
            {
                return true;
            }
        }
        return false;
    }, root);
}
