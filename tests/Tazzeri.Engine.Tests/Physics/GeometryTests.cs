/*
 * Checks shape maths without a running world: whether two shapes overlap, and how deep and in
 * which direction they touch. Shape turns a readable name into a WorldShape, so the overlap table
 * can pair shapes by name and send them through Geometry.Overlaps in both argument orders. The
 * contact test feeds some of the same shapes to Geometry.Contact and compares depth and normal
 * with values worked out by hand.
 */
using System.Numerics;

namespace Tazzeri.Engine.Tests.Physics;

public sealed class GeometryTests
{
    private static readonly Quaternion Yaw45 = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4f);

    /// <summary>
    /// Box takes half extents, so box@0 runs from -1 to 1 on each axis. An unknown name throws, so
    /// a mistyped table row fails.
    /// </summary>
    private static WorldShape Shape(string name) => name switch
    {
        "sphere@0" => WorldShape.Sphere(Vector3.Zero, 1f),
        "sphere@1.9x" => WorldShape.Sphere(new Vector3(1.9f, 0f, 0f), 1f),
        "sphere@2.1x" => WorldShape.Sphere(new Vector3(2.1f, 0f, 0f), 1f),
        "sphere@corner" => WorldShape.Sphere(new Vector3(1.6f, 0f, 1.6f), 0.8f), // 0.85 from the box corner
        "box@0" => WorldShape.Box(Vector3.Zero, Quaternion.Identity, Vector3.One),
        "box@2.3x-turned" => WorldShape.Box(new Vector3(2.3f, 0f, 0f), Yaw45, Vector3.One), // corner reaches 2.3 - 1.414
        "box@3.5x-turned" => WorldShape.Box(new Vector3(3.5f, 0f, 0f), Yaw45, Vector3.One),
        "box@2.2xz-turned" => WorldShape.Box(new Vector3(2.2f, 0f, 2.2f), Yaw45, Vector3.One), // bounds meet, box apart
        "box@1.9x" => WorldShape.Box(new Vector3(1.9f, 0f, 0f), Quaternion.Identity, Vector3.One),
        "box@2x" => WorldShape.Box(new Vector3(2f, 0f, 0f), Quaternion.Identity, Vector3.One),
        "box@2.1z" => WorldShape.Box(new Vector3(0f, 0f, 2.1f), Quaternion.Identity, Vector3.One),
        "capsule-up@1.4x" => WorldShape.Capsule(new Vector3(1.4f, -2f, 0f), new Vector3(1.4f, 2f, 0f), 0.5f),
        "capsule-up@1.6x" => WorldShape.Capsule(new Vector3(1.6f, -2f, 0f), new Vector3(1.6f, 2f, 0f), 0.5f),
        "capsule-along-z" => WorldShape.Capsule(new Vector3(0f, 0f, -5f), new Vector3(0f, 0f, 5f), 1f),
        "capsule-along-x@1.9y" => WorldShape.Capsule(new Vector3(-5f, 1.9f, 0f), new Vector3(5f, 1.9f, 0f), 1f),
        "capsule-along-x@2.1y" => WorldShape.Capsule(new Vector3(-5f, 2.1f, 0f), new Vector3(5f, 2.1f, 0f), 1f),
        _ => throw new ArgumentException(name),
    };

    /// <summary>
    /// Touching counts as overlap: box@0 ends at x = 1, where box@2x begins. In the 2.2xz row the
    /// bounds overlap from 0.786 to 1, but along the diagonal the centres are 3.11 apart and the
    /// boxes reach only 1.414 + 1.
    /// </summary>
    [Theory]
    [InlineData("sphere@0", "sphere@1.9x", true)]
    [InlineData("sphere@0", "sphere@2.1x", false)]
    [InlineData("box@0", "sphere@1.9x", true)]
    [InlineData("box@0", "sphere@corner", false)]
    [InlineData("box@0", "box@2.3x-turned", true)]
    [InlineData("box@0", "box@3.5x-turned", false)]
    [InlineData("box@0", "box@2.2xz-turned", false)]
    [InlineData("box@0", "box@1.9x", true)]
    [InlineData("box@0", "box@2x", true)]
    [InlineData("box@0", "box@2.1z", false)]
    [InlineData("box@0", "capsule-up@1.4x", true)]
    [InlineData("box@0", "capsule-up@1.6x", false)]
    [InlineData("capsule-along-z", "capsule-along-x@1.9y", true)]
    [InlineData("capsule-along-z", "capsule-along-x@2.1y", false)]
    [InlineData("sphere@0", "capsule-along-x@1.9y", true)]
    [InlineData("sphere@0", "capsule-along-x@2.1y", false)]
    public void Overlap_tests_agree_both_ways(string a, string b, bool overlaps)
    {
        Assert.Equal(overlaps, Geometry.Overlaps(Shape(a), Shape(b)));
        Assert.Equal(overlaps, Geometry.Overlaps(Shape(b), Shape(a)));
    }

    [Fact]
    public void A_contact_normal_pushes_the_first_shape_out_of_the_second()
    {
        // The radius and the half extent add up to 2 and the centres are 1.9 apart, which leaves a
        // depth of 0.1.
        var depth = Geometry.Contact(Shape("sphere@1.9x"), Shape("box@0"), out var normal);
        Assert.Equal(0.1f, depth, 4);
        Assert.Equal(Vector3.UnitX, normal);

        // The box at the origin is now the first shape, so its way out is towards -x. The depth is
        // 1 + 1.414 - 2.3, about 0.114.
        depth = Geometry.Contact(Shape("box@0"), Shape("box@2.3x-turned"), out normal);
        Assert.Equal(1f + MathF.Sqrt(2f) - 2.3f, depth, 3);
        Assert.Equal(-1f, normal.X, 3);

        // A core inside a box leaves through the nearest face.
        depth = Geometry.Contact(WorldShape.Sphere(new Vector3(0.8f, 0f, 0f), 0.5f), Shape("box@0"), out normal);
        // The centre is 0.2 inside the face at x = 1, and the radius of 0.5 has to clear it too.
        Assert.Equal(0.7f, depth, 4);
        Assert.Equal(Vector3.UnitX, normal);
    }
}
