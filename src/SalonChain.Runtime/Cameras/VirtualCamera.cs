using System.Numerics;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Mathematics;

namespace SalonChain.Runtime.Cameras;

/// <summary>
/// A candidate pose for the main camera. The enabled virtual camera with the highest priority is live
/// (ties: the one enabled most recently); the camera system blends the main camera to it.
/// The pose is the object's transform, or, with <see cref="follow"/>/<see cref="lookAt"/> set, a position
/// at an offset from the follow target and a rotation facing the look-at target (the transform is moved to
/// match so game code can read it).
/// </summary>
public sealed class VirtualCamera : Component
{
    internal long m_enabledStamp;

    private string? m_cameraName;

    /// <summary>The key <see cref="CameraSystem.Get"/> finds this camera by; defaults to the object's name.</summary>
    public string cameraName
    {
        get => m_cameraName ?? name;
        set => m_cameraName = value;
    }

    public int priority { get; set; } = 10;

    /// <summary>Vertical field of view in degrees given to the main camera.</summary>
    public float fieldOfView { get; set; } = 40f;

    public Transform? follow { get; set; }

    /// <summary>World-space offset from <see cref="follow"/>.</summary>
    public Vector3 followOffset { get; set; }

    public Transform? lookAt { get; set; }

    /// <summary>World-space offset added to the <see cref="lookAt"/> target's position.</summary>
    public Vector3 lookAtOffset { get; set; }

    /// <summary>Seconds to blend into this camera; null uses the camera system's default.</summary>
    public float? blendIn { get; set; }

    public bool isLive => ReferenceEquals(engine.Cameras.liveCamera, this);

    protected internal override void OnEnable() => engine.Cameras.Register(this);

    protected internal override void OnDisable() => engine.Cameras.Unregister(this);

    /// <summary>Moves the transform to the follow/look-at pose and returns the pose.</summary>
    internal (Vector3 Position, Quaternion Rotation) UpdatePose()
    {
        var t = transform;
        if (follow is not null && !follow.gameObject.IsDestroyed)
        {
            t.position = follow.position + followOffset;
        }
        if (lookAt is not null && !lookAt.gameObject.IsDestroyed)
        {
            var dir = lookAt.position + lookAtOffset - t.position;
            if (dir.LengthSquared() > 1e-10f)
            {
                t.rotation = Quat.LookRotation(dir);
            }
        }
        return (t.position, t.rotation);
    }
}
