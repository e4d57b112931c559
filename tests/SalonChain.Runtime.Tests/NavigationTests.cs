/*
 * Tests path finding on a NavMap and the way NavAgent components walk over it. Agent tests build a
 * map from floor rectangles and obstacles, assign it to the engine's Navigation, call
 * SetDestination and then tick the engine. SetDestination only files a request and returns false
 * without a map; planning and walking happen during Tick, so path checks follow at least one tick.
 * Other tests query the map directly, with no agent. Ticks have a fixed length, so expected
 * distances and angles can be worked out by hand.
 */
using System.Numerics;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Navigation;

namespace SalonChain.Runtime.Tests;

public sealed class NavigationTests : IDisposable
{
    /// <summary>
    /// Sixty ticks make one second of unscaled time, so Run(30) is half a second.
    /// </summary>
    private const float Frame = 1f / 60f;
    /// <summary>
    /// The Guid gives each test instance its own directory, so tests do not meet in the same files.
    /// </summary>
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "salon-nav-tests-" + Guid.NewGuid().ToString("N"));
    private readonly Engine m_engine;

    public NavigationTests()
    {
        m_engine = new Engine(new EngineOptions { DataDirectory = m_dir });
    }

    public void Dispose()
    {
        // Directory.Delete throws when the directory does not exist, hence the check.
        if (Directory.Exists(m_dir))
        {
            Directory.Delete(m_dir, true);
        }
    }

    // A 10 × 10 m room with a wall from z = 2 to z = 8 across its middle (x 4.5 .. 5.5).
    private NavMap RoomWithWall()
    {
        var map = new NavMap();
        map.AddWalkable(new FloorRect(0, 0, 10, 10));
        // The second vector is the full size around the centre: 5 ± 0.5 in x and 5 ± 3 in z.
        map.AddObstacle(new Vector3(5, 0, 5), new Vector3(1, 1, 6));
        m_engine.Navigation.map = map;
        return map;
    }

    private NavAgent Agent(Vector3 at, string name = "walker")
    {
        // The object is placed before the agent is added, because adding a component to an active
        // object runs its Awake and OnEnable at once.
        var go = m_engine.CreateObject(name).At(at);
        return go.AddComponent<NavAgent>();
    }

    private void Run(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            m_engine.Tick(Frame);
        }
    }

    /// <summary>
    /// Distance on the floor plane from a point to an unrotated box, ignoring height; it is 0
    /// inside the box or on its edge. For the wall at (5, 5) sized 1 × 6, the point (4, 1) gives dx
    /// = 1 - 0.5 = 0.5 and dz = 4 - 3 = 1, so about 1.12.
    /// </summary>
    private static float DistanceToBox(Vector3 p, Vector3 center, Vector3 size)
    {
        var dx = MathF.Max(0, MathF.Abs(p.X - center.X) - size.X / 2);
        var dz = MathF.Max(0, MathF.Abs(p.Z - center.Z) - size.Z / 2);
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    /// <summary>
    /// Adds up the straight segments between neighbouring corners; fewer than two corners give 0.
    /// </summary>
    private static float PathLength(IReadOnlyList<Vector3> corners)
    {
        var sum = 0f;
        for (var i = 1; i < corners.Count; i++)
        {
            sum += Vector3.Distance(corners[i - 1], corners[i]);
        }
        return sum;
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    public void Agent_walks_around_an_obstacle_and_stops_within_its_stopping_distance(float stopping)
    {
        RoomWithWall();
        var agent = Agent(new Vector3(2, 0, 5));
        agent.stoppingDistance = stopping;
        var target = new Vector3(8, 0, 5);
        Assert.True(agent.SetDestination(target));
        // The path is planned in this tick; until then the corners would not describe the new
        // request.
        m_engine.Tick(Frame);

        var corners = agent.corners.ToList();
        Assert.Equal(new Vector3(2, 0, 5), corners[0]);
        Assert.Equal(target, corners[^1]);
        // Straightened: a couple of corners round the wall's end, not a staircase of cells.
        Assert.InRange(corners.Count, 3, 5);
        // The best route passes the wall's end with 0.3 m clearance: about 9.3 m.
        Assert.InRange(PathLength(corners), 9.0f, 9.3f * 1.06f);
        // Corners can be clear of the wall while the line between them cuts through it, so each
        // segment is sampled at 51 points. The 0.1 m limit lies below the 0.3 m clearance and
        // leaves room for rounding to cells.
        for (var i = 1; i < corners.Count; i++)
        {
            for (var s = 0; s <= 50; s++)
            {
                var p = Vector3.Lerp(corners[i - 1], corners[i], s / 50f);
                Assert.True(DistanceToBox(p, new Vector3(5, 0, 5), new Vector3(1, 1, 6)) > 0.1f, $"segment {i} crosses the wall at {p}");
            }
        }

        var frames = 0;
        // The cap of 600 ticks is ten seconds, far more than a route of about 9.3 m needs, so a
        // stuck agent ends the loop and fails the assertion below instead of hanging the test.
        while (agent.remainingDistance > agent.stoppingDistance && frames++ < 600)
        {
            m_engine.Tick(Frame);
            Assert.True(DistanceToBox(agent.transform.position, new Vector3(5, 0, 5), new Vector3(1, 1, 6)) > 0.1f);
        }
        // Further ticks show that the agent comes to rest and does not creep on after arriving.
        Run(5);
        Assert.True(frames < 600, "agent never arrived");
        Assert.False(agent.pathPending);
        Assert.Equal(Vector3.Zero, agent.velocity);
        var distanceLeft = Vector3.Distance(agent.transform.position, target);
        // With a stopping distance of 0 the lower bound is negative and only the upper one
        // matters; with 0.5 the agent must neither overrun nor stop early.
        Assert.InRange(distanceLeft, stopping - 0.02f, stopping + 0.02f);
        Assert.Equal(0f, agent.transform.position.Y);
        // Arriving at the very end clears the path; stopping short keeps it.
        Assert.Equal(stopping > 0, agent.hasPath);
    }

    [Fact]
    public void Path_is_pending_from_the_request_until_the_agents_next_update()
    {
        var agent = Agent(new Vector3(1, 0, 1));
        Assert.False(agent.SetDestination(new Vector3(5, 0, 5))); // no map yet

        RoomWithWall();
        // Disabled before the request, so the pending state can be observed for as long as the
        // test likes. SetDestination still accepts the request.
        agent.enabled = false;
        Assert.True(agent.SetDestination(new Vector3(1, 0, 9)));
        Assert.True(agent.pathPending);
        Assert.False(agent.hasPath);
        // An unplanned path counts as infinitely far, so code waiting for remainingDistance to
        // drop to the stopping distance cannot take a fresh request for an arrival.
        Assert.Equal(float.PositiveInfinity, agent.remainingDistance);

        // A disabled agent neither plans nor moves.
        Run(10);
        Assert.True(agent.pathPending);
        Assert.Equal(new Vector3(1, 0, 1), agent.transform.position);

        agent.enabled = true;
        m_engine.Tick(Frame);
        Assert.False(agent.pathPending);
        Assert.True(agent.hasPath);
        // The way from z = 1 to z = 9 at x = 1 runs clear of the wall and is 8 m long; the
        // planning tick may already have covered a little of it.
        Assert.InRange(agent.remainingDistance, 7.5f, 8f);

        // A new request is pending again even while walking.
        agent.SetDestination(new Vector3(9, 0, 9));
        Assert.True(agent.pathPending);
        Assert.Equal(float.PositiveInfinity, agent.remainingDistance);
        m_engine.Tick(Frame);
        Assert.False(agent.pathPending);
        Assert.Equal(new Vector3(9, 0, 9), agent.corners[^1]);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    [InlineData(0.5f)]
    [InlineData(0f)]
    public void Walking_speed_follows_the_time_scale(float timeScale)
    {
        // A long empty strip: even at double speed the agent covers about 10 m of the 58 m here,
        // so arrival never disturbs the measurement.
        var map = new NavMap();
        map.AddWalkable(new FloorRect(0, 0, 60, 2));
        m_engine.Navigation.map = map;
        var agent = Agent(new Vector3(1, 0, 1));
        m_engine.Time.timeScale = timeScale;
        agent.SetDestination(new Vector3(59, 0, 1));
        Run(60); // reach cruising speed
        var before = agent.transform.position;
        Run(30);
        var moved = Vector3.Distance(before, agent.transform.position);
        // The speed is not set here, so 3.5 is the agent's default. Thirty ticks are half a
        // second: 1.75 m at scale 1, 3.5 m at scale 2, 0.875 m at scale 0.5 and nothing at 0.
        Assert.Equal(3.5f * 0.5f * timeScale, moved, 0.02f);
        // Velocity is in metres per game second.
        Assert.Equal(timeScale > 0 ? 3.5f : 0f, agent.velocity.Length(), 0.02f);
    }

    [Fact]
    public void Agents_replan_when_an_obstacle_blocks_their_path_or_ground_opens_up()
    {
        var map = new NavMap();
        map.AddWalkable(new FloorRect(0, 0, 10, 10));
        m_engine.Navigation.map = map;
        var agent = Agent(new Vector3(1, 0, 5));
        agent.SetDestination(new Vector3(9, 0, 5));
        Run(10);
        Assert.Equal(2, agent.corners.Count); // open floor: straight line
        // Copied with ToList, so the comparison after the map change has a fixed list to compare
        // with.
        var straight = agent.corners.ToList();

        // Somewhere else: the path is still clear and is kept.
        map.AddObstacle(new Vector3(2, 0, 9), new Vector3(1, 1, 1));
        m_engine.Tick(Frame);
        Assert.Equal(straight, agent.corners);

        // The turned 2 × 2 box is centred on the agent's straight line z = 5, and its corners
        // reach about 1.41 m from its centre. The returned value is the handle that RemoveObstacle
        // needs later.
        var station = map.AddObstacle(new Vector3(6, 0, 5), new Vector3(2, 1, 2), 45f);
        m_engine.Tick(Frame);
        Assert.True(agent.corners.Count > 2);
        // The corner being steered for must be visible from where the agent stands now, not just
        // from where its path began.
        Assert.True(map.HasLineOfSight(agent.transform.position, agent.steeringTarget));
        for (var i = 1; i < agent.corners.Count; i++)
        {
            Assert.True(map.HasLineOfSight(agent.corners[i - 1], agent.corners[i]));
        }
        Assert.False(map.IsWalkable(new Vector3(6, 0, 5)));

        // The station goes again: the detour is dropped for the straight way.
        Run(10);
        Assert.True(map.RemoveObstacle(station));
        // Removing the same handle twice is harmless: the second call changes nothing and returns
        // false.
        Assert.False(map.RemoveObstacle(station));
        Assert.True(map.IsWalkable(new Vector3(6, 0, 5)));
        m_engine.Tick(Frame);
        Assert.Equal(2, agent.corners.Count);
        // Five seconds are ample for the remaining distance of under 8 m. The agent ends exactly
        // on the target, where its path is cleared.
        Run(300);
        Assert.Equal(new Vector3(9, 0, 5), agent.transform.position);
        Assert.False(agent.hasPath);
    }

    [Theory]
    // Target inside an obstacle: the path ends at the nearest walkable point (the wall is x 4.5..5.5, +0.3 clearance).
    [InlineData(5.2f, 5f, 5.8f, 5f, NavPathStatus.Complete)]
    [InlineData(4.9f, 5f, 4.2f, 5f, NavPathStatus.Complete)]
    // Target off the floor entirely.
    [InlineData(12f, 5f, 9.7f, 5f, NavPathStatus.Complete)]
    public void Paths_to_blocked_targets_end_at_the_nearest_walkable_point(float tx, float tz, float ex, float ez, NavPathStatus expected)
    {
        var map = RoomWithWall();
        var corners = new List<Vector3>();
        // The status is Complete although the target is blocked, because it is judged by the
        // substitute end point. The start lies east of the wall: x = 5.2 moves to the near side at
        // 5.5 + 0.3 = 5.8, while 4.9 is closer to the far side at 4.5 - 0.3 = 4.2, so that path
        // goes round the wall. The target off the floor moves to 10 - 0.3 = 9.7.
        Assert.True(map.CalculatePath(new Vector3(8, 0, 2), new Vector3(tx, 0, tz), corners, out var status));
        Assert.Equal(expected, status);
        var end = corners[^1];
        Assert.True(map.IsWalkable(end));
        // Within a cell of the expected nearest point.
        Assert.InRange(Vector3.Distance(end, new Vector3(ex, 0, ez)), 0, map.cellSize);
    }

    [Fact]
    public void Unreachable_targets_give_a_partial_path_towards_them()
    {
        var map = new NavMap();
        map.AddWalkable(new FloorRect(0, 0, 10, 10));
        // A closed ring of boxes around (5, 5).
        map.AddObstacle(new Vector3(5, 0, 3), new Vector3(4, 1, 0.4f));
        map.AddObstacle(new Vector3(5, 0, 7), new Vector3(4, 1, 0.4f));
        map.AddObstacle(new Vector3(3, 0, 5), new Vector3(0.4f, 1, 4));
        map.AddObstacle(new Vector3(7, 0, 5), new Vector3(0.4f, 1, 4));
        var corners = new List<Vector3>();
        // The target itself is walkable, merely shut in by the ring. That is what makes the result
        // Partial, unlike a blocked target, which is replaced by a nearby point.
        Assert.True(map.IsWalkable(new Vector3(4, 0, 5)));
        Assert.True(map.CalculatePath(new Vector3(9, 0, 9), new Vector3(4, 0, 5), corners, out var status));
        Assert.Equal(NavPathStatus.Partial, status);
        // Just outside the west wall (x 2.8 less 0.3 clearance), the side nearest the target.
        Assert.InRange(Vector3.Distance(corners[^1], new Vector3(2.375f, 0, 5.125f)), 0, 0.3f);

        // A map without floor gives no path at all. The list still held the partial path, so
        // finding it empty shows that CalculatePath clears it on failure.
        Assert.False(new NavMap().CalculatePath(Vector3.Zero, Vector3.One, corners));
        Assert.Empty(corners);
    }

    [Theory]
    [InlineData(3f, 3f, 0f, true, 3f, 3f)]        // already walkable: itself
    [InlineData(-1f, 3f, 5f, true, 0.25f, 3f)]    // off the floor: to the first cell clear of the edge
    [InlineData(-1f, 3f, 1f, false, 0f, 0f)]      // too far
    [InlineData(5f, 9.9f, 1f, true, 5f, 9.75f)]
    public void Sample_position_finds_the_nearest_walkable_point(float x, float z, float max, bool found, float hx, float hz)
    {
        var map = new NavMap();
        map.AddWalkable(new FloorRect(0, 0, 10, 10));
        // From x = -1 the nearest hit at 0.25 is 1.25 m away, so a limit of 5 finds it and a limit
        // of 1 does not. The other coordinate is kept, which shows that the hit is the nearest
        // point of the cell and not its centre.
        Assert.Equal(found, map.SamplePosition(new Vector3(x, 0, z), max, out var hit));
        if (found)
        {
            Assert.Equal(hx, hit.X, 0.01f);
            Assert.Equal(hz, hit.Z, 0.01f);
            Assert.True(map.IsWalkable(hit));
        }
    }

    [Fact]
    public void Warp_teleports_and_drops_the_path_and_reset_stops()
    {
        RoomWithWall();
        var agent = Agent(new Vector3(1, 0, 1));
        agent.SetDestination(new Vector3(1, 0, 9));
        Run(10);
        Assert.True(agent.hasPath);
        // The height of 2 in the request is replaced by the floor height, so the agent lands at y
        // = 0.
        Assert.True(agent.Warp(new Vector3(8, 2, 8)));
        Assert.Equal(new Vector3(8, 0, 8), agent.transform.position);
        Assert.False(agent.hasPath);
        Assert.False(agent.pathPending);
        // Ticks after the warp show that the old destination is not taken up again.
        Run(10);
        Assert.Equal(new Vector3(8, 0, 8), agent.transform.position);

        agent.SetDestination(new Vector3(8, 0, 1));
        Run(10);
        var at = agent.transform.position;
        // Stopping pauses the walk but keeps the path, so clearing the flag resumes it without a
        // new request.
        agent.isStopped = true;
        Run(10);
        Assert.Equal(at, agent.transform.position);
        Assert.True(agent.hasPath);
        agent.isStopped = false;
        Run(10);
        Assert.NotEqual(at, agent.transform.position);
        // Unlike isStopped, this discards the path. The remaining distance then reads 0, not the
        // infinity of a pending request.
        agent.ResetPath();
        at = agent.transform.position;
        Run(10);
        Assert.Equal(at, agent.transform.position);
        Assert.Equal(0f, agent.remainingDistance);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Agents_turn_towards_their_walking_direction_only_when_asked(bool updateRotation)
    {
        var map = new NavMap();
        map.AddWalkable(new FloorRect(0, 0, 10, 10));
        m_engine.Navigation.map = map;
        var agent = Agent(new Vector3(5, 0, 5));
        agent.updateRotation = updateRotation;
        // At 180° per second a tick turns the agent by 3°, so two ticks give 6° and the full 90°
        // take 30 ticks.
        agent.angularSpeed = 180f;
        agent.SetDestination(new Vector3(9, 0, 5)); // walking +X: a yaw of 90°
        m_engine.Tick(Frame);
        m_engine.Tick(Frame);
        var yawAfterTwoFrames = agent.transform.eulerAngles.Y;
        // About 62 ticks have passed after this, less than the 4 m walk takes at the default
        // speed, so the yaw is checked while the agent is still under way.
        Run(60);
        if (updateRotation)
        {
            // Limited by the angular speed at first, facing the direction after a second.
            Assert.InRange(yawAfterTwoFrames, 5.5f, 6.5f);
            Assert.Equal(90f, agent.transform.eulerAngles.Y, 0.1f);
        }
        else
        {
            Assert.Equal(Quaternion.Identity, agent.transform.rotation);
        }
    }

    [Fact]
    public void With_position_updates_off_the_agent_only_simulates_and_keeps_to_the_floor_height()
    {
        var map = new NavMap(height: 0.5f);
        map.AddWalkable(new FloorRect(0, 0, 10, 10));
        m_engine.Navigation.map = map;
        var agent = Agent(new Vector3(1, 2, 1));
        agent.updatePosition = false;
        agent.SetDestination(new Vector3(9, 0, 1));
        Run(30);
        // Simulated only: the transform stays where game code put it.
        Assert.Equal(new Vector3(1, 2, 1), agent.transform.position);
        // Half a second at up to 3.5 m/s takes the simulated position as far as x = 2.75. Its
        // height is the map's 0.5, although the transform stays at 2.
        Assert.True(agent.nextPosition.X > 2);
        Assert.Equal(0.5f, agent.nextPosition.Y);
    }

    [Fact]
    public void Many_agents_cross_a_furnished_floor_deterministically_and_stay_on_walkable_ground()
    {
        // Builds its own engine, map and directory on each call, so the two runs compared below
        // share no state.
        static List<Vector3> Simulate()
        {
            var dir = Path.Combine(Path.GetTempPath(), "salon-nav-many-" + Guid.NewGuid().ToString("N"));
            try
            {
                var engine = new Engine(new EngineOptions { DataDirectory = dir });
                var map = new NavMap();
                map.AddWalkable(new FloorRect(0, 0, 30, 20));
                map.AddWalkable(new FloorRect(30, 8, 10, 4)); // a corridor to a back room
                map.AddWalkable(new FloorRect(40, 0, 10, 20));
                for (var i = 0; i < 6; i++)
                {
                    // Six boxes stand in a row across the main floor, each turned 15° further than
                    // the last, so cells are tested against slanted edges as well.
                    map.AddObstacle(new Vector3(4 + i * 4.5f, 0, 10), new Vector3(1.5f, 1, 3), i * 15f);
                    map.AddObstacleCircle(new Vector3(44 + (i % 2) * 3, 0, 3 + i * 2.5f), 0.6f);
                }
                engine.Navigation.map = map;
                var agents = new List<NavAgent>();
                for (var i = 0; i < 120; i++)
                {
                    // The integer division puts ten agents in a row: agent 37 starts at x = 1 + 7
                    // × 2.5 = 18.5 and z = 1 + 3 × 0.6 = 2.8.
                    var go = engine.CreateObject("agent" + i).At(new Vector3(1 + i % 10 * 2.5f, 0, 1 + i / 10 * 0.6f));
                    var a = go.AddComponent<NavAgent>();
                    a.speed = 3 + i % 4 * 0.5f;
                    a.stoppingDistance = 0.2f;
                    // Targets form a grid in the back room, eight to a row, and some are blocked:
                    // agent 19 asks for (44, 3.4), within the 0.6 m circle at (44, 3). Such a
                    // request must be accepted too.
                    Assert.True(a.SetDestination(new Vector3(41 + i % 8, 0, 1 + i / 8 * 1.2f)));
                    agents.Add(a);
                }
                // Twenty-five seconds let even the slowest agents, at 3 m/s, walk up to 75 m, more
                // than the crossing needs.
                for (var f = 0; f < 60 * 25; f++)
                {
                    engine.Tick(Frame);
                    // Checking on every tenth tick keeps 120 agents over 1500 ticks affordable.
                    if (f % 10 == 0)
                    {
                        foreach (var a in agents)
                        {
                            Assert.True(map.IsWalkable(a.transform.position), $"{a.name} left the floor at {a.transform.position}");
                        }
                    }
                }
                foreach (var a in agents)
                {
                    Assert.False(a.pathPending);
                    Assert.True(a.remainingDistance <= a.stoppingDistance + 1e-3f, $"{a.name} still has {a.remainingDistance} m to go");
                }
                return agents.Select(a => a.transform.position).ToList();
            }
            finally
            {
                Directory.Delete(dir, true);
            }
        }

        // Compares the final positions exactly, without a tolerance, so any dependence on timing
        // or unordered iteration that shifts an agent fails the test.
        Assert.Equal(Simulate(), Simulate());
    }

    [Fact]
    public void Obstacles_keep_clear_of_the_agent_radius_and_floor_edges()
    {
        var map = new NavMap(cellSize: 0.25f, agentRadius: 0.5f);
        map.AddWalkable(new FloorRect(0, 0, 10, 10));
        map.AddObstacleCircle(new Vector3(5, 0, 5), 1f);
        for (var x = 0; x < map.gridWidth; x++)
        {
            for (var z = 0; z < map.gridDepth; z++)
            {
                if (!map.IsCellWalkable(x, z))
                {
                    continue;
                }
                // The centre of a cell lies half a cell beyond its index, counted from the grid's
                // origin. It must keep 1 + 0.5 = 1.5 m from the middle of the circle and 0.5 m
                // from the nearest floor edge.
                var c = map.gridOrigin + new Vector3((x + 0.5f) * map.cellSize, 0, (z + 0.5f) * map.cellSize);
                Assert.True(Vector3.Distance(c, new Vector3(5, 0, 5)) >= 1.5f);
                Assert.True(MathF.Min(MathF.Min(c.X, 10 - c.X), MathF.Min(c.Z, 10 - c.Z)) >= 0.5f);
            }
        }
        // Two touching rectangles make one floor without a seam between them.
        var joined = new NavMap();
        joined.AddWalkable(new FloorRect(0, 0, 5, 4));
        joined.AddWalkable(new FloorRect(5, 0, 5, 4));
        // This point lies exactly on the shared edge. If each rectangle were narrowed by the
        // agent's clearance on its own, a strip around x = 5 would be blocked and the line of
        // sight cut.
        Assert.True(joined.IsWalkable(new Vector3(5, 0, 2)));
        Assert.True(joined.HasLineOfSight(new Vector3(1, 0, 2), new Vector3(9, 0, 2)));
    }
}
