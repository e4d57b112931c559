namespace SalonChain.Runtime.Animation;

/// <summary>A key of an <see cref="AnimationCurve"/>: a value at a time with incoming and outgoing slopes.</summary>
public readonly record struct Keyframe(float time, float value, float inTangent = 0f, float outTangent = 0f);

/// <summary>
/// A curve through keys, smooth between them (cubic Hermite with the keys' slopes) and flat outside the
/// first and last key. Used for custom eases and designer-shaped values.
/// </summary>
public sealed class AnimationCurve
{
    private readonly List<Keyframe> m_keys = new();

    public AnimationCurve(params Keyframe[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        foreach (var k in keys)
        {
            AddKey(k);
        }
    }

    public IReadOnlyList<Keyframe> keys => m_keys;

    public int length => m_keys.Count;

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static AnimationCurve Linear(float t0, float v0, float t1, float v1)
    {
        var slope = MathF.Abs(t1 - t0) < 1e-9f ? 0f : (v1 - v0) / (t1 - t0);
        return new AnimationCurve(new Keyframe(t0, v0, 0f, slope), new Keyframe(t1, v1, slope, 0f));
    }

    /// <summary>Flat at both ends: slow in, slow out.</summary>
    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1) =>
        new(new Keyframe(t0, v0), new Keyframe(t1, v1));

    public static AnimationCurve Constant(float t0, float t1, float value) =>
        new(new Keyframe(t0, value), new Keyframe(t1, value));

    /// <summary>Inserts a key in time order (a key at the same time replaces the old one); returns its index.</summary>
    public int AddKey(Keyframe key)
    {
        if (float.IsNaN(key.time) || float.IsNaN(key.value))
        {
            throw new ArgumentException("a curve key needs a time and a value", nameof(key));
        }
        var i = 0;
        while (i < m_keys.Count && m_keys[i].time < key.time)
        {
            i++;
        }
        if (i < m_keys.Count && m_keys[i].time == key.time)
        {
            m_keys[i] = key;
            return i;
        }
        m_keys.Insert(i, key);
        return i;
    }

    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    public float Evaluate(float time)
    {
        if (m_keys.Count == 0)
        {
            return 0f;
        }
        if (time <= m_keys[0].time)
        {
            return m_keys[0].value;
        }
        var last = m_keys[^1];
        if (time >= last.time)
        {
            return last.value;
        }
        var hi = 1;
        while (m_keys[hi].time < time)
        {
            hi++;
        }
        var a = m_keys[hi - 1];
        var b = m_keys[hi];
        var dt = b.time - a.time;
        if (dt <= 0f)
        {
            return b.value;
        }
        var u = (time - a.time) / dt;
        var u2 = u * u;
        var u3 = u2 * u;
        var h00 = 2f * u3 - 3f * u2 + 1f;
        var h10 = u3 - 2f * u2 + u;
        var h01 = -2f * u3 + 3f * u2;
        var h11 = u3 - u2;
        return h00 * a.value + h10 * dt * a.outTangent + h01 * b.value + h11 * dt * b.inTangent;
    }
}
