/*
 * Checks that a moved parent marks its descendants as changed once, and that positions are worked
 * out correctly when read. A version number on the grandchild shows how often a change has reached
 * it.
 */
using System.Numerics;

namespace Tazzeri.Engine.Tests.Core;

public sealed class TransformTests
{
    [Fact]
    public void A_second_change_before_any_read_does_not_walk_the_children_again_and_reads_stay_right()
    {
        using var t = new TestWorld();
        var root = new GameObject("root").Transform;
        var child = new GameObject("child").Transform;
        var grandchild = new GameObject("grandchild").Transform;
        child.SetParent(root);
        grandchild.SetParent(child);
        grandchild.LocalPosition = new Vector3(0f, 1f, 0f);
        // This read settles the grandchild, so the next change above it must raise its version.
        _ = grandchild.Position;

        var before = grandchild.Version;
        root.Position = new Vector3(1f, 0f, 0f);
        root.Position = new Vector3(2f, 0f, 0f);
        root.Rotation = Quaternion.CreateFromYawPitchRoll(0f, 0f, MathF.PI); // upside down
        Assert.Equal(before + 1, grandchild.Version);
        // Half a turn about Z takes the local offset (0, 1, 0) to (0, -1, 0), and the root's X of
        // 2 is then added.
        AssertNear(new Vector3(2f, -1f, 0f), grandchild.Position);

        // Read since: the next change reaches the children again.
        root.Position = new Vector3(5f, 0f, 0f);
        Assert.Equal(before + 2, grandchild.Version);
        AssertNear(new Vector3(5f, -1f, 0f), grandchild.Position);

        // A child read without the grandchild: the grandchild is still marked and still follows.
        root.Position = Vector3.Zero;
        _ = child.Position;
        root.Position = new Vector3(0f, 0f, 3f);
        AssertNear(new Vector3(0f, -1f, 3f), grandchild.Position);
    }

    /// <summary>
    /// Allows a small distance, since a turn by a float pi is not exact.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
