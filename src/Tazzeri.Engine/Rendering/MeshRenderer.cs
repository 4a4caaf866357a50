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
/// A mesh renderer whose pose can be baked into a separate mesh (after-images). Our meshes are rigid, so the
/// current pose is the mesh itself placed by the transform; <see cref="BakeMesh"/> copies it.
/// </summary>
public sealed class SkinnedMeshRenderer : MeshRenderer
{
    /// <summary>Copies the current pose into <paramref name="target"/>, which must not be a built-in mesh.</summary>
    public void BakeMesh(Mesh target) => target.CopyFrom(Mesh);
}
