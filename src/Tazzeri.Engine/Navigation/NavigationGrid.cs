using System.Numerics;

namespace Tazzeri.Engine;

/// <summary>
/// A grid of walkable cells over the ground plane, made from the static solid colliders of a world (each grown by
/// the agent radius), with A* search on eight neighbours (no cutting of blocked corners) and paths smoothed by
/// line of sight. Search buffers are kept between calls. Use on the world's thread.
/// </summary>
public sealed class NavigationGrid
{
    private const int MaxCells = 4_000_000;
    private static readonly float Diagonal = MathF.Sqrt(2f);

    // The eight neighbours in the order searches visit them: rows from -z to +z, each from -x to +x.
    private static readonly int[] NeighbourX = [-1, 0, 1, -1, 1, -1, 0, 1];
    private static readonly int[] NeighbourZ = [-1, -1, -1, 0, 0, 1, 1, 1];

    private readonly bool[] _walkable;
    private readonly byte[] _steps; // per cell, bit k: the step to neighbour k (see NeighbourX/Z) is allowed
    private readonly int[] _component;
    private readonly float[] _cost;
    private readonly int[] _parent;
    private readonly int[] _seen; // search stamp: the cell has a cost this search
    private readonly int[] _closed;
    // Search buffers sized for a whole arena's paths up front, so planning during play does not grow them.
    private readonly List<int> _cellPath = new(1024);
    private readonly List<Collider> _blockers = [];
    private int[] _queue = [];
    private readonly List<Vector3> _points = new(1024); // the cell path's points, as many
    private (float F, int Cell)[] _heap;
    private int _heapCount;
    private int _search;

    private NavigationGrid(NavigationGridSettings settings, float originX, float originZ, int width, int depth)
    {
        Settings = settings;
        OriginX = originX;
        OriginZ = originZ;
        Width = width;
        Depth = depth;
        var count = width * depth;
        _walkable = new bool[count];
        _steps = new byte[count];
        _component = new int[count];
        _cost = new float[count];
        _parent = new int[count];
        _seen = new int[count];
        _closed = new int[count];
        _heap = new (float, int)[Math.Clamp(count, 256, 1 << 16)];
    }

    /// <summary>The settings the grid was built with.</summary>
    public NavigationGridSettings Settings { get; }

    /// <summary>World x of the grid's lower corner.</summary>
    public float OriginX { get; }

    /// <summary>World z of the grid's lower corner.</summary>
    public float OriginZ { get; }

    /// <summary>Cells along x.</summary>
    public int Width { get; }

    /// <summary>Cells along z.</summary>
    public int Depth { get; }

    private float CellSize => Settings.CellSize;

    /// <summary>Counts the path searches that went past a straight line (diagnostics and tests).</summary>
    public int Searches { get; private set; }

    /// <summary>Counts the times the grid was built again in place (<see cref="TryRebuild"/>); 0 for a new grid.</summary>
    public int Version { get; private set; }

    /// <summary>Builds a grid from the live static solid colliders of a world.</summary>
    /// <exception cref="ArgumentOutOfRangeException">A setting is out of range or the area needs too many cells.</exception>
    public static NavigationGrid Build(PhysicsWorld physics, NavigationGridSettings settings)
    {
        ArgumentNullException.ThrowIfNull(physics);
        ArgumentNullException.ThrowIfNull(settings);
        settings.Validate();
        var blockers = new List<Collider>();
        var (originX, originZ, width, depth) = Measure(physics, settings, blockers);
        var grid = new NavigationGrid(settings, originX, originZ, width, depth);
        grid._blockers.AddRange(blockers);
        grid.Fill();
        return grid;
    }

