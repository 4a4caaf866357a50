/*
 * Checks the built-in shapes and the baking of a posed body into a single mesh. The shape tests
 * compare each triangle's winding, taken from the cross product of its edges, with the stored
 * normals and with the shape's centre. The baking test builds a small hierarchy, bakes it, and
 * then moves a part to show that the result stays as it was.
 */
using System.Numerics;

namespace Tazzeri.Engine.Tests.Rendering;

public sealed class MeshTests
{
    /// <summary>
    /// Custom stands for meshes filled by callers, so it has no built-in shape to fetch.
    /// </summary>
    public static TheoryData<MeshPrimitive> Shapes => new(Enum.GetValues<MeshPrimitive>().Where(p => p != MeshPrimitive.Custom));

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Built_in_shapes_carry_outward_facing_triangles(MeshPrimitive primitive)
    {
        var mesh = Mesh.Get(primitive);
        Assert.True(mesh.Indices.Length >= 6);
        Assert.Equal(0, mesh.Indices.Length % 3);
        Assert.Equal(mesh.Vertices.Length, mesh.Normals.Length);
        // A ring has a hole around the origin, so some of its triangles may rightly face the
        // centre; plane and quad are left out below because a flat shape has no inside.
        var centre = primitive == MeshPrimitive.Ring ? (Vector3?)null : Vector3.Zero;
        for (var i = 0; i < mesh.Indices.Length; i += 3)
        {
            var a = mesh.Vertices[mesh.Indices[i]];
            var b = mesh.Vertices[mesh.Indices[i + 1]];
            var c = mesh.Vertices[mesh.Indices[i + 2]];
            var facing = Vector3.Cross(b - a, c - a);
            // Corner normals can differ on rounded shapes, so their sum is used as the direction
            // for the whole triangle.
            var outward = mesh.Normals[mesh.Indices[i]] + mesh.Normals[mesh.Indices[i + 1]] + mesh.Normals[mesh.Indices[i + 2]];
            Assert.True(Vector3.Dot(facing, outward) > 0f, $"{primitive} triangle {i / 3}");
            if (centre is { } o && primitive is not (MeshPrimitive.Plane or MeshPrimitive.Quad))
            {
                Assert.True(Vector3.Dot(facing, (a + b + c) / 3f - o) > 0f, $"{primitive} triangle {i / 3} faces in");
            }
        }

        // Built-in meshes refuse changes, so no caller can alter a shape that others also fetch.
        Assert.Throws<InvalidOperationException>(() => mesh.SetTriangles([], []));
    }

    [Fact]
    public void The_quad_faces_a_camera_looking_along_forward()
    {
        var quad = Mesh.Get(MeshPrimitive.Quad);
        var a = quad.Vertices[quad.Indices[0]];
        var facing = Vector3.Cross(quad.Vertices[quad.Indices[1]] - a, quad.Vertices[quad.Indices[2]] - a);
        // Forward is +Z, so the side that such a camera sees must face -Z.
        Assert.True(facing.Z < 0f);
    }

    [Fact]
    public void Baking_a_body_freezes_every_part_in_its_pose()
    {
        using var t = new TestWorld();
        var body = new GameObject("Body");
        body.Transform.Position = new Vector3(10f, 0f, 0f);
        var skinned = body.AddComponent<SkinnedMeshRenderer>();
        var arm = new GameObject("Arm");
        arm.Transform.SetParent(body.Transform);
        arm.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
        arm.AddComponent<MeshRenderer>().Primitive = MeshPrimitive.Sphere;
        var hidden = new GameObject("Hidden");
        hidden.Transform.SetParent(body.Transform);
        // A disabled renderer must add nothing, which the vertex and index counts below confirm.
        hidden.AddComponent<MeshRenderer>().Enabled = false;

        var baked = new Mesh("Shadow");
        skinned.BakeMesh(baked);
        var cube = Mesh.Get(MeshPrimitive.Cube);
        var sphere = Mesh.Get(MeshPrimitive.Sphere);
        // No shape was chosen for the body's own renderer, and it bakes as a cube.
        Assert.Equal(cube.Vertices.Length + sphere.Vertices.Length, baked.Vertices.Length);
        Assert.Equal(cube.Indices.Length + sphere.Indices.Length, baked.Indices.Length);
        var maxX = baked.Vertices.ToArray().Max(v => v.X);
        // The arm sits at 1 and its sphere reaches 0.5 further, giving 1.5. The body's own
        // position of 10 is not in the result, so the baked vertices are relative to the body.
        Assert.Equal(1.5f, maxX, 3);

        arm.Transform.LocalPosition = new Vector3(3f, 0f, 0f);
        // A mesh still tied to the arm would now reach 3.5.
        Assert.Equal(1.5f, baked.Vertices.ToArray().Max(v => v.X), 3);
    }
}
