using System.Numerics;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Mathematics;

namespace SalonChain.Runtime.Cameras;

/// <summary>
/// The main camera and the virtual-camera brain. After late updates the main camera takes the live
/// virtual camera's pose and field of view, blending over <see cref="defaultBlend"/> seconds (ease in-out)
/// whenever the live camera changes. Without virtual cameras the main camera is left alone.
/// </summary>
public sealed class CameraSystem
{
    private readonly Engine m_engine;
    private readonly List<VirtualCamera> m_virtual = new();
    private long m_enableCounter;

    private Vector3 m_blendFromPosition;
    private Quaternion m_blendFromRotation = Quaternion.Identity;
    private float m_blendFromFov;
    private float m_blendDuration;
    private float m_blendElapsed;

    internal CameraSystem(Engine engine)
    {
        m_engine = engine;
    }

    public Camera? main { get; private set; }

    /// <summary>The virtual camera the main camera shows (or is blending to); null when none is enabled.</summary>
    public VirtualCamera? liveCamera { get; private set; }

    public bool isBlending { get; private set; }

    /// <summary>0..1 progress of the current blend (1 when not blending).</summary>
    public float blendProgress => isBlending && m_blendDuration > 0 ? Mathf.Clamp01(m_blendElapsed / m_blendDuration) : 1f;

    /// <summary>Seconds a change of live camera takes; 0 cuts.</summary>
    public float defaultBlend { get; set; } = 2f;

    /// <summary>Blend in real time, so blends run while the game is paused.</summary>
    public bool ignoreTimeScale { get; set; } = true;

    /// <summary>Raised when the live camera changes: (previous or null, new).</summary>
    public event Action<VirtualCamera?, VirtualCamera>? cameraActivated;

    /// <summary>Enabled virtual cameras in the order they were enabled.</summary>
    public IReadOnlyList<VirtualCamera> virtualCameras => m_virtual;

    internal void SetMain(Camera camera) => main = camera;

    internal void ClearMain(Camera camera)
    {
        if (ReferenceEquals(main, camera))
        {
            main = m_engine.Objects.FindObjectsOfType<Camera>().FirstOrDefault(c => c.isMain && !ReferenceEquals(c, camera));
        }
    }

    internal void Register(VirtualCamera cam)
    {
        cam.m_enabledStamp = ++m_enableCounter;
        m_virtual.Add(cam);
    }

    internal void Unregister(VirtualCamera cam) => m_virtual.Remove(cam);

    /// <summary>A virtual camera by <see cref="VirtualCamera.cameraName"/>, enabled or not (enabled ones first).</summary>
    public VirtualCamera? Get(string name)
    {
        foreach (var cam in m_virtual)
        {
            if (cam.cameraName == name)
            {
                return cam;
            }
        }
        foreach (var cam in m_engine.Objects.FindObjectsOfType<VirtualCamera>(includeInactive: true))
        {
            if (cam.cameraName == name)
            {
                return cam;
            }
        }
        return null;
    }

    /// <summary>Makes the named camera live by enabling it and raising its priority above all others.</summary>
    public bool SetLive(string name)
    {
        var cam = Get(name);
        if (cam is null)
        {
            return false;
        }
        var top = int.MinValue;
        foreach (var other in m_virtual)
        {
            if (!ReferenceEquals(other, cam))
            {
                top = Math.Max(top, other.priority);
            }
        }
        if (top != int.MinValue && cam.priority <= top)
        {
            cam.priority = top == int.MaxValue ? top : top + 1;
        }
        cam.enabled = true;
        if (!cam.gameObject.activeSelf)
        {
            cam.gameObject.SetActive(true);
        }
        return true;
    }

    private VirtualCamera? Choose()
    {
        VirtualCamera? best = null;
        foreach (var cam in m_virtual)
        {
            if (best is null || cam.priority > best.priority || (cam.priority == best.priority && cam.m_enabledStamp > best.m_enabledStamp))
            {
                best = cam;
            }
        }
        return best;
    }

    internal void LateTick()
    {
        var next = Choose();
        if (next is null)
        {
            liveCamera = null;
            isBlending = false;
            return;
        }
        var cam = main;
        if (!ReferenceEquals(next, liveCamera))
        {
            var from = liveCamera;
            liveCamera = next;
            var duration = next.blendIn ?? defaultBlend;
            // The first camera, or no main camera to blend: cut.
            if (from is null || cam is null || duration <= 0)
            {
                isBlending = false;
            }
            else
            {
                m_blendFromPosition = cam.transform.position;
                m_blendFromRotation = cam.transform.rotation;
                m_blendFromFov = cam.fieldOfView;
                m_blendDuration = duration;
                m_blendElapsed = 0;
                isBlending = true;
            }
            cameraActivated?.Invoke(from, next);
            if (!ReferenceEquals(liveCamera, next) || next.IsDestroyed)
            {
                return; // a listener changed cameras; the next frame picks up
            }
        }
        else if (isBlending)
        {
            m_blendElapsed += ignoreTimeScale ? m_engine.Time.unscaledDeltaTime : m_engine.Time.deltaTime;
        }

        var (pos, rot) = next.UpdatePose();
        var fov = next.fieldOfView;
        if (cam is null)
        {
            return;
        }
        if (isBlending)
        {
            var t = m_blendDuration > 0 ? Mathf.Clamp01(m_blendElapsed / m_blendDuration) : 1f;
            if (t >= 1f)
            {
                isBlending = false;
            }
            else
            {
                var w = t * t * (3f - 2f * t);
                pos = Vector3.Lerp(m_blendFromPosition, pos, w);
                rot = Quaternion.Slerp(m_blendFromRotation, rot, w);
                fov = Mathf.LerpUnclamped(m_blendFromFov, fov, w);
            }
        }
        cam.transform.SetPositionAndRotation(pos, rot);
        cam.fieldOfView = fov;
    }
}