    /// <summary>
    /// Builds the grid again in its own buffers from the world's current static colliders (a wall gone or moved),
    /// allocating nothing, and counts up <see cref="Version"/>; false, leaving it as it was, when the walls now need
    /// a grid of another extent (then <see cref="Build"/> a new one).
    /// </summary>
    public bool TryRebuild(PhysicsWorld physics)
    {
        ArgumentNullException.ThrowIfNull(physics);
        _blockers.Clear();
        var (originX, originZ, width, depth) = Measure(physics, Settings, _blockers);
        if (width != Width || depth != Depth || originX != OriginX || originZ != OriginZ)
        {
            _blockers.Clear();
            return false;
        }

        Array.Clear(_component);
        Fill();
        Version++;
        return true;
    }

    private static (float OriginX, float OriginZ, int Width, int Depth) Measure(PhysicsWorld physics, NavigationGridSettings settings, List<Collider> blockers)
    {
        physics.SyncColliders();
        Bounds? extent = null;
        foreach (var c in physics.Colliders)
        {
            if (c.IsStatic && !c.IsTrigger && (settings.LayerMask & (1 << c.GameObject.Layer)) != 0)
            {
                blockers.Add(c);
                extent = extent is { } e ? e.Union(c.Shape.Bounds) : c.Shape.Bounds;
            }
        }

        var area = settings.Area ?? extent ?? default;
        var size = settings.CellSize;
        var width = Math.Max(0, (int)MathF.Ceiling((area.Max.X - area.Min.X) / size));
        var depth = Math.Max(0, (int)MathF.Ceiling((area.Max.Z - area.Min.Z) / size));
        if ((long)width * depth > MaxCells)
        {
            throw new ArgumentOutOfRangeException(nameof(settings), "The navigation area needs too many cells; use larger cells.");
        }

        return (area.Min.X, area.Min.Z, width, depth);
    }

    private void Fill()
    {
        Array.Fill(_walkable, true);
        foreach (var c in _blockers)
        {
            Block(c);
        }

        _blockers.Clear();
        MarkSteps();
        LabelComponents();
    }

    private void MarkSteps()
    {
        var w = Width;
        var open = _walkable;
        for (var z = 0; z < Depth; z++)
        {
            for (var x = 0; x < w; x++)
            {
                var i = z * w + x;
                var mask = 0;
                if (open[i] && (x == 0 || z == 0 || x == w - 1 || z == Depth - 1))
                {
                    for (var k = 0; k < 8; k++)
                    {
                        if (CanStep(x, z, NeighbourX[k], NeighbourZ[k]))
                        {
                            mask |= 1 << k;
                        }
                    }
                }
                else if (open[i])
                {
                    // Inside the border every neighbour exists: a straight step needs its cell open, a diagonal one
                    // also both cells beside it (no cutting of blocked corners).
                    bool down = open[i - w], up = open[i + w], left = open[i - 1], right = open[i + 1];
                    mask = (open[i - w - 1] && down && left ? 1 : 0)
                        | (down ? 2 : 0)
                        | (open[i - w + 1] && down && right ? 4 : 0)
                        | (left ? 8 : 0)
                        | (right ? 16 : 0)
                        | (open[i + w - 1] && up && left ? 32 : 0)
                        | (up ? 64 : 0)
                        | (open[i + w + 1] && up && right ? 128 : 0);
                }

                _steps[i] = (byte)mask;
            }
        }
    }

    private void Block(Collider c)
    {
        var s = Settings;
        var r = s.AgentRadius;
        var b = c.Shape.Bounds;
        var bottom = s.GroundHeight + s.StepHeight + r;
        var top = MathF.Max(bottom, s.GroundHeight + s.AgentHeight - r);
        if (b.Max.Y < s.GroundHeight + s.StepHeight || b.Min.Y > s.GroundHeight + s.AgentHeight)
        {
            return; // under the step or above the agents' heads
        }

        var (x0, z0) = CellOf(b.Min.X - r, b.Min.Z - r);
        var (x1, z1) = CellOf(b.Max.X + r, b.Max.Z + r);
        x0 = Math.Max(x0, 0);
        z0 = Math.Max(z0, 0);
        x1 = Math.Min(x1, Width - 1);
        z1 = Math.Min(z1, Depth - 1);
        for (var z = z0; z <= z1; z++)
        {
            for (var x = x0; x <= x1; x++)
            {
                var i = z * Width + x;
                if (!_walkable[i])
                {
                    continue;
                }

                var center = CellCenter(x, z);
                var probe = WorldShape.Capsule(new Vector3(center.X, bottom, center.Z), new Vector3(center.X, top, center.Z), r);
                if (Geometry.Contact(probe, c.Shape, out _) > 0f)
                {
                    _walkable[i] = false;
                }
            }
        }
    }

