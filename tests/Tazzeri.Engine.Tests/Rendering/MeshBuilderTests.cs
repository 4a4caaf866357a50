/*
 * Checks the geometry that MeshBuilder gathers from boxes before handing it over as a mesh. One
 * test takes a new mesh from ToMesh and verifies winding, normals and colours, while the other
 * fills an existing mesh through Build and then empties the builder.
 */
using System.Numerics;

namespace Tazzeri.Engine.Tests.Rendering;

public sealed class MeshBuilderTests
{
    [Fact]
    public void Box_faces_point_outward_and_carry_their_colour()
    {
        var builder = new MeshBuilder();
        builder.AddBox(new Vector3(-1f, 0f, -2f), new Vector3(1f, 3f, 2f), Color.Red);
        var mesh = builder.ToMesh("box");

        Assert.Equal(MeshPrimitive.Custom, mesh.Primitive);
        // Each of the 6 faces has 4 corners of its own, because corners shared between faces could
        // not carry different normals. Two triangles per face give 6 * 2 * 3 = 36 indices.
        Assert.Equal(24, mesh.Vertices.Length);
        Assert.Equal(36, mesh.Indices.Length);
        var centre = new Vector3(0f, 1.5f, 0f);
        var v = mesh.Vertices;
        var idx = mesh.Indices;
        for (var t = 0; t < idx.Length; t += 3)
        {
            var a = v[idx[t]];
            // The cross product of two edges points to the side from which the triangle is wound,
            // so its sign against a direction shows which way the face looks.
            var facing = Vector3.Cross(v[idx[t + 1]] - a, v[idx[t + 2]] - a);
            var middle = (a + v[idx[t + 1]] + v[idx[t + 2]]) / 3f;
            Assert.True(Vector3.Dot(facing, middle - centre) > 0f, $"triangle {t / 3} faces inward");
            Assert.True(Vector3.Dot(facing, mesh.Normals[idx[t]]) > 0f, $"triangle {t / 3} disagrees with its normal");
        }

        Assert.All(mesh.Colors.ToArray(), c => Assert.Equal(Color.Red, c));
    }

    [Fact]
    public void Chosen_faces_only_and_many_pieces_become_one_mesh()
    {
        var builder = new MeshBuilder();
        builder.AddBox(Vector3.Zero, Vector3.One, Color.White, BoxFaces.AllButBottom);
        builder.AddBox(new Vector3(2f, 0f, 0f), new Vector3(3f, 1f, 1f), Color.Blue, BoxFaces.Top);
        // Five faces of the first box and one of the second make 6 quads, or 12 triangles.
        Assert.Equal(6, builder.TriangleCount / 2);

        var mesh = new Mesh("scenery");
        builder.Build(mesh);
        Assert.Equal(24, mesh.Vertices.Length);
        Assert.DoesNotContain(mesh.Normals.ToArray(), n => n == -Vector3.UnitY);
        // Pieces keep the order they were added in, so the last vertex belongs to the blue box.
        Assert.Equal(Color.Blue, mesh.Colors[^1]);

        builder.Clear();
        Assert.Equal(0, builder.VertexCount);
    }
}
