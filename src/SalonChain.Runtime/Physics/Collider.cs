using System.Numerics;
using SalonChain.Runtime.Cameras;
using SalonChain.Runtime.Core;

namespace SalonChain.Runtime.Physics;

/// <summary>A collider's shape in world space: a sphere or an oriented box.</summary>
internal struct WorldShape
{
    public bool isSphere;
    public Vector3 center;
    public float radius;      // sphere
    public Vector3 axisX;     // box: unit axes and half sizes along them
    public Vector3 axisY;
    public Vector3 axisZ;
    public Vector3 half;

    public readonly Vector3 Axis(int i) => i == 0 ? axisX : i == 1 ? axisY : axisZ;

    public readonly Bounds Bounds()
    {
        if (isSphere)
        {
            return new Bounds(center, new Vector3(radius * 2));
        }
        var e = Vector3.Abs(axisX) * half.X + Vector3.Abs(axisY) * half.Y + Vector3.Abs(axisZ) * half.Z;
        return new Bounds(center, e * 2);
    }

    public readonly Vector3 ClosestPoint(Vector3 p)
    {
        if (isSphere)
        {
            var d = p - center;
            var len = d.Length();
            return len <= radius ? p : center + d / len * radius;
        }
        var rel = p - center;
        var result = center;
        result += axisX * Math.Clamp(Vector3.Dot(rel, axisX), -half.X, half.X);
        result += axisY * Math.Clamp(Vector3.Dot(rel, axisY), -half.Y, half.Y);
        result += axisZ * Math.Clamp(Vector3.Dot(rel, axisZ), -half.Z, half.Z);
        return result;
    }

    /// <summary>Entry distance of a ray with a unit direction; rays starting inside do not hit.</summary>
    public readonly bool Raycast(Ray ray, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = Vector3.Zero;
        if (isSphere)
        {
            var m = ray.origin - center;
            var b = Vector3.Dot(m, ray.direction);
            var c = m.LengthSquared() - radius * radius;
            if (c <= 0)
            {
                return false;
            }
            if (b > 0)
            {
                return false;
            }
            var disc = b * b - c;
            if (disc < 0)
            {
                return false;
            }
            distance = -b - MathF.Sqrt(disc);
            normal = Vector3.Normalize(ray.GetPoint(distance) - center);
            return true;
        }
        var rel = ray.origin - center;
        var tMin = float.NegativeInfinity;
        var tMax = float.PositiveInfinity;
        var enterAxis = -1;
        var enterSign = 0f;
        for (var i = 0; i < 3; i++)
        {
            var axis = Axis(i);
            var h = i == 0 ? half.X : i == 1 ? half.Y : half.Z;
            var o = Vector3.Dot(rel, axis);
            var d = Vector3.Dot(ray.direction, axis);
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < -h || o > h)
                {
                    return false;
                }
                continue;
            }
            var t1 = (-h - o) / d;
            var t2 = (h - o) / d;
            var sign = -1f;     // entering through the -h face
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                sign = 1f;
            }
            if (t1 > tMin)
            {
                tMin = t1;
                enterAxis = i;
                enterSign = sign;
            }
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax)
            {
                return false;
            }
        }
        if (enterAxis < 0 || tMin < 0)
        {
            return false;
        }
        distance = tMin;
        normal = Axis(enterAxis) * enterSign;
        return true;
    }

    public static bool Overlap(in WorldShape a, in WorldShape b)
    {
        if (a.isSphere && b.isSphere)
        {
            var r = a.radius + b.radius;
            return Vector3.DistanceSquared(a.center, b.center) <= r * r;
        }
        if (a.isSphere || b.isSphere)
        {
            var sphere = a.isSphere ? a : b;
            var box = a.isSphere ? b : a;
            return Vector3.DistanceSquared(box.ClosestPoint(sphere.center), sphere.center) <= sphere.radius * sphere.radius;
        }
        return BoxesOverlap(a, b);
    }

    // Separating axis test over the 3 + 3 face axes and the 9 edge cross products.
    private static bool BoxesOverlap(in WorldShape a, in WorldShape b)
    {
        var t = b.center - a.center;
        for (var i = 0; i < 3; i++)
        {
            if (Separated(a, b, a.Axis(i), t) || Separated(a, b, b.Axis(i), t))
            {
                return false;
            }
        }
        for (var i = 0; i < 3; i++)
        {
            for (var j = 0; j < 3; j++)
            {
                var axis = Vector3.Cross(a.Axis(i), b.Axis(j));
                if (axis.LengthSquared() > 1e-8f && Separated(a, b, axis, t))
                {
                    return false;
                }
            }
        }
        return true;
    }

    private static bool Separated(in WorldShape a, in WorldShape b, Vector3 axis, Vector3 t)
    {
        var ra = a.half.X * MathF.Abs(Vector3.Dot(a.axisX, axis)) + a.half.Y * MathF.Abs(Vector3.Dot(a.axisY, axis)) + a.half.Z * MathF.Abs(Vector3.Dot(a.axisZ, axis));
        var rb = b.half.X * MathF.Abs(Vector3.Dot(b.axisX, axis)) + b.half.Y * MathF.Abs(Vector3.Dot(b.axisY, axis)) + b.half.Z * MathF.Abs(Vector3.Dot(b.axisZ, axis));
        return MathF.Abs(Vector3.Dot(t, axis)) > ra + rb;
    }
}

