/*
 * Holds one ray hit as an immutable value, storing the collider itself and reading its transform
 * and rigidbody through it on each access, so those follow the collider's current state.
 */
using System.Numerics;
using SalonChain.Runtime.Core;

namespace SalonChain.Runtime.Physics;

/// <summary>Where a ray met a collider.</summary>
public readonly struct RaycastHit
{
    internal RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
    {
        this.collider = collider;
        this.point = point;
        this.normal = normal;
        this.distance = distance;
    }

    public Collider collider { get; }

    public Vector3 point { get; }

    /// <summary>Outward surface normal at <see cref="point"/>.</summary>
    public Vector3 normal { get; }

    public float distance { get; }

    /// <summary>
    /// Throws on a default hit, whose collider is null.
    /// </summary>
    public Transform transform => collider.transform;

    public Rigidbody? rigidbody => collider.attachedRigidbody;

    /// <summary>
    /// The null-conditional lets a default hit print too, with an empty name.
    /// </summary>
    public override string ToString() => $"{collider?.name} at {point} ({distance:0.###} m)";
}
