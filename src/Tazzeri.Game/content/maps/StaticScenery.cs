using System.Numerics;
using Tazzeri.Engine;

namespace Tazzeri.Game.Content;

/// <summary>
/// Builds the merged meshes of a map's static scenery: blocks of cells (walls, bushes) as one hull each, with a
/// top quad per rectangle and side quads only where a block meets open ground (the outside of the grid counts as
/// open: the match camera stands behind the edge a hero starts at), and the ground as one checkered sheet with
/// a plain apron around the map.
/// </summary>
internal static class StaticScenery
{
    public static void AddBlocks(MeshBuilder mesh, MapFile map, Func<MapCell, bool> isBlock, float height, Color top, Color side)
    {
        foreach (var rect in GridRects.Cover(map, isBlock, 0, 0, map.Width, map.Depth))
        {
            var (min, max) = Extent(map, rect);
            mesh.AddQuad(new(min.X, height, min.Z), new(min.X, height, max.Z), new(max.X, height, max.Z), new(max.X, height, min.Z),
                Vector3.UnitY, top);
        }

        // Sides along rows (facing +Z / -Z) and along columns (facing -X / +X), one quad per run of cells.
        Sides(map, isBlock, height, side, alongRows: true, step: -1);
        Sides(map, isBlock, height, side, alongRows: true, step: 1);
        Sides(map, isBlock, height, side, alongRows: false, step: -1);
        Sides(map, isBlock, height, side, alongRows: false, step: 1);

        void Sides(MapFile m, Func<MapCell, bool> block, float h, Color color, bool alongRows, int step)
        {
            var lines = alongRows ? m.Depth : m.Width;
            var length = alongRows ? m.Width : m.Depth;
            for (var line = 0; line < lines; line++)
            {
                var neighbour = line + step;
                var outside = neighbour < 0 || neighbour >= lines;
                var start = -1;
                for (var i = 0; i <= length; i++)
                {
                    var open = i < length && block(At(m, alongRows, line, i)) && (outside || !block(At(m, alongRows, neighbour, i)));
                    if (open && start < 0)
                    {
                        start = i;
                    }
                    else if (!open && start >= 0)
                    {
                        AddSide(mesh, m, alongRows, line, step, start, i, h, color);
                        start = -1;
                    }
                }
            }
        }
    }

    public static void AddGround(MeshBuilder mesh, MapFile map, Color light, Color dark, Color pad, Color apron)
    {
        const int tile = 2;
        const float apronWidth = 24f;
        var (inner0, inner1) = Extent(map, new CellRect(0, 0, map.Width, map.Depth));
        var (x0, z0, x1, z1) = (inner0.X, inner0.Z, inner1.X, inner1.Z);
        var (ox0, oz0, ox1, oz1) = (x0 - apronWidth, z0 - apronWidth, x1 + apronWidth, z1 + apronWidth);
        Flat(mesh, ox0, oz0, ox1, z0, -0.01f, apron);
        Flat(mesh, ox0, z1, ox1, oz1, -0.01f, apron);
        Flat(mesh, ox0, z0, x0, z1, -0.01f, apron);
        Flat(mesh, x1, z0, ox1, z1, -0.01f, apron);

        var half = map.CellSize * 0.5f;
        for (var row = 1; row < map.Depth - 1; row += tile)
        {
            for (var column = 1; column < map.Width - 1; column += tile)
            {
                var rect = new CellRect(column, row, Math.Min(tile, map.Width - 1 - column), Math.Min(tile, map.Depth - 1 - row));
                var (min, max) = Extent(map, rect);
                var color = ((row / tile) + (column / tile)) % 2 == 0 ? light : dark;
                mesh.AddQuad(new(min.X, 0f, min.Z), new(min.X, 0f, max.Z), new(max.X, 0f, max.Z), new(max.X, 0f, min.Z), Vector3.UnitY, color);
            }
        }

        foreach (var spawn in map.Spawns)
        {
            var c = map.CellCentre(spawn.Column, spawn.Row);
            var r = half * 1.6f;
            mesh.AddQuad(new(c.X - r, 0.02f, c.Z - r), new(c.X - r, 0.02f, c.Z + r), new(c.X + r, 0.02f, c.Z + r), new(c.X + r, 0.02f, c.Z - r),
                Vector3.UnitY, pad);
        }
    }

    private static void Flat(MeshBuilder mesh, float x0, float z0, float x1, float z1, float y, Color color) =>
        mesh.AddQuad(new(x0, y, z0), new(x0, y, z1), new(x1, y, z1), new(x1, y, z0), Vector3.UnitY, color);

    /// <summary>The world box (on the ground plane) that a rectangle of cells covers.</summary>
    public static (Vector3 Min, Vector3 Max) Extent(MapFile map, CellRect rect)
    {
        var s = map.CellSize;
        var x0 = (rect.Column - map.Width * 0.5f) * s;
        var x1 = x0 + rect.Width * s;
        var z1 = (map.Depth * 0.5f - rect.Row) * s;
        var z0 = z1 - rect.Height * s;
        return (new Vector3(x0, 0f, z0), new Vector3(x1, 0f, z1));
    }

    private static MapCell At(MapFile map, bool alongRows, int line, int i) => alongRows ? map[i, line] : map[line, i];

    private static void AddSide(MeshBuilder mesh, MapFile map, bool alongRows, int line, int step, int from, int to, float height, Color color)
    {
        if (alongRows)
        {
            // A row's far edge (step -1, toward +Z) or near edge (step +1, toward -Z).
            var (min, max) = Extent(map, new CellRect(from, line, to - from, 1));
            var z = step < 0 ? max.Z : min.Z;
            var n = step < 0 ? Vector3.UnitZ : -Vector3.UnitZ;
            mesh.AddQuad(new(min.X, 0f, z), new(min.X, height, z), new(max.X, height, z), new(max.X, 0f, z), n, color);
        }
        else
        {
            var (min, max) = Extent(map, new CellRect(line, from, 1, to - from));
            var x = step < 0 ? min.X : max.X;
            var n = step < 0 ? -Vector3.UnitX : Vector3.UnitX;
            mesh.AddQuad(new(x, 0f, min.Z), new(x, height, min.Z), new(x, height, max.Z), new(x, 0f, max.Z), n, color);
        }
    }
}