/// <summary>
/// A volume for ray casts, overlap queries and triggers. Counts only while enabled on an active object;
/// its layer is the object's layer.
/// </summary>
public abstract class Collider : Component
{
    internal int m_physicsId;

    // The world shape from the last time it was worked out, kept while neither the transform's world values
    // nor this collider's own size have changed since: most colliders stand still between fixed steps.
    private WorldShape m_shape;
    private Vector3 m_shapeMin;
    private Vector3 m_shapeMax;
    private int m_shapeTransformVersion;
    private int m_shapeCachedVersion = -1;
    private int m_shapeVersion;

    private bool m_isTrigger;

    private protected Collider()
    {
    }

    /// <summary>Triggers report overlaps to <see cref="ITriggerListener"/>s instead of being solid.</summary>
    public bool isTrigger
    {
        get => m_isTrigger;
        set
        {
            if (m_isTrigger == value)
            {
                return;
            }
            m_isTrigger = value;
            if (isActiveAndEnabled)
            {
                engine.Physics.CollidersChanged();
            }
        }
    }

    public int layer => gameObject.layer;

    /// <summary>World-space axis-aligned box around the shape.</summary>
    public Bounds bounds => GetShape().Bounds();

    /// <summary>Corners of <see cref="bounds"/>, from the kept shape.</summary>
    internal void GetBounds(out Vector3 min, out Vector3 max)
    {
        RefreshShape();
        min = m_shapeMin;
        max = m_shapeMax;
    }

    /// <summary>The nearest enabled rigid body on this object or above it.</summary>
    public Rigidbody? attachedRigidbody
    {
        get
        {
            for (var t = transform; t is not null; t = t.parent)
            {
                var components = t.gameObject.components;
                for (var i = 0; i < components.Count; i++)
                {
                    if (components[i] is Rigidbody rb && rb.enabled && !rb.IsDestroyed)
                    {
                        return rb;
                    }
                }
            }
            return null;
        }
    }

    internal WorldShape GetShape()
    {
        RefreshShape();
        return m_shape;
    }

    private void RefreshShape()
    {
        var t = transform;
        if (m_shapeCachedVersion == m_shapeVersion && m_shapeTransformVersion == t.worldVersion)
        {
            return;
        }
        m_shape = ComputeShape();
        var b = m_shape.Bounds();
        m_shapeMin = b.min;
        m_shapeMax = b.max;
        m_shapeTransformVersion = t.worldVersion;
        m_shapeCachedVersion = m_shapeVersion;
    }

    /// <summary>A change of centre, size or radius: the kept shape is worked out again, and pairs looked for anew.</summary>
    private protected void ShapeChanged()
    {
        m_shapeVersion++;
        if (isActiveAndEnabled)
        {
            engine.Physics.CollidersChanged();
        }
    }

    private protected abstract WorldShape ComputeShape();

    /// <summary>The point of the shape nearest to <paramref name="position"/> (the point itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 position) => GetShape().ClosestPoint(position);

    /// <summary>Casts against this collider only.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        var len = ray.direction.Length();
        if (len < 1e-12f)
        {
            return false;
        }
        var unit = new Ray(ray.origin, ray.direction / len);
        if (!GetShape().Raycast(unit, out var d, out var n) || d > maxDistance)
        {
            return false;
        }
        hit = new RaycastHit(this, unit.GetPoint(d), n, d);
        return true;
    }

    protected internal sealed override void OnEnable() => engine.Physics.Register(this);

    protected internal sealed override void OnDisable() => engine.Physics.Unregister(this);
}

/// <summary>A box of <see cref="size"/> around <see cref="center"/> in the object's local space; turns and scales with the transform.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 m_center;
    private Vector3 m_size = Vector3.One;

    public Vector3 center
    {
        get => m_center;
        set
        {
            m_center = value;
            ShapeChanged();
        }
    }

    public Vector3 size
    {
        get => m_size;
        set
        {
            m_size = value;
            ShapeChanged();
        }
    }

    private protected override WorldShape ComputeShape()
    {
        var m = transform.localToWorldMatrix;
        // Rows of the matrix are the local axes in world space, scaled.
        var ax = new Vector3(m.M11, m.M12, m.M13);
        var ay = new Vector3(m.M21, m.M22, m.M23);
        var az = new Vector3(m.M31, m.M32, m.M33);
        var lx = ax.Length();
        var ly = ay.Length();
        var lz = az.Length();
        return new WorldShape
        {
            center = Vector3.Transform(center, m),
            axisX = lx > 1e-12f ? ax / lx : Vector3.UnitX,
            axisY = ly > 1e-12f ? ay / ly : Vector3.UnitY,
            axisZ = lz > 1e-12f ? az / lz : Vector3.UnitZ,
            half = new Vector3(MathF.Abs(size.X) * lx, MathF.Abs(size.Y) * ly, MathF.Abs(size.Z) * lz) * 0.5f,
        };
    }
}

/// <summary>A sphere around <see cref="center"/> (local space); its radius grows with the largest scale axis.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 m_center;
    private float m_radius = 0.5f;

    public Vector3 center
    {
        get => m_center;
        set
        {
            m_center = value;
            ShapeChanged();
        }
    }

    public float radius
    {
        get => m_radius;
        set
        {
            m_radius = value;
            ShapeChanged();
        }
    }

    private protected override WorldShape ComputeShape()
    {
        var s = Vector3.Abs(transform.lossyScale);
        return new WorldShape
        {
            isSphere = true,
            center = transform.TransformPoint(center),
            radius = MathF.Abs(radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z)),
        };
    }
}
