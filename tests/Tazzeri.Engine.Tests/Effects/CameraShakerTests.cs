/*
 * Checks that a camera shake shows, stays within its bounds and leaves nothing behind. Each test
 * puts a CameraShaker beside a Camera, starts one shake and steps the world at 1/60 s, reading the
 * offset frame by frame while the object's own position is left alone.
 */
using System.Numerics;

namespace Tazzeri.Engine.Tests.Effects;

public sealed class CameraShakerTests
{
    [Theory]
    [InlineData(0.5f, 2f, 0f, 1f)]
    [InlineData(2f, 2f, 0f, 2f)]
    [InlineData(1f, 10f, 0.3f, 0.5f)]
    [InlineData(1f, 4f, 0f, 0f)]
    public void A_shake_moves_the_view_and_then_returns_it_to_rest(float magnitude, float roughness, float fadeIn, float fadeOut)
    {
        using var t = new TestWorld(1f / 60f);
        var go = new GameObject("Cam") { Tag = Camera.MainCameraTag };
        go.Transform.Position = new Vector3(0f, 14f, -13f);
        var camera = go.AddComponent<Camera>();
        var shaker = go.AddComponent<CameraShaker>();

        shaker.ShakeOnce(magnitude, roughness, fadeIn, fadeOut);
        var moved = false;
        // Stops two frames before the shake is due to end: 0 + 1 s gives 58 steps. With both fades
        // at 0 it gives -2, the loop is skipped and no movement is demanded.
        var steps = (int)((fadeIn + fadeOut) * 60f) - 2;
        for (var i = 0; i < steps; i++)
        {
            t.Frames(1);
            moved |= camera.PositionOffset != Vector3.Zero;
        }

        Assert.True(moved || steps <= 0);
        t.Frames(5);
        Assert.Equal(0, shaker.ActiveShakes);
        Assert.Equal(Vector3.Zero, camera.PositionOffset);
        Assert.Equal(Quaternion.Identity, camera.RotationOffset);
        Assert.Equal(new Vector3(0f, 14f, -13f), go.Transform.Position);
        Assert.Equal(camera.Transform.Position, camera.ViewPosition);
        Assert.Same(shaker, CameraShaker.Instance);
    }

    [Fact]
    public void The_offset_stays_within_the_magnitude_times_the_influence()
    {
        using var t = new TestWorld(1f / 60f);
        var go = new GameObject("Cam");
        go.AddComponent<Camera>();
        var shaker = go.AddComponent<CameraShaker>();
        shaker.ShakeOnce(2f, 3f, 0f, 2f);
        var most = 0f;
        for (var i = 0; i < 120; i++)
        {
            t.Frames(1);
            var o = shaker.CurrentPositionOffset;
            most = MathF.Max(most, MathF.Max(MathF.Abs(o.X), MathF.Max(MathF.Abs(o.Y), MathF.Abs(o.Z))));
        }

        // The limit holds per axis: magnitude 2 times 0.15 is 0.3. The lower bound rules out a
        // shake that did nothing.
        Assert.InRange(most, 0.01f, 2f * 0.15f);
    }
}
