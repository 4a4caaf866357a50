/*
 * Checks which object receives pointer input and when a press turns into a click, a drag or a
 * hover change. Input is injected through the fixture, one frame per step, and the outcome is read
 * from a list of clicked names, a hover log or the scroll content's position. Objects overlap on
 * purpose, with positions chosen so that a point lies in one or in both. Frame order matters,
 * since a press, its moves and its release must reach the UI in separate frames to count as a
 * gesture.
 */
using System.Numerics;

namespace Tazzeri.Engine.Tests.UI;

public sealed class PointerRoutingTests
{
    /// <summary>
    /// The Image is added first and the Button goes on the same object. Each click appends the
    /// button's name to the shared list, so the list gives both the count and the order of clicks.
    /// </summary>
    private static Button Button(UiFixture ui, string name, Vector2 centre, List<string> clicks, Transform? parent = null)
    {
        var b = ui.Add<Image>(name, centre, new Vector2(100, 50), parent).GameObject.AddComponent<Button>();
        b.OnClick.AddListener(() => clicks.Add(name));
        return b;
    }

    [Fact]
    public void The_topmost_target_gets_the_click_and_a_modal_blocker_stops_it()
    {
        using var ui = new UiFixture();
        var clicks = new List<string>();
        Button(ui, "Under", new Vector2(100, 100), clicks);
        var over = Button(ui, "Over", new Vector2(120, 100), clicks); // later sibling: drawn on top
        // Under covers x 50 to 150 and Over 70 to 170. The point 110 lies in both and goes to the
        // one on top; 60 lies in Under alone.
        ui.Click(new Vector2(110, 100));
        ui.Click(new Vector2(60, 100));
        Assert.Equal(["Over", "Under"], clicks);

        var popup = Engine.UI.CreateCanvas("Popup", sortOrder: 10);
        var blocker = Engine.UI.CreateObject("Blocker", popup.Transform);
        blocker.Rect().StretchToParent();
        // The fully transparent colour shows that blocking depends on the graphic being there and
        // not on its being visible.
        blocker.AddComponent<Image>().Color = Color.Clear;
        ui.Click(over);
        Assert.Equal(2, clicks.Count);

        blocker.AddComponent<CanvasGroup>().BlocksRaycasts = false; // a group that lets the pointer through
        ui.Click(over);
        // The last entry was "Under" before this click, so finding "Over" at the end proves that
        // the click came through.
        Assert.Equal("Over", clicks[^1]);
    }

    /// <summary>
    /// Covers the ways a click can be refused: release over another button, a button switched off
    /// itself, and a button switched off by its CanvasGroup.
    /// </summary>
    [Fact]
    public void A_click_needs_press_and_release_on_the_same_target()
    {
        using var ui = new UiFixture();
        var clicks = new List<string>();
        var a = Button(ui, "A", new Vector2(100, 100), clicks);
        Button(ui, "B", new Vector2(300, 100), clicks);
        ui.Frame(i => i.InjectPointerDown(new Vector2(100, 100)));
        Assert.True(a.IsPressed);
        Assert.Equal(new Color(0.78f, 0.78f, 0.78f), a.TargetGraphic!.StateTint);
        ui.Frame(i => i.InjectPointerUp(new Vector2(300, 100)));
        // Neither button may report: A got the press without the release, B the release without
        // the press.
        Assert.Empty(clicks);
        Assert.False(a.IsPressed);

        a.Interactable = false;
        ui.Click(a);
        Assert.Empty(clicks);

        a.Interactable = true;
        var group = a.GameObject.AddComponent<CanvasGroup>();
        group.Interactable = false;
        ui.Click(a);
        Assert.Empty(clicks);
        Assert.Equal(ColorBlock.Default.Disabled, a.TargetGraphic.StateTint);
        group.Interactable = true;
        // No frame runs between switching the group on and this check, so the tint must be updated
        // by the setter itself.
        Assert.Equal(Color.White, a.TargetGraphic.StateTint);
    }

    [Fact]
    public void Dragging_a_scroll_list_by_a_button_scrolls_without_clicking()
    {
        using var ui = new UiFixture();
        var clicks = new List<string>();
        var scroll = ui.Add<Image>("Scroll", new Vector2(300, 300), new Vector2(200, 200)).GameObject.AddComponent<ScrollRect>();
        var content = Engine.UI.CreateObject("Content", scroll.Transform).Rect();
        // Anchored and pivoted at the top edge, the content has y = 0 at the start of the list,
        // and a positive y means scrolled down. Its height of 1000 in a view of 200 leaves 800 to
        // scroll.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = Vector2.One;
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, 1000);
        scroll.Content = content;
        scroll.Horizontal = false;
        // Clamped movement without inertia ties the content to the pointer one to one, which is
        // what lets the test expect 60 after a 60 px drag.
        scroll.MovementType = ScrollMovement.Clamped;
        scroll.Inertia = false;
        var row = Button(ui, "Row", Vector2.Zero, clicks, content);
        var rowRect = row.Rect();
        rowRect.AnchorMin = rowRect.AnchorMax = new Vector2(0.5f, 1);
        rowRect.AnchoredPosition = new Vector2(0, -25);
        ui.Frame();

