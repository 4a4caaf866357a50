using System.Numerics;

namespace Tazzeri.Engine;

/// <summary>The faces of an axis-aligned box, for <see cref="MeshBuilder.AddBox"/>.</summary>
[Flags]
public enum BoxFaces
{
    /// <summary>No face.</summary>
    None = 0,

    /// <summary>The face toward -X.</summary>
    Left = 1,

    /// <summary>The face toward +X.</summary>
    Right = 2,

    /// <summary>The face toward -Y.</summary>
    Bottom = 4,

    /// <summary>The face toward +Y.</summary>
    Top = 8,

    /// <summary>The face toward -Z.</summary>
    Back = 16,

    /// <summary>The face toward +Z.</summary>
    Front = 32,

    /// <summary>Every face but the bottom (scenery standing on the ground).</summary>
    AllButBottom = Left | Right | Top | Back | Front,

    /// <summary>Every face.</summary>
    All = AllButBottom | Bottom,
}

/// <summary>
/// Collects flat-shaded quads and boxes with vertex colours into one custom <see cref="Mesh"/>, so static scenery
/// made of many pieces draws as one mesh (one draw call) instead of one per piece. Each quad is wound to face its
/// given normal. A builder can be reused after <see cref="Clear"/>. Use on one thread at a time.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _vertices = [];
    private readonly List<Vector3> _normals = [];
    private readonly List<Color> _colors = [];
    private readonly List<int> _indices = [];

    /// <summary>Vertices so far (four per quad).</summary>
    public int VertexCount => _vertices.Count;

    /// <summary>Triangles so far (two per quad).</summary>
    public int TriangleCount => _indices.Count / 3;

    /// <summary>
    /// Adds the quad a, b, c, d (corners in order around its edge) facing <paramref name="normal"/>, in one colour.
    /// </summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, Color color)
    {
        var n = normal.LengthSquared() > 1e-12f ? Vector3.Normalize(normal) : Vector3.UnitY;
        var first = _vertices.Count;
        _vertices.Add(a);
        _vertices.Add(b);
        _vertices.Add(c);
        _vertices.Add(d);
        for (var i = 0; i < 4; i++)
        {
            _normals.Add(n);
            _colors.Add(color);
        }

        // A triangle faces where Cross(b - a, c - a) points; wind both halves that way.
        var flip = Vector3.Dot(Vector3.Cross(b - a, c - a), n) < 0f;
        AddTriangle(first, first + 1, first + 2, flip);
        AddTriangle(first, first + 2, first + 3, flip);
    }

    /// <summary>Adds the chosen faces of the axis-aligned box between <paramref name="min"/> and <paramref name="max"/>.</summary>
    public void AddBox(Vector3 min, Vector3 max, Color color, BoxFaces faces = BoxFaces.All)
    {
        var (x0, y0, z0) = (min.X, min.Y, min.Z);
        var (x1, y1, z1) = (max.X, max.Y, max.Z);
        if ((faces & BoxFaces.Top) != 0)
        {
            AddQuad(new(x0, y1, z0), new(x0, y1, z1), new(x1, y1, z1), new(x1, y1, z0), Vector3.UnitY, color);
        }

        if ((faces & BoxFaces.Bottom) != 0)
        {
            AddQuad(new(x0, y0, z0), new(x1, y0, z0), new(x1, y0, z1), new(x0, y0, z1), -Vector3.UnitY, color);
        }

        if ((faces & BoxFaces.Left) != 0)
        {
            AddQuad(new(x0, y0, z0), new(x0, y0, z1), new(x0, y1, z1), new(x0, y1, z0), -Vector3.UnitX, color);
        }

        if ((faces & BoxFaces.Right) != 0)
        {
            AddQuad(new(x1, y0, z0), new(x1, y1, z0), new(x1, y1, z1), new(x1, y0, z1), Vector3.UnitX, color);
        }

        if ((faces & BoxFaces.Back) != 0)
        {
            AddQuad(new(x0, y0, z0), new(x0, y1, z0), new(x1, y1, z0), new(x1, y0, z0), -Vector3.UnitZ, color);
        }

        if ((faces & BoxFaces.Front) != 0)
        {
            AddQuad(new(x0, y0, z1), new(x1, y0, z1), new(x1, y1, z1), new(x0, y1, z1), Vector3.UnitZ, color);
        }
    }

    /// <summary>Writes everything added so far into <paramref name="target"/> (a custom mesh).</summary>
    public void Build(Mesh target)
    {
        ArgumentNullException.ThrowIfNull(target);
        target.SetTriangles([.. _vertices], [.. _indices], [.. _normals], [.. _colors]);
    }

    /// <summary>A new custom mesh of everything added so far.</summary>
    public Mesh ToMesh(string name)
    {
        var mesh = new Mesh(name);
        Build(mesh);
        return mesh;
    }

    /// <summary>Forgets everything added.</summary>
    public void Clear()
    {
        _vertices.Clear();
        _normals.Clear();
        _colors.Clear();
        _indices.Clear();
    }

    private void AddTriangle(int a, int b, int c, bool flip)
    {
        _indices.Add(a);
        _indices.Add(flip ? c : b);
        _indices.Add(flip ? b : c);
    }
}
