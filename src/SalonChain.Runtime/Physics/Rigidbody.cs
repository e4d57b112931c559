using System.Numerics;
using SalonChain.Runtime.Core;

namespace SalonChain.Runtime.Physics;

public enum ForceMode
{
    /// <summary>Continuous force in newtons, applied over the next fixed step (uses mass).</summary>
    Force,

    /// <summary>Continuous acceleration, applied over the next fixed step (ignores mass).</summary>
    Acceleration,

    /// <summary>Instant change of momentum (uses mass).</summary>
    Impulse,

    /// <summary>Instant change of velocity (ignores mass).</summary>
    VelocityChange,
}

[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2,
    FreezePositionY = 4,
    FreezePositionZ = 8,
    FreezeRotationX = 16,
    FreezeRotationY = 32,
    FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>
/// A simple rigid body. Dynamic bodies fall under gravity, take forces and torques, and land on the
/// world's ground plane (bounce, friction, rest); bodies do not collide with each other. Kinematic bodies
/// are moved by their transform and only take part in triggers.
/// </summary>
public sealed class Rigidbody : Component
{
    private Vector3 m_force;      // accumulated acceleration for the next step
    private Vector3 m_torque;     // accumulated angular acceleration for the next step

    private bool m_isKinematic;

    public bool isKinematic
    {
        get => m_isKinematic;
        set
        {
            if (m_isKinematic == value)
            {
                return;
            }
            m_isKinematic = value;
            if (isActiveAndEnabled)
            {
                engine.Physics.MotionChanged();
            }
        }
    }

    public bool useGravity { get; set; } = true;

    public float mass { get; set; } = 1f;

    /// <summary>Linear damping per second.</summary>
    public float drag { get; set; }

    /// <summary>Angular damping per second.</summary>
    public float angularDrag { get; set; } = 0.05f;

    /// <summary>Metres per second, world space.</summary>
    public Vector3 velocity { get; set; }

    /// <summary>Radians per second around each world axis.</summary>
    public Vector3 angularVelocity { get; set; }

    public RigidbodyConstraints constraints { get; set; }

    /// <summary>Share of the downward speed kept when landing on the ground.</summary>
    public float bounciness { get; set; } = 0.3f;

    /// <summary>Ground friction coefficient: slows sliding by friction × g per second.</summary>
    public float friction { get; set; } = 0.6f;

    /// <summary>True while the body touches the ground plane.</summary>
    public bool isGrounded { get; internal set; }

    public Vector3 position
    {
        get => transform.position;
        set => transform.position = value;
    }

    public Quaternion rotation
    {
        get => transform.rotation;
        set => transform.rotation = value;
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        var m = mass > 1e-6f ? mass : 1e-6f;
        switch (mode)
        {
            case ForceMode.Force:
                m_force += force / m;
                break;
            case ForceMode.Acceleration:
                m_force += force;
                break;
            case ForceMode.Impulse:
                velocity += force / m;
                break;
            case ForceMode.VelocityChange:
                velocity += force;
                break;
        }
    }

    /// <summary>Torque around world axes; the body is treated as having unit inertia per kilogram.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        var m = mass > 1e-6f ? mass : 1e-6f;
        switch (mode)
        {
            case ForceMode.Force:
                m_torque += torque / m;
                break;
            case ForceMode.Acceleration:
                m_torque += torque;
                break;
            case ForceMode.Impulse:
                angularVelocity += torque / m;
                break;
            case ForceMode.VelocityChange:
                angularVelocity += torque;
                break;
        }
    }

    /// <summary>Brings the body to rest: no velocity, spin or pending force, not on the ground (a pooled body starts clean).</summary>
    public void ResetMotion()
    {
        velocity = Vector3.Zero;
        angularVelocity = Vector3.Zero;
        m_force = Vector3.Zero;
        m_torque = Vector3.Zero;
        isGrounded = false;
    }

    public void MovePosition(Vector3 target) => transform.position = target;

    public void MoveRotation(Quaternion target) => transform.rotation = target;

    protected internal override void OnEnable() => engine.Physics.Register(this);

    protected internal override void OnDisable()
    {
        m_force = Vector3.Zero;
        m_torque = Vector3.Zero;
        engine.Physics.Unregister(this);
    }

    internal void Integrate(float dt, Vector3 gravity, bool ground, float groundY)
    {
        if (isKinematic || dt <= 0)
        {
            return;
        }
        var v = velocity + (m_force + (useGravity ? gravity : Vector3.Zero)) * dt;
        var w = angularVelocity + m_torque * dt;
        m_force = Vector3.Zero;
        m_torque = Vector3.Zero;
        v /= 1f + MathF.Max(0, drag) * dt;
        w /= 1f + MathF.Max(0, angularDrag) * dt;
        v = Freeze(v, RigidbodyConstraints.FreezePositionX, RigidbodyConstraints.FreezePositionY, RigidbodyConstraints.FreezePositionZ);
        w = Freeze(w, RigidbodyConstraints.FreezeRotationX, RigidbodyConstraints.FreezeRotationY, RigidbodyConstraints.FreezeRotationZ);

        var t = transform;
        var pos = t.position + v * dt;
        var rot = t.rotation;
        var angle = w.Length() * dt;
        if (angle > 1e-9f)
        {
            rot = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.Normalize(w), angle) * rot);
        }
        t.SetPositionAndRotation(pos, rot);

        isGrounded = false;
        if (ground)
        {
            var bottom = LowestPoint();
            if (bottom <= groundY + 1e-4f)
            {
                isGrounded = true;
                if (bottom < groundY)
                {
                    t.position = pos + new Vector3(0, groundY - bottom, 0);
                }
                if (v.Y < 0)
                {
                    v.Y = -v.Y * Math.Clamp(bounciness, 0, 1);
                    // Too slow to leave the floor again: settle.
                    if (v.Y < 0.5f)
                    {
                        v.Y = 0;
                    }
                }
                if (v.Y <= 0)
                {
                    var flat = new Vector3(v.X, 0, v.Z);
                    var speed = flat.Length();
                    var slow = MathF.Max(0, friction) * MathF.Abs(gravity.Y) * dt;
                    flat = speed <= slow ? Vector3.Zero : flat * ((speed - slow) / speed);
                    v = new Vector3(flat.X, v.Y, flat.Z);
                    w /= 1f + 4f * MathF.Max(0, friction) * dt;
                    if (w.LengthSquared() < 1e-4f)
                    {
                        w = Vector3.Zero;
                    }
                }
            }
        }
        velocity = v;
        angularVelocity = w;
    }

    private Vector3 Freeze(Vector3 v, RigidbodyConstraints x, RigidbodyConstraints y, RigidbodyConstraints z) =>
        new((constraints & x) != 0 ? 0 : v.X, (constraints & y) != 0 ? 0 : v.Y, (constraints & z) != 0 ? 0 : v.Z);

    /// <summary>The lowest point of the body's solid colliders, or its position without any.</summary>
    private float LowestPoint()
    {
        var lowest = float.PositiveInfinity;
        // Index loop: the read-only list's enumerator would allocate every step.
        var components = gameObject.components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Collider col && col.isActiveAndEnabled && !col.isTrigger)
            {
                col.GetBounds(out var min, out _);
                lowest = MathF.Min(lowest, min.Y);
            }
        }
        return float.IsPositiveInfinity(lowest) ? transform.position.Y : lowest;
    }
}
