using System.Numerics;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Mathematics;

namespace SalonChain.Runtime.Navigation;

/// <summary>
/// Walks its object over the level's <see cref="NavMap"/>. A destination is planned at the agent's next
/// update (<see cref="pathPending"/> until then); the agent then accelerates along the path corners in game
/// time, brakes before the end and stops within <see cref="stoppingDistance"/>. Arrival check:
/// <c>!pathPending &amp;&amp; remainingDistance &lt;= stoppingDistance</c>. Reaching the very end clears the path;
/// stopping short of it (stoppingDistance &gt; 0) keeps it. When the map changes, a path that is now blocked
/// is planned again from where the agent is; when ground opens up (floor added, obstacle removed) every
/// path is planned again.
/// </summary>
public sealed class NavAgent : Component
{
    private readonly List<Vector3> m_corners = new();
    private readonly List<float> m_remainingFrom = new(); // path length from corner i to the end
    private int m_next;          // index of the corner being walked to
    private float m_speedNow;
    private Vector3 m_position;
    private Vector3 m_destination;
    private NavMap? m_plannedOn;
    private int m_plannedVersion;

    /// <summary>Top speed in metres per game second.</summary>
    public float speed { get; set; } = 3.5f;

    /// <summary>Metres per second squared, both speeding up and braking.</summary>
    public float acceleration { get; set; } = 8f;

    /// <summary>Turning speed in degrees per second when <see cref="updateRotation"/> is on.</summary>
    public float angularSpeed { get; set; } = 360f;

    public float stoppingDistance { get; set; }

    /// <summary>Slow down before the end of the path (otherwise the agent stops dead on arrival).</summary>
    public bool autoBraking { get; set; } = true;

    public float radius { get; set; } = 0.3f;

    /// <summary>Kept for game code that sets it; agents do not push each other.</summary>
    public int avoidancePriority { get; set; } = 50;

    /// <summary>Turn the transform towards the walking direction.</summary>
    public bool updateRotation { get; set; } = true;

    /// <summary>Write the simulated position to the transform; off, the agent only moves <see cref="nextPosition"/>.</summary>
    public bool updatePosition { get; set; } = true;

    /// <summary>Holds the agent in place without forgetting its path.</summary>
    public bool isStopped { get; set; }

    public bool pathPending { get; private set; }

    public bool hasPath => m_corners.Count > 0;

    public NavPathStatus pathStatus { get; private set; } = NavPathStatus.Complete;

    public Vector3 velocity { get; private set; }

    /// <summary>The agent's simulated position (the transform's when <see cref="updatePosition"/> is on).</summary>
    public Vector3 nextPosition => updatePosition && gameObjectOrNull is not null ? transform.position : m_position;

    public Vector3 destination
    {
        get => m_destination;
        set => SetDestination(value);
    }

    /// <summary>The path's corners from where it was planned to its end.</summary>
    public IReadOnlyList<Vector3> corners => m_corners;

    /// <summary>The corner the agent is walking to; its position when it has no path.</summary>
    public Vector3 steeringTarget => m_next < m_corners.Count ? m_corners[m_next] : nextPosition;

    /// <summary>Distance left along the path; +Infinity while the path is pending, 0 without a path.</summary>
    public float remainingDistance
    {
        get
        {
            if (pathPending)
            {
                return float.PositiveInfinity;
            }
            if (m_next >= m_corners.Count)
            {
                return 0f;
            }
            return Mathf.FlatDistance(nextPosition, m_corners[m_next]) + m_remainingFrom[m_next];
        }
    }

    public bool isOnNavMesh => engine.Navigation.map?.IsWalkable(nextPosition) ?? false;

    protected internal override void Awake() => m_position = transform.position;

    protected internal override void OnEnable()
    {
        m_position = transform.position;
        engine.Navigation.Register(this);
    }

    protected internal override void OnDisable()
    {
        m_speedNow = 0;
        velocity = Vector3.Zero;
        engine.Navigation.Unregister(this);
    }

