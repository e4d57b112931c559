using SalonChain.Runtime.Core;

namespace SalonChain.Runtime.Animation;

/// <summary>Which clock an <see cref="Animator"/> follows.</summary>
public enum AnimatorUpdateMode
{
    /// <summary>Game time: slows, speeds up and stops with the time scale.</summary>
    Normal,

    /// <summary>Real time: keeps going while the game is paused.</summary>
    UnscaledTime,
}

/// <summary>
/// The animation state of a character: parameters (triggers, booleans, floats, integers), layer weights,
/// the current state's name and how long it has been playing. Game code sets parameters; the pose code
/// reads them (and consumes the triggers it acts on). It draws nothing itself.
/// Parameters can be named by string or by the id from <see cref="StringToHash"/>.
/// </summary>
public sealed class Animator : Component
{
    // Read on every pose and parameter call, written once per new name: lock-free reads.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<int, string> s_names = new();

    private readonly HashSet<int> m_triggers = new();
    private readonly Dictionary<int, bool> m_bools = new();
    private readonly Dictionary<int, float> m_floats = new();
    private readonly Dictionary<int, int> m_ints = new();
    private readonly List<float> m_layerWeights = new() { 1f };
    private float m_speed = 1f;

    /// <summary>Playback speed of the states; 0 freezes the pose.</summary>
    public float speed
    {
        get => m_speed;
        set => m_speed = float.IsNaN(value) ? 0f : value;
    }

    public AnimatorUpdateMode updateMode { get; set; } = AnimatorUpdateMode.Normal;

    /// <summary>Seconds (at speed 1) the current state has been playing.</summary>
    public float stateTime { get; set; }

    public string currentState { get; private set; } = "";

    /// <summary>The state played before the current one ("" when none).</summary>
    public string previousState { get; private set; } = "";

    /// <summary>Length of the blend from the previous state set by <see cref="CrossFade"/> (0 = a cut).</summary>
    public float transitionDuration { get; private set; }

    /// <summary>0..1 through the current blend; 1 when not blending.</summary>
    public float transitionProgress => transitionDuration <= 0f ? 1f : Math.Clamp(stateTime / transitionDuration, 0f, 1f);

    public bool isInTransition => transitionProgress < 1f;

    /// <summary>Raised with the trigger's name when a trigger is set.</summary>
    public event Action<string>? triggerSet;

    /// <summary>Raised with the new state's name by Play and CrossFade.</summary>
    public event Action<string>? stateChanged;

    /// <summary>A stable id for a parameter name (the same in every run).</summary>
    public static int StringToHash(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        // FNV-1a: stable across runs and platforms, unlike string.GetHashCode.
        var h = 2166136261u;
        foreach (var ch in name)
        {
            h = unchecked((h ^ ch) * 16777619u);
        }
        var id = unchecked((int)h);
        if (!s_names.ContainsKey(id))
        {
            s_names.TryAdd(id, name);
        }
        return id;
    }

    /// <summary>The name behind an id from <see cref="StringToHash"/>, for logs and the pose code.</summary>
    public static string NameOf(int id)
    {
        return s_names.TryGetValue(id, out var n) ? n : $"#{id}";
    }

    // ---- triggers ----

    public void SetTrigger(string name) => SetTrigger(StringToHash(name));

    public void SetTrigger(int id)
    {
        m_triggers.Add(id);
        triggerSet?.Invoke(NameOf(id));
    }

    public void ResetTrigger(string name) => ResetTrigger(StringToHash(name));

    public void ResetTrigger(int id) => m_triggers.Remove(id);

    public bool IsTriggerSet(string name) => IsTriggerSet(StringToHash(name));

    public bool IsTriggerSet(int id) => m_triggers.Contains(id);

    /// <summary>True once per SetTrigger: the pose that acts on a trigger takes it.</summary>
    public bool ConsumeTrigger(string name) => ConsumeTrigger(StringToHash(name));

    public bool ConsumeTrigger(int id) => m_triggers.Remove(id);

    /// <summary>How many triggers are set and not yet consumed.</summary>
    public int pendingTriggerCount => m_triggers.Count;

    // ---- values ----

    public void SetBool(string name, bool value) => m_bools[StringToHash(name)] = value;

    public void SetBool(int id, bool value) => m_bools[id] = value;

    public bool GetBool(string name) => GetBool(StringToHash(name));

    public bool GetBool(int id) => m_bools.TryGetValue(id, out var v) && v;

    public void SetFloat(string name, float value) => m_floats[StringToHash(name)] = value;

    public void SetFloat(int id, float value) => m_floats[id] = value;

    /// <summary>Moves the float towards <paramref name="value"/>, closing most of the gap over <paramref name="dampTime"/> seconds.</summary>
    public void SetFloat(string name, float value, float dampTime, float deltaTime)
    {
        var id = StringToHash(name);
        if (dampTime <= 0f || deltaTime <= 0f)
        {
            m_floats[id] = dampTime <= 0f ? value : GetFloat(id);
            return;
        }
        var current = GetFloat(id);
        // Exponential smoothing: about 95% of the way after dampTime.
        var k = 1f - MathF.Exp(-3f * deltaTime / dampTime);
        m_floats[id] = current + (value - current) * k;
    }

    public float GetFloat(string name) => GetFloat(StringToHash(name));

    public float GetFloat(int id) => m_floats.TryGetValue(id, out var v) ? v : 0f;

    public void SetInteger(string name, int value) => m_ints[StringToHash(name)] = value;

    public void SetInteger(int id, int value) => m_ints[id] = value;

    public int GetInteger(string name) => GetInteger(StringToHash(name));

    public int GetInteger(int id) => m_ints.TryGetValue(id, out var v) ? v : 0;

    // ---- layers ----

    /// <summary>Layer 0 weighs 1 unless told otherwise; other layers start at 0.</summary>
    public void SetLayerWeight(int layer, float weight)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(layer);
        while (m_layerWeights.Count <= layer)
        {
            m_layerWeights.Add(0f);
        }
        m_layerWeights[layer] = Math.Clamp(float.IsNaN(weight) ? 0f : weight, 0f, 1f);
    }

    public float GetLayerWeight(int layer)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(layer);
        return layer < m_layerWeights.Count ? m_layerWeights[layer] : 0f;
    }

    public int layerCount => m_layerWeights.Count;

    // ---- states ----

    /// <summary>Switches to <paramref name="state"/> at once and restarts its clock (also when it is already playing).</summary>
    public void Play(string state) => ChangeState(state, 0f);

    /// <summary>Switches to <paramref name="state"/>, blending from the current one over <paramref name="duration"/> seconds.</summary>
    public void CrossFade(string state, float duration) => ChangeState(state, Math.Max(0f, duration));

    private void ChangeState(string state, float blend)
    {
        ArgumentNullException.ThrowIfNull(state);
        previousState = currentState;
        currentState = state;
        transitionDuration = blend;
        stateTime = 0f;
        stateChanged?.Invoke(state);
    }

    public bool IsInState(string state) => string.Equals(currentState, state, StringComparison.Ordinal);

    protected internal override void Update()
    {
        var t = engine.Time;
        var dt = updateMode == AnimatorUpdateMode.UnscaledTime ? t.unscaledDeltaTime : t.deltaTime;
        stateTime += dt * m_speed;
    }
}
