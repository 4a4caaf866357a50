namespace Tazzeri.Engine;

/// <summary>The grid cells a collider occupies on the ground plane.</summary>
internal struct GridSpan
{
    public int MinX;
    public int MinZ;
    public int MaxX;
    public int MaxZ;
    public bool Placed;
    public bool Oversize;
    public int Listed; // the collider's index in its grid's list of placed colliders

    public readonly bool SameCells(in GridSpan other) =>
        MinX == other.MinX && MinZ == other.MinZ && MaxX == other.MaxX && MaxZ == other.MaxZ && Oversize == other.Oversize;

    public readonly bool Touches(in GridSpan other) =>
        MinX <= other.MaxX && other.MinX <= MaxX && MinZ <= other.MaxZ && other.MinZ <= MaxZ;
}

/// <summary>The cell lists of one grid that a collider's box covered when it last asked (see <see cref="BroadPhaseGrid.QueryWatched"/>).</summary>
internal struct CellWatch
{
    public GridSpan Span;
    public List<Collider>?[]? Lists; // null where the grid had no cell yet
    public int Count;
    public int CellsMade;
}

/// <summary>The query stamps that grids of one world share, so a collider in two grids is never taken as already seen.</summary>
internal sealed class QueryStamps
{
    public int Last;
}

/// <summary>
/// A uniform hash grid over the ground plane (x, z). A collider sits in every cell its box touches; one that would
/// cover too many cells (a floor, a big zone) sits in a short list that every query walks, and a query that would
/// cover too many cells walks the list of placed colliders instead. Cell lists keep their storage, so steady play
/// does not allocate. Queries report each collider once through a stamp on the collider. Where a collider sits is
/// kept on the collider, in <see cref="Collider.Cells"/> for the world's grid of all colliders and in
/// <see cref="Collider.MovingCells"/> for its grid of those that are not static.
/// </summary>
internal sealed class BroadPhaseGrid
{
    private const int MaxCellsPerCollider = 64;
    private const int MaxReservedCells = 16_384;

    /// <summary>
    /// Colliders a cell has room for up front besides the scenery in it: movers crowd into one (a burst of shots, a
    /// dead hero's dropped runes among the heroes there).
    /// </summary>
    internal const int MoverRoom = 32;

    /// <summary>Cells made around the scenery as well, for what leaves it for a while (a shot that flies through the outer wall).</summary>
    internal const int ReserveMargin = 3;
    /// <summary>Colliders the grid lists without growing: a busy arena's, a burst of shots switched on at once included.</summary>
    internal const int PlacedRoom = 512;
    private readonly Dictionary<long, List<Collider>> _cells = [];
    private readonly List<Collider> _oversize = new(16);
    private readonly List<Collider> _placed = new(PlacedRoom);
    private readonly float _inverseCellSize;
    private readonly QueryStamps _stamps;
    private readonly bool _moving;
    private int _cellsMade; // counts cell lists made, so kept lookups know when to look again

    public BroadPhaseGrid(float cellSize, QueryStamps stamps, bool moving)
    {
        _inverseCellSize = 1f / cellSize;
        _stamps = stamps;
        _moving = moving;
    }

    public void Place(Collider c)
    {
        ref var cells = ref CellsOf(c);
        var span = SpanOf(c.Shape.Bounds);
        if (cells.Placed && cells.SameCells(span))
        {
            return;
        }

        Remove(c);
        span.Placed = true;
        span.Listed = _placed.Count;
        _placed.Add(c);
        cells = span;
        if (span.Oversize)
        {
            _oversize.Add(c);
            return;
        }

        for (var x = span.MinX; x <= span.MaxX; x++)
        {
            for (var z = span.MinZ; z <= span.MaxZ; z++)
            {
                CellList(x, z).Add(c);
            }
        }
    }

    public void Remove(Collider c)
    {
        ref var cells = ref CellsOf(c);
        var span = cells;
        if (!span.Placed)
        {
            return;
        }

        cells = default;
        var last = _placed.Count - 1;
        if (span.Listed != last)
        {
            var moved = _placed[last];
            _placed[span.Listed] = moved;
            CellsOf(moved).Listed = span.Listed;
        }

        _placed.RemoveAt(last);
        if (span.Oversize)
        {
            SwapRemove(_oversize, c);
            return;
        }

        for (var x = span.MinX; x <= span.MaxX; x++)
        {
            for (var z = span.MinZ; z <= span.MaxZ; z++)
            {
                if (_cells.TryGetValue(Key(x, z), out var list))
                {
                    SwapRemove(list, c);
                }
            }
        }
    }

