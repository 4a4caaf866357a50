/*
 * Checks how placed widgets become draw commands, and how layout runs when no commands are wanted.
 * Canvas coordinates have y pointing up and are scaled to the window, while command rectangles are
 * in window pixels with y pointing down, so expected values subtract from the window height. A
 * command is traced to its widget through Source. The last two tests step the world through a
 * HeadlessHost, which turns off the draw list but still has rectangles recomputed where something
 * is marked dirty.
 */
using System.Numerics;

namespace Tazzeri.Engine.Tests.UI;

public sealed class DrawListTests
{
    /// <summary>
    /// Runs a frame first so that the list reflects the latest changes. Single throws unless the
    /// widget has exactly one command, so it does not suit widgets that draw nothing.
    /// </summary>
    private static UiDrawCommand Only(UiFixture ui, Component source)
    {
        ui.Frame();
        return ui.Ui.DrawList.Commands.ToArray().Single(c => c.Source == source);
    }

    [Fact]
    public void Images_carry_window_rectangles_slices_fills_group_alpha_and_rotation()
    {
        using var ui = new UiFixture(2560, 1440); // canvas scale 2
        var sprite = new Sprite("Panel", 64, 32, new SpriteRecipe(), border: new Vector4(4, 6, 8, 10));
        var group = Engine.UI.CreateObject("Group", ui.Root);
        group.Rect().StretchToParent();
        group.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var sliced = ui.Add<Image>("Sliced", new Vector2(100, 100), new Vector2(200, 100), group.Transform);
        sliced.Sprite = sprite;
        sliced.Type = ImageType.Sliced;
        var c = Only(ui, sliced);
        // Centre 100,100 and size 200 by 100 put the top edge at y = 150, or 300 window pixels
        // above the bottom; x runs from 0 to 400.
        Assert.Equal(new UiScreenRect(0, 1440 - 300, 400, 200), c.Rect);
        // The sprite's border of 4, 6, 8, 10 is doubled by the canvas scale, and its second and
        // fourth values change places.
        Assert.Equal(new Vector4(8, 20, 16, 12), c.Border); // left, bottom, right, top in window pixels
        Assert.Equal(0.5f, c.Color.A);

        var bar = ui.Add<Image>("Bar", new Vector2(300, 300), new Vector2(100, 20));
        bar.Type = ImageType.Filled;
        bar.FillAmount = 0.25f;
        c = Only(ui, bar);
        Assert.Equal(new UiScreenRect(500, 1440 - 620, 50, 40), c.Rect);
        // The texture area is cut to the same quarter as the rectangle, so the picture is cropped
        // and not squeezed.
        Assert.Equal(new Rect(0, 0, 0.25f, 1), c.UvRect);
        bar.FillOrigin = 1;
        c = Only(ui, bar);
        // Filling from the right end keeps the edge at 700 fixed: 700 - 50 = 650.
        Assert.Equal(650f, c.Rect.X);

        bar.FillAmount = 0f;
        ui.Frame();
        Assert.DoesNotContain(ui.Ui.DrawList.Commands.ToArray(), d => d.Source == bar);

        var turned = ui.Add<Image>("Turned", new Vector2(600, 300), new Vector2(100, 100));
        turned.Transform.LocalEulerAngles = new Vector3(0, 0, 90); // counter-clockwise on screen
        c = Only(ui, turned);
        // The sign turns because y points down in the window.
        Assert.Equal(-90f, c.Rotation, 3);
        Assert.Equal(new Vector2(1200, 1440 - 600), c.Pivot);
    }

