/*
 * Generates vertex, normal and index arrays for each primitive shape from a few parametric
 * surfaces. Build picks the generators for a shape, and they all append to one Builder, so a shape
 * made of several parts ends up as one mesh. Curved generators lay out a lattice of vertices and
 * let Grid join it, while flat ones emit their triangles directly. Vertices must be added before
 * the triangles that use them, because Builder.Triangle reads their positions and normals to drop
 * slivers and settle the winding.
 */
using System.Numerics;

namespace Tazzeri.Engine;

/// <summary>
/// Triangles of the built-in shapes, made once per process (the data never changes after it is made). Each
/// triangle (a, b, c) is wound so that <c>Vector3.Cross(b - a, c - a)</c> points out of the shape.
/// </summary>
internal static class MeshShapes
{
    /// <summary>
    /// Steps around the Y axis. Generators loop to s &lt;= Segments, giving 25 vertices per circle;
    /// the last repeats the first position so the final cell needs no wrap-around index.
    /// </summary>
    private const int Segments = 24;
    /// <summary>
    /// Bands from pole to pole of a full sphere; a partial sphere gets a proportional share.
    /// </summary>
    private const int Rings = 12;

    /// <summary>
    /// Makes fresh arrays on each call. A value that matches no case yields empty arrays.
    /// </summary>
    public static (Vector3[] Vertices, Vector3[] Normals, int[] Indices) Build(MeshPrimitive primitive)
    {
        var b = new Builder();
        switch (primitive)
        {
            case MeshPrimitive.Cube:
                Cube(b);
                break;
            case MeshPrimitive.Sphere:
                Sphere(b, Vector3.Zero, 0.5f, 0f, MathF.PI);
                break;
            case MeshPrimitive.Capsule:
                Sphere(b, new Vector3(0f, 0.5f, 0f), 0.5f, 0f, MathF.PI / 2f);
                // The tube ends at y = 0.5 and -0.5, the centres of the two half spheres, so the
                // rims meet and the capsule spans y from -1 to 1.
                Tube(b, 0.5f, 0.5f, -0.5f, 0.5f);
                Sphere(b, new Vector3(0f, -0.5f, 0f), 0.5f, MathF.PI / 2f, MathF.PI);
                break;
            case MeshPrimitive.Cylinder:
                Tube(b, 0.5f, 0.5f, -1f, 1f);
                // Caps have their own rim vertices with vertical normals, which keeps the edge
                // with the side sharp.
                Disc(b, 1f, 0.5f, up: true);
                Disc(b, -1f, 0.5f, up: false);
                break;
            case MeshPrimitive.Plane:
                Quad(b, new Vector3(-5f, 0f, -5f), new Vector3(10f, 0f, 0f), new Vector3(0f, 0f, 10f), Vector3.UnitY);
                break;
            case MeshPrimitive.Quad:
                Quad(b, new Vector3(-0.5f, -0.5f, 0f), new Vector3(1f, 0f, 0f), new Vector3(0f, 1f, 0f), -Vector3.UnitZ);
                break;
            case MeshPrimitive.Cone:
                Tube(b, 0.5f, 0f, -0.5f, 0.5f);
                Disc(b, -0.5f, 0.5f, up: false);
                break;
            case MeshPrimitive.Ring:
                Torus(b, 0.5f, 0.1f);
                break;
        }

        return b.Finish();
    }

