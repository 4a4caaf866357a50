/*
 * Builds triangle data on the CPU and uploads it as Raylib meshes. The constructor makes the
 * built-in shapes once, the round ones by turning a profile around the Y axis in Revolve. Get
 * hands out a built-in by its primitive number, or converts a custom mesh with FromCustom and
 * caches the upload by reference and version. The library owns the GPU meshes: a struct returned
 * by Get is borrowed, and becomes invalid on Dispose or when Get is called again after its custom
 * mesh changed.
 */
using System.Numerics;
using RL = Raylib_cs.Raylib;
using RlMesh = Raylib_cs.Mesh;

namespace Tazzeri.Engine.Raylib;

/// <summary>
/// The GPU meshes of the built-in primitives (uploaded once, in Raylib's space) and of custom meshes (uploaded
/// again when their <see cref="Mesh.Version"/> changes). Use on the window's thread.
/// </summary>
internal sealed unsafe class MeshLibrary : IDisposable
{
    /// <summary>
    /// A ring has 17 vertices for these 16 slices, as the seam is stored twice, with u = 0 and u =
    /// 1.
    /// </summary>
    private const int Slices = 16;
    /// <summary>
    /// Indexed by the enum's number, so the values must run from 0 without gaps. A slot the
    /// constructor does not fill keeps a VertexCount of 0, which Dispose skips.
    /// </summary>
    private readonly RlMesh[] _builtins;
    /// <summary>
    /// Compared by reference, so two meshes with equal contents get an upload each. Entries stay
    /// until Dispose.
    /// </summary>
    private readonly Dictionary<Mesh, (RlMesh Gpu, int Version)> _custom = new(ReferenceEqualityComparer.Instance);

    public MeshLibrary()
    {
        _builtins = new RlMesh[Enum.GetValues<MeshPrimitive>().Length];
        _builtins[(int)MeshPrimitive.Cube] = RL.GenMeshCube(1f, 1f, 1f);
        _builtins[(int)MeshPrimitive.Sphere] = Upload(Revolve([Arc(0f, 0.5f, 90f, -90f, 10)]));
        _builtins[(int)MeshPrimitive.Capsule] = Upload(Revolve([Capsule()]));
        // Cap, wall and cap are separate strips, so the rim's vertices are doubled with different
        // normals and the edge stays sharp.
        _builtins[(int)MeshPrimitive.Cylinder] = Upload(Revolve([
            [new(1f, 0f, 1f, 0f), new(1f, 0.5f, 1f, 0f)],
            [new(1f, 0.5f, 0f, 1f), new(-1f, 0.5f, 0f, 1f)],
            [new(-1f, 0.5f, -1f, 0f), new(-1f, 0f, -1f, 0f)],
        ]));
        // The cone's side drops 1 while its radius grows 0.5, so the normal at right angles to it
        // goes 0.5 up and 1 outward, normalised to about (0.447, 0.894).
        var slant = Vector2.Normalize(new Vector2(0.5f, 1f));
        _builtins[(int)MeshPrimitive.Cone] = Upload(Revolve([
            [new(0.5f, 0f, slant.X, slant.Y), new(-0.5f, 0.5f, slant.X, slant.Y)],
            [new(-0.5f, 0.5f, -1f, 0f), new(-0.5f, 0f, -1f, 0f)],
        ]));
        _builtins[(int)MeshPrimitive.Ring] = Upload(Revolve([Torus(0.5f, 0.1f, 10)]));
        // u runs along Z and v along X because their cross product must point up: (0, 0, 10) x
        // (10, 0, 0) gives (0, 100, 0).
        _builtins[(int)MeshPrimitive.Plane] = Upload(Quad(new Vector3(-5f, 0f, -5f), new Vector3(0f, 0f, 10f), new Vector3(10f, 0f, 0f)));
        // Engine quad faces -Z, toward a camera looking along +Z; in Raylib's space that is +Z.
        _builtins[(int)MeshPrimitive.Quad] = Upload(Quad(new Vector3(-0.5f, -0.5f, 0f), new Vector3(1f, 0f, 0f), new Vector3(0f, 1f, 0f)));
    }

