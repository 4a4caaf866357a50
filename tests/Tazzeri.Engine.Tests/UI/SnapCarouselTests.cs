/*
 * Drives a carousel by jump, by drag and by wheel, and checks where the chosen item ends up on
 * screen and which selection changes were reported. Strip builds the same five-item carousel for
 * the tests and returns the items and the list of reported indices. The drag and wheel tests first
 * jump to a known item, run a frame and clear that list, so it holds just what the gesture caused.
 * Frames are then run until the movement has settled.
 */
using System.Numerics;

namespace Tazzeri.Engine.Tests.UI;

/// <summary>The snapping carousel: its ends are the first and the last item centred, and it reports what it centres.</summary>
public sealed class SnapCarouselTests
{
    private const int Items = 5;

    // A 400-wide view centred at (640, 360) over a strip of 100-wide items, 10 apart, flush left.
    private static (SnapCarousel Carousel, List<RectTransform> Items, List<int> Reported) Strip(UiFixture ui)
    {
        var carousel = ui.Add<Image>("View", new Vector2(640, 360), new Vector2(400, 200)).GameObject.AddComponent<SnapCarousel>();
        carousel.GameObject.AddComponent<Mask>();
        var content = Engine.UI.CreateObject("Content", carousel.Transform).Rect();
        // Pinned to the view's left edge with a left pivot and no width of its own: the fitter
        // widens it to 5 * 100 + 4 * 10 = 540 once a layout has run. Centring the first item
        // therefore needs an empty gap of 150 on its left, which a plain clamped scroll would not
        // allow.
        content.AnchorMin = Vector2.Zero;
        content.AnchorMax = new Vector2(0, 1);
        content.Pivot = new Vector2(0, 0.5f);
        content.SizeDelta = Vector2.Zero;
        var row = content.GameObject.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 10;
        row.ChildControlWidth = false;
        row.ChildForceExpandWidth = false;
        content.GameObject.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
        carousel.Content = content;
        var items = new List<RectTransform>();
        for (var i = 0; i < Items; i++)
        {
            var item = Engine.UI.CreateObject("Item" + i, content).Rect();
            item.SizeDelta = new Vector2(100, 180);
            item.GameObject.AddComponent<Image>();
            items.Add(item);
        }

        var reported = new List<int>();
        carousel.OnSelectionChanged.AddListener(reported.Add);
        return (carousel, items, reported);
    }

    /// <summary>
    /// The 640 is the x of the view's centre as set in Strip, so the two must change together.
    /// Negative means left of the centre.
    /// </summary>
    private static float OffCentre(RectTransform item) => UiSystem.ScreenCenterOf(item).X - 640f;

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(Items - 1)]
    public void A_jump_centres_any_item_the_end_ones_included_and_it_stays_there(int index)
    {
        using var ui = new UiFixture();
        var (carousel, items, reported) = Strip(ui);

        // In the frame the items were made, before any layout ran.
        carousel.SnapTo(index, immediate: true);
        ui.Frames(30);

        Assert.InRange(OffCentre(items[index]), -0.5f, 0.5f);
        // Exactly one report is expected, for index 0 as well, and none more while the 30 frames
        // pass.
        Assert.Equal([index], reported);
        Assert.Equal(index, carousel.SelectedIndex);
    }

    /// <summary>
    /// Item 2 is 2 * 110 = 220 from either end item, so drags of 600 and -900 go well past the
    /// ends.
    /// </summary>
    [Theory]
    [InlineData(600f, 0)]
    [InlineData(-900f, Items - 1)]
    public void A_drag_past_an_end_springs_back_to_that_end_item_centred(float drag, int end)
    {
        using var ui = new UiFixture();
        var (carousel, items, reported) = Strip(ui);
        carousel.SnapTo(2, immediate: true);
        ui.Frame();
        reported.Clear();

        var start = new Vector2(640, 360);
        ui.Frame(i => i.InjectPointerDown(start));
        for (var step = 1; step <= 10; step++)
        {
            // Ten equal moves of a tenth of the drag each, 60 px a frame for the first case, make
            // it a drag across several frames instead of one leap.
            var at = start + new Vector2(drag * step / 10f, 0);
            ui.Frame(i => i.SetPointer(at));
        }

        // Held still before the release, so nothing coasts.
        for (var still = 0; still < 20; still++)
        {
            ui.Frame(i => i.SetPointer(start + new Vector2(drag, 0)));
        }

        ui.Frame(i => i.InjectPointerUp(start + new Vector2(drag, 0)));
        ui.Frames(90);

        Assert.InRange(OffCentre(items[end]), -0.5f, 0.5f);
        // The item passed on the way must not be reported, just the one where the carousel comes
        // to rest.
        Assert.Equal([end], reported);
    }

    /// <summary>
    /// Starts at index 3 of 0 to 4. The first notch of -1 moves to 4; the other two find no further
    /// item and must neither report again nor shift the strip.
    /// </summary>
    [Fact]
    public void A_wheel_notch_steps_one_item_and_stops_at_the_last()
    {
        using var ui = new UiFixture();
        var (carousel, items, reported) = Strip(ui);
        carousel.SnapTo(Items - 2, immediate: true);
        ui.Frame();
        reported.Clear();

        for (var notch = 0; notch < 3; notch++)
        {
            ui.Frame(i =>
            {
                // The pointer is placed over the view in the same frame as the wheel turn, so that
                // the carousel is what receives it.
                i.SetPointer(new Vector2(640, 360));
                i.AddWheel(-1);
            });
            ui.Frames(30);
        }

        Assert.Equal([Items - 1], reported);
        Assert.InRange(OffCentre(items[Items - 1]), -0.5f, 0.5f);
    }
}