        var start = UiSystem.ScreenCenterOf(rowRect);
        ui.Frame(i => i.InjectPointerDown(start));
        ui.Frame(i => i.SetPointer(start + new Vector2(0, 30)));
        ui.Frame(i => i.SetPointer(start + new Vector2(0, 60)));
        ui.Frame(i => i.InjectPointerUp(start + new Vector2(0, 60)));
        // The row travels with the pointer, from y 375 to 435, so the release is over the same
        // button as the press. Just the drag keeps it from being a click.
        Assert.Empty(clicks);
        Assert.Equal(60f, content.AnchoredPosition.Y, 3);

        ui.Click(row); // a still press and release is a click
        Assert.Equal(["Row"], clicks);
    }

    /// <summary>
    /// Records enter and exit with the object's name, so a test can see the order of events on one
    /// object.
    /// </summary>
    private sealed class Hover : Behaviour, IPointerHoverHandler
    {
        public List<string> Log { get; } = [];

        public void OnPointerEnter(PointerEventData e) => Log.Add($"enter {Name}");

        public void OnPointerExit(PointerEventData e) => Log.Add($"exit {Name}");
    }

    /// <summary>
    /// A covers x 50 to 150 and B 100 to 200. At 120 the pointer is still inside A, but B is the
    /// later sibling and on top, so A must get its exit. At (500, 500) neither is hit and B gets
    /// its exit too.
    /// </summary>
    [Fact]
    public void The_pointer_enters_and_leaves_the_topmost_hover_target()
    {
        using var ui = new UiFixture();
        var a = ui.Add<Image>("A", new Vector2(100, 100), new Vector2(100, 100)).GameObject.AddComponent<Hover>();
        var b = ui.Add<Image>("B", new Vector2(150, 100), new Vector2(100, 100)).GameObject.AddComponent<Hover>();
        ui.Frame(i => i.SetPointer(new Vector2(70, 100)));
        ui.Frame(i => i.SetPointer(new Vector2(120, 100)));
        ui.Frame(i => i.SetPointer(new Vector2(500, 500)));
        Assert.Equal(["enter A", "exit A"], a.Log);
        Assert.Equal(["enter B", "exit B"], b.Log);
    }

    /// <summary>
    /// Unlike the drag test above, movement type and inertia stay at their defaults here, since the
    /// stretch and the coasting are what is being checked.
    /// </summary>
    [Fact]
    public void An_elastic_list_stretches_past_its_edge_and_springs_back_and_a_flick_coasts()
    {
        using var ui = new UiFixture();
        var scroll = ui.Add<Image>("Scroll", new Vector2(300, 300), new Vector2(200, 200)).GameObject.AddComponent<ScrollRect>();
        var content = Engine.UI.CreateObject("Content", scroll.Transform).Rect();
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = Vector2.One;
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, 1000);
        scroll.Content = content;
        scroll.Horizontal = false;
        ui.Frame();

        // Pull down 100 px at the top edge: the content follows only part of the way.
        var start = new Vector2(300, 300);
        ui.Frame(i => i.InjectPointerDown(start));
        ui.Frame(i => i.SetPointer(start - new Vector2(0, 100)));
        var pulled = content.AnchoredPosition.Y;
        // A result of -100 would mean that the content followed the pointer fully, and 0 that it
        // was clamped at the edge; the range excludes both.
        Assert.InRange(pulled, -99f, -10f);
        ui.Frame(i => i.InjectPointerUp(start - new Vector2(0, 100)));
        ui.Frames(60);
        Assert.Equal(0f, content.AnchoredPosition.Y, 2);

        // A quick flick upwards keeps moving after the release and slows down.
        ui.Frame(i => i.InjectPointerDown(start));
        ui.Frame(i => i.SetPointer(start + new Vector2(0, 40)));
        ui.Frame(i => i.SetPointer(start + new Vector2(0, 80)));
        ui.Frame(i => i.InjectPointerUp(start + new Vector2(0, 80)));
        // Taken right after the release frame, so any later gain comes from coasting and not from
        // the pointer.
        var released = content.AnchoredPosition.Y;
        ui.Frames(10);
        var later = content.AnchoredPosition.Y;
        ui.Frames(300);
        Assert.True(later > released);
        Assert.True(scroll.Velocity == Vector2.Zero);
        // The upper bound is the scroll range, 1000 - 200 = 800. Staying at or above the earlier
        // reading shows that the list did not run back.
        Assert.InRange(content.AnchoredPosition.Y, later, 800f);
    }
}