    /// <summary>Asks for a path to <paramref name="target"/>, planned at the next update. False when there is no walkable map.</summary>
    public bool SetDestination(Vector3 target)
    {
        var map = engine.Navigation.map;
        if (map is null || map.walkableCellCount == 0)
        {
            return false;
        }
        // The same target again on an unchanged floor keeps the path: walkers that are told their target every
        // frame would otherwise search the whole map every frame.
        if (target == m_destination && !pathPending && hasPath && map == m_plannedOn && map.version == m_plannedVersion)
        {
            return true;
        }
        m_destination = target;
        pathPending = true;
        return true;
    }

    /// <summary>Drops the path; the agent stops where it is.</summary>
    public void ResetPath()
    {
        pathPending = false;
        ClearPath();
        m_speedNow = 0;
        velocity = Vector3.Zero;
    }

    /// <summary>Teleports to <paramref name="position"/> (on the floor) and drops the path. True when the point is walkable.</summary>
    public bool Warp(Vector3 position)
    {
        var map = engine.Navigation.map;
        var p = new Vector3(position.X, map?.height ?? position.Y, position.Z);
        m_position = p;
        if (updatePosition)
        {
            transform.position = p;
        }
        ResetPath();
        return map?.IsWalkable(p) ?? false;
    }

    /// <summary>
    /// Steps the agent by <paramref name="offset"/> on the floor, as a steered character does, dropping any
    /// path. A step into a wall or obstacle slides along it (each axis alone) instead of stopping dead.
    /// False when the agent could not move at all.
    /// </summary>
    public bool Move(Vector3 offset)
    {
        var map = engine.Navigation.map;
        if (updatePosition)
        {
            m_position = transform.position;
        }
        pathPending = false;
        ClearPath();
        var floorY = map?.height ?? m_position.Y;
        var start = new Vector3(m_position.X, floorY, m_position.Z);
        var flat = new Vector3(offset.X, 0, offset.Z);
        Vector3? next = null;
        foreach (var candidate in new[] { start + flat, start + new Vector3(flat.X, 0, 0), start + new Vector3(0, 0, flat.Z) })
        {
            if (map is null || map.IsWalkable(candidate))
            {
                next = candidate;
                break;
            }
        }
        if (next is not { } pos || (pos - start).LengthSquared() < 1e-12f)
        {
            velocity = Vector3.Zero;
            return false;
        }
        var dt = engine.Time.deltaTime;
        velocity = dt > 0 ? (pos - start) / dt : Vector3.Zero;
        m_position = pos;
        if (updatePosition)
        {
            transform.position = pos;
        }
        return true;
    }

    /// <summary>Plans a path from the agent to <paramref name="target"/> without following it.</summary>
    public bool CalculatePath(Vector3 target, List<Vector3> pathCorners) =>
        engine.Navigation.map?.CalculatePath(nextPosition, target, pathCorners) ?? false;

    private void ClearPath()
    {
        m_corners.Clear();
        m_remainingFrom.Clear();
        m_next = 0;
        m_plannedOn = null;
    }

    protected internal override void Update()
    {
        var map = engine.Navigation.map;
        if (updatePosition)
        {
            m_position = transform.position;
        }
        if (pathPending)
        {
            Plan(map);
        }
        else if (hasPath && (map != m_plannedOn || map is null || map.version != m_plannedVersion))
        {
            // The floor changed under the path (a station appeared). Only new obstacles: keep a path that is
            // still clear, so a hundred agents do not all search again. New ground may offer a shorter way.
            if (map is not null && map == m_plannedOn && map.openedVersion <= m_plannedVersion && RemainingPathIsClear(map))
            {
                m_plannedVersion = map.version;
            }
            else
            {
                Plan(map);
            }
        }

        var dt = engine.Time.deltaTime;
        if (!hasPath || isStopped)
        {
            m_speedNow = 0;
            velocity = Vector3.Zero;
            return;
        }
        if (dt <= 0)
        {
            velocity = Vector3.Zero;
            return;
        }
        Move(dt, map!.height);
    }

