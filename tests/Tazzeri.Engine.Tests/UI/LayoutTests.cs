/*
 * Checks the arithmetic of the layout components: padding, spacing, alignment, flexible width,
 * grid cells and content fitting. A test takes a fixture and a bottom-left anchored panel from
 * Panel, adds a layout group and some children, runs a frame so the layout happens, and compares
 * the string from Placed with rectangles worked out by hand. Properties are changed between frames
 * to see whether a new layout follows. The caller of Panel owns the returned fixture and must
 * dispose it, hence the using line near the top of the tests.
 */
using System.Numerics;

namespace Tazzeri.Engine.Tests.UI;

public sealed class LayoutTests
{
    /// <summary>
    /// Anchors and pivot all sit at zero, so SizeDelta is the panel's full size and its Position is
    /// its bottom-left corner. Placed depends on both.
    /// </summary>
    private static (UiFixture Ui, RectTransform Panel) Panel(Vector2 size)
    {
        var ui = new UiFixture();
        var panel = Engine.UI.CreateObject("Panel", ui.Root).Rect();
        panel.AnchorMin = panel.AnchorMax = panel.Pivot = Vector2.Zero;
        panel.SizeDelta = size;
        return (ui, panel);
    }

    /// <summary>
    /// A negative width means "not given". With both left at -1 no LayoutElement is added and the
    /// child has just its SizeDelta and an Image; as soon as one is given, size.Y also becomes the
    /// preferred height.
    /// </summary>
    private static RectTransform Child(RectTransform parent, string name, Vector2 size, float preferredWidth = -1f,
        float flexibleWidth = -1f)
    {
        var rt = Engine.UI.CreateObject(name, parent).Rect();
        rt.SizeDelta = size;
        rt.GameObject.AddComponent<Image>();
        if (preferredWidth >= 0f || flexibleWidth >= 0f)
        {
            var e = rt.GameObject.AddComponent<LayoutElement>();
            e.PreferredWidth = preferredWidth;
            e.PreferredHeight = size.Y;
            e.FlexibleWidth = flexibleWidth;
        }

        return rt;
    }

    /// <summary>Child rectangles relative to the panel's top-left corner, +Y down: "x,y,w,h".</summary>
    private static string Placed(RectTransform panel)
    {
        // Corner 1 is the top-left one. World Y grows upwards, so the offset from the panel's
        // bottom is taken from its height: in a 300 high panel a corner 295 above the bottom gives
        // y = 5. World corners are mixed with local sizes here, which works while the canvas scale
        // is 1.
        var parts = new List<string>();
        Span<Vector3> c = stackalloc Vector3[4];
        var top = panel.Size.Y;
        for (var i = 0; i < panel.ChildCount; i++)
        {
            var child = (RectTransform)panel.GetChild(i);
            // Inactive children are left out, so a hidden child shortens the expected string
            // instead of appearing with an old rectangle.
            if (!child.GameObject.ActiveSelf)
            {
                continue;
            }

            child.GetWorldCorners(c);
            var p = panel.Position;
            parts.Add($"{c[1].X - p.X},{top - (c[1].Y - p.Y)},{child.Size.X},{child.Size.Y}");
        }

        return string.Join(" ", parts);
    }

    /// <summary>
    /// The padding leaves 180 of the 200 width. Centred, A starts at 10 + (180 - 100) / 2 = 50 and
    /// B at 10 + (180 - 60) / 2 = 70. B's top is 5 + 50 + 4 = 59.
    /// </summary>
    [Fact]
    public void Vertical_layout_stacks_children_with_padding_spacing_and_alignment()
    {
        var (ui, panel) = Panel(new Vector2(200, 300));
        using var _ = ui;
        var group = panel.GameObject.AddComponent<VerticalLayoutGroup>();
        group.Padding = new Padding(10, 10, 5, 5);
        group.Spacing = 4;
        group.ChildForceExpandHeight = false;
        group.ChildForceExpandWidth = false;
        group.ChildAlignment = Alignment.UpperCenter;
        Child(panel, "A", new Vector2(100, 50));
        Child(panel, "B", new Vector2(60, 20));
        ui.Frame();
        Assert.Equal("50,5,100,50 70,59,60,20", Placed(panel));

        // With width controlled and expanded, both children fill the inner 180 and start at the
        // left padding. Height is still not controlled, so 50 and 20 remain.
        group.ChildControlWidth = true;
        group.ChildForceExpandWidth = true;
        ui.Frame();
        Assert.Equal("10,5,180,50 10,59,180,20", Placed(panel));
    }