    private void LabelComponents()
    {
        if (_queue.Length < Math.Max(1, _walkable.Length))
        {
            _queue = new int[Math.Max(1, _walkable.Length)];
        }

        var queue = _queue;
        var label = 0;
        for (var start = 0; start < _walkable.Length; start++)
        {
            if (!_walkable[start] || _component[start] != 0)
            {
                continue;
            }

            label++;
            var head = 0;
            var tail = 0;
            queue[tail++] = start;
            _component[start] = label;
            while (head < tail)
            {
                var cell = queue[head++];
                for (int k = 0, mask = _steps[cell]; mask != 0; k++, mask >>= 1)
                {
                    if ((mask & 1) != 0)
                    {
                        var n = cell + NeighbourZ[k] * Width + NeighbourX[k];
                        if (_component[n] == 0)
                        {
                            _component[n] = label;
                            queue[tail++] = n;
                        }
                    }
                }
            }
        }
    }

    /// <summary>True when both points fall in the same cell.</summary>
    public bool SameCell(Vector3 a, Vector3 b) => CellOf(a.X, a.Z) == CellOf(b.X, b.Z);

    /// <summary>True when the point's cell is inside the grid and walkable.</summary>
    public bool IsWalkable(Vector3 point)
    {
        var (x, z) = CellOf(point.X, point.Z);
        return IsWalkable(x, z);
    }

    private bool IsWalkable(int x, int z) => x >= 0 && z >= 0 && x < Width && z < Depth && _walkable[z * Width + x];

    /// <summary>
    /// The walkable point nearest to <paramref name="point"/> within <paramref name="maxDistance"/> on the ground plane:
    /// the point itself when walkable, else the centre of the nearest walkable cell. Keeps the point's height.
    /// </summary>
    public bool TrySnap(Vector3 point, float maxDistance, out Vector3 snapped)
    {
        if (IsWalkable(point))
        {
            snapped = point;
            return true;
        }

        var cell = NearestWalkable(point, maxDistance);
        if (cell < 0)
        {
            snapped = point;
            return false;
        }

        var c = CellCenter(cell % Width, cell / Width);
        snapped = new Vector3(c.X, point.Y, c.Z);
        return true;
    }

