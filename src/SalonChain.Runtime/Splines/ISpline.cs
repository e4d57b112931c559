using System.Numerics;

namespace SalonChain.Runtime.Splines;

/// <summary>A smooth curve through space, parameterised 0..1 from its first end to its last.</summary>
public interface ISpline
{
    IReadOnlyList<Vector3> points { get; }

    /// <summary>A closed curve joins its last point back to its first.</summary>
    bool closed { get; }

    /// <summary>Arc length in world units.</summary>
    float Length { get; }

    /// <summary>Position at parameter <paramref name="t01"/> (clamped, or wrapped when closed).</summary>
    Vector3 Evaluate(float t01);

    /// <summary>Unit direction of travel at <paramref name="t01"/> (zero only for a curve of no length).</summary>
    Vector3 EvaluateTangent(float t01);

    /// <summary>Position <paramref name="distance"/> world units along the curve from its start.</summary>
    Vector3 EvaluateAtDistance(float distance);

    /// <summary>Position at a fraction 0..1 of the arc length: equal steps give equal spacing.</summary>
    Vector3 EvaluateAtFraction(float fraction01);

    /// <summary>Unit direction of travel <paramref name="distance"/> units along the curve.</summary>
    Vector3 EvaluateTangentAtDistance(float distance);

    /// <summary>The parameter t (0..1) that lies <paramref name="distance"/> units along the curve.</summary>
    float DistanceToParameter(float distance);
}
