using System.Numerics;

namespace Tazzeri.Engine;

/// <summary>
/// Draws a <see cref="Engine.Mesh"/> with the object's transform and the renderer's material, lit by the world's
/// lights unless the material is unlit. Change on the world's thread.
/// </summary>
public class MeshRenderer : Renderer
{
    /// <summary>The geometry (a built-in primitive by default: a cube).</summary>
    public Mesh Mesh { get; set; } = Mesh.Get(MeshPrimitive.Cube);

    /// <summary>Shortcut that sets <see cref="Mesh"/> to a built-in primitive.</summary>
    public MeshPrimitive Primitive
    {
        get => Mesh.Primitive;
        set => Mesh = Mesh.Get(value);
    }

    private protected override void Register(RenderRegistry registry) => registry.Meshes.Add(this);

    private protected override void Unregister(RenderRegistry registry) => registry.Meshes.Remove(this);
}

/// <summary>
/// A mesh renderer for a body built from parts: its own mesh plus the mesh renderers below its object, which move
/// with their transforms. <see cref="BakeMesh"/> freezes the current pose of all of them into one mesh in this
/// renderer's local space (after-images). Use on the world's thread.
/// </summary>
public sealed class SkinnedMeshRenderer : MeshRenderer
{
    private readonly List<MeshRenderer> _parts = [];

    /// <summary>
    /// Writes the current pose into <paramref name="target"/> (which must not be a built-in mesh): this renderer's
    /// mesh and, when <paramref name="includeParts"/>, every enabled mesh renderer below its object, placed relative
    /// to this renderer's transform.
    /// </summary>
    public void BakeMesh(Mesh target, bool includeParts = true)
    {
        _parts.Clear();
        if (includeParts)
        {
            GameObject.GetComponentsInChildren(_parts);
            _parts.Remove(this);
        }

        _parts.Insert(0, this);

        if (!Matrix4x4.Invert(Transform.LocalToWorld, out var toLocal))
        {
            toLocal = Matrix4x4.Identity;
        }

        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var indices = new List<int>();
        foreach (var part in _parts)
        {
            if (part != this && !part.IsVisible)
            {
                continue;
            }

            var mesh = part.Mesh;
            var m = part == this ? Matrix4x4.Identity : part.Transform.LocalToWorld * toLocal;
            var first = vertices.Count;
            var v = mesh.Vertices;
            var n = mesh.Normals;
            for (var i = 0; i < v.Length; i++)
            {
                vertices.Add(Vector3.Transform(v[i], m));
                normals.Add(n.Length == v.Length ? SafeNormalize(Vector3.TransformNormal(n[i], m)) : Vector3.UnitY);
            }

            foreach (var index in mesh.Indices)
            {
                indices.Add(first + index);
            }
        }

        _parts.Clear();
        target.SetTriangles([.. vertices], [.. indices], [.. normals]);
    }

    private static Vector3 SafeNormalize(Vector3 v) => v.LengthSquared() > 1e-12f ? Vector3.Normalize(v) : Vector3.UnitY;
}