    [Fact]
    public void Canvases_draw_in_sort_order_and_hidden_or_faded_out_widgets_are_left_out()
    {
        using var ui = new UiFixture();
        var top = Engine.UI.CreateCanvas("Top", sortOrder: 5);
        var a = Engine.UI.CreateObject("A", top.Transform).AddComponent<Image>();
        var b = ui.Add<Image>("B", new Vector2(10, 10), new Vector2(10, 10));
        var hidden = ui.Add<Image>("Hidden", new Vector2(10, 10), new Vector2(10, 10));
        hidden.GameObject.SetActive(false);
        var faded = ui.Add<Image>("Faded", new Vector2(10, 10), new Vector2(10, 10));
        faded.GameObject.AddComponent<CanvasGroup>().Alpha = 0f;
        ui.Frame();
        Assert.Equal([b, a], ui.Ui.DrawList.Commands.ToArray().Select(c => c.Source));

        top.SortOrder = -1;
        ui.Frame();
        // Below the fixture's canvas, the same image now comes first, as earlier commands are
        // drawn underneath.
        Assert.Equal([a, b], ui.Ui.DrawList.Commands.ToArray().Select(c => c.Source));
    }

    [Fact]
    public void Under_the_headless_host_widgets_are_placed_but_no_draw_list_is_built()
    {
        using var ui = new UiFixture();
        var host = new Engine.Driver.HeadlessHost();
        var screen = Engine.UI.CreateObject("Screen", ui.Root).Rect();
        screen.StretchToParent();
        var corner = ui.Add<Image>("Corner", Vector2.Zero, new Vector2(10, 10), screen);
        corner.Rect().AnchorMin = corner.Rect().AnchorMax = Vector2.One;
        ui.Frame();
        Assert.NotEqual(0, ui.Ui.DrawList.Count);

        // BeginFrame comes before the step because it switches the draw list off for this world.
        // The new screen size is set in between, so the same step has to lay out again.
        host.BeginFrame(ui.World);
        ui.Input.SetScreenSize(2560, 1440);
        ui.World.Step(host.FrameSeconds);
        Assert.False(ui.Ui.BuildsDrawList);
        Assert.Equal(0, ui.Ui.DrawList.Count);
        // The corner sits at the top right of a stretched parent, so its position equals the new
        // window size only if layout ran.
        Assert.Equal(new Vector3(2560, 1440, 0), corner.Transform.Position);

        ui.Ui.BuildsDrawList = true;
        // At scale 2 the 10 by 10 image covers 20 by 20 pixels around the corner, so half of it
        // lies outside the window: x from 2550, y from -10.
        Assert.Equal(new UiScreenRect(2550, -10, 20, 20), Only(ui, corner).Rect);
    }

    [Fact]
    public void The_headless_walk_passes_over_widgets_with_nothing_to_recompute_and_keeps_what_it_could_not_reach()
    {
        using var ui = new UiFixture();
        var host = new Engine.Driver.HeadlessHost();
        var screen = Engine.UI.CreateObject("Screen", ui.Root).Rect();
        screen.StretchToParent();
        var shown = ui.Add<Image>("Shown", Vector2.Zero, new Vector2(10, 10), screen).Rect();
        var hidden = ui.Add<Image>("Hidden", Vector2.Zero, new Vector2(10, 10), screen).Rect();
        // Steps through the host and not through the fixture, so that the headless walk is the one
        // tested.
        void Frame()
        {
            host.BeginFrame(ui.World);
            ui.World.Step(host.FrameSeconds);
        }

        Frame();
        Assert.False(screen.SubtreeDirty);

        // A size set below: marked up to the canvas, recomputed by the next walk.
        shown.SizeDelta = new Vector2(30, 30);
        Assert.True(screen.SubtreeDirty);
        Assert.True(shown.IsRectDirty);
        Frame();
        Assert.False(shown.IsRectDirty);
        Assert.False(screen.SubtreeDirty);

        // Inactive: the walk cannot reach it, so its parent stays marked until it can.
        hidden.GameObject.SetActive(false);
        hidden.SizeDelta = new Vector2(40, 40);
        Frame();
        Assert.True(hidden.IsRectDirty);
        Assert.True(screen.SubtreeDirty);
        hidden.GameObject.SetActive(true);
        Frame();
        Assert.False(hidden.IsRectDirty);
        Assert.False(screen.SubtreeDirty);
        // The size set while the widget was inactive is kept and takes effect once the walk
        // reaches it.
        Assert.Equal(new Vector2(40, 40), hidden.Size);
    }
}
