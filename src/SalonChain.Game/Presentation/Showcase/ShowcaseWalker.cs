using System.Numerics;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Mathematics;

namespace SalonChain.Game.Presentation.Showcase;

/// <summary>Walks from waypoint to waypoint, picking the next one at random, with a little bounce.</summary>
public sealed class ShowcaseWalker : Component
{
    private Vector3 m_target;
    private float m_phase;
    private Transform? m_body;

    public float speed { get; set; } = 1.5f;

    /// <summary>Waypoints reached so far.</summary>
    public int arrivals { get; private set; }

    protected override void Start()
    {
        m_body = transform.Find("Body");
        PickTarget();
    }

    private void PickTarget()
    {
        var points = ShowcaseScene.Waypoints;
        Vector3 next;
        do
        {
            next = points[engine.Random.Next(points.Length)];
        }
        while (Vector3.DistanceSquared(next, transform.position) < 0.01f);
        m_target = next;
    }

    protected override void Update()
    {
        var dt = engine.Time.deltaTime;
        var pos = transform.position;
        var to = m_target - pos;
        if (to.Length() < 0.05f)
        {
            arrivals++;
            PickTarget();
            return;
        }
        // Steer around the counters: head for the target, pushed sideways by any box close ahead.
        var dir = Vector3.Normalize(to) + Avoidance(pos);
        dir = Mathf.SafeNormalize(Mathf.Flat(dir));
        transform.position = pos + dir * MathF.Min(speed * dt, to.Length());
        transform.rotation = Quat.RotateTowards(transform.rotation, Quat.YawTowards(dir), 540f * dt);
        m_phase += dt * speed * 7f;
        if (m_body is not null)
        {
            m_body.localPosition = new Vector3(0, MathF.Abs(MathF.Sin(m_phase)) * 0.06f, 0);
        }
    }

    private static Vector3 Avoidance(Vector3 pos)
    {
        var push = Vector3.Zero;
        foreach (var (c, s) in ShowcaseScene.Obstacles)
        {
            // Distance from the box outline, with a margin for the walker's width.
            var dx = MathF.Max(MathF.Abs(pos.X - c.X) - s.X / 2, 0);
            var dz = MathF.Max(MathF.Abs(pos.Z - c.Y) - s.Y / 2, 0);
            var d = MathF.Sqrt(dx * dx + dz * dz);
            const float reach = 0.9f;
            if (d < reach)
            {
                var away = Mathf.SafeNormalize(new Vector3(pos.X - c.X, 0, pos.Z - c.Y));
                push += away * (reach - d) / reach * 2.5f;
            }
        }
        return push;
    }
}

/// <summary>Turns the sign and bobs it up and down.</summary>
public sealed class ShowcaseSpinner : Component
{
    public float degreesPerSecond { get; set; } = 90f;

    protected override void Update()
    {
        var t = engine.Time.time;
        transform.localRotation = Quat.Euler(0, t * degreesPerSecond, 0) * Quat.Euler(20, 0, 0);
        transform.localPosition = new Vector3(0, 1.2f + 0.12f * MathF.Sin(t * 2f), 0);
    }
}
