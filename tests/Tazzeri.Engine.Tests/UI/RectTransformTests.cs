/*
 * Checks how anchors, pivot, offsets and canvas scale turn into rectangles, and that the
 * conversions back give the same values. The tests build small trees under a fixture's canvas, set
 * layout properties and read sizes, corners or positions, often with no frame in between, so the
 * values must be current as soon as a property is set. Sizes are in canvas units while Position is
 * in screen pixels, and the two differ once the scale is not 1. Two data tables feed the theories
 * for placement and for canvas scaling.
 */
using System.Numerics;

namespace Tazzeri.Engine.Tests.UI;

public sealed class RectTransformTests
{
    /// <summary>
    /// The size is the anchor span plus sizeDelta, and the pivot lands on its anchor point plus
    /// anchoredPosition. Third row: 400 - 20 = 380 by 200 - 10 = 190, centred, so it starts at (10,
    /// 5). Fourth row: the top-left pivot is at (10, 190) and the rectangle hangs 20 down from it,
    /// so y = 170.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect> Placements => new()
    {
        // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> rect in parent space (parent 400x200 from 0,0)
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 50), new Rect(150, 75, 100, 50) },
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, new Rect(0, 0, 400, 200) },
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-20, -10), new Rect(10, 5, 380, 190) },
        { new(0, 1), new(0, 1), new(0, 1), new(10, -10), new(50, 20), new Rect(10, 170, 50, 20) },
        { new(1, 0), new(1, 0), new(1, 0), new(-5, 5), new(30, 30), new Rect(365, 5, 30, 30) },
        { new(0, 0), new(1, 0), new(0.5f, 0), new(0, 0), new(0, 40), new Rect(0, 0, 400, 40) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Anchors_pivot_and_offsets_place_the_rectangle_in_its_parent(
        Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size, Rect expected)
    {
        using var ui = new UiFixture(400, 200);
        // Constant pixel size makes the canvas match the 400x200 window, so parent space and world
        // space are the same. The layout update that follows applies the mode before the widget is
        // measured.
        ui.Canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        ui.Ui.UpdateLayouts();
        var rt = Engine.UI.CreateObject("W", ui.Root).Rect();
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = pivot;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;

        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        // Corner 0 is the minimum and corner 2 the maximum, which is enough to rebuild the
        // rectangle.
        Assert.Equal(expected, Rect.FromMinMax(new Vector2(c[0].X, c[0].Y), new Vector2(c[2].X, c[2].Y)));
        Assert.Equal(expected.Size, rt.Size);
    }

    [Fact]
    public void A_stretched_screen_follows_its_parent_when_the_window_changes()
    {
        using var ui = new UiFixture();
        var screen = Engine.UI.CreateObject("Screen", ui.Root).Rect();
        screen.StretchToParent();
        var corner = Engine.UI.CreateObject("Corner", screen).Rect();
        // With anchors and pivot at the top right, this object's Position is the screen's
        // top-right corner, so it shows the parent's extent in pixels.
        corner.AnchorMin = corner.AnchorMax = corner.Pivot = Vector2.One;
        corner.SizeDelta = new Vector2(10, 10);
        Assert.Equal(new Vector2(1280, 720), screen.Size);

        ui.Input.SetScreenSize(2560, 1440); // twice the reference: scale 2, same canvas size
        ui.Frame();
        Assert.Equal(new Vector2(1280, 720), screen.Size);
        Assert.Equal(new Vector3(2560, 1440, 0), corner.Position);

        // Matching on width gives scale 1280 / 1280 = 1, so the extra window height turns into
        // canvas height: 1000 instead of 720.
        ui.Canvas.MatchWidthOrHeight = 0f;
        ui.Input.SetScreenSize(1280, 1000); // taller window matched on width: more canvas height
        ui.Frame();
        Assert.Equal(new Vector2(1280, 1000), screen.Size);
        Assert.Equal(new Vector3(1280, 1000, 0), corner.Position);
    }

    /// <summary>
    /// Offsets are distances from the anchors to the edges: the 1280x720 parent leaves 1280 - 10 -
    /// 30 = 1240 by 720 - 20 - 40 = 660. A maximum offset is negative when the edge lies inside the
    /// parent.
    /// </summary>
    [Fact]
    public void Offsets_min_and_max_set_the_edges_and_a_direct_move_changes_the_anchored_position()
    {
        using var ui = new UiFixture();
        var rt = Engine.UI.CreateObject("W", ui.Root).Rect();
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.OffsetMin = new Vector2(10, 20);
        rt.OffsetMax = new Vector2(-30, -40);
        Assert.Equal(new Vector2(1240, 660), rt.Size);
        Assert.Equal(new Vector2(10, 20), rt.OffsetMin);
        Assert.Equal(new Vector2(-30, -40), rt.OffsetMax);

        var before = rt.AnchoredPosition;
        // At scale 1 a move in world units equals the same move in anchored units. The size is
        // checked again because moving must not touch the edges' distance from each other.
        rt.Position += new Vector3(5, 7, 0);
        Assert.Equal(before + new Vector2(5, 7), rt.AnchoredPosition);
        Assert.Equal(new Vector2(1240, 660), rt.Size);
    }

    /// <summary>
    /// The reference is 1280x720. A 1920x720 window has a width ratio of 1.5 and a height ratio of
    /// 1, and match picks between them. At 0.5 the ratios 2 and 1 give their geometric mean, the
    /// square root of 2, and not the average 1.5.
    /// </summary>
    public static TheoryData<float, float, float, float> Scales => new()
    {
        // window w, h, match, expected scale
        { 1280, 720, 0f, 1f },
        { 1920, 1080, 0f, 1.5f },
        { 1920, 720, 0f, 1.5f },
        { 1920, 720, 1f, 1f },
        { 2560, 720, 0.5f, 1.41421354f },
    };

    [Theory]
    [MemberData(nameof(Scales))]
    public void Canvas_scales_the_reference_resolution_to_the_window(float w, float h, float match, float expected)
    {
        using var ui = new UiFixture(w, h);
        ui.Canvas.MatchWidthOrHeight = match;
        ui.Frame();
        Assert.Equal(expected, ui.Canvas.ScaleFactor, 4);
        // The canvas size is the window divided by the scale, for example 1920x720 at 1.5 gives
        // 1280x480. This comparison has no tolerance, unlike the one above, so the expected scale
        // must be written to full float precision.
        Assert.Equal(new Vector2(w, h) / expected, ui.Canvas.RectTransform.Size);
    }

    /// <summary>
    /// The source row stretches over half of 1280, so it is 640 wide. The copy keeps the anchors
    /// and the zero width delta and not the resulting 640, so under a 300 wide parent it becomes
    /// 300.
    /// </summary>
    [Fact]
    public void A_copied_widget_keeps_its_layout_and_follows_its_new_parent()
    {
        using var ui = new UiFixture();
        var a = Engine.UI.CreateObject("A", ui.Root).Rect();
        a.AnchorMin = Vector2.Zero;
        a.AnchorMax = new Vector2(0.5f, 1f);
        a.SizeDelta = Vector2.Zero;
        var row = Engine.UI.CreateObject("Row", a).Rect();
        row.AnchorMin = new Vector2(0, 1);
        row.AnchorMax = Vector2.One;
        row.Pivot = new Vector2(0.5f, 1f);
        row.SizeDelta = new Vector2(0, 50);

        var b = Engine.UI.CreateObject("B", ui.Root).Rect();
        b.AnchorMin = b.AnchorMax = Vector2.Zero;
        b.Pivot = Vector2.Zero;
        b.SizeDelta = new Vector2(300, 300);
        var copy = GameObject.Instantiate(row.GameObject, b).Rect();

        Assert.Equal(new Vector2(300, 50), copy.Size);
        // The copy's pivot is at its top centre, and its parent starts at the canvas origin: 300 /
        // 2 = 150 across and 300 up.
        Assert.Equal(new Vector3(150, 300, 0), copy.Position);
        // The source must not change when it is copied into another parent.
        Assert.Equal(new Vector2(640, 50), row.Size);
    }

    [Fact]
    public void Setting_the_local_position_right_after_the_parent_resized_keeps_it_exactly()
    {
        using var ui = new UiFixture();
        var list = Engine.UI.CreateObject("List", ui.Root).Rect();
        list.AnchorMin = list.AnchorMax = new Vector2(0.5f, 1f);
        list.SizeDelta = new Vector2(100, 400);
        var container = Engine.UI.CreateObject("Container", list).Rect();
        container.AnchorMin = container.AnchorMax = new Vector2(0.5f, 1f);
        ui.Frame();

        // No frame runs before the next line, so the local position has to be converted with the
        // new height of 600. The top anchor is then 300 above the list's pivot, and 130 - 300 =
        // -170. Using the old height would give 130 - 200 = -70, and the container would end up
        // 100 too high.
        list.SizeDelta = new Vector2(100, 600); // container's anchor reference moves up by 100
        container.LocalPosition = new Vector3(0, 130, 0);
        ui.Frame();
        Assert.Equal(new Vector3(0, 130, 0), container.LocalPosition);
        Assert.Equal(new Vector2(0, -170), container.AnchoredPosition);
    }
}
