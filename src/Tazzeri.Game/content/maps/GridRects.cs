/*
 * Merges the passing cells of a map region into rectangles that never overlap, scanning row by
 * row, growing each one right and then down, and marking its cells as taken so later steps skip
 * them.
 */
namespace Tazzeri.Game.Content;

/// <summary>A rectangle of grid cells: first column and row, and its size in cells.</summary>
public readonly record struct CellRect(int Column, int Row, int Width, int Height);

/// <summary>Covers the cells of a grid that pass a test with few rectangles (greedy: widest run first, then down).</summary>
internal static class GridRects
{
    /// <summary>
    /// The from bounds are inclusive, the to bounds exclusive, and an empty range gives an empty
    /// list. The test may run several times on one cell, so its answer must not change during the
    /// call.
    /// </summary>
    public static List<CellRect> Cover(MapFile map, Func<MapCell, bool> test, int fromColumn, int fromRow, int toColumn, int toRow)
    {
        var taken = new bool[map.Width * map.Depth];
        var rects = new List<CellRect>();
        for (var row = fromRow; row < toRow; row++)
        {
            for (var column = fromColumn; column < toColumn; column++)
            {
                if (!Free(column, row))
                {
                    continue;
                }

                var width = 1;
                while (column + width < toColumn && Free(column + width, row))
                {
                    width++;
                }

                var height = 1;
                // Only a row free across the full width extends the rectangle: three passing cells
                // above two give 3x1, then 2x1.
                while (row + height < toRow && RowFree(column, row + height, width))
                {
                    height++;
                }

                for (var r = row; r < row + height; r++)
                {
                    for (var c = column; c < column + width; c++)
                    {
                        taken[r * map.Width + c] = true;
                    }
                }

                rects.Add(new CellRect(column, row, width, height));
            }
        }

        return rects;

        // Checks taken first, so covered cells are not tested again.
        bool Free(int c, int r) => !taken[r * map.Width + c] && test(map[c, r]);

        bool RowFree(int c, int r, int width)
        {
            for (var i = 0; i < width; i++)
            {
                if (!Free(c + i, r))
                {
                    return false;
                }
            }

            return true;
        }
    }
}
