using System.Numerics;
using SalonChain.Runtime.Cameras;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Mathematics;

namespace SalonChain.Game.Presentation.Cameras;

/// <summary>
/// Keeps a virtual camera at a fixed pitch and yaw behind its follow target, far enough back that every
/// framed point (the salon's floor corners and wall tops) stays inside the window whatever its shape: a
/// narrow phone backs the camera off to fit the width, a wide window to fit the height. The look point is
/// slid along the floor so the framed points sit centred on screen instead of leaving a strip of pavement.
/// </summary>
public sealed class CameraFraming : Component
{
    /// <summary>Closest the camera comes (the level's distance); the fit may only move it further out.</summary>
    public float Distance = 20f;

    /// <summary>Degrees above the floor.</summary>
    public float Pitch = 50f;

    /// <summary>Degrees about the vertical axis; 0 looks along +z.</summary>
    public float Yaw;

    /// <summary>Points to keep in view, relative to <see cref="Anchor"/>.</summary>
    public Vector3[] FramedPoints = Array.Empty<Vector3>();

    /// <summary>The follow target's position the framed points were measured from (where the world centre starts).</summary>
    public Vector3 Anchor;

    /// <summary>Share of the half-width kept free at the sides.</summary>
    public float SideMargin = 0.06f;

    /// <summary>Share of the half-height kept free at the top (coin counter) and bottom (buttons).</summary>
    public float TopMargin = 0.16f;

    public float BottomMargin = 0.16f;

    private VirtualCamera? m_Camera;
    private float m_FittedAspect = float.NaN;
    private float m_FittedDistance;
    private float m_FittedPitch;
    private Vector3 m_Shift;

    /// <summary>The distance the last fit chose.</summary>
    public float FittedDistance => m_FittedDistance;

    protected override void Awake() => m_Camera = GetComponent<VirtualCamera>();

    /// <summary>Forgets the fit so the next frame computes it again (after the distance or points change).</summary>
    public void Invalidate() => m_FittedAspect = float.NaN;

    protected override void LateUpdate() => Apply(engine.Screen.width / (float)Math.Max(1, engine.Screen.height));

    /// <summary>Sets the camera's offsets for a window of this aspect (width / height).</summary>
    public void Apply(float aspect)
    {
        m_Camera ??= GetComponent<VirtualCamera>();
        if (m_Camera is null)
        {
            return;
        }
        if (aspect != m_FittedAspect || m_FittedPitch != Pitch)
        {
            (m_FittedDistance, m_Shift) = Fit(FramedPoints, Distance, Pitch, Yaw, m_Camera.fieldOfView, aspect, SideMargin, TopMargin, BottomMargin);
            m_FittedAspect = aspect;
            m_FittedPitch = Pitch;
        }
        var forward = Forward(Pitch, Yaw);
        m_Camera.lookAtOffset = m_Shift;
        m_Camera.followOffset = m_Shift - forward * m_FittedDistance;
    }

    /// <summary>The viewing direction for a pitch below the horizon and a yaw about the vertical.</summary>
    public static Vector3 Forward(float pitch, float yaw)
    {
        var p = pitch * Mathf.Deg2Rad;
        var y = yaw * Mathf.Deg2Rad;
        return Vector3.Normalize(new Vector3(MathF.Sin(y) * MathF.Cos(p), -MathF.Sin(p), MathF.Cos(y) * MathF.Cos(p)));
    }

    /// <summary>
    /// The smallest distance (at least <paramref name="minDistance"/>) and the shift of the look point along
    /// the floor's forward direction that keep every point inside the view with the given margins.
    /// </summary>
    public static (float Distance, Vector3 Shift) Fit(IReadOnlyList<Vector3> points, float minDistance, float pitch, float yaw,
        float fieldOfView, float aspect, float side, float top, float bottom)
    {
        var forward = Forward(pitch, yaw);
        if (points.Count == 0)
        {
            return (minDistance, Vector3.Zero);
        }
        var ground = Vector3.Normalize(new Vector3(forward.X, 0, forward.Z));
        var shift = 0f;
        var distance = minDistance;
        // Sliding the look point changes the distance needed and back; a few rounds settle it.
        for (var round = 0; round < 12; round++)
        {
            distance = DistanceFor(points, ground * shift, forward, fieldOfView, aspect, side, top, bottom, minDistance);
            var (lo, hi) = VerticalRange(points, ground * shift, forward, distance, fieldOfView);
            // Aim the middle of the framed points at the middle of the free band between the margins.
            var want = (bottom - top) * 0.5f;
            var error = (lo + hi) * 0.5f - want;
            if (MathF.Abs(error) < 1e-4f)
            {
                break;
            }
            // One unit of slide moves the screen position by about sin(pitch) / (distance · tan(fov/2)).
            var tanV = MathF.Tan(fieldOfView * 0.5f * Mathf.Deg2Rad);
            var gain = MathF.Max(0.05f, MathF.Sin(pitch * Mathf.Deg2Rad)) / (distance * tanV);
            shift += error / gain;
        }
        return (distance, ground * shift);
    }

    private static (Vector3 Right, Vector3 Up) Axes(Vector3 forward)
    {
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, forward));
        var up = Vector3.Cross(forward, right);
        return (right, up);
    }

    private static float DistanceFor(IReadOnlyList<Vector3> points, Vector3 look, Vector3 forward, float fov, float aspect,
        float side, float top, float bottom, float minDistance)
    {
        var (right, up) = Axes(forward);
        var tanV = MathF.Tan(fov * 0.5f * Mathf.Deg2Rad);
        var tanH = tanV * aspect;
        var d = minDistance;
        foreach (var p in points)
        {
            var rel = p - look;
            var x = MathF.Abs(Vector3.Dot(rel, right));
            var y = Vector3.Dot(rel, up);
            var z = Vector3.Dot(rel, forward);
            // In view when |x| <= tanH · (1 - side) · (z + d), and likewise for y with its own margin.
            d = MathF.Max(d, x / (tanH * (1 - side)) - z);
            var limit = y >= 0 ? 1 - top : 1 - bottom;
            d = MathF.Max(d, MathF.Abs(y) / (tanV * limit) - z);
        }
        return d;
    }

    /// <summary>Lowest and highest screen height of the points, -1 bottom to 1 top.</summary>
    private static (float Lo, float Hi) VerticalRange(IReadOnlyList<Vector3> points, Vector3 look, Vector3 forward, float distance, float fov)
    {
        var (_, up) = Axes(forward);
        var tanV = MathF.Tan(fov * 0.5f * Mathf.Deg2Rad);
        float lo = float.MaxValue, hi = float.MinValue;
        foreach (var p in points)
        {
            var rel = p - look;
            var ndc = Vector3.Dot(rel, up) / (tanV * (Vector3.Dot(rel, forward) + distance));
            lo = MathF.Min(lo, ndc);
            hi = MathF.Max(hi, ndc);
        }
        return (lo, hi);
    }
}
