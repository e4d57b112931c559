using System.Numerics;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Mathematics;

namespace SalonChain.Runtime.Tweening;

/// <summary>
/// Creates and runs the engine's tweens. <see cref="Tick"/> runs once per frame, after sequences and jobs.
/// Tweens start playing on their own; the first frame after creation already advances them. A tween of
/// zero duration completes on its first frame (even at time scale 0). Tweens made while tweens are being
/// updated (in a callback) first move on the next frame.
/// </summary>
public sealed class TweenManager
{
    private readonly Engine m_engine;
    private readonly List<Tween> m_tweens = new();
    private float m_timeScale = 1f;

    internal TweenManager(Engine engine)
    {
        m_engine = engine;
    }

    /// <summary>Ease given to new value tweens (sequences and shape shortcuts default to Linear).</summary>
    public Ease defaultEase { get; set; } = Ease.OutQuad;

    public bool defaultAutoKill { get; set; } = true;

    /// <summary>Speed of every tween on top of each tween's own time scale.</summary>
    public float timeScale
    {
        get => m_timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0f)
            {
                throw new ArgumentOutOfRangeException(nameof(value), "the tween time scale must be 0 or more");
            }
            m_timeScale = value;
        }
    }

    /// <summary>Top-level tweens not yet killed (nested ones count with their sequence).</summary>
    public int ActiveCount => m_tweens.Count(t => !t.killed && t.parent is null);

    /// <summary>Top-level tweens that are playing: not paused, complete or killed.</summary>
    public int PlayingCount => m_tweens.Count(t => !t.killed && t.parent is null && t.playing && !t.complete);

    // ---- creation ----

    public Tweener To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Add(new ValueTweener<float>(this, Check(getter), Check(setter), endValue, duration, ValueOps.Float, defaultEase));

    public Tweener To(Func<double> getter, Action<double> setter, double endValue, float duration) =>
        Add(new ValueTweener<double>(this, Check(getter), Check(setter), endValue, duration, ValueOps.Double, defaultEase));

    /// <summary>Whole-number values (counters): rounded to the nearest integer each frame.</summary>
    public Tweener To(Func<int> getter, Action<int> setter, int endValue, float duration) =>
        Add(new ValueTweener<int>(this, Check(getter), Check(setter), endValue, duration, ValueOps.Int, defaultEase));

    public Tweener To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        Add(new ValueTweener<Vector2>(this, Check(getter), Check(setter), endValue, duration, ValueOps.Vector2, defaultEase));

    public Tweener To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        Add(new ValueTweener<Vector3>(this, Check(getter), Check(setter), endValue, duration, ValueOps.Vector3, defaultEase));

    /// <summary>Rotations take the shortest way (spherical interpolation).</summary>
    public Tweener To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion endValue, float duration) =>
        Add(new ValueTweener<Quaternion>(this, Check(getter), Check(setter), endValue, duration, ValueOps.Quaternion, defaultEase));

    public Tweener To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        Add(new ValueTweener<Color>(this, Check(getter), Check(setter), endValue, duration, ValueOps.Color, defaultEase));

    /// <summary>A tween of a plain number from <paramref name="from"/> to <paramref name="to"/>, reported to <paramref name="onValue"/>.</summary>
    public Tweener Float(float from, float to, float duration, Action<float> onValue)
    {
        ArgumentNullException.ThrowIfNull(onValue);
        var value = from;
        return To(() => value, v =>
        {
            value = v;
            onValue(v);
        }, to, duration);
    }

    public Sequence Sequence() => Add(new Sequence(this));

    /// <summary>Calls <paramref name="callback"/> after <paramref name="delay"/> seconds (real seconds unless told otherwise).</summary>
    public Sequence DelayedCall(float delay, Action callback, bool ignoreTimeScale = true)
    {
        ArgumentNullException.ThrowIfNull(callback);
        return Sequence().AppendInterval(delay).AppendCallback(callback).SetUpdate(ignoreTimeScale);
    }

    internal Tweener Shape(float duration, Ease ease, Action<ShapeTweener> capture, Action<float> apply) =>
        Add(new ShapeTweener(this, duration, ease, capture, apply));

    internal Tweener Value<T>(Func<T> getter, Action<T> setter, T end, float duration, ValueOps<T> ops, Action? beforeCapture = null, Ease? ease = null) =>
        Add(new ValueTweener<T>(this, getter, setter, end, duration, ops, ease ?? defaultEase) { beforeCapture = beforeCapture });

    private T Add<T>(T tween) where T : Tween
    {
        m_tweens.Add(tween);
        return tween;
    }

    private static T Check<T>(T value) where T : class
    {
        ArgumentNullException.ThrowIfNull(value);
        return value;
    }

    // ---- control by target or id ----

    /// <summary>Top-level tweens whose target or id is <paramref name="targetOrId"/>.</summary>
    public List<Tween> TweensOf(object targetOrId, bool playingOnly = false)
    {
        ArgumentNullException.ThrowIfNull(targetOrId);
        var list = new List<Tween>();
        foreach (var t in m_tweens)
        {
            if (!t.killed && t.parent is null && Matches(t, targetOrId) && (!playingOnly || (t.playing && !t.complete)))
            {
                list.Add(t);
            }
        }
        return list;
    }

    public bool IsTweening(object targetOrId, bool playingOnly = false) => TweensOf(targetOrId, playingOnly).Count > 0;

    /// <summary>Kills the tweens of a target or id; returns how many.</summary>
    public int Kill(object targetOrId, bool complete = false)
    {
        var list = TweensOf(targetOrId);
        foreach (var t in list)
        {
            t.Kill(complete);
        }
        return list.Count;
    }

    /// <summary>Kills, in one pass, every tween whose target or id is in <paramref name="targetsOrIds"/>; returns how many.</summary>
    public int Kill(IReadOnlySet<object> targetsOrIds)
    {
        ArgumentNullException.ThrowIfNull(targetsOrIds);
        var n = 0;
        // By index: a kill's callbacks may add tweens, which this pass leaves alone.
        var count = m_tweens.Count;
        for (var i = 0; i < count; i++)
        {
            var t = m_tweens[i];
            if (!t.killed && t.parent is null
                && ((t.target is { } target && targetsOrIds.Contains(target)) || (t.id is { } id && targetsOrIds.Contains(id))))
            {
                t.Kill();
                n++;
            }
        }
        return n;
    }

    public int Complete(object targetOrId)
    {
        var list = TweensOf(targetOrId);
        foreach (var t in list)
        {
            t.Complete();
        }
        return list.Count;
    }

    public int Pause(object targetOrId)
    {
        var list = TweensOf(targetOrId);
        foreach (var t in list)
        {
            t.PauseCore();
        }
        return list.Count;
    }

    public int Play(object targetOrId)
    {
        var list = TweensOf(targetOrId);
        foreach (var t in list)
        {
            t.PlayCore();
        }
        return list.Count;
    }

    public int KillAll(bool complete = false)
    {
        var n = 0;
        foreach (var t in m_tweens.ToArray())
        {
            if (!t.killed && t.parent is null)
            {
                t.Kill(complete);
                n++;
            }
        }
        return n;
    }

    public int CompleteAll()
    {
        var n = 0;
        foreach (var t in m_tweens.ToArray())
        {
            if (!t.killed && t.parent is null && !t.complete)
            {
                t.Complete();
                n++;
            }
        }
        return n;
    }

    private static bool Matches(Tween t, object key) => Equals(t.target, key) || Equals(t.id, key);

    /// <summary>True for a target that is a destroyed object (or the transform of one).</summary>
    internal static bool IsDead(object? target) => target switch
    {
        Transform tr => tr.gameObject.IsDestroyed,
        RuntimeObject ro => ro.IsDestroyed,
        _ => false,
    };

    internal void ReportException(Exception ex, string context) => m_engine.Log.Exception(ex, context);

    internal void Tick()
    {
        var time = m_engine.Time;
        var scaled = (double)time.deltaTime * m_timeScale;
        var unscaled = (double)time.unscaledDeltaTime * m_timeScale;
        // Tweens added by callbacks during this pass wait for the next frame.
        var count = m_tweens.Count;
        for (var i = 0; i < count; i++)
        {
            var t = m_tweens[i];
            if (t.killed || t.parent is not null || !t.playing)
            {
                continue;
            }
            if (IsDead(t.target))
            {
                t.KillInternal();
                continue;
            }
            try
            {
                t.Advance((t.unscaled ? unscaled : scaled) * t.timeScale);
            }
            catch (Exception ex)
            {
                // A getter, setter or custom ease threw: drop this tween, keep the others going.
                m_engine.Log.Exception(ex, $"tween {t}");
                t.KillInternal();
            }
        }
        m_tweens.RemoveAll(t => t.killed || t.parent is not null);
    }
}
