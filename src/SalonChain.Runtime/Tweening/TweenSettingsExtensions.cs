using SalonChain.Runtime.Animation;

namespace SalonChain.Runtime.Tweening;

/// <summary>Fluent settings for tweens and sequences; each returns the same tween for chaining.</summary>
public static class TweenSettingsExtensions
{
    public static T SetEase<T>(this T t, Ease ease) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(t);
        t.easeType = ease;
        t.customEase = null;
        t.overshoot = float.NaN;
        t.period = 0f;
        return t;
    }

    /// <summary><paramref name="overshootOrAmplitude"/>: Back overshoot, Elastic amplitude or Flash count.</summary>
    public static T SetEase<T>(this T t, Ease ease, float overshootOrAmplitude, float period = 0f) where T : Tween
    {
        t.SetEase(ease);
        t.overshoot = overshootOrAmplitude;
        t.period = period;
        return t;
    }

    /// <summary>A custom shape: maps progress 0..1 to eased progress.</summary>
    public static T SetEase<T>(this T t, Func<float, float> curve) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(t);
        ArgumentNullException.ThrowIfNull(curve);
        t.customEase = curve;
        return t;
    }

    public static T SetEase<T>(this T t, AnimationCurve curve) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(curve);
        return t.SetEase(curve.Evaluate);
    }

    /// <summary>-1 loops forever; 0 and 1 both play once.</summary>
    public static T SetLoops<T>(this T t, int loops, LoopType loopType = LoopType.Restart) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(t);
        t.SetLoopsCore(loops, loopType);
        return t;
    }

    /// <summary>Seconds before playback starts (ignored once the tween has started).</summary>
    public static T SetDelay<T>(this T t, float delay) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(t);
        t.SetDelayCore(delay);
        return t;
    }

    /// <summary>True: runs on real time, so it keeps going while the game's time scale is 0.</summary>
    public static T SetUpdate<T>(this T t, bool unscaledTime) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(t);
        t.unscaled = unscaledTime;
        return t;
    }

    public static T SetTarget<T>(this T t, object? target) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(t);
        t.target = target;
        return t;
    }

    public static T SetId<T>(this T t, object? id) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(t);
        t.id = id;
        return t;
    }

    public static T SetAutoKill<T>(this T t, bool autoKill = true) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(t);
        t.autoKill = autoKill;
        return t;
    }

    /// <summary>The end value is added to the start value (read when playback starts).</summary>
    public static T SetRelative<T>(this T t, bool isRelative = true) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(t);
        t.isRelative = isRelative;
        return t;
    }

    /// <summary>Playback speed (see <see cref="Tween.timeScale"/>).</summary>
    public static T SetSpeed<T>(this T t, float timeScale) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(t);
        t.timeScale = timeScale;
        return t;
    }

    /// <summary>Fires once when playback first gets past the delay (again after Restart).</summary>
    public static T OnStart<T>(this T t, Action callback) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(t);
        t.onStart = callback;
        return t;
    }

    /// <summary>Fires every frame the tween moves.</summary>
    public static T OnUpdate<T>(this T t, Action callback) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(t);
        t.onUpdate = callback;
        return t;
    }

    /// <summary>Fires at the end of every loop.</summary>
    public static T OnStepComplete<T>(this T t, Action callback) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(t);
        t.onStepComplete = callback;
        return t;
    }

    public static T OnComplete<T>(this T t, Action callback) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(t);
        t.onComplete = callback;
        return t;
    }

    /// <summary>Fires once when the tween is killed (which completing does unless auto-kill is off).</summary>
    public static T OnKill<T>(this T t, Action callback) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(t);
        t.onKill = callback;
        return t;
    }

    /// <summary>Fires when backwards playback reaches the start.</summary>
    public static T OnRewind<T>(this T t, Action callback) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(t);
        t.onRewind = callback;
        return t;
    }

    public static T Pause<T>(this T t) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(t);
        t.PauseCore();
        return t;
    }

    /// <summary>Resumes a paused tween (in its current direction).</summary>
    public static T Play<T>(this T t) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(t);
        t.PlayCore();
        return t;
    }

    public static T PlayForward<T>(this T t) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(t);
        t.PlayDirection(false);
        return t;
    }

    /// <summary>Plays back towards the start (keep auto-kill off to play a finished tween back).</summary>
    public static T PlayBackwards<T>(this T t) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(t);
        t.PlayDirection(true);
        return t;
    }
}
