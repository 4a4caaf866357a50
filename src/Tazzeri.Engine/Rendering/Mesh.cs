using System.Numerics;

namespace Tazzeri.Engine;

/// <summary>The built-in shapes a window knows how to draw without vertex data.</summary>
public enum MeshPrimitive
{
    /// <summary>No built-in shape: the mesh's own vertices and indices.</summary>
    Custom,

    /// <summary>A cube of side 1 centred on the origin.</summary>
    Cube,

    /// <summary>A sphere of diameter 1 centred on the origin.</summary>
    Sphere,

    /// <summary>A capsule along Y: radius 0.5, total height 2, centred on the origin.</summary>
    Capsule,

    /// <summary>A cylinder along Y: radius 0.5, height 2, centred on the origin.</summary>
    Cylinder,

    /// <summary>A flat square of side 10 in the XZ plane facing +Y.</summary>
    Plane,

    /// <summary>A flat square of side 1 in the XY plane facing -Z (toward a camera looking along +Z).</summary>
    Quad,

    /// <summary>A cone along Y: base radius 0.5 at y = -0.5, apex at y = +0.5.</summary>
    Cone,

    /// <summary>A ring (torus) in the XZ plane: centre-line radius 0.5, tube radius 0.1.</summary>
    Ring,
}

/// <summary>
/// Geometry for a <see cref="MeshRenderer"/>: a built-in primitive or custom triangles (positions, optional normals
/// and vertex colours, indices in threes). A triangle (a, b, c) faces the side that <c>Vector3.Cross(b - a, c - a)</c>
/// points to (clockwise seen from the front in this engine's left-handed space). Built-in meshes carry their
/// triangles too, so a window may draw every mesh from <see cref="Vertices"/> and <see cref="Indices"/>.
/// <see cref="Version"/> counts changes so a window re-uploads only changed meshes. Change on the world's thread.
/// </summary>
public sealed class Mesh
{
    private static readonly Mesh[] Builtins = CreateBuiltins();

    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Color[] _colors = [];
    private int[] _indices = [];

    /// <summary>An empty custom mesh.</summary>
    public Mesh(string name = "Mesh")
    {
        Name = name;
    }

    private Mesh(MeshPrimitive primitive)
    {
        Name = primitive.ToString();
        Primitive = primitive;
        IsBuiltin = true;
        (_vertices, _normals, _indices) = MeshShapes.Build(primitive);
    }

    public string Name { get; set; }

    /// <summary>The built-in shape, or <see cref="MeshPrimitive.Custom"/> for vertex data.</summary>
    public MeshPrimitive Primitive { get; private set; }

    /// <summary>True for the shared built-in meshes, which cannot be changed.</summary>
    public bool IsBuiltin { get; }

    /// <summary>Counts changes of the geometry.</summary>
    public int Version { get; private set; }

    /// <summary>Positions.</summary>
    public ReadOnlySpan<Vector3> Vertices => _vertices;

    /// <summary>Normals, one per vertex (empty: the window computes flat normals).</summary>
    public ReadOnlySpan<Vector3> Normals => _normals;

    /// <summary>Vertex colours (empty: white).</summary>
    public ReadOnlySpan<Color> Colors => _colors;

    /// <summary>Triangle indices, three per triangle.</summary>
    public ReadOnlySpan<int> Indices => _indices;

    /// <summary>The shared mesh of a built-in shape.</summary>
    public static Mesh Get(MeshPrimitive primitive) =>
        primitive == MeshPrimitive.Custom ? throw new ArgumentException("Custom meshes are made with new Mesh().") : Builtins[(int)primitive];

    /// <summary>Replaces the geometry with triangles. Indices must address the vertices.</summary>
    /// <exception cref="ArgumentException">An index is out of range, the index count is not a multiple of three,
    /// or normals/colours do not match the vertex count.</exception>
    public void SetTriangles(Vector3[] vertices, int[] indices, Vector3[]? normals = null, Color[]? colors = null)
    {
        if (IsBuiltin)
        {
            throw new InvalidOperationException("Built-in meshes are shared and cannot be changed.");
        }

        if (indices.Length % 3 != 0)
        {
            throw new ArgumentException("Indices come in threes.", nameof(indices));
        }

        foreach (var i in indices)
        {
            if ((uint)i >= (uint)vertices.Length)
            {
                throw new ArgumentException($"Index {i} is outside the {vertices.Length} vertices.", nameof(indices));
            }
        }

        if (normals is { Length: > 0 } && normals.Length != vertices.Length)
        {
            throw new ArgumentException("One normal per vertex.", nameof(normals));
        }

        if (colors is { Length: > 0 } && colors.Length != vertices.Length)
        {
            throw new ArgumentException("One colour per vertex.", nameof(colors));
        }

        Primitive = MeshPrimitive.Custom;
        _vertices = [.. vertices];
        _indices = [.. indices];
        _normals = normals is null ? [] : [.. normals];
        _colors = colors is null ? [] : [.. colors];
        Version++;
    }

    /// <summary>Makes this mesh a copy of another (a built-in shape is copied as that shape, triangles included).</summary>
    public void CopyFrom(Mesh source)
    {
        if (IsBuiltin)
        {
            throw new InvalidOperationException("Built-in meshes are shared and cannot be changed.");
        }

        Primitive = source.Primitive;
        _vertices = [.. source._vertices];
        _indices = [.. source._indices];
        _normals = [.. source._normals];
        _colors = [.. source._colors];
        Version++;
    }

    private static Mesh[] CreateBuiltins()
    {
        var values = Enum.GetValues<MeshPrimitive>();
        var all = new Mesh[values.Length];
        foreach (var p in values)
        {
            all[(int)p] = new Mesh(p);
        }

        return all;
    }

    /// <inheritdoc/>
    public override string ToString() => Name;
}