    private bool RemainingPathIsClear(NavMap map)
    {
        if (m_next >= m_corners.Count || !map.HasLineOfSight(m_position, m_corners[m_next]))
        {
            return false;
        }
        for (var i = m_next; i < m_corners.Count - 1; i++)
        {
            if (!map.HasLineOfSight(m_corners[i], m_corners[i + 1]))
            {
                return false;
            }
        }
        return true;
    }

    private void Plan(NavMap? map)
    {
        pathPending = false;
        ClearPath();
        if (map is null || !map.CalculatePath(m_position, m_destination, m_corners, out var status))
        {
            pathStatus = NavPathStatus.Invalid;
            m_corners.Clear();
            return;
        }
        pathStatus = status;
        m_plannedOn = map;
        m_plannedVersion = map.version;
        // Suffix sums so the remaining distance is one subtraction-free lookup per query.
        for (var i = 0; i < m_corners.Count; i++)
        {
            m_remainingFrom.Add(0);
        }
        for (var i = m_corners.Count - 2; i >= 0; i--)
        {
            m_remainingFrom[i] = m_remainingFrom[i + 1] + Mathf.FlatDistance(m_corners[i], m_corners[i + 1]);
        }
        m_next = m_corners.Count > 1 ? 1 : 0;
    }

    private void Move(float dt, float floorY)
    {
        var start = m_position;
        var pos = new Vector3(start.X, floorY, start.Z);
        var left = RemainingFrom(pos) - stoppingDistance;
        if (left <= 1e-4f)
        {
            Arrive(pos, start, dt);
            return;
        }

        var target = speed;
        if (autoBraking && acceleration > 0)
        {
            // Constant deceleration that reaches zero exactly at the stopping point.
            target = MathF.Min(target, MathF.Sqrt(2f * acceleration * left));
        }
        m_speedNow = acceleration > 0 && target > m_speedNow
            ? MathF.Min(target, m_speedNow + acceleration * dt)
            : target;
        var step = m_speedNow * dt;
        var arrived = step >= left;
        if (arrived)
        {
            step = left;
        }

        // Walk the polyline, passing as many corners as this step covers.
        while (step > 0 && m_next < m_corners.Count)
        {
            var corner = m_corners[m_next];
            var d = Mathf.FlatDistance(pos, corner);
            if (d <= step)
            {
                pos = new Vector3(corner.X, floorY, corner.Z);
                step -= d;
                m_next++;
            }
            else
            {
                var dir = (corner - pos) / d;
                pos += new Vector3(dir.X, 0, dir.Z) * step;
                step = 0;
            }
        }

        if (arrived)
        {
            Arrive(pos, start, dt);
            return;
        }
        Apply(pos, start, dt);
    }

    private float RemainingFrom(Vector3 pos) =>
        m_next >= m_corners.Count ? 0f : Mathf.FlatDistance(pos, m_corners[m_next]) + m_remainingFrom[m_next];

    private void Arrive(Vector3 pos, Vector3 start, float dt)
    {
        var atEnd = RemainingFrom(pos) <= 1e-3f;
        if (atEnd)
        {
            // Land exactly on the end point rather than a rounding error short of it.
            var end = m_corners[^1];
            pos = new Vector3(end.X, pos.Y, end.Z);
        }
        Apply(pos, start, dt);
        m_speedNow = 0;
        velocity = Vector3.Zero;
        if (atEnd)
        {
            ClearPath();
        }
    }

    private void Apply(Vector3 pos, Vector3 start, float dt)
    {
        var delta = new Vector3(pos.X - start.X, 0, pos.Z - start.Z);
        velocity = delta / dt;
        m_position = pos;
        if (updatePosition)
        {
            transform.position = pos;
        }
        if (updateRotation && delta.LengthSquared() > 1e-12f)
        {
            transform.rotation = Quat.RotateTowards(transform.rotation, Quat.YawTowards(delta), angularSpeed * dt);
        }
    }
}
