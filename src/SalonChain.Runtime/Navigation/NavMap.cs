using System.Numerics;
using SalonChain.Runtime.Mathematics;

namespace SalonChain.Runtime.Navigation;

/// <summary>How much of the requested route a computed path covers.</summary>
public enum NavPathStatus
{
    /// <summary>The path ends at the requested target (or the walkable point nearest to it).</summary>
    Complete,

    /// <summary>The target is walkable ground that cannot be reached; the path ends as close to it as possible.</summary>
    Partial,

    /// <summary>No path: there is no map or no walkable ground.</summary>
    Invalid,
}

/// <summary>A blocked shape on a <see cref="NavMap"/>; pass it to <see cref="NavMap.RemoveObstacle"/> to clear it.</summary>
public sealed class NavObstacle
{
    internal NavObstacle(int id, Vector3 center, Vector3 size, float rotationY, float radius, bool isCircle)
    {
        this.id = id;
        this.center = center;
        this.size = size;
        this.rotationY = rotationY;
        this.radius = radius;
        this.isCircle = isCircle;
        var rad = rotationY * Mathf.Deg2Rad;
        m_cos = MathF.Cos(rad);
        m_sin = MathF.Sin(rad);
    }

    private readonly float m_cos;
    private readonly float m_sin;

    public int id { get; }

    public Vector3 center { get; }

    /// <summary>Box size (x width, z depth; y is ignored). Zero for circles.</summary>
    public Vector3 size { get; }

    /// <summary>Yaw in degrees; positive turns the box's +Z towards +X.</summary>
    public float rotationY { get; }

    /// <summary>Circle radius; zero for boxes.</summary>
    public float radius { get; }

    public bool isCircle { get; }

    internal bool removed;

    /// <summary>Floor distance from a point to the shape (0 inside).</summary>
    internal float DistanceTo(float x, float z)
    {
        var dx = x - center.X;
        var dz = z - center.Z;
        if (isCircle)
        {
            return MathF.Max(0, MathF.Sqrt(dx * dx + dz * dz) - radius);
        }
        // Into the box's own axes: its +X is (cos, -sin), its +Z is (sin, cos).
        var lx = dx * m_cos - dz * m_sin;
        var lz = dx * m_sin + dz * m_cos;
        var ox = MathF.Max(0, MathF.Abs(lx) - size.X * 0.5f);
        var oz = MathF.Max(0, MathF.Abs(lz) - size.Z * 0.5f);
        return MathF.Sqrt(ox * ox + oz * oz);
    }

    /// <summary>Floor-plane bounding box, grown by <paramref name="margin"/>.</summary>
    internal (float MinX, float MinZ, float MaxX, float MaxZ) Bounds(float margin)
    {
        float ex, ez;
        if (isCircle)
        {
            ex = ez = radius;
        }
        else
        {
            var hx = size.X * 0.5f;
            var hz = size.Z * 0.5f;
            ex = MathF.Abs(m_cos) * hx + MathF.Abs(m_sin) * hz;
            ez = MathF.Abs(m_sin) * hx + MathF.Abs(m_cos) * hz;
        }
        return (center.X - ex - margin, center.Z - ez - margin, center.X + ex + margin, center.Z + ez + margin);
    }
}

/// <summary>
/// The walkable floor of one level as a fine grid on the x/z plane: walkable rectangles minus obstacles,
/// shrunk by the agent radius so paths keep clear of walls and furniture. Paths are found with A*
/// (8-connected, no cutting past blocked corners) and then straightened by line of sight.
/// Not thread-safe: searches share reusable buffers.
/// </summary>
public sealed class NavMap
{
    private readonly List<FloorRect> m_walkables = new();
    private readonly List<NavObstacle> m_obstacles = new();
    private int m_nextObstacleId;
    private bool m_needsRebuild = true;