    /// <summary>True when a straight walk between the points on the ground plane crosses only walkable cells.</summary>
    public bool HasLineOfSight(Vector3 from, Vector3 to)
    {
        var ax = (from.X - OriginX) / CellSize;
        var az = (from.Z - OriginZ) / CellSize;
        var bx = (to.X - OriginX) / CellSize;
        var bz = (to.Z - OriginZ) / CellSize;
        var x = (int)MathF.Floor(ax);
        var z = (int)MathF.Floor(az);
        var endX = (int)MathF.Floor(bx);
        var endZ = (int)MathF.Floor(bz);
        if (!IsWalkable(x, z) || !IsWalkable(endX, endZ))
        {
            return false;
        }

        var dx = bx - ax;
        var dz = bz - az;
        var stepX = dx > 0f ? 1 : -1;
        var stepZ = dz > 0f ? 1 : -1;
        var deltaX = dx != 0f ? MathF.Abs(1f / dx) : float.PositiveInfinity;
        var deltaZ = dz != 0f ? MathF.Abs(1f / dz) : float.PositiveInfinity;
        var maxX = dx != 0f ? (dx > 0f ? x + 1 - ax : ax - x) * deltaX : float.PositiveInfinity;
        var maxZ = dz != 0f ? (dz > 0f ? z + 1 - az : az - z) * deltaZ : float.PositiveInfinity;
        var guard = Math.Abs(endX - x) + Math.Abs(endZ - z) + 2;
        while ((x != endX || z != endZ) && guard-- > 0)
        {
            if (MathF.Abs(maxX - maxZ) < 1e-6f)
            {
                // Through a corner: both side cells must be open, as for a diagonal step.
                if (!IsWalkable(x + stepX, z) || !IsWalkable(x, z + stepZ))
                {
                    return false;
                }

                x += stepX;
                z += stepZ;
                maxX += deltaX;
                maxZ += deltaZ;
            }
            else if (maxX < maxZ)
            {
                x += stepX;
                maxX += deltaX;
            }
            else
            {
                z += stepZ;
                maxZ += deltaZ;
            }

            if (!IsWalkable(x, z))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Finds a smoothed path on the ground plane and writes its corners (excluding the start, ending at the goal) into
    /// <paramref name="corners"/>, all at the start's height. A start inside a wall's margin walks out to the nearest
    /// walkable cell first; a goal inside a wall moves to the nearest walkable cell within
    /// <see cref="NavigationGridSettings.MaxSnapDistance"/>. False, with <paramref name="corners"/> empty, when the
    /// goal cannot be reached.
    /// </summary>
    public bool FindPath(Vector3 from, Vector3 to, List<Vector3> corners)
    {
        ArgumentNullException.ThrowIfNull(corners);
        corners.Clear();
        if (!TrySnap(from, Settings.MaxSnapDistance + Settings.AgentRadius, out var start)
            || !TrySnap(to, Settings.MaxSnapDistance, out var goal))
        {
            return false;
        }

        start.Y = from.Y;
        goal.Y = from.Y;
        var (sx, sz) = CellOf(start.X, start.Z);
        var (gx, gz) = CellOf(goal.X, goal.Z);
        var startCell = sz * Width + sx;
        var goalCell = gz * Width + gx;
        if (_component[startCell] != _component[goalCell])
        {
            return false;
        }

        if (Vector3.DistanceSquared(start, from) > 1e-8f)
        {
            corners.Add(start);
        }

        if (HasLineOfSight(start, goal))
        {
            corners.Add(goal);
            return true;
        }

        if (!Search(startCell, goalCell))
        {
            corners.Clear();
            return false;
        }

        // Cell centres from start to goal, then keep only the corners line of sight needs.
        _points.Clear();
        _points.Add(start);
        for (var i = _cellPath.Count - 2; i >= 1; i--)
        {
            var cell = _cellPath[i];
            var c = CellCenter(cell % Width, cell / Width);
            _points.Add(new Vector3(c.X, from.Y, c.Z));
        }

        _points.Add(goal);
        var anchor = start;
        for (var i = 1; i < _points.Count - 1; i++)
        {
            if (!HasLineOfSight(anchor, _points[i + 1]))
            {
                corners.Add(_points[i]);
                anchor = _points[i];
            }
        }

        corners.Add(goal);
        _points.Clear();
        return true;
    }

    private bool Search(int startCell, int goalCell)
    {
        Searches++;
        _cellPath.Clear();
        var stamp = ++_search;
        _heapCount = 0;
        _cost[startCell] = 0f;
        _parent[startCell] = -1;
        _seen[startCell] = stamp;
        var gx = goalCell % Width;
        var gz = goalCell / Width;
        Push(Heuristic(startCell % Width, startCell / Width, gx, gz), startCell);
        while (_heapCount > 0)
        {
            var cell = Pop();
            if (_closed[cell] == stamp)
            {
                continue;
            }

            _closed[cell] = stamp;
            if (cell == goalCell)
            {
                for (var c = goalCell; c >= 0; c = _parent[c])
                {
                    _cellPath.Add(c); // goal first
                }

                return true;
            }

            var cx = cell % Width;
            var cz = cell / Width;
            var here = _cost[cell];
            for (int k = 0, mask = _steps[cell]; mask != 0; k++, mask >>= 1)
            {
                if ((mask & 1) == 0)
                {
                    continue;
                }

                var dx = NeighbourX[k];
                var dz = NeighbourZ[k];
                var n = cell + dz * Width + dx;
                if (_closed[n] == stamp)
                {
                    continue;
                }

                var cost = here + (dx != 0 && dz != 0 ? Diagonal : 1f);
                if (_seen[n] != stamp || cost < _cost[n])
                {
                    _seen[n] = stamp;
                    _cost[n] = cost;
                    _parent[n] = cell;
                    Push(cost + Heuristic(cx + dx, cz + dz, gx, gz), n);
                }
            }
        }

        return false;
    }

    private bool CanStep(int x, int z, int dx, int dz)
    {
        if (!IsWalkable(x + dx, z + dz))
        {
            return false;
        }

        return dx == 0 || dz == 0 || (IsWalkable(x + dx, z) && IsWalkable(x, z + dz));
    }

    private static float Heuristic(int x, int z, int gx, int gz)
    {
        var dx = Math.Abs(x - gx);
        var dz = Math.Abs(z - gz);
        // Slightly over the true distance, so ties go to cells nearer the goal and open ground is not flooded.
        return (Math.Max(dx, dz) + (Diagonal - 1f) * Math.Min(dx, dz)) * 1.001f;
    }

    private void Push(float f, int cell)
    {
        if (_heapCount == _heap.Length)
        {
            Array.Resize(ref _heap, _heap.Length * 2);
        }

        var i = _heapCount++;
        while (i > 0)
        {
            var parent = (i - 1) / 2;
            if (_heap[parent].F <= f)
            {
                break;
            }

            _heap[i] = _heap[parent];
            i = parent;
        }

        _heap[i] = (f, cell);
    }

    private int Pop()
    {
        var top = _heap[0].Cell;
        var last = _heap[--_heapCount];
        var i = 0;
        while (true)
        {
            var child = 2 * i + 1;
            if (child >= _heapCount)
            {
                break;
            }

            if (child + 1 < _heapCount && _heap[child + 1].F < _heap[child].F)
            {
                child++;
            }

            if (_heap[child].F >= last.F)
            {
                break;
            }

            _heap[i] = _heap[child];
            i = child;
        }

        if (_heapCount > 0)
        {
            _heap[i] = last;
        }

        return top;
    }

    private int NearestWalkable(Vector3 point, float maxDistance)
    {
        var (px, pz) = CellOf(point.X, point.Z);
        var reach = (int)MathF.Ceiling(maxDistance / CellSize) + 1;
        var best = -1;
        var bestDistance = maxDistance * maxDistance;
        for (var z = Math.Max(0, pz - reach); z <= Math.Min(Depth - 1, pz + reach); z++)
        {
            for (var x = Math.Max(0, px - reach); x <= Math.Min(Width - 1, px + reach); x++)
            {
                if (!_walkable[z * Width + x])
                {
                    continue;
                }

                var c = CellCenter(x, z);
                var d = (c.X - point.X) * (c.X - point.X) + (c.Z - point.Z) * (c.Z - point.Z);
                if (d <= bestDistance)
                {
                    best = z * Width + x;
                    bestDistance = d;
                }
            }
        }

        return best;
    }

    private (int X, int Z) CellOf(float x, float z)
    {
        var cx = MathF.Floor((x - OriginX) / CellSize);
        var cz = MathF.Floor((z - OriginZ) / CellSize);
        return ((int)Math.Clamp(cx, -1f, Width), (int)Math.Clamp(cz, -1f, Depth));
    }

    private Vector3 CellCenter(int x, int z) =>
        new(OriginX + (x + 0.5f) * CellSize, Settings.GroundHeight, OriginZ + (z + 0.5f) * CellSize);
}