    private static void Cube(Builder b)
    {
        Span<Vector3> normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in normals)
        {
            // Any axis not parallel to n works as u. For n = +Y, u is +X and v = Cross(n, u) is
            // -Z, so the corner starts at (-0.5, 0.5, 0.5).
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            Quad(b, n * 0.5f - u * 0.5f - v * 0.5f, u, v, n);
        }
    }

    private static void Quad(Builder b, Vector3 corner, Vector3 u, Vector3 v, Vector3 normal)
    {
        var i = b.Vertex(corner, normal);
        b.Vertex(corner + u, normal);
        b.Vertex(corner + u + v, normal);
        b.Vertex(corner + v, normal);
        // The corner order need not match the normal. For the plane, Cross(u, v) points to -Y
        // while the normal is +Y, so the builder swaps both triangles.
        b.Triangle(i, i + 1, i + 2);
        b.Triangle(i, i + 2, i + 3);
    }

    /// <summary>
    /// Polar angles run from 0 at +Y to pi at -Y, so 0 to pi / 2 is the upper half.
    /// </summary>
    private static void Sphere(Builder b, Vector3 centre, float radius, float fromPolar, float toPolar)
    {
        // A full sphere gets 12 bands and a half sphere 12 * 0.5 = 6, so both have the same band
        // height.
        var rings = Math.Max(2, (int)MathF.Round(Rings * (toPolar - fromPolar) / MathF.PI));
        var start = b.Count;
        for (var r = 0; r <= rings; r++)
        {
            var polar = fromPolar + (toPolar - fromPolar) * r / rings;
            for (var s = 0; s <= Segments; s++)
            {
                var azimuth = MathF.Tau * s / Segments;
                var n = new Vector3(MathF.Sin(polar) * MathF.Cos(azimuth), MathF.Cos(polar), MathF.Sin(polar) * MathF.Sin(azimuth));
                b.Vertex(centre + n * radius, n);
            }
        }

        Grid(b, start, rings, Segments);
    }

    private static void Tube(Builder b, float bottomRadius, float topRadius, float bottom, float top)
    {
        var start = b.Count;
        // Tilts the side normals by the taper: 0 for a cylinder, (0.5 - 0) / 1 = 0.5 upward for
        // the cone. Top and bottom must differ, as their distance is the divisor.
        var slope = (bottomRadius - topRadius) / (top - bottom);
        for (var r = 0; r <= 1; r++)
        {
            var y = r == 0 ? top : bottom;
            var radius = r == 0 ? topRadius : bottomRadius;
            for (var s = 0; s <= Segments; s++)
            {
                var a = MathF.Tau * s / Segments;
                var dir = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
                b.Vertex(dir * radius + new Vector3(0f, y, 0f), Vector3.Normalize(dir + new Vector3(0f, slope, 0f)));
            }
        }

        Grid(b, start, 1, Segments);
    }

    private static void Disc(Builder b, float y, float radius, bool up)
    {
        var n = up ? Vector3.UnitY : -Vector3.UnitY;
        var centre = b.Vertex(new Vector3(0f, y, 0f), n);
        for (var s = 0; s <= Segments; s++)
        {
            var a = MathF.Tau * s / Segments;
            b.Vertex(new Vector3(MathF.Cos(a) * radius, y, MathF.Sin(a) * radius), n);
        }

        for (var s = 0; s < Segments; s++)
        {
            b.Triangle(centre, centre + 1 + s, centre + 2 + s);
        }
    }

    private static void Torus(Builder b, float major, float minor)
    {
        const int tube = 8;
        var start = b.Count;
        for (var s = 0; s <= Segments; s++)
        {
            var a = MathF.Tau * s / Segments;
            var dir = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            for (var t = 0; t <= tube; t++)
            {
                var c = MathF.Tau * t / tube;
                // Points from the tube's centre circle to its surface, already unit length since
                // dir and UnitY are perpendicular.
                var n = dir * MathF.Cos(c) + Vector3.UnitY * MathF.Sin(c);
                b.Vertex(dir * major + n * minor, n);
            }
        }

        Grid(b, start, Segments, tube);
    }

    /// <summary>
    /// Expects (rows + 1) * (columns + 1) vertices from start, stored row by row. With start 0 and
    /// 24 columns, the cell at row 1, column 0 uses 25, 26, 50 and 51.
    /// </summary>
    private static void Grid(Builder b, int start, int rows, int columns)
    {
        for (var r = 0; r < rows; r++)
        {
            for (var c = 0; c < columns; c++)
            {
                var i0 = start + r * (columns + 1) + c;
                var i1 = i0 + 1;
                var i2 = i0 + columns + 1;
                var i3 = i2 + 1;
                b.Triangle(i0, i1, i3);
                b.Triangle(i0, i3, i2);
            }
        }
    }

    private sealed class Builder
    {
        private readonly List<Vector3> _vertices = [];
        private readonly List<Vector3> _normals = [];
        private readonly List<int> _indices = [];

        public int Count => _vertices.Count;

        /// <summary>
        /// Returns the new vertex's index. Positions and normals grow together, so one index serves
        /// both lists.
        /// </summary>
        public int Vertex(Vector3 position, Vector3 normal)
        {
            _vertices.Add(position);
            _normals.Add(normal);
            return _vertices.Count - 1;
        }

        public void Triangle(int a, int b, int c)
        {
            var pa = _vertices[a];
            var cross = Vector3.Cross(_vertices[b] - pa, _vertices[c] - pa);
            // Where a row collapses to a point, two corners coincide and the cross product
            // vanishes; the cell's other triangle still fills the gap. The unused vertices stay,
            // so later indices do not shift.
            if (cross.LengthSquared() < 1e-12f)
            {
                return; // degenerate (a pole or an apex)
            }

            // Wind every triangle by its vertex normals, so each generator need not get the order right by hand.
            var outward = _normals[a] + _normals[b] + _normals[c];
            if (Vector3.Dot(cross, outward) < 0f)
            {
                (b, c) = (c, b);
            }

            _indices.Add(a);
            _indices.Add(b);
            _indices.Add(c);
        }

        public (Vector3[] Vertices, Vector3[] Normals, int[] Indices) Finish() => ([.. _vertices], [.. _normals], [.. _indices]);
    }
}