    /// <summary>The GPU mesh of a mesh, uploading a custom one on first use or after a change.</summary>
    public RlMesh Get(Mesh mesh)
    {
        if (mesh.Primitive != MeshPrimitive.Custom)
        {
            return _builtins[(int)mesh.Primitive];
        }

        if (_custom.TryGetValue(mesh, out var entry) && entry.Version == mesh.Version)
        {
            return entry.Gpu;
        }

        // The lookup above found an entry with an old version. Its GPU mesh has to go before the
        // slot is overwritten, or its buffers would leak.
        if (_custom.ContainsKey(mesh))
        {
            RL.UnloadMesh(entry.Gpu);
        }

        var gpu = Upload(FromCustom(mesh));
        _custom[mesh] = (gpu, mesh.Version);
        return gpu;
    }

    public void Dispose()
    {
        foreach (var m in _builtins)
        {
            if (m.VertexCount > 0)
            {
                RL.UnloadMesh(m);
            }
        }

        foreach (var (gpu, _) in _custom.Values)
        {
            RL.UnloadMesh(gpu);
        }

        _custom.Clear();
    }

    /// <summary>A profile point of a shape turned around Y: height, radius and the normal's (y, radial) parts.</summary>
    private readonly record struct ProfilePoint(float Y, float R, float NormalY, float NormalR);

    /// <summary>
    /// Lists that run in parallel by vertex. Texture coordinates and colours may stay empty, as
    /// Upload takes them when their count equals that of the positions. With no indices, three
    /// positions in a row make a triangle.
    /// </summary>
    private sealed class MeshData
    {
        public List<Vector3> Positions { get; } = [];
        public List<Vector3> Normals { get; } = [];
        public List<Color> Colors { get; } = [];
        /// <summary>
        /// Sixteen bits reach vertex 65535. The largest shape built here with indices, the capsule,
        /// has 12 x 17 = 204 vertices.
        /// </summary>
        public List<ushort> Indices { get; } = [];
        public List<Vector2> TexCoords { get; } = [];

        public int Vertex(Vector3 position, Vector3 normal, Vector2 uv)
        {
            Positions.Add(position);
            Normals.Add(normal);
            TexCoords.Add(uv);
            return Positions.Count - 1;
        }

        /// <summary>An indexed triangle, wound counter-clockwise seen from the side its normals face.</summary>
        public void IndexedTriangle(int a, int b, int c)
        {
            var pa = Positions[a];
            var n = Normals[a] + Normals[b] + Normals[c];
            // A negative dot product means the face looks away from its normals, so two corners
            // are swapped. Callers can therefore pass the corners in either order.
            if (Vector3.Dot(Vector3.Cross(Positions[b] - pa, Positions[c] - pa), n) < 0f)
            {
                (b, c) = (c, b);
            }

            Indices.Add((ushort)a);
            Indices.Add((ushort)b);
            Indices.Add((ushort)c);
        }

