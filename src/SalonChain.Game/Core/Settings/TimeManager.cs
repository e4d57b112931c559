using System.Collections;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Timing;

namespace SalonChain.Game.Core.Settings;

/// <summary>One slow-motion configuration.</summary>
public sealed class TimeConfigData
{
    public Bindings.TimeConfig TimeConfig = Bindings.TimeConfig.DefaultSlowMo;
    public float SlowMotionTimeScale = 0.4f;

    /// <summary>Game seconds.</summary>
    public float SlowMotionDuration = 0.3f;
}

/// <summary>
/// Slow-motion effects. The engine's fixed step already follows the time scale (0.02 s × scale), so only
/// the scale is set here.
/// </summary>
public sealed class TimeManager : Component, IVorlanManager
{
    /// <summary>Configuration.</summary>
    public List<TimeConfigData> m_TimeConfigDatas = new() { new TimeConfigData() };

    private Dictionary<Bindings.TimeConfig, TimeConfigData> m_TimeConfigToDataDict = new();
    private Coroutine? m_ResetRoutine;

    public void Init()
    {
        m_TimeConfigToDataDict = new Dictionary<Bindings.TimeConfig, TimeConfigData>();
        foreach (var data in m_TimeConfigDatas)
        {
            m_TimeConfigToDataDict[data.TimeConfig] = data;
        }
    }

    protected override void Start() => ResetTime();

    public void SlowTime(Bindings.TimeConfig timeConfig) => engine.Time.timeScale = Config(timeConfig).SlowMotionTimeScale;

    /// <summary>Slows time now and restores it after the configuration's duration in game time; a newer call replaces an older one.</summary>
    public void SlowTimeFor(Bindings.TimeConfig timeConfig, Action? callback = null)
    {
        if (m_ResetRoutine is not null)
        {
            StopCoroutine(m_ResetRoutine);
            m_ResetRoutine = null;
        }
        var config = Config(timeConfig);
        engine.Time.timeScale = config.SlowMotionTimeScale;
        m_ResetRoutine = StartCoroutine(ResetAfter(config.SlowMotionDuration, callback));
    }

    private IEnumerator ResetAfter(float duration, Action? callback)
    {
        yield return new WaitForSeconds(duration);
        m_ResetRoutine = null;
        ResetTime();
        callback?.Invoke();
    }

    public void ResetTime() => engine.Time.timeScale = 1f;

    private TimeConfigData Config(Bindings.TimeConfig timeConfig) =>
        m_TimeConfigToDataDict.TryGetValue(timeConfig, out var data)
            ? data
            : throw new KeyNotFoundException($"TimeManager has no configuration for {timeConfig}");
}
