/*
 * Checks how a camera maps between world points, screen pixels and rays, and how the main camera
 * is chosen. Each test first opens a world, then builds cameras with MakeCamera, whose tilted and
 * shifted pose makes swapped axes or wrong signs show up. Screen points have their origin at the
 * bottom left, and their Z is the distance ahead of the camera. Pixel results depend on the size
 * given to the RenderRegistry, or on the render target when the camera has one.
 */
using System.Numerics;

using Tazzeri.Engine.Tests.UI;

namespace Tazzeri.Engine.Tests.Rendering;

public sealed class CameraTests
{
    private static Camera MakeCamera(bool orthographic, RectF rect)
    {
        var go = new GameObject("Cam") { Tag = Camera.MainCameraTag };
        go.Transform.Position = new Vector3(2f, 14f, -13f);
        go.Transform.EulerAngles = new Vector3(45f, 30f, 0f);
        var cam = go.AddComponent<Camera>();
        cam.Orthographic = orthographic;
        cam.OrthographicSize = 7f;
        cam.FieldOfView = 50f;
        cam.Rect = rect;
        return cam;
    }

    /// <summary>
    /// Both projections are tried with a full view and with a partial one, since the viewport
    /// rectangle shifts and scales the mapping separately from the projection.
    /// </summary>
    public static TheoryData<bool, float, float, float, float> Views => new()
    {
        { false, 0f, 0f, 1f, 1f },
        { true, 0f, 0f, 1f, 1f },
        { false, 0.75f, 0f, 0.25f, 0.3f },
        { true, 0.1f, 0.6f, 0.3f, 0.4f },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void World_to_screen_and_back_lands_on_the_same_point(bool orthographic, float x, float y, float w, float h)
    {
        using var t = new TestWorld();
        var cam = MakeCamera(orthographic, new RectF(x, y, w, h));
        var world = new Vector3(3f, 0.5f, 4f);

        var screen = cam.WorldToScreenPoint(world);
        // A positive Z puts the point in front of the camera, which the way back relies on for its
        // depth.
        Assert.True(screen.Z > 0f);
        var back = cam.ScreenToWorldPoint(screen);
        Assert.True(Vector3.Distance(world, back) < 1e-3f, $"{world} -> {screen} -> {back}");

        var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        // Projecting the point onto the ray gives the nearest spot on it, so the check holds
        // wherever along the line the ray starts.
        var along = Vector3.Dot(world - ray.Origin, ray.Direction);
        Assert.True(Vector3.Distance(ray.GetPoint(along), world) < 1e-3f);
    }

    [Fact]
    public void Screen_points_are_pixels_from_the_bottom_left_inside_the_viewport_rectangle()
    {
        using var t = new TestWorld();
        RenderRegistry.Of(t.World).SetScreenSize(1000, 500);
        var cam = MakeCamera(false, new RectF(0.5f, 0f, 0.5f, 0.5f));
        var ahead = cam.Transform.Position + cam.Transform.Forward * 10f;

        // The rectangle is scaled by the 1000 by 500 screen: x is 0.5 * 1000 = 500, width 500 and
        // height 0.5 * 500 = 250. The centre is then at 500 + 250 = 750 across and 125 up, and the
        // aspect is 500 / 250 = 2.
        Assert.Equal(new RectF(500f, 0f, 500f, 250f), cam.PixelRect);
        var centre = cam.WorldToScreenPoint(ahead);
        Assert.Equal(750f, centre.X, 2);
        Assert.Equal(125f, centre.Y, 2);
        Assert.Equal(10f, centre.Z, 3);

        var above = cam.WorldToScreenPoint(ahead + cam.Transform.Up);
        Assert.True(above.Y > centre.Y, "up in the world is up on the screen");
        var right = cam.WorldToScreenPoint(ahead + cam.Transform.Right);
        Assert.True(right.X > centre.X);
        Assert.Equal(2f, cam.Aspect, 3);
        // Both points are on the screen, but x = 100 is left of the viewport, which starts at 500.
        Assert.True(cam.ContainsScreenPoint(new Vector2(600f, 100f)));
        Assert.False(cam.ContainsScreenPoint(new Vector2(100f, 100f)));
    }

    [Fact]
    public void A_widget_at_the_screen_point_of_a_world_point_is_where_the_pointer_there_hits()
    {
        using var ui = new UiFixture();
        RenderRegistry.Of(ui.World).SetScreenSize(1280, 720);
        var cam = MakeCamera(false, RectF.Unit);
        // The point is off centre both ways, so a flipped vertical axis would move the marker
        // instead of leaving it in place.
        var head = cam.Transform.Position + cam.Transform.Forward * 10f + cam.Transform.Up * 2f + cam.Transform.Right * 3f;
        var screen = cam.WorldToScreenPoint(head);
        Assert.True(screen.Y > 360f, "a point above the view's centre is in the upper half");

        var marker = ui.Add<Image>("Marker", Vector2.Zero, new Vector2(20, 20));
        marker.Transform.Position = new Vector3(screen.X, screen.Y, 0f);
        // No frame runs in this test, so the layout is brought up to date by hand before the
        // raycast.
        ui.Ui.UpdateLayouts();

        Assert.Same(marker, ui.Ui.Raycast(new Vector2(screen.X, screen.Y)));
        // This is the same point mirrored about the middle height of 360, and hitting the marker
        // there would mean the two sides disagree on which way is up.
        Assert.Null(ui.Ui.Raycast(new Vector2(screen.X, 720f - screen.Y)));
    }

    [Fact]
    public void The_pointer_ray_through_the_screen_centre_goes_along_the_camera_forward()
    {
        using var t = new TestWorld();
        RenderRegistry.Of(t.World).SetScreenSize(1280, 720);
        var input = InputState.For(t.World);
        // The input state keeps its own screen size, which must match the registry's for pointer
        // and camera to share pixels.
        input.SetScreenSize(1280, 720);
        var cam = MakeCamera(false, RectF.Unit);

        input.SetPointer(new Vector2(640f, 360f));
        var ray = cam.ScreenPointToRay(input.PointerPosition);
        Assert.True(Vector3.Dot(ray.Direction, cam.ViewForward) > 0.9999f, $"{ray.Direction} vs {cam.ViewForward}");

        // Measured from the top, 100 becomes 720 - 100 = 620 from the bottom, which is above the
        // centre at 360.
        input.SetPointerFromTop(new Vector2(640f, 100f));
        var high = cam.ScreenPointToRay(input.PointerPosition);
        Assert.True(Vector3.Dot(high.Direction, cam.ViewUp) > 0f, "a pointer near the top of the window aims up");
    }

    [Fact]
    public void A_render_target_gives_the_camera_its_own_pixel_size()
    {
        using var t = new TestWorld();
        var cam = MakeCamera(true, RectF.Unit);
        cam.TargetTexture = new RenderTexture("Minimap", 256, 128);
        // The pixel size comes from the texture and not from the screen, and 256 / 128 gives the
        // aspect of 2.
        Assert.Equal(new RectF(0f, 0f, 256f, 128f), cam.PixelRect);
        Assert.Equal(2f, cam.Aspect, 3);
    }

    [Fact]
    public void Main_camera_is_the_enabled_tagged_one_with_the_lowest_depth()
    {
        using var t = new TestWorld();
        Assert.Null(Camera.Main);
        var a = MakeCamera(false, RectF.Unit);
        a.Depth = 1f;
        var b = MakeCamera(false, RectF.Unit);
        b.Depth = 0f;
        var untagged = new GameObject("Mini").AddComponent<Camera>();
        // This depth is the lowest of the three, so the camera would win if the tag were ignored.
        untagged.Depth = -5f;

        Assert.Same(b, Camera.Main);
        b.Enabled = false;
        Assert.Same(a, Camera.Main);
        // Deactivating the object rules a camera out just as disabling the component does.
        a.GameObject.SetActive(false);
        Assert.Null(Camera.Main);

        var order = new List<Camera>();
        b.Enabled = true;
        a.GameObject.SetActive(true);
        RenderRegistry.Of(t.World).CopyCamerasByDepth(order);
        // The drawing order takes in untagged cameras too and runs upward by depth: -5, 0, 1.
        Assert.Equal([untagged, b, a], order);
    }
}
