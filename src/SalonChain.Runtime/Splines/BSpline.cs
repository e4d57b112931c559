using System.Numerics;

namespace SalonChain.Runtime.Splines;

/// <summary>
/// A uniform cubic B-spline: smoother than Catmull-Rom, it bends towards the points without passing
/// through them. An open curve repeats its end points so it starts at the first point and ends at the last.
/// </summary>
public sealed class BSpline : Spline
{
    // Open curves triple their end points: index offset into the padded control list.
    private const int Pad = 2;

    public BSpline(IReadOnlyList<Vector3> points, bool closed = false)
        : base(points, closed)
    {
        Build();
    }

    private protected override int SegmentCount => pointCount < 2 ? 0 : closed ? pointCount : pointCount + 1;

    private Vector3 Control(int i) => closed ? Point(i) : Point(i - Pad);

    private protected override Vector3 SegmentPoint(int segment, float u)
    {
        var p0 = Control(segment);
        var p1 = Control(segment + 1);
        var p2 = Control(segment + 2);
        var p3 = Control(segment + 3);
        var v = 1f - u;
        var b0 = v * v * v / 6f;
        var b1 = (3f * u * u * u - 6f * u * u + 4f) / 6f;
        var b2 = (-3f * u * u * u + 3f * u * u + 3f * u + 1f) / 6f;
        var b3 = u * u * u / 6f;
        return b0 * p0 + b1 * p1 + b2 * p2 + b3 * p3;
    }

    private protected override Vector3 SegmentDerivative(int segment, float u)
    {
        var p0 = Control(segment);
        var p1 = Control(segment + 1);
        var p2 = Control(segment + 2);
        var p3 = Control(segment + 3);
        var v = 1f - u;
        var d0 = -v * v / 2f;
        var d1 = (3f * u * u - 4f * u) / 2f;
        var d2 = (-3f * u * u + 2f * u + 1f) / 2f;
        var d3 = u * u / 2f;
        return d0 * p0 + d1 * p1 + d2 * p2 + d3 * p3;
    }
}
