using System.Numerics;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Mathematics;

namespace SalonChain.Runtime.Cameras;

/// <summary>
/// A perspective camera looking along its transform's forward (+Z) with its transform's up. Views are
/// right-handed, as OpenGL's look-at with eye = position, target = position + forward and the same up:
/// the screen's right is forward × up (<see cref="screenRight"/>), which is the transform's -X.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView { get; set; } = 40f;

    public float nearClipPlane { get; set; } = 0.1f;

    public float farClipPlane { get; set; } = 500f;

    public Color backgroundColor { get; set; } = new(0.55f, 0.78f, 0.9f);

    /// <summary>The main camera is the one the renderer draws with and screen rays start from.</summary>
    public bool isMain { get; set; } = true;

    protected internal override void OnEnable()
    {
        if (isMain)
        {
            engine.Cameras.SetMain(this);
        }
    }

    protected internal override void OnDisable() => engine.Cameras.ClearMain(this);

    public float aspect => engine.Screen.width / (float)engine.Screen.height;

    /// <summary>The world direction that appears to the right on screen.</summary>
    public Vector3 screenRight => Vector3.Normalize(Vector3.Cross(transform.forward, transform.up));

    // The matrices are asked for by everything placed on screen, many times a frame, and change only when
    // the camera moves or its lens or the screen does: each is kept with the exact inputs it was made from.
    private Matrix4x4 m_view;
    private Vector3 m_viewPosition;
    private Quaternion m_viewRotation;
    private bool m_viewKnown;
    private Matrix4x4 m_projection;
    private Vector4 m_projectionInputs;
    private bool m_projectionKnown;

    /// <summary>Right-handed look-at view matrix (row-vector convention).</summary>
    public Matrix4x4 viewMatrix
    {
        get
        {
            var pos = transform.position;
            var rot = transform.rotation;
            if (!m_viewKnown || !SameBits(pos, m_viewPosition) || !SameBits(rot, m_viewRotation))
            {
                m_view = Matrix4x4.CreateLookAt(pos, pos + Vector3.Transform(Vector3.UnitZ, rot), Vector3.Transform(Vector3.UnitY, rot));
                m_viewPosition = pos;
                m_viewRotation = rot;
                m_viewKnown = true;
            }
            return m_view;
        }
    }

    public Matrix4x4 projectionMatrix
    {
        get
        {
            var inputs = new Vector4(fieldOfView, aspect, nearClipPlane, farClipPlane);
            if (!m_projectionKnown || !SameBits(inputs, m_projectionInputs))
            {
                m_projection = Matrix4x4.CreatePerspectiveFieldOfView(inputs.X * Mathf.Deg2Rad, inputs.Y, inputs.Z, inputs.W);
                m_projectionInputs = inputs;
                m_projectionKnown = true;
            }
            return m_projection;
        }
    }

    // Bit for bit, so a cached matrix is exactly the one the same inputs make (-0 is not 0 here).
    private static bool SameBits(Vector3 a, Vector3 b) =>
        SameBits(a.X, b.X) && SameBits(a.Y, b.Y) && SameBits(a.Z, b.Z);

    private static bool SameBits(Quaternion a, Quaternion b) =>
        SameBits(a.X, b.X) && SameBits(a.Y, b.Y) && SameBits(a.Z, b.Z) && SameBits(a.W, b.W);

    private static bool SameBits(Vector4 a, Vector4 b) =>
        SameBits(a.X, b.X) && SameBits(a.Y, b.Y) && SameBits(a.Z, b.Z) && SameBits(a.W, b.W);

    private static bool SameBits(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    /// <summary>World point to pixels (top-left origin, y down); Z is the distance in front of the camera (negative behind).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, viewMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1), projectionMatrix);
        var depth = -view.Z;
        if (MathF.Abs(clip.W) < 1e-6f)
        {
            return new Vector3(float.NaN, float.NaN, depth);
        }
        var ndcX = clip.X / clip.W;
        var ndcY = clip.Y / clip.W;
        var sx = (ndcX * 0.5f + 0.5f) * engine.Screen.width;
        var sy = (1f - (ndcY * 0.5f + 0.5f)) * engine.Screen.height;
        return new Vector3(sx, sy, depth);
    }

    /// <summary>A ray from the camera through a pixel (top-left origin, y down).</summary>
    public Ray ScreenPointToRay(Vector2 pixel)
    {
        var ndcX = pixel.X / engine.Screen.width * 2f - 1f;
        var ndcY = 1f - pixel.Y / engine.Screen.height * 2f;
        var tanHalf = MathF.Tan(fieldOfView * Mathf.Deg2Rad / 2f);
        var dirCam = new Vector3(ndcX * tanHalf * aspect, ndcY * tanHalf, 1f);
        var rot = transform.rotation;
        // dirCam: +X screen right, +Y up, +Z forward. Screen right is the transform's -X (right-handed view).
        var dir = Vector3.Normalize(Vector3.Transform(new Vector3(-dirCam.X, dirCam.Y, dirCam.Z), rot));
        return new Ray(transform.position, dir);
    }

    /// <summary>Where the ray through a pixel meets the horizontal plane at <paramref name="floorY"/>; false when it points away.</summary>
    public bool ScreenPointToFloor(Vector2 pixel, float floorY, out Vector3 point)
    {
        var ray = ScreenPointToRay(pixel);
        point = default;
        if (MathF.Abs(ray.direction.Y) < 1e-6f)
        {
            return false;
        }
        var t = (floorY - ray.origin.Y) / ray.direction.Y;
        if (t < 0)
        {
            return false;
        }
        point = ray.GetPoint(t);
        return true;
    }
}

public readonly record struct Ray(Vector3 origin, Vector3 direction)
{
    public Vector3 GetPoint(float distance) => origin + direction * distance;
}