    // Grid: cell (x, z) covers [origin + x*cell, origin + (x+1)*cell) and lives at index z*width + x.
    private float m_originX;
    private float m_originZ;
    private int m_width;
    private int m_depth;
    private byte[] m_floor = Array.Empty<byte>();   // floor after shrinking by the agent radius
    private ushort[] m_blocked = Array.Empty<ushort>(); // how many inflated obstacles cover the cell
    private byte[] m_walk = Array.Empty<byte>();    // floor and not blocked
    private int m_walkableCount;

    // A* buffers, reused between searches; a cell's entries are valid only when its stamp matches.
    private int[] m_g = Array.Empty<int>();
    private int[] m_parent = Array.Empty<int>();
    private int[] m_seen = Array.Empty<int>();
    private int[] m_closed = Array.Empty<int>();
    private int m_search;
    private HeapItem[] m_heap = new HeapItem[256];
    private int m_heapCount;
    private readonly List<int> m_cells = new();

    // Paths found since the last change of the walkable area, by their exact end points: customers walk the
    // same few routes (entry to desk, desk to station, station to exit) over and over.
    private readonly Dictionary<PathKey, CachedPath> m_pathCache = new();
    private int m_pathCacheVersion = -1;
    private const int PathCacheLimit = 512;

    private readonly record struct PathKey(int FromX, int FromY, int FromZ, int ToX, int ToY, int ToZ)
    {
        public PathKey(Vector3 from, Vector3 to)
            : this(BitConverter.SingleToInt32Bits(from.X), BitConverter.SingleToInt32Bits(from.Y), BitConverter.SingleToInt32Bits(from.Z),
                BitConverter.SingleToInt32Bits(to.X), BitConverter.SingleToInt32Bits(to.Y), BitConverter.SingleToInt32Bits(to.Z))
        {
        }
    }

    private sealed record CachedPath(bool Found, NavPathStatus Status, Vector3[] Corners);