    /// <summary>Appends every collider whose cells touch the box, each once, in no set order.</summary>
    public void Query(in Bounds box, List<Collider> results)
    {
        var stamp = ++_stamps.Last;
        for (var i = 0; i < _oversize.Count; i++)
        {
            var c = _oversize[i];
            c.QueryStamp = stamp;
            results.Add(c);
        }

        var span = SpanOf(box);
        if (span.Oversize)
        {
            // A huge query (a zone over the arena) asks each placed collider rather than every cell it covers.
            for (var i = 0; i < _placed.Count; i++)
            {
                var c = _placed[i];
                if (c.QueryStamp != stamp && CellsOf(c).Touches(span))
                {
                    c.QueryStamp = stamp;
                    results.Add(c);
                }
            }

            return;
        }

        for (var x = span.MinX; x <= span.MaxX; x++)
        {
            for (var z = span.MinZ; z <= span.MaxZ; z++)
            {
                if (_cells.TryGetValue(Key(x, z), out var list))
                {
                    Collect(list, stamp, results);
                }
            }
        }
    }

    /// <summary>
    /// As <see cref="Query"/> for the box of a collider that rarely moves (a static trigger): the cell lists its box
    /// covers are looked up once and kept in <paramref name="watch"/> until the box covers other cells or the grid
    /// made new cells. Allocates only when a box covers more cells than this watch ever held.
    /// </summary>
    public void QueryWatched(in Bounds box, ref CellWatch watch, List<Collider> results)
    {
        var span = SpanOf(box);
        if (span.Oversize)
        {
            Query(box, results);
            return;
        }

        if (watch.Lists is null || !watch.Span.SameCells(span) || watch.CellsMade != _cellsMade)
        {
            var count = (span.MaxX - span.MinX + 1) * (span.MaxZ - span.MinZ + 1);
            if (watch.Lists is null || watch.Lists.Length < count)
            {
                watch.Lists = new List<Collider>?[count];
            }

            var k = 0;
            for (var x = span.MinX; x <= span.MaxX; x++)
            {
                for (var z = span.MinZ; z <= span.MaxZ; z++)
                {
                    watch.Lists[k++] = _cells.GetValueOrDefault(Key(x, z));
                }
            }

            watch.Span = span;
            watch.Count = count;
            watch.CellsMade = _cellsMade;
        }

        var stamp = ++_stamps.Last;
        for (var i = 0; i < _oversize.Count; i++)
        {
            var c = _oversize[i];
            c.QueryStamp = stamp;
            results.Add(c);
        }

        var watched = watch.Lists;
        for (var i = 0; i < watch.Count; i++)
        {
            if (watched[i] is { } list)
            {
                Collect(list, stamp, results);
            }
        }
    }

    /// <summary>
    /// Makes the cell lists a box covers ahead of use, and <see cref="ReserveMargin"/> cells around it (up to a
    /// limit, also for a box too big to sit in cells), each with room for <see cref="MoverRoom"/> colliders besides
    /// those already there, so colliders that come there later (a hero, a burst of shots, a shot flown past the
    /// outer wall) allocate nothing.
    /// </summary>
    public void Reserve(in Bounds box)
    {
        var span = SpanOf(box);
        span.MinX -= ReserveMargin;
        span.MinZ -= ReserveMargin;
        span.MaxX += ReserveMargin;
        span.MaxZ += ReserveMargin;
        if (((long)span.MaxX - span.MinX + 1) * ((long)span.MaxZ - span.MinZ + 1) > MaxReservedCells)
        {
            return; // a plane without end: cells come as colliders do
        }

        for (var x = span.MinX; x <= span.MaxX; x++)
        {
            for (var z = span.MinZ; z <= span.MaxZ; z++)
            {
                var list = CellList(x, z);
                list.EnsureCapacity(list.Count + MoverRoom);
            }
        }
    }

    private List<Collider> CellList(int x, int z)
    {
        var key = Key(x, z);
        if (!_cells.TryGetValue(key, out var list))
        {
            list = new List<Collider>(MoverRoom);
            _cells[key] = list;
            _cellsMade++;
        }

        return list;
    }

    private static void Collect(List<Collider> list, int stamp, List<Collider> results)
    {
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.QueryStamp != stamp)
            {
                c.QueryStamp = stamp;
                results.Add(c);
            }
        }
    }

    private GridSpan SpanOf(in Bounds b)
    {
        var span = new GridSpan
        {
            MinX = Cell(b.Min.X),
            MinZ = Cell(b.Min.Z),
            MaxX = Cell(b.Max.X),
            MaxZ = Cell(b.Max.Z),
        };
        var count = ((long)span.MaxX - span.MinX + 1) * ((long)span.MaxZ - span.MinZ + 1);
        span.Oversize = count > MaxCellsPerCollider;
        return span;
    }

    private int Cell(float v)
    {
        var c = MathF.Floor(v * _inverseCellSize);
        return c < -1e9f ? -1_000_000_000 : c > 1e9f ? 1_000_000_000 : (int)c;
    }

    private ref GridSpan CellsOf(Collider c) => ref _moving ? ref c.MovingCells : ref c.Cells;

    private static long Key(int x, int z) => ((long)x << 32) | (uint)z;

    private static void SwapRemove(List<Collider> list, Collider c)
    {
        var index = list.IndexOfSame(c);
        if (index < 0)
        {
            return;
        }

        var last = list.Count - 1;
        list[index] = list[last];
        list.RemoveAt(last);
    }
}
