/*
 * Checks the Catmull-Rom and B-spline curves through their shared ISpline interface: position and
 * tangent by parameter, and position and tangent by distance along the curve. Make builds either
 * kind from its name, so most tests run once for each. The two tests written for one kind check
 * where they differ, since one passes through its points and the other cuts the corners.
 * AssertClose compares points by distance, because sampled arc lengths are not exact.
 */
using System.Numerics;
using SalonChain.Runtime.Splines;

namespace SalonChain.Runtime.Tests;

public sealed class SplineTests
{
    private static readonly Vector3[] s_bent =
    {
        new(0, 0, 0), new(4, 0, 0), new(5, 0, 3), new(9, 1, 4), new(12, 0, 0),
    };

    private static ISpline Make(string kind, IReadOnlyList<Vector3> points, bool closed = false) => kind switch
    {
        "catmull" => new CatmullRomSpline(points, closed),
        "bspline" => new BSpline(points, closed),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    private static readonly Vector3[] s_loop =
    {
        new(0, 0, 0), new(4, 0, 0), new(5, 0, 3), new(2, 1, 5), new(-1, 0, 3),
    };

    public static TheoryData<string> Kinds => new() { "catmull", "bspline" };

    [Fact]
    public void Catmull_rom_passes_through_every_point()
    {
        var open = new CatmullRomSpline(s_bent);
        for (var i = 0; i < s_bent.Length; i++)
        {
            // An open curve through 5 points has 4 spans, so point 2 lies at 2 / 4 = 0.5.
            AssertClose(s_bent[i], open.Evaluate(i / (float)(s_bent.Length - 1)));
        }
        var loop = new CatmullRomSpline(s_loop, closed: true);
        for (var i = 0; i < s_loop.Length; i++)
        {
            // Closing adds a span back to the start, so there are as many spans as points and
            // point 2 lies at 2 / 5 = 0.4.
            AssertClose(s_loop[i], loop.Evaluate(i / (float)s_loop.Length));
        }
        AssertClose(s_loop[0], loop.Evaluate(1f));
    }

    [Fact]
    public void A_b_spline_runs_from_the_first_to_the_last_point_cutting_the_corners_between()
    {
        var b = new BSpline(s_bent);

        AssertClose(s_bent[0], b.Evaluate(0f));
        AssertClose(s_bent[^1], b.Evaluate(1f));
        // Samples the curve at 201 parameters and takes the closest approach to the middle control
        // point.
        var nearestToMiddle = Enumerable.Range(0, 201).Min(i => Vector3.Distance(b.Evaluate(i / 200f), s_bent[2]));
        Assert.True(nearestToMiddle > 0.2f, "an approximating curve does not touch its inner control points");
        Assert.True(b.Length < new CatmullRomSpline(s_bent).Length);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void On_a_straight_line_length_and_distance_match_the_line(string kind)
    {
        // Uneven spacing: the parameter is not proportional to distance, arc length is.
        var line = Make(kind, new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(10, 0, 0) });

        Assert.Equal(10f, line.Length, 0.01f);
        // Steps of 1.25 are exact in binary, so the loop reaches 10 itself and includes the end
        // point.
        for (var d = 0f; d <= 10f; d += 1.25f)
        {
            AssertClose(new Vector3(d, 0, 0), line.EvaluateAtDistance(d), 0.02f);
            AssertClose(Vector3.UnitX, line.EvaluateTangentAtDistance(d), 1e-3f);
        }
        AssertClose(new Vector3(2.5f, 0, 0), line.EvaluateAtFraction(0.25f), 0.02f);
        // On an open curve a distance beyond the length stops at the last point.
        AssertClose(new Vector3(10, 0, 0), line.EvaluateAtDistance(50f));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Equal_distance_steps_give_equal_spacing_along_a_curve(string kind)
    {
        var spline = Make(kind, s_bent);
        const int Steps = 40;
        var step = spline.Length / Steps;
        var prev = spline.EvaluateAtDistance(0);
        for (var i = 1; i <= Steps; i++)
        {
            var p = spline.EvaluateAtDistance(i * step);
            // A chord is a little shorter than its arc, never longer.
            Assert.InRange(Vector3.Distance(prev, p), step * 0.97f, step * 1.002f);
            prev = p;
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Tangents_are_unit_length_follow_the_curve_and_join_up_when_closed(string kind)
    {
        var open = Make(kind, s_bent);
        for (var i = 0; i <= 50; i++)
        {
            var t = i / 50f;
            var tangent = open.EvaluateTangent(t);
            Assert.Equal(1f, tangent.Length(), 1e-4f);
            // Compares with a short step forward. At t = 1 there is nothing ahead, so the last
            // step before the end is used.
            var ahead = t < 1f ? open.Evaluate(t + 0.01f) - open.Evaluate(t) : open.Evaluate(1f) - open.Evaluate(0.99f);
            Assert.True(Vector3.Dot(tangent, Vector3.Normalize(ahead)) > 0.95f, $"tangent at {t} points off the curve");
        }
        var closed = Make(kind, s_loop, closed: true);
        AssertClose(closed.Evaluate(0f), closed.Evaluate(1f));
        AssertClose(closed.EvaluateTangent(0f), closed.EvaluateTangent(1f), 1e-3f);
        // A closed curve wraps: one unit past the full length is the same place as one unit from
        // the start.
        AssertClose(closed.EvaluateAtDistance(1f), closed.EvaluateAtDistance(closed.Length + 1f), 0.01f);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Degenerate_inputs_give_sane_answers(string kind)
    {
        var single = Make(kind, new[] { new Vector3(1, 2, 3) });
        Assert.Equal(new Vector3(1, 2, 3), single.Evaluate(0.7f));
        Assert.Equal(0f, single.Length);
        // A single point has no direction, so the tangent is the zero vector and not NaN from
        // normalising it.
        Assert.Equal(Vector3.Zero, single.EvaluateTangent(0.5f));
        Assert.Equal(new Vector3(1, 2, 3), single.EvaluateAtDistance(5f));

        // Doubled end points give the curve no movement right at its ends, so the tangent must
        // come from where it does move, here along Z.
        var repeated = Make(kind, new[] { Vector3.Zero, Vector3.Zero, new Vector3(0, 0, 2), new Vector3(0, 0, 2) });
        AssertClose(Vector3.UnitZ, repeated.EvaluateTangent(0f), 1e-3f);
        AssertClose(Vector3.UnitZ, repeated.EvaluateTangent(1f), 1e-3f);

        // Assert.Throws needs this exact type, so the ArgumentOutOfRangeException that Make throws
        // for an unknown kind would not pass.
        Assert.Throws<ArgumentException>(() => Make(kind, Array.Empty<Vector3>()));
    }

    private static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