        public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 na, Vector3 nb, Vector3 nc)
        {
            // Counter-clockwise seen from outside, as Raylib's culling expects.
            if (Vector3.Dot(Vector3.Cross(b - a, c - a), na + nb + nc) < 0f)
            {
                (b, c) = (c, b);
                (nb, nc) = (nc, nb);
            }

            Positions.Add(a);
            Positions.Add(b);
            Positions.Add(c);
            Normals.Add(na);
            Normals.Add(nb);
            Normals.Add(nc);
        }
    }

    /// <summary>
    /// Angles run from 90 at the top over 0 at the widest point to -90 at the bottom, both ends
    /// included. Arc(0.5, 0.5, 90, 0, 5) has its second point at 72 degrees: height 0.5 + 0.951 x
    /// 0.5 = 0.976, radius 0.155. Sine and cosine also serve as the normal, which so has length 1.
    /// </summary>
    private static ProfilePoint[] Arc(float centreY, float radius, float fromDeg, float toDeg, int steps)
    {
        var points = new ProfilePoint[steps + 1];
        for (var i = 0; i <= steps; i++)
        {
            var a = float.DegreesToRadians(fromDeg + (toDeg - fromDeg) * i / steps);
            var (s, c) = MathF.SinCos(a);
            points[i] = new ProfilePoint(centreY + s * radius, c * radius, s, c);
        }

        return points;
    }

    /// <summary>
    /// The top arc ends at height 0.5 and the bottom one starts at -0.5, both with radius 0.5 and
    /// an outward normal. Joined in one strip, the gap between them becomes the straight wall.
    /// </summary>
    private static ProfilePoint[] Capsule()
    {
        var top = Arc(0.5f, 0.5f, 90f, 0f, 5);
        var bottom = Arc(-0.5f, 0.5f, 0f, -90f, 5);
        return [.. top, .. bottom];
    }

    /// <summary>
    /// The last point repeats the first to close the tube. The radius has to stay larger than the
    /// tube, since Revolve drops triangles where a ring shrinks to nothing.
    /// </summary>
    private static ProfilePoint[] Torus(float radius, float tube, int steps)
    {
        var points = new ProfilePoint[steps + 1];
        for (var i = 0; i <= steps; i++)
        {
            var (s, c) = MathF.SinCos(MathF.Tau * i / steps);
            points[i] = new ProfilePoint(s * tube, radius + c * tube, s, c);
        }

        return points;
    }

    /// <summary>
    /// Turns every strip into rings of vertices and joins neighbouring rings with two triangles a
    /// slice. A strip needs two points or more, as v is divided by its length minus one.
    /// </summary>
    private static MeshData Revolve(ProfilePoint[][] strips)
    {
        // Indexed, so shared vertices are shaded once: software GL spends most of its time per vertex.
        var data = new MeshData();
        foreach (var strip in strips)
        {
            var first = data.Positions.Count;
            for (var i = 0; i < strip.Length; i++)
            {
                var p = strip[i];
                for (var j = 0; j <= Slices; j++)
                {
                    var (sin, cos) = MathF.SinCos(MathF.Tau * j / Slices);
                    data.Vertex(new Vector3(p.R * cos, p.Y, p.R * sin), new Vector3(p.NormalR * cos, p.NormalY, p.NormalR * sin),
                        new Vector2((float)j / Slices, (float)i / (strip.Length - 1)));
                }
            }

            for (var i = 0; i + 1 < strip.Length; i++)
            {
                for (var j = 0; j < Slices; j++)
                {
                    // With first = 0, i = 1 and j = 2 the corners are a = 19 and b = 20 on one
                    // ring, c = 36 and d = 37 on the next.
                    var a = first + i * (Slices + 1) + j;
                    var b = a + 1;
                    var c = a + Slices + 1;
                    var d = c + 1;
                    // At a pole the ring shrinks to a point, a and b coincide and the triangle has
                    // no area. The sphere thus gets 288 triangles instead of 320.
                    if (strip[i].R > 1e-5f)
                    {
                        data.IndexedTriangle(a, b, c);
                    }

                    if (strip[i + 1].R > 1e-5f)
                    {
                        data.IndexedTriangle(b, d, c);
                    }
                }
            }
        }

        return data;
    }

    /// <summary>
    /// The face looks along u x v, so the order of the two edges decides which side is the front.
    /// </summary>
    private static MeshData Quad(Vector3 origin, Vector3 u, Vector3 v)
    {
        var data = new MeshData();
        var n = Vector3.Normalize(Vector3.Cross(u, v));
        var a = data.Vertex(origin, n, new Vector2(0f, 1f));
        var b = data.Vertex(origin + u, n, new Vector2(1f, 1f));
        var c = data.Vertex(origin + u + v, n, new Vector2(1f, 0f));
        var d = data.Vertex(origin + v, n, new Vector2(0f, 0f));
        data.IndexedTriangle(a, b, c);
        data.IndexedTriangle(a, c, d);
        return data;
    }

    /// <summary>
    /// Writes three fresh vertices per triangle and no indices, which avoids the 16-bit limit and
    /// lets faces without given normals be flat. Normals and colours, when present, must cover each
    /// index used.
    /// </summary>
    private static MeshData FromCustom(Mesh mesh)
    {
        var data = new MeshData();
        var vertices = mesh.Vertices;
        var normals = mesh.Normals;
        var colors = mesh.Colors;
        var indices = mesh.Indices;
        // One or two leftover indices are ignored: 8 indices give 2 triangles.
        for (var t = 0; t + 2 < indices.Length; t += 3)
        {
            // The mirror into Raylib's space leaves a face's turn on screen as it was: clockwise seen from its front,
            // which GL culls. Taking the corners as a, c, b makes it counter-clockwise, the front GL keeps.
            var ia = indices[t];
            var ib = indices[t + 2];
            var ic = indices[t + 1];
            var a = RaylibSpace.ToRaylib(vertices[ia]);
            var b = RaylibSpace.ToRaylib(vertices[ib]);
            var c = RaylibSpace.ToRaylib(vertices[ic]);
            data.Positions.Add(a);
            data.Positions.Add(b);
            data.Positions.Add(c);
            if (normals.Length > 0)
            {
                data.Normals.Add(RaylibSpace.ToRaylib(normals[ia]));
                data.Normals.Add(RaylibSpace.ToRaylib(normals[ib]));
                data.Normals.Add(RaylibSpace.ToRaylib(normals[ic]));
            }
            else
            {
                // The corners are already in their final order, so the cross product points out of
                // the front. A face without area would give NaN and gets straight up instead.
                var n = Vector3.Cross(b - a, c - a);
                n = n.LengthSquared() > 0f ? Vector3.Normalize(n) : Vector3.UnitY;
                data.Normals.Add(n);
                data.Normals.Add(n);
                data.Normals.Add(n);
            }

            if (colors.Length > 0)
            {
                data.Colors.Add(colors[ia]);
                data.Colors.Add(colors[ib]);
                data.Colors.Add(colors[ic]);
            }
        }

        return data;
    }

    private static RlMesh Upload(MeshData data)
    {
        var count = data.Positions.Count;
        var indexed = data.Indices.Count > 0;
        var mesh = new RlMesh { VertexCount = count, TriangleCount = indexed ? data.Indices.Count / 3 : count / 3 };
        if (count == 0)
        {
            return mesh;
        }

        // Taken from Raylib's allocator, because UnloadMesh frees these arrays with it.
        mesh.Vertices = (float*)RL.MemAlloc((uint)(count * 3 * sizeof(float)));
        mesh.Normals = (float*)RL.MemAlloc((uint)(count * 3 * sizeof(float)));
        for (var i = 0; i < count; i++)
        {
            var p = data.Positions[i];
            var n = data.Normals[i];
            mesh.Vertices[i * 3] = p.X;
            mesh.Vertices[i * 3 + 1] = p.Y;
            mesh.Vertices[i * 3 + 2] = p.Z;
            mesh.Normals[i * 3] = n.X;
            mesh.Normals[i * 3 + 1] = n.Y;
            mesh.Normals[i * 3 + 2] = n.Z;
        }

        if (data.TexCoords.Count == count)
        {
            mesh.TexCoords = (float*)RL.MemAlloc((uint)(count * 2 * sizeof(float)));
            for (var i = 0; i < count; i++)
            {
                mesh.TexCoords[i * 2] = data.TexCoords[i].X;
                mesh.TexCoords[i * 2 + 1] = data.TexCoords[i].Y;
            }
        }

        if (data.Colors.Count == count)
        {
            mesh.Colors = (byte*)RL.MemAlloc((uint)(count * 4));
            for (var i = 0; i < count; i++)
            {
                var (r, g, b, a) = data.Colors[i].ToBytes();
                mesh.Colors[i * 4] = r;
                mesh.Colors[i * 4 + 1] = g;
                mesh.Colors[i * 4 + 2] = b;
                mesh.Colors[i * 4 + 3] = a;
            }
        }

        if (indexed)
        {
            mesh.Indices = (ushort*)RL.MemAlloc((uint)(data.Indices.Count * sizeof(ushort)));
            for (var i = 0; i < data.Indices.Count; i++)
            {
                mesh.Indices[i] = data.Indices[i];
            }
        }

        // UploadMesh writes the buffer ids into the struct, so it goes by reference and is
        // returned after the call. False asks for static buffers, which fits because a changed
        // mesh is uploaded anew.
        RL.UploadMesh(ref mesh, false);
        return mesh;
    }
}
