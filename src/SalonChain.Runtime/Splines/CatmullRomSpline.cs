using System.Numerics;

namespace SalonChain.Runtime.Splines;

/// <summary>
/// A Catmull-Rom spline: passes through every point, one segment between neighbours. The default
/// <paramref name="alpha"/> 0.5 (centripetal) spaces the curve by the distances between points, so it
/// never loops or doubles back between unevenly spaced points; 0 gives the uniform form, 1 the chordal
/// one. An open curve's ends continue their first and last span. Repeated neighbouring points are
/// merged (a segment of no length has no direction).
/// </summary>
public sealed class CatmullRomSpline : Spline
{
    private readonly float m_alpha;

    public CatmullRomSpline(IReadOnlyList<Vector3> points, bool closed = false, float alpha = 0.5f)
        : base(Distinct(points, closed), closed)
    {
        m_alpha = Math.Clamp(float.IsNaN(alpha) ? 0.5f : alpha, 0f, 1f);
        Build();
    }

    private static Vector3[] Distinct(IReadOnlyList<Vector3> points, bool closed)
    {
        ArgumentNullException.ThrowIfNull(points);
        var list = new List<Vector3>(points.Count);
        foreach (var p in points)
        {
            if (list.Count == 0 || Vector3.DistanceSquared(list[^1], p) > 1e-12f)
            {
                list.Add(p);
            }
        }
        if (closed && list.Count > 1 && Vector3.DistanceSquared(list[0], list[^1]) <= 1e-12f)
        {
            list.RemoveAt(list.Count - 1);
        }
        return list.ToArray();
    }

    private protected override int SegmentCount => closed ? pointCount : pointCount - 1;

    private void Controls(int segment, out Vector3 p0, out Vector3 p1, out Vector3 p2, out Vector3 p3)
    {
        p1 = Point(segment);
        p2 = Point(segment + 1);
        if (closed)
        {
            p0 = Point(segment - 1);
            p3 = Point(segment + 2);
            return;
        }
        // Mirror the neighbour at an open end.
        p0 = segment == 0 ? 2f * p1 - p2 : Point(segment - 1);
        p3 = segment + 2 > pointCount - 1 ? 2f * p2 - p1 : Point(segment + 2);
    }

    private float Knot(Vector3 a, Vector3 b) => MathF.Max(MathF.Pow(Vector3.DistanceSquared(a, b), m_alpha * 0.5f), 1e-5f);

    private protected override Vector3 SegmentPoint(int segment, float u) => Pyramid(segment, u, out _);

    private protected override Vector3 SegmentDerivative(int segment, float u)
    {
        Pyramid(segment, u, out var slope);
        return slope;
    }

    /// <summary>
    /// Barry-Goldman pyramid over knots spaced by distance^alpha: the point at local parameter u and its
    /// slope d/du, carried through each linear blend by the product rule.
    /// </summary>
    private Vector3 Pyramid(int segment, float u, out Vector3 slope)
    {
        Controls(segment, out var p0, out var p1, out var p2, out var p3);
        const float T0 = 0f;
        var t1 = T0 + Knot(p0, p1);
        var t2 = t1 + Knot(p1, p2);
        var t3 = t2 + Knot(p2, p3);
        var t = t1 + (t2 - t1) * u;
        var a1 = Mix(p0, p1, T0, t1, t, Vector3.Zero, Vector3.Zero, out var da1);
        var a2 = Mix(p1, p2, t1, t2, t, Vector3.Zero, Vector3.Zero, out var da2);
        var a3 = Mix(p2, p3, t2, t3, t, Vector3.Zero, Vector3.Zero, out var da3);
        var b1 = Mix(a1, a2, T0, t2, t, da1, da2, out var db1);
        var b2 = Mix(a2, a3, t1, t3, t, da2, da3, out var db2);
        var c = Mix(b1, b2, t1, t2, t, db1, db2, out var dc);
        slope = dc * (t2 - t1);
        return c;
    }

    private static Vector3 Mix(Vector3 a, Vector3 b, float ta, float tb, float t, Vector3 da, Vector3 db, out Vector3 d)
    {
        var span = tb - ta;
        d = (b - a) / span + ((tb - t) * da + (t - ta) * db) / span;
        return (tb - t) / span * a + (t - ta) / span * b;
    }
}
