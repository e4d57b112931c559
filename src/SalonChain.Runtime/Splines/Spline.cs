using System.Numerics;

namespace SalonChain.Runtime.Splines;

/// <summary>
/// What the cubic splines share: segments of a cubic polynomial in a local parameter, the 0..1 parameter
/// over all segments, and an arc-length table (built once; the control points cannot change) for
/// evaluation by distance.
/// </summary>
public abstract class Spline : ISpline
{
    private const int SamplesPerSegment = 64;
    private static readonly float[] s_fallbackSteps = { 1e-3f, 1e-2f, 5e-2f };

    private readonly Vector3[] m_points;
    private readonly float m_extent;
    private float[] m_arc = Array.Empty<float>();

    private protected Spline(IReadOnlyList<Vector3> points, bool closed)
    {
        ArgumentNullException.ThrowIfNull(points);
        if (points.Count == 0)
        {
            throw new ArgumentException("a spline needs at least one point", nameof(points));
        }
        m_points = points.ToArray();
        foreach (var p in m_points)
        {
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))
            {
                throw new ArgumentException("spline points must be finite", nameof(points));
            }
        }
        this.closed = closed && m_points.Length > 2;
        foreach (var p in m_points)
        {
            m_extent = MathF.Max(m_extent, Vector3.Distance(p, m_points[0]));
        }
    }

    public IReadOnlyList<Vector3> points => m_points;

    public bool closed { get; }

    public float Length { get; private set; }

    private protected Vector3 Point(int i)
    {
        var n = m_points.Length;
        if (closed)
        {
            return m_points[((i % n) + n) % n];
        }
        return m_points[Math.Clamp(i, 0, n - 1)];
    }

    private protected int pointCount => m_points.Length;

    /// <summary>Number of cubic segments making up the curve.</summary>
    private protected abstract int SegmentCount { get; }

    private protected abstract Vector3 SegmentPoint(int segment, float u);

    private protected abstract Vector3 SegmentDerivative(int segment, float u);

    /// <summary>Builds the arc-length table; called by subclasses once their own fields are set.</summary>
    private protected void Build()
    {
        var segments = SegmentCount;
        if (segments <= 0)
        {
            m_arc = new float[] { 0f };
            Length = 0f;
            return;
        }
        var samples = segments * SamplesPerSegment;
        m_arc = new float[samples + 1];
        var prev = Evaluate(0f);
        var total = 0.0;
        for (var i = 1; i <= samples; i++)
        {
            var p = Evaluate(i / (float)samples);
            total += Vector3.Distance(prev, p);
            m_arc[i] = (float)total;
            prev = p;
        }
        Length = (float)total;
    }

    private float Wrap(float t01)
    {
        if (float.IsNaN(t01))
        {
            return 0f;
        }
        if (!closed)
        {
            return Math.Clamp(t01, 0f, 1f);
        }
        var w = t01 - MathF.Floor(t01);
        // Exactly 1 stays 1 so the end of a lap reads as the end, not the start.
        return t01 > 0f && w == 0f ? 1f : w;
    }

    private void Split(float t01, out int segment, out float u)
    {
        var segments = SegmentCount;
        var x = Wrap(t01) * segments;
        segment = Math.Min((int)x, segments - 1);
        u = x - segment;
    }

    public Vector3 Evaluate(float t01)
    {
        if (SegmentCount <= 0)
        {
            return m_points[0];
        }
        Split(t01, out var s, out var u);
        return SegmentPoint(s, u);
    }

    public Vector3 EvaluateTangent(float t01)
    {
        if (SegmentCount <= 0)
        {
            return Vector3.Zero;
        }
        Split(t01, out var s, out var u);
        var d = SegmentDerivative(s, u);
        if (d.LengthSquared() > 1e-12f)
        {
            return Vector3.Normalize(d);
        }
        // A stationary point (repeated control points): use the direction of travel just around it,
        // widening the look until the move is well above float noise.
        var t = Wrap(t01);
        var noise = 1e-5f * (1f + m_extent);
        foreach (var h in s_fallbackSteps)
        {
            var chord = Evaluate(Math.Min(1f, t + h)) - Evaluate(Math.Max(0f, t - h));
            if (chord.Length() > noise)
            {
                return Vector3.Normalize(chord);
            }
        }
        var whole = m_points[^1] - m_points[0];
        return whole.LengthSquared() > 1e-12f ? Vector3.Normalize(whole) : Vector3.Zero;
    }

    public float DistanceToParameter(float distance)
    {
        if (Length <= 0f || float.IsNaN(distance))
        {
            return 0f;
        }
        if (closed)
        {
            var laps = MathF.Floor(distance / Length);
            distance -= laps * Length;
        }
        distance = Math.Clamp(distance, 0f, Length);
        // Binary search the table for the sample span holding the distance, then interpolate within it.
        int lo = 0, hi = m_arc.Length - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (m_arc[mid] < distance)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }
        var span = m_arc[hi] - m_arc[lo];
        var f = span > 0f ? (distance - m_arc[lo]) / span : 0f;
        return (lo + f) / (m_arc.Length - 1);
    }

    public Vector3 EvaluateAtDistance(float distance) => Evaluate(DistanceToParameter(distance));

    public Vector3 EvaluateAtFraction(float fraction01) => EvaluateAtDistance(Wrap(fraction01) * Length);

    public Vector3 EvaluateTangentAtDistance(float distance) => EvaluateTangent(DistanceToParameter(distance));

    /// <summary><paramref name="count"/> points evenly spaced along the curve, ends included (for drawing and paths).</summary>
    public List<Vector3> Sample(int count)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(count, 2);
        var list = new List<Vector3>(count);
        for (var i = 0; i < count; i++)
        {
            list.Add(EvaluateAtDistance(Length * i / (count - 1)));
        }
        return list;
    }
}