    /// <summary>
    /// Preferred widths are met first, then the rest goes to the flexible child: 300 - 150 leaves
    /// 150, so Grow becomes 50 + 150 = 200. A third child of 50 cuts the rest to 100 and Grow to
    /// 150, and hiding that child gives the space back.
    /// </summary>
    [Fact]
    public void Horizontal_layout_shares_spare_width_by_flexibility_and_relayouts_only_on_change()
    {
        var (ui, panel) = Panel(new Vector2(300, 40));
        using var _ = ui;
        var group = panel.GameObject.AddComponent<HorizontalLayoutGroup>();
        group.ChildControlWidth = true;
        group.ChildControlHeight = true;
        group.ChildForceExpandWidth = false;
        Child(panel, "Fixed", new Vector2(10, 40), preferredWidth: 100);
        Child(panel, "Grow", new Vector2(10, 40), preferredWidth: 50, flexibleWidth: 1);
        ui.Frame();
        Assert.Equal("0,0,100,40 100,0,200,40", Placed(panel));

        var hidden = Child(panel, "Later", new Vector2(10, 40), preferredWidth: 50);
        ui.Frame();
        Assert.Equal("0,0,100,40 100,0,150,40 250,0,50,40", Placed(panel));

        hidden.GameObject.SetActive(false);
        ui.Frame();
        Assert.Equal("0,0,100,40 100,0,200,40", Placed(panel));

        // A moved child stays where it was put until the layout has a reason to run.
        var grow = (RectTransform)panel.GetChild(1);
        grow.AnchoredPosition += new Vector2(3, 0);
        ui.Frames(2);
        // Only the start of the string is compared: Grow at x = 103 instead of 100 shows that two
        // frames passed without a layout putting it back.
        Assert.StartsWith("0,0,100,40 103,", Placed(panel));
    }

    /// <summary>
    /// Two children in 300 get slots of 150 but keep their own width of 50. Alignment works inside
    /// the slot: left gives 0 and 150, centre adds (150 - 50) / 2 = 50 to both. The expansion
    /// itself comes from the group's defaults, as the test sets nothing but the alignment.
    /// </summary>
    [Theory]
    [InlineData(Alignment.UpperLeft, "0,0,50,40 150,0,50,40")]
    [InlineData(Alignment.UpperCenter, "50,0,50,40 200,0,50,40")]
    public void Expanding_without_control_spreads_children_over_equal_slots(Alignment alignment, string expected)
    {
        var (ui, panel) = Panel(new Vector2(300, 40));
        using var _ = ui;
        var group = panel.GameObject.AddComponent<HorizontalLayoutGroup>();
        group.ChildAlignment = alignment;
        Child(panel, "A", new Vector2(50, 40));
        Child(panel, "B", new Vector2(50, 40));
        ui.Frame();
        Assert.Equal(expected, Placed(panel));
    }

    /// <summary>
    /// Padding leaves 220 of the width; two cells and a gap need 210, three would need 320, so the
    /// third cell wraps. Two rows need 5 + 50 + 5 + 50 + 5 = 115, which the fitter gives the panel
    /// in place of its starting height of 10. The children's own size of 1 is replaced by the cell
    /// size.
    /// </summary>
    [Fact]
    public void Grid_fills_rows_from_the_top_left_and_a_fitter_sizes_the_content()
    {
        var (ui, panel) = Panel(new Vector2(230, 10));
        using var _ = ui;
        var grid = panel.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(100, 50);
        grid.Spacing = new Vector2(10, 5);
        grid.Padding = new Padding(5, 5, 5, 5);
        var fitter = panel.GameObject.AddComponent<ContentSizeFitter>();
        fitter.VerticalFit = FitMode.PreferredSize;
        for (var i = 0; i < 3; i++)
        {
            Child(panel, $"C{i}", Vector2.One);
        }

        ui.Frame();
        Assert.Equal(new Vector2(230, 115), panel.Size);
        Assert.Equal("5,5,100,50 115,5,100,50 5,60,100,50", Placed(panel));
    }

    [Fact]
    public void A_fitted_label_grows_with_its_text_inside_a_vertical_list()
    {
        var (ui, panel) = Panel(new Vector2(100, 400));
        using var _ = ui;
        var list = panel.GameObject.AddComponent<VerticalLayoutGroup>();
        list.ChildControlWidth = true;
        list.ChildControlHeight = true;
        list.ChildForceExpandHeight = false;
        var label = Engine.UI.CreateObject("Text", panel).AddComponent<Label>();
        label.FontSize = 10; // 5 px a character, 12 px a line: 20 characters a line
        label.Text = "short";
        // The preferred height of 10 set by Child keeps this row's height fixed, so any change in
        // its y comes from the label above it.
        var after = Child(panel, "After", new Vector2(10, 10), preferredWidth: 10);
        ui.Frame();
        Assert.Equal(12f, label.Rect().Size.Y);
        Assert.Equal("0,0,100,12 0,12,100,10", Placed(panel));

        // Thirty characters at 20 a line need two lines, so the label goes from 12 to 24 high and
        // pushes the next row down by the same amount.
        label.Text = new string('x', 30);
        ui.Frame();
        Assert.Equal("0,0,100,24 0,24,100,10", Placed(panel));
        Assert.Equal(10f, after.Size.Y);
    }
}