    public NavMap(float cellSize = 0.25f, float agentRadius = 0.3f, float height = 0f)
    {
        if (!(cellSize > 0))
        {
            throw new ArgumentOutOfRangeException(nameof(cellSize), "cell size must be positive");
        }
        if (agentRadius < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(agentRadius), "agent radius must be 0 or more");
        }
        this.cellSize = cellSize;
        this.agentRadius = agentRadius;
        this.height = height;
    }

    public float cellSize { get; }

    /// <summary>Clearance kept from the floor's edge and from obstacles.</summary>
    public float agentRadius { get; }

    /// <summary>The floor's y; path corners and agents stay at it.</summary>
    public float height { get; }

    /// <summary>Goes up whenever the walkable area changes; agents re-plan when they see a new value.</summary>
    public int version { get; private set; }

    /// <summary>The version of the last change that may have opened new ground (more floor, an obstacle removed).</summary>
    internal int openedVersion { get; private set; }

    public IReadOnlyList<NavObstacle> obstacles => m_obstacles;

    public int gridWidth
    {
        get
        {
            EnsureBuilt();
            return m_width;
        }
    }

    public int gridDepth
    {
        get
        {
            EnsureBuilt();
            return m_depth;
        }
    }

    /// <summary>World position of the grid's minimum corner (y = <see cref="height"/>).</summary>
    public Vector3 gridOrigin
    {
        get
        {
            EnsureBuilt();
            return new Vector3(m_originX, height, m_originZ);
        }
    }

    public int walkableCellCount
    {
        get
        {
            EnsureBuilt();
            return m_walkableCount;
        }
    }

    public void AddWalkable(FloorRect area)
    {
        if (area.width <= 0 || area.depth <= 0)
        {
            return;
        }
        m_walkables.Add(area);
        MarkForRebuild();
    }

    /// <summary>Removes all floor and all obstacles.</summary>
    public void Clear()
    {
        m_walkables.Clear();
        foreach (var o in m_obstacles)
        {
            o.removed = true;
        }
        m_obstacles.Clear();
        MarkForRebuild();
    }

    /// <summary>Blocks a box of <paramref name="size"/> (x by z) turned by <paramref name="rotationY"/> degrees.</summary>
    public NavObstacle AddObstacle(Vector3 center, Vector3 size, float rotationY = 0f)
    {
        var o = new NavObstacle(++m_nextObstacleId, center, new Vector3(MathF.Abs(size.X), MathF.Abs(size.Y), MathF.Abs(size.Z)), rotationY, 0, false);
        AddObstacleInternal(o);
        return o;
    }

    public NavObstacle AddObstacleCircle(Vector3 center, float radius)
    {
        var o = new NavObstacle(++m_nextObstacleId, center, Vector3.Zero, 0, MathF.Abs(radius), true);
        AddObstacleInternal(o);
        return o;
    }

    private void AddObstacleInternal(NavObstacle o)
    {
        m_obstacles.Add(o);
        if (!m_needsRebuild)
        {
            Rasterize(o, +1);
            version++;
        }
    }

    /// <summary>Clears an obstacle; false when it was not on this map.</summary>
    public bool RemoveObstacle(NavObstacle? obstacle)
    {
        if (obstacle is null || obstacle.removed || !m_obstacles.Remove(obstacle))
        {
            return false;
        }
        obstacle.removed = true;
        if (!m_needsRebuild)
        {
            Rasterize(obstacle, -1);
            openedVersion = ++version;
        }
        return true;
    }

    /// <summary>Rebuilds the whole grid now (otherwise it is rebuilt lazily on the next query after a floor change).</summary>
    public void Rebuild()
    {
        m_needsRebuild = true;
        EnsureBuilt();
    }

    private void MarkForRebuild()
    {
        if (!m_needsRebuild)
        {
            m_needsRebuild = true;
            openedVersion = ++version;
        }
    }

    private void EnsureBuilt()
    {
        if (!m_needsRebuild)
        {
            return;
        }
        m_needsRebuild = false;
        openedVersion = ++version;
        BuildGrid();
    }

    private void BuildGrid()
    {
        var cs = cellSize;
        if (m_walkables.Count == 0)
        {
            m_width = m_depth = 0;
            m_floor = Array.Empty<byte>();
            m_blocked = Array.Empty<ushort>();
            m_walk = Array.Empty<byte>();
            m_walkableCount = 0;
            return;
        }
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        foreach (var r in m_walkables)
        {
            minX = MathF.Min(minX, r.xMin);
            minZ = MathF.Min(minZ, r.zMin);
            maxX = MathF.Max(maxX, r.xMax);
            maxZ = MathF.Max(maxZ, r.zMax);
        }
        // Align the grid to whole cells from the world origin so adding floor never shifts existing cells.
        m_originX = MathF.Floor(minX / cs) * cs;
        m_originZ = MathF.Floor(minZ / cs) * cs;
        m_width = Math.Max(1, (int)MathF.Ceiling((maxX - m_originX) / cs - 1e-4f));
        m_depth = Math.Max(1, (int)MathF.Ceiling((maxZ - m_originZ) / cs - 1e-4f));
        var n = m_width * m_depth;

        var raw = new byte[n];
        foreach (var r in m_walkables)
        {
            var x0 = Math.Max(0, (int)MathF.Floor((r.xMin - m_originX) / cs));
            var x1 = Math.Min(m_width - 1, (int)MathF.Floor((r.xMax - m_originX) / cs));
            var z0 = Math.Max(0, (int)MathF.Floor((r.zMin - m_originZ) / cs));
            var z1 = Math.Min(m_depth - 1, (int)MathF.Floor((r.zMax - m_originZ) / cs));
            for (var z = z0; z <= z1; z++)
            {
                var cz = m_originZ + (z + 0.5f) * cs;
                if (cz < r.zMin || cz > r.zMax)
                {
                    continue;
                }
                for (var x = x0; x <= x1; x++)
                {
                    var cx = m_originX + (x + 0.5f) * cs;
                    if (cx >= r.xMin && cx <= r.xMax)
                    {
                        raw[z * m_width + x] = 1;
                    }
                }
            }
        }

        // Shrink by the agent radius: a cell stays floor when no non-floor cell centre lies closer than
        // radius + half a cell (the floor's edge is about half a cell beyond the last floor centre).
        var reach = agentRadius + cs * 0.5f;
        var k = (int)MathF.Ceiling(reach / cs);
        var offsets = new List<(int Dx, int Dz)>();
        for (var dz = -k; dz <= k; dz++)
        {
            for (var dx = -k; dx <= k; dx++)
            {
                if ((dx != 0 || dz != 0) && MathF.Sqrt(dx * dx + dz * dz) * cs < reach - 1e-5f)
                {
                    offsets.Add((dx, dz));
                }
            }
        }
        m_floor = new byte[n];
        for (var z = 0; z < m_depth; z++)
        {
            for (var x = 0; x < m_width; x++)
            {
                if (raw[z * m_width + x] == 0)
                {
                    continue;
                }
                var ok = true;
                foreach (var (dx, dz) in offsets)
                {
                    int nx = x + dx, nz = z + dz;
                    if (nx < 0 || nz < 0 || nx >= m_width || nz >= m_depth || raw[nz * m_width + nx] == 0)
                    {
                        ok = false;
                        break;
                    }
                }
                if (ok)
                {
                    m_floor[z * m_width + x] = 1;
                }
            }
        }

        m_blocked = new ushort[n];
        m_walk = new byte[n];
        m_walkableCount = 0;
        for (var i = 0; i < n; i++)
        {
            if (m_floor[i] != 0)
            {
                m_walk[i] = 1;
                m_walkableCount++;
            }
        }
        foreach (var o in m_obstacles)
        {
            Rasterize(o, +1);
        }

        if (m_g.Length < n)
        {
            m_g = new int[n];
            m_parent = new int[n];
            m_seen = new int[n];
            m_closed = new int[n];
            m_search = 0;
        }
    }

    /// <summary>Adds (+1) or removes (-1) an obstacle's inflated footprint.</summary>
    private void Rasterize(NavObstacle o, int sign)
    {
        if (m_width == 0)
        {
            return;
        }
        var cs = cellSize;
        var r = agentRadius;
        var (bx0, bz0, bx1, bz1) = o.Bounds(r);
        var x0 = Math.Max(0, (int)MathF.Floor((bx0 - m_originX) / cs));
        var x1 = Math.Min(m_width - 1, (int)MathF.Floor((bx1 - m_originX) / cs));
        var z0 = Math.Max(0, (int)MathF.Floor((bz0 - m_originZ) / cs));
        var z1 = Math.Min(m_depth - 1, (int)MathF.Floor((bz1 - m_originZ) / cs));
        for (var z = z0; z <= z1; z++)
        {
            var cz = m_originZ + (z + 0.5f) * cs;
            for (var x = x0; x <= x1; x++)
            {
                var cx = m_originX + (x + 0.5f) * cs;
                // Strictly inside the inflated shape; a zero-radius map still blocks the shape's own cells.
                var d = o.DistanceTo(cx, cz);
                if (!(d < r || d <= 0))
                {
                    continue;
                }
                var i = z * m_width + x;
                var before = m_walk[i];
                m_blocked[i] = (ushort)Math.Max(0, m_blocked[i] + sign);
                m_walk[i] = (byte)(m_floor[i] != 0 && m_blocked[i] == 0 ? 1 : 0);
                m_walkableCount += m_walk[i] - before;
            }
        }
    }

    // ---------------------------------------------------------------- queries

    private bool CellOf(float x, float z, out int cx, out int cz)
    {
        cx = (int)MathF.Floor((x - m_originX) / cellSize);
        cz = (int)MathF.Floor((z - m_originZ) / cellSize);
        return cx >= 0 && cz >= 0 && cx < m_width && cz < m_depth;
    }

    private bool Walk(int cx, int cz) => cx >= 0 && cz >= 0 && cx < m_width && cz < m_depth && m_walk[cz * m_width + cx] != 0;

    /// <summary>True for a cell that agents may stand in (grid coordinates; see <see cref="gridOrigin"/>).</summary>
    public bool IsCellWalkable(int x, int z)
    {
        EnsureBuilt();
        return Walk(x, z);
    }

    public bool IsWalkable(Vector3 position)
    {
        EnsureBuilt();
        return CellOf(position.X, position.Z, out var cx, out var cz) && m_walk[cz * m_width + cx] != 0;
    }

    /// <summary>The walkable point nearest to <paramref name="source"/> on the floor plane, within <paramref name="maxDistance"/>.</summary>
    public bool SamplePosition(Vector3 source, float maxDistance, out Vector3 hit)
    {
        EnsureBuilt();
        hit = default;
        if (m_walkableCount == 0 || float.IsNaN(source.X) || float.IsNaN(source.Z))
        {
            return false;
        }
        var cs = cellSize;
        var cx = (int)MathF.Floor((source.X - m_originX) / cs);
        var cz = (int)MathF.Floor((source.Z - m_originZ) / cs);
        if (Walk(cx, cz))
        {
            hit = new Vector3(source.X, height, source.Z);
            return maxDistance >= 0;
        }
        // Rings of cells around the source; stop once a ring cannot beat the best so far.
        var ringLimit = Math.Max(Math.Max(Math.Abs(cx), Math.Abs(cx - m_width)), Math.Max(Math.Abs(cz), Math.Abs(cz - m_depth))) + 1;
        var best = float.PositiveInfinity;
        var bestX = 0f;
        var bestZ = 0f;
        var inset = cs * 1e-3f;
        for (var k = 1; k <= ringLimit; k++)
        {
            var lower = (k - 1) * cs;
            if (lower > best || lower > maxDistance)
            {
                break;
            }
            for (var dz = -k; dz <= k; dz++)
            {
                var z = cz + dz;
                if (z < 0 || z >= m_depth)
                {
                    continue;
                }
                var edgeRow = dz == -k || dz == k;
                for (var dx = -k; dx <= k; dx += edgeRow ? 1 : 2 * k)
                {
                    var x = cx + dx;
                    if (x < 0 || x >= m_width || m_walk[z * m_width + x] == 0)
                    {
                        continue;
                    }
                    var x0 = m_originX + x * cs;
                    var z0 = m_originZ + z * cs;
                    var px = Math.Clamp(source.X, x0 + inset, x0 + cs - inset);
                    var pz = Math.Clamp(source.Z, z0 + inset, z0 + cs - inset);
                    var ddx = px - source.X;
                    var ddz = pz - source.Z;
                    var d = MathF.Sqrt(ddx * ddx + ddz * ddz);
                    if (d < best)
                    {
                        best = d;
                        bestX = px;
                        bestZ = pz;
                    }
                }
            }
        }
        if (best > maxDistance)
        {
            return false;
        }
        hit = new Vector3(bestX, height, bestZ);
        return true;
    }

    /// <summary>True when the straight floor segment between two points crosses walkable cells only.</summary>
    public bool HasLineOfSight(Vector3 from, Vector3 to)
    {
        EnsureBuilt();
        return LineOfSight(from.X, from.Z, to.X, to.Z);
    }

    private bool LineOfSight(float ax, float az, float bx, float bz)
    {
        var cs = cellSize;
        // Grid traversal in cell units; through an exact corner both side cells must be free.
        var fx = (ax - m_originX) / cs;
        var fz = (az - m_originZ) / cs;
        var tx = (bx - m_originX) / cs;
        var tz = (bz - m_originZ) / cs;
        var x = (int)MathF.Floor(fx);
        var z = (int)MathF.Floor(fz);
        var endX = (int)MathF.Floor(tx);
        var endZ = (int)MathF.Floor(tz);
        if (!Walk(x, z))
        {
            return false;
        }
        var dx = tx - fx;
        var dz = tz - fz;
        var stepX = dx > 0 ? 1 : dx < 0 ? -1 : 0;
        var stepZ = dz > 0 ? 1 : dz < 0 ? -1 : 0;
        var tDeltaX = stepX != 0 ? MathF.Abs(1f / dx) : float.PositiveInfinity;
        var tDeltaZ = stepZ != 0 ? MathF.Abs(1f / dz) : float.PositiveInfinity;
        var tMaxX = stepX > 0 ? (x + 1 - fx) * tDeltaX : stepX < 0 ? (fx - x) * tDeltaX : float.PositiveInfinity;
        var tMaxZ = stepZ > 0 ? (z + 1 - fz) * tDeltaZ : stepZ < 0 ? (fz - z) * tDeltaZ : float.PositiveInfinity;
        var guard = Math.Abs(endX - x) + Math.Abs(endZ - z) + 2;
        while ((x != endX || z != endZ) && guard-- > 0)
        {
            if (MathF.Abs(tMaxX - tMaxZ) < 1e-5f)
            {
                if (tMaxX > 1f)
                {
                    break;
                }
                if (!Walk(x + stepX, z) || !Walk(x, z + stepZ))
                {
                    return false;
                }
                x += stepX;
                z += stepZ;
                tMaxX += tDeltaX;
                tMaxZ += tDeltaZ;
                guard--;
            }
            else if (tMaxX < tMaxZ)
            {
                if (tMaxX > 1f)
                {
                    break;
                }
                x += stepX;
                tMaxX += tDeltaX;
            }
            else
            {
                if (tMaxZ > 1f)
                {
                    break;
                }
                z += stepZ;
                tMaxZ += tDeltaZ;
            }
            if (!Walk(x, z))
            {
                return false;
            }
        }
        return true;
    }

    public bool CalculatePath(Vector3 from, Vector3 to, List<Vector3> corners) => CalculatePath(from, to, corners, out _);

    /// <summary>
    /// Fills <paramref name="corners"/> with a walkable route: the first corner is <paramref name="from"/>
    /// (then its nearest walkable point when it stands off the map), the last is <paramref name="to"/> or the
    /// walkable point nearest to it. Unreachable targets give a partial path towards them. All corners are
    /// at the floor's height. False (and no corners) when there is no walkable ground.
    /// </summary>
    public bool CalculatePath(Vector3 from, Vector3 to, List<Vector3> corners, out NavPathStatus status)
    {
        ArgumentNullException.ThrowIfNull(corners);
        corners.Clear();
        status = NavPathStatus.Invalid;
        EnsureBuilt();
        // Every change of the grid moves the version on (the rebuild above included), so a path found at
        // this version is the path a new search would find.
        if (m_pathCacheVersion != version || m_pathCache.Count >= PathCacheLimit)
        {
            m_pathCache.Clear();
            m_pathCacheVersion = version;
        }
        var key = new PathKey(from, to);
        if (m_pathCache.TryGetValue(key, out var cached))
        {
            corners.AddRange(cached.Corners);
            status = cached.Status;
            return cached.Found;
        }
        var found = FindPath(from, to, corners, out status);
        m_pathCache[key] = new CachedPath(found, status, corners.ToArray());
        return found;
    }

    private bool FindPath(Vector3 from, Vector3 to, List<Vector3> corners, out NavPathStatus status)
    {
        status = NavPathStatus.Invalid;
        if (!SamplePosition(from, float.PositiveInfinity, out var start) || !SamplePosition(to, float.PositiveInfinity, out var goal))
        {
            return false;
        }
        var fromFloor = new Vector3(from.X, height, from.Z);
        corners.Add(fromFloor);
        if (Mathf.FlatDistance(fromFloor, start) > 1e-5f)
        {
            corners.Add(start);
        }

        CellOf(start.X, start.Z, out var sx, out var sz);
        CellOf(goal.X, goal.Z, out var gx, out var gz);
        var startCell = sz * m_width + sx;
        var goalCell = gz * m_width + gx;
        var reached = Search(startCell, goalCell, out var endCell);
        status = reached ? NavPathStatus.Complete : NavPathStatus.Partial;
        var end = reached ? goal : CellCenter(endCell);

        // Cells from start to end, then straighten: keep a corner only where the view from the last kept
        // corner is blocked.
        m_cells.Clear();
        for (var c = endCell; c != startCell; c = m_parent[c])
        {
            m_cells.Add(c);
        }
        m_cells.Reverse();
        if (m_cells.Count > 0)
        {
            m_cells.RemoveAt(m_cells.Count - 1); // the end cell is represented by the end point itself
        }
        var anchor = start;
        var previous = start;
        for (var i = 0; i <= m_cells.Count; i++)
        {
            var next = i < m_cells.Count ? CellCenter(m_cells[i]) : end;
            if (!LineOfSight(anchor.X, anchor.Z, next.X, next.Z))
            {
                // Neighbouring cells always see each other; the guard only keeps rounding from stalling.
                var corner = previous == anchor ? next : previous;
                corners.Add(corner);
                anchor = corner;
            }
            previous = next;
        }
        if (Mathf.FlatDistance(corners[^1], end) > 1e-5f || corners.Count == 1)
        {
            corners.Add(end);
        }
        // The greedy pass stops at the first blocked view; drop corners whose neighbours see each other.
        var first = corners.Count > 1 && corners[1] == start ? 1 : 0;
        for (var i = first + 1; i < corners.Count - 1;)
        {
            if (LineOfSight(corners[i - 1].X, corners[i - 1].Z, corners[i + 1].X, corners[i + 1].Z))
            {
                corners.RemoveAt(i);
                i = Math.Max(first + 1, i - 1);
            }
            else
            {
                i++;
            }
        }
        return true;
    }

    private Vector3 CellCenter(int cell)
    {
        var x = cell % m_width;
        var z = cell / m_width;
        return new Vector3(m_originX + (x + 0.5f) * cellSize, height, m_originZ + (z + 0.5f) * cellSize);
    }

    // Whole-number costs (a straight step is 1000) so equally good cells tie exactly and the tie-break
    // by h keeps the search narrow; float sums would break ties at random and widen it.
    private const int StraightCost = 1000;
    private const int DiagonalCost = 1414;

    private static int Octile(int dx, int dz)
    {
        dx = Math.Abs(dx);
        dz = Math.Abs(dz);
        return dx > dz ? StraightCost * dx + (DiagonalCost - StraightCost) * dz : StraightCost * dz + (DiagonalCost - StraightCost) * dx;
    }

    /// <summary>A* over cells. Returns true when the goal was reached; otherwise <paramref name="endCell"/> is the reachable cell nearest the goal.</summary>
    private bool Search(int startCell, int goalCell, out int endCell)
    {
        if (++m_search == int.MaxValue)
        {
            Array.Clear(m_seen);
            Array.Clear(m_closed);
            m_search = 1;
        }
        var search = m_search;
        var w = m_width;
        var d = m_depth;
        var walk = m_walk;
        var g = m_g;
        var seen = m_seen;
        var closed = m_closed;
        var parent = m_parent;
        var gx = goalCell % w;
        var gz = goalCell / w;
        m_heapCount = 0;
        g[startCell] = 0;
        parent[startCell] = startCell;
        seen[startCell] = search;
        var h0 = Octile(startCell % w - gx, startCell / w - gz);
        Push(startCell, h0, h0);
        endCell = startCell;
        var bestH = h0;
        var bestG = 0;
        while (m_heapCount > 0)
        {
            var top = Pop();
            var cell = top.node;
            if (closed[cell] == search)
            {
                continue;
            }
            closed[cell] = search;
            if (cell == goalCell)
            {
                endCell = cell;
                return true;
            }
            var gc = g[cell];
            if (top.h < bestH || (top.h == bestH && gc < bestG))
            {
                bestH = top.h;
                bestG = gc;
                endCell = cell;
            }
            var z = cell / w;
            var x = cell - z * w;
            var left = x > 0 && walk[cell - 1] != 0;
            var right = x < w - 1 && walk[cell + 1] != 0;
            var down = z > 0 && walk[cell - w] != 0;
            var up = z < d - 1 && walk[cell + w] != 0;
            var straight = gc + StraightCost;
            var diagonal = gc + DiagonalCost;
            if (left)
            {
                Relax(cell, cell - 1, straight, x - 1 - gx, z - gz, search);
            }
            if (right)
            {
                Relax(cell, cell + 1, straight, x + 1 - gx, z - gz, search);
            }
            if (down)
            {
                Relax(cell, cell - w, straight, x - gx, z - 1 - gz, search);
                // Diagonals only when both side cells are free, so paths never squeeze past a corner.
                if (left && walk[cell - w - 1] != 0)
                {
                    Relax(cell, cell - w - 1, diagonal, x - 1 - gx, z - 1 - gz, search);
                }
                if (right && walk[cell - w + 1] != 0)
                {
                    Relax(cell, cell - w + 1, diagonal, x + 1 - gx, z - 1 - gz, search);
                }
            }
            if (up)
            {
                Relax(cell, cell + w, straight, x - gx, z + 1 - gz, search);
                if (left && walk[cell + w - 1] != 0)
                {
                    Relax(cell, cell + w - 1, diagonal, x - 1 - gx, z + 1 - gz, search);
                }
                if (right && walk[cell + w + 1] != 0)
                {
                    Relax(cell, cell + w + 1, diagonal, x + 1 - gx, z + 1 - gz, search);
                }
            }
        }
        return false;
    }

    private void Relax(int from, int to, int g, int dxGoal, int dzGoal, int search)
    {
        if (m_closed[to] == search || (m_seen[to] == search && m_g[to] <= g))
        {
            return;
        }
        m_seen[to] = search;
        m_g[to] = g;
        m_parent[to] = from;
        var h = Octile(dxGoal, dzGoal);
        Push(to, g + h, h);
    }

    private struct HeapItem
    {
        public int f;
        public int h;
        public int node;
    }

    // Binary min-heap on f, ties to the smaller h (deeper nodes first). Stale entries are skipped on pop.
    private static bool Less(in HeapItem a, in HeapItem b) => a.f < b.f || (a.f == b.f && a.h < b.h);

    private void Push(int node, int f, int h)
    {
        if (m_heapCount == m_heap.Length)
        {
            Array.Resize(ref m_heap, m_heapCount * 2);
        }
        var heap = m_heap;
        var item = new HeapItem { f = f, h = h, node = node };
        var i = m_heapCount++;
        while (i > 0)
        {
            var p = (i - 1) >> 1;
            if (!Less(item, heap[p]))
            {
                break;
            }
            heap[i] = heap[p];
            i = p;
        }
        heap[i] = item;
    }

    private HeapItem Pop()
    {
        var heap = m_heap;
        var top = heap[0];
        var last = --m_heapCount;
        if (last == 0)
        {
            return top;
        }
        var item = heap[last];
        var i = 0;
        while (true)
        {
            var c = 2 * i + 1;
            if (c >= last)
            {
                break;
            }
            if (c + 1 < last && Less(heap[c + 1], heap[c]))
            {
                c++;
            }
            if (!Less(heap[c], item))
            {
                break;
            }
            heap[i] = heap[c];
            i = c;
        }
        heap[i] = item;
        return top;
    }
}
