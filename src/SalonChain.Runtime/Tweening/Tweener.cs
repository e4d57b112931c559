using System.Numerics;
using SalonChain.Runtime.Mathematics;

namespace SalonChain.Runtime.Tweening;

/// <summary>A tween of one value from its current state (read when playback starts) to an end value.</summary>
public abstract class Tweener : Tween
{
    private protected Tweener(TweenManager manager, float duration, Ease ease)
        : base(manager, duration, ease)
    {
    }

    /// <summary>
    /// Plays from the given end value back to the current value instead: the target jumps to the given
    /// value now. With <paramref name="relative"/> the start is the current value plus the given one.
    /// Call it right after creating the tween.
    /// </summary>
    public Tweener From(bool relative = false)
    {
        if (!hasStarted && !killed)
        {
            SwapToFrom(relative);
        }
        return this;
    }

    private protected abstract void SwapToFrom(bool relative);

    private protected override void Render(int loop, double pos, bool fire)
    {
        if (TweenManager.IsDead(target))
        {
            targetLost = true;
            return;
        }
        Apply(EasedProgress(loop, pos), loopKind == LoopType.Incremental ? loop : 0);
    }

    /// <summary>Sets the value at eased progress <paramref name="eased"/> of loop <paramref name="increments"/> (incremental loops).</summary>
    private protected abstract void Apply(float eased, int increments);
}

/// <summary>Arithmetic a value tween needs. Add/Sub/Scale are null where a type cannot be relative or incremental.</summary>
internal sealed class ValueOps<T>(Func<T, T, float, T> lerp, Func<T, T, T>? add, Func<T, T, T>? sub, Func<T, float, T>? scale)
{
    public Func<T, T, float, T> Lerp { get; } = lerp;

    public Func<T, T, T>? Add { get; } = add;

    public Func<T, T, T>? Sub { get; } = sub;

    public Func<T, float, T>? Scale { get; } = scale;
}

internal static class ValueOps
{
    public static readonly ValueOps<float> Float = new((a, b, t) => a + (b - a) * t, (a, b) => a + b, (a, b) => a - b, (a, k) => a * k);

    public static readonly ValueOps<double> Double = new((a, b, t) => a + (b - a) * t, (a, b) => a + b, (a, b) => a - b, (a, k) => a * k);

    public static readonly ValueOps<int> Int = new(
        (a, b, t) => (int)Math.Round(a + ((double)b - a) * t, MidpointRounding.AwayFromZero),
        (a, b) => a + b,
        (a, b) => a - b,
        (a, k) => (int)Math.Round(a * (double)k, MidpointRounding.AwayFromZero));

    public static readonly ValueOps<Vector2> Vector2 = new((a, b, t) => a + (b - a) * t, (a, b) => a + b, (a, b) => a - b, (a, k) => a * k);

    public static readonly ValueOps<Vector3> Vector3 = new((a, b, t) => a + (b - a) * t, (a, b) => a + b, (a, b) => a - b, (a, k) => a * k);

    // Relative rotations turn about the object's own axes; rotations do not increment.
    public static readonly ValueOps<Quaternion> Quaternion = new(
        (a, b, t) => System.Numerics.Quaternion.Normalize(System.Numerics.Quaternion.Slerp(a, b, t)),
        (a, b) => System.Numerics.Quaternion.Normalize(a * b),
        null,
        null);

    public static readonly ValueOps<Color> Color = new(
        Mathematics.Color.LerpUnclamped,
        (a, b) => new Mathematics.Color(a.r + b.r, a.g + b.g, a.b + b.b, a.a + b.a),
        (a, b) => new Mathematics.Color(a.r - b.r, a.g - b.g, a.b - b.b, a.a - b.a),
        (a, k) => new Mathematics.Color(a.r * k, a.g * k, a.b * k, a.a * k));
}

/// <summary>Tweens a value reached through a getter and a setter.</summary>
internal sealed class ValueTweener<T> : Tweener
{
    private readonly Func<T> m_getter;
    private readonly Action<T> m_setter;
    private readonly ValueOps<T> m_ops;
    private T m_start = default!;
    private T m_end;
    private bool m_fromSet;

    public ValueTweener(TweenManager manager, Func<T> getter, Action<T> setter, T end, float duration, ValueOps<T> ops, Ease ease)
        : base(manager, duration, ease)
    {
        m_getter = getter;
        m_setter = setter;
        m_end = end;
        m_ops = ops;
    }

    /// <summary>Runs just before the start value is read (shortcuts that keep extra start state).</summary>
    public Action? beforeCapture { get; init; }

    private protected override void CaptureStart()
    {
        if (m_fromSet)
        {
            return;
        }
        beforeCapture?.Invoke();
        m_start = m_getter();
        if (isRelative && m_ops.Add is not null)
        {
            m_end = m_ops.Add(m_start, m_end);
        }
    }

    private protected override void SwapToFrom(bool relative)
    {
        beforeCapture?.Invoke();
        var current = m_getter();
        var from = relative && m_ops.Add is not null ? m_ops.Add(current, m_end) : m_end;
        m_start = from;
        m_end = current;
        m_fromSet = true;
        isRelative = false;
        m_setter(from);
    }

    private protected override void Apply(float eased, int increments)
    {
        var start = m_start;
        var end = m_end;
        if (increments > 0 && m_ops.Sub is not null && m_ops.Add is not null && m_ops.Scale is not null)
        {
            var offset = m_ops.Scale(m_ops.Sub(m_end, m_start), increments);
            start = m_ops.Add(start, offset);
            end = m_ops.Add(end, offset);
        }
        m_setter(m_ops.Lerp(start, end, eased));
    }
}

/// <summary>A tween whose values come from a shape function over progress (punches, shakes, jumps, look-ats).</summary>
internal sealed class ShapeTweener : Tweener
{
    private readonly Action<ShapeTweener> m_capture;
    private readonly Action<float> m_apply;

    public ShapeTweener(TweenManager manager, float duration, Ease ease, Action<ShapeTweener> capture, Action<float> apply)
        : base(manager, duration, ease)
    {
        m_capture = capture;
        m_apply = apply;
    }

    private protected override void CaptureStart() => m_capture(this);

    // Shapes always play from their own start; From() has no meaning for them.
    private protected override void SwapToFrom(bool relative)
    {
    }

    private protected override void Apply(float eased, int increments) => m_apply(eased);
}
