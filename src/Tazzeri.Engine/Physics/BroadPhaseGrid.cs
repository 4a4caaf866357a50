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

    public readonly bool SameCells(in GridSpan other) =>
        MinX == other.MinX && MinZ == other.MinZ && MaxX == other.MaxX && MaxZ == other.MaxZ && Oversize == other.Oversize;
}

/// <summary>
/// A uniform hash grid over the ground plane (x, z). A collider sits in every cell its box touches; one that would
/// cover too many cells (a floor, a big zone) sits in a short list that every query walks. Cell lists keep their
/// storage, so steady play does not allocate. Queries report each collider once through a stamp on the collider.
/// </summary>
internal sealed class BroadPhaseGrid
{
    private const int MaxCellsPerCollider = 64;
    private readonly Dictionary<long, List<Collider>> _cells = [];
    private readonly List<Collider> _oversize = [];
    private readonly float _inverseCellSize;
    private int _stamp;

    public BroadPhaseGrid(float cellSize) => _inverseCellSize = 1f / cellSize;

    public void Place(Collider c)
    {
        var span = SpanOf(c.Shape.Bounds);
        if (c.Cells.Placed && c.Cells.SameCells(span))
        {
            return;
        }

        Remove(c);
        span.Placed = true;
        c.Cells = span;
        if (span.Oversize)
        {
            _oversize.Add(c);
            return;
        }

        for (var x = span.MinX; x <= span.MaxX; x++)
        {
            for (var z = span.MinZ; z <= span.MaxZ; z++)
            {
                var key = Key(x, z);
                if (!_cells.TryGetValue(key, out var list))
                {
                    list = new List<Collider>(4);
                    _cells[key] = list;
                }

                list.Add(c);
            }
        }
    }

    public void Remove(Collider c)
    {
        var span = c.Cells;
        if (!span.Placed)
        {
            return;
        }

        c.Cells = default;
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
        var stamp = ++_stamp;
        for (var i = 0; i < _oversize.Count; i++)
        {
            var c = _oversize[i];
            c.QueryStamp = stamp;
            results.Add(c);
        }

        var span = SpanOf(box);
        if (span.Oversize)
        {
            // A huge query walks the cells that exist rather than every cell it covers.
            foreach (var pair in _cells)
            {
                var x = (int)(pair.Key >> 32);
                var z = (int)pair.Key;
                if (x >= span.MinX && x <= span.MaxX && z >= span.MinZ && z <= span.MaxZ)
                {
                    Collect(pair.Value, stamp, results);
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

    private static long Key(int x, int z) => ((long)x << 32) | (uint)z;

    private static void SwapRemove(List<Collider> list, Collider c)
    {
        var index = list.IndexOf(c);
        if (index < 0)
        {
            return;
        }

        var last = list.Count - 1;
        list[index] = list[last];
        list.RemoveAt(last);
    }
}
