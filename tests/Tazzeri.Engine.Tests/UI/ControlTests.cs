/*
 * Plays user input into the UI controls and checks the state, events and layout that result. A
 * UiFixture supplies the canvas root and the input source: tests add widgets by centre and size,
 * inject pointer, key or text input inside a Frame callback, and assert once that frame has run.
 * Controls are wired by hand from child objects, as a scene would do it, before the first input.
 * Event listeners append to lists, so the order and number of notifications are checked along with
 * the values.
 */
using System.Numerics;

namespace Tazzeri.Engine.Tests.UI;

public sealed class ControlTests
{
    /// <summary>
    /// Builds a field with a stretched label as its text display. The label is handed out
    /// separately because what it shows can differ from the text the field holds, as with a
    /// password.
    /// </summary>
    private static InputField Field(UiFixture ui, out Label label)
    {
        var field = ui.Add<Image>("Field", new Vector2(200, 200), new Vector2(300, 40)).GameObject.AddComponent<InputField>();
        label = Engine.UI.CreateObject("Text", field.Transform).AddComponent<Label>();
        label.Rect().StretchToParent();
        field.TextComponent = label;
        return field;
    }

    [Fact]
    public void A_text_field_takes_focus_on_press_and_edits_with_limit_mask_backspace_and_paste()
    {
        using var ui = new UiFixture();
        var field = Field(ui, out var label);
        var changes = new List<string>();
        var ended = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        field.OnEndEdit.AddListener(ended.Add);
        field.CharacterLimit = 6;
        field.ContentType = ContentType.Password;
        ui.Input.ClipboardProvider = () => "xyz\n12";

        ui.Frame(i => i.InjectText("ignored")); // not focused yet
        Assert.Equal("", field.Text);

        // Click and text arrive in the same frame, and the text still lands in the field, so the
        // press gives focus before the characters are handed out.
        ui.Frame(i =>
        {
            i.InjectClick(UiSystem.ScreenCenterOf(field.Rect()));
            i.InjectText("ab<b>");
        });
        Assert.True(field.IsFocused);
        Assert.Equal("ab<b>", field.Text);
        Assert.Equal("*****", label.Text);
        // Rich text is off on the label, so typed markup such as <b> is shown as characters and
        // not read as a tag.
        Assert.False(label.RichText);

        ui.Frame(i =>
        {
            i.KeyDown(Key.Backspace);
            i.KeyRepeat(Key.Backspace); // the host's key repeat deletes one more
        });
        // The key press removes ">" and the repeat removes "b", so "ab<b>" becomes "ab<".
        Assert.Equal("ab<", field.Text);

        ui.Frame(i =>
        {
            i.KeyUp(Key.Backspace);
            i.KeyDown(Key.LeftControl);
            i.KeyDown(Key.V);
        });
        Assert.Equal("ab<xyz", field.Text); // the paste stops at the limit of 6
        ui.Frame(i => i.KeyDown(Key.Enter));
        Assert.False(field.IsFocused);
        // Enter drops the focus and reports the end of editing once, with the final text.
        Assert.Equal(["ab<xyz"], ended);
        // Each deleted character raises its own change, while the paste raises a single one for
        // all the characters it inserts.
        Assert.Equal(["ab<b>", "ab<b", "ab<", "ab<xyz"], changes);
    }

    [Theory]
    [InlineData(ContentType.IntegerNumber, "-12a-3", "-123")]
    [InlineData(ContentType.DecimalNumber, "1.2.3x", "1.23")]
    [InlineData(ContentType.Alphanumeric, "a b_9!", "ab9")]
    [InlineData(ContentType.Pin, "12-34", "1234")]
    [InlineData(ContentType.Standard, "any <i>text</i>", "any <i>text</i>")]
    public void Content_types_filter_typed_characters(ContentType type, string typed, string expected)
    {
        using var ui = new UiFixture();
        var field = Field(ui, out _);
        field.ContentType = type;
        // Gives focus from code, without a click; text typed into an unfocused field would be
        // ignored.
        field.ActivateInputField();
        ui.Frame(i => i.InjectText(typed));
        Assert.Equal(expected, field.Text);
    }

    [Fact]
    public void Toggles_in_a_group_are_exclusive_and_a_click_does_not_switch_off_the_last_one()
    {
        using var ui = new UiFixture();
        var group = Engine.UI.CreateObject("Group", ui.Root).AddComponent<ToggleGroup>();
        var toggles = new List<Toggle>();
        var log = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            var t = ui.Add<Image>($"T{i}", new Vector2(100 + (i * 150), 100), new Vector2(100, 50)).GameObject.AddComponent<Toggle>();
            t.Group = group;
            var name = t.Name;
            t.OnValueChanged.AddListener(on => log.Add($"{name}={on}"));
            toggles.Add(t);
        }

        toggles[0].IsOn = true;
        ui.Click(toggles[2]);
        Assert.Equal([false, false, true], toggles.Select(t => t.IsOn));
        ui.Click(toggles[2]);
        Assert.True(toggles[2].IsOn);
        // The group switches the old toggle off before the new one reports on. The second click on
        // T2 changes nothing and so adds no entry.
        Assert.Equal(["T0=True", "T0=False", "T2=True"], log);

        group.AllowSwitchOff = true;
        // With AllowSwitchOff set, the same click that was refused above now leaves the group with
        // no toggle on.
        ui.Click(toggles[2]);
        Assert.False(group.AnyTogglesOn());

        // A copied toggle joins the group switched off and the original keeps its state.
        toggles[1].IsOn = true;
        var copy = GameObject.Instantiate(toggles[1].GameObject, ui.Root).GetComponent<Toggle>()!;
        Assert.False(copy.IsOn);
        Assert.True(toggles[1].IsOn);
        Assert.Contains(copy, group.Toggles);
        // Listeners added from code stay with the original, so changes to the copy do not reach
        // the log.
        Assert.Equal(0, copy.OnValueChanged.ListenerCount);
    }

    [Fact]
    public void A_list_built_from_a_row_template_is_refreshed_in_place()
    {
        using var ui = new UiFixture();
        var view = ui.Add<Image>("View", new Vector2(300, 300), new Vector2(200, 100)).GameObject.AddComponent<ScrollRect>();
        view.GameObject.AddComponent<Mask>();
        view.Horizontal = false;
        var content = Engine.UI.CreateObject("Content", view.Transform).Rect();
        // Anchored to the top edge over the full width with a top pivot, the content grows
        // downwards, and a positive anchored Y means it is scrolled up.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = Vector2.One;
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = Vector2.Zero;
        var layout = content.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.ChildControlWidth = true;
        // Without forced expansion the rows keep their own height of 30, so the fitter can derive
        // the content height from the number of active rows.
        layout.ChildForceExpandHeight = false;
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        view.Content = content;

        var template = Engine.UI.CreateObject("Row", ui.Root);
        template.Rect().SizeDelta = new Vector2(10, 30);
        var templateButton = template.AddComponent<Image>().GameObject.AddComponent<Button>();
        // A copied listener would throw when a row is clicked; the click on row 1 and the empty
        // log below show that clones start without it.
        templateButton.OnClick.AddListener(() => throw new InvalidOperationException("template listener must not be copied"));
        Engine.UI.CreateObject("Name", template.Transform).AddComponent<Label>().Rect().StretchToParent();
        // The template is only a pattern and stays hidden. Clones inherit the inactive state,
        // which is why each row is activated after it is made.
        template.SetActive(false);

        var clicked = new List<int>();
        var rows = new List<GameObject>();
        for (var i = 0; i < 5; i++)
        {
            var row = GameObject.Instantiate(template, content);
            row.SetActive(true);
            row.Transform.Find("Name")!.GameObject.GetComponent<Label>()!.Text = $"Row {i}";
            // A for loop shares one variable among its closures, so without this copy a click on
            // any row would report 5.
            var index = i;
            row.GetComponent<Button>()!.OnClick.AddListener(() => clicked.Add(index));
            rows.Add(row);
        }

        ui.Frame();
        // Five rows of 30 without spacing make 150, which is more than the view's height of 100,
        // so the list can scroll.
        Assert.Equal(150f, content.Size.Y);
        ui.Click(rows[1].GetComponent<Button>()!);
        Assert.Equal([1], clicked);
        Assert.Empty(ui.Log);

        // Rows outside the view are clipped: the mask brackets the rows' commands.
        var kinds = ui.Ui.DrawList.Commands.ToArray().Select(c => c.Kind).ToList();
        Assert.True(kinds.IndexOf(UiDrawKind.PushClip) < kinds.IndexOf(UiDrawKind.Text));
        Assert.True(kinds.LastIndexOf(UiDrawKind.PopClip) > kinds.LastIndexOf(UiDrawKind.Text));

        // Refresh in place: change texts, hide one row; the list shrinks, nothing is rebuilt.
        rows[4].SetActive(false);
        rows[0].Transform.Find("Name")!.GameObject.GetComponent<Label>()!.Text = "First";
        ui.Frame();
        // The layout skips the hidden row, leaving 4 * 30 = 120, while the row itself remains a
        // child and can be shown again.
        Assert.Equal(120f, content.Size.Y);
        Assert.Equal(5, content.ChildCount);

        view.VerticalNormalizedPosition = 0f; // scrolled to the bottom
        // Content of 120 in a view of 100 leaves 20 to scroll, and the normalized position 0
        // stands for the bottom end.
        Assert.Equal(20f, content.AnchoredPosition.Y, 3);
        ui.Frame(i =>
        {
            i.SetPointer(UiSystem.ScreenCenterOf(view.Rect()));
            i.AddWheel(1f); // wheel up goes back towards the top
        });
        Assert.Equal(0f, content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void Carousel_snaps_to_the_item_nearest_the_centre_and_reports_it_once()
    {
        using var ui = new UiFixture();
        var carousel = ui.Add<Image>("Carousel", new Vector2(640, 360), new Vector2(300, 200)).GameObject.AddComponent<SnapCarousel>();
        // Without inertia the release adds no coasting, so the card to snap to depends on the drag
        // distance alone.
        carousel.Inertia = false;
        var content = Engine.UI.CreateObject("Content", carousel.Transform).Rect();
        content.AnchorMin = content.AnchorMax = new Vector2(0, 0.5f);
        content.Pivot = new Vector2(0, 0.5f);
        var layout = content.GameObject.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 0;
        layout.ChildForceExpandWidth = false;
        // The view is 300 wide and a card 100, so (300 - 100) / 2 = 100 of padding on each side
        // lets the first and last cards reach the centre.
        layout.Padding = new Padding(100, 100, 0, 0); // the first card can sit in the centre
        content.GameObject.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
        content.SizeDelta = new Vector2(0, 200);
        carousel.Content = content;
        for (var i = 0; i < 4; i++)
        {
            Engine.UI.CreateObject($"Card{i}", content).AddComponent<Image>().Rect().SizeDelta = new Vector2(100, 200);
        }

        var reported = new List<int>();
        carousel.OnSelectionChanged.AddListener(reported.Add);
        ui.Frame();
        Assert.Equal(0, carousel.NearestToCentre());

        // Drag left by 1.6 cards: card 2 is nearest; after the glide it sits in the centre.
        var centre = UiSystem.ScreenCenterOf(carousel.Rect());
        // Press, two moves and release each get a frame of their own, so the carousel sees a real
        // drag and not a click.
        ui.Frame(i => i.InjectPointerDown(centre));
        ui.Frame(i => i.SetPointer(centre - new Vector2(80, 0)));
        ui.Frame(i => i.SetPointer(centre - new Vector2(160, 0)));
        ui.Frame(i => i.InjectPointerUp(centre - new Vector2(160, 0)));
        ui.Frames(60);
        // In content coordinates the view centre moves from 150 to 310. Card centres lie at 150,
        // 250, 350 and 450, so card 2 is 40 away and card 1 is 60 away. The selection is reported
        // once, not for each card passed.
        Assert.Equal([2], reported);
        Assert.Equal(2, carousel.SelectedIndex);
        var card = UiSystem.ScreenCenterOf(carousel.SelectedItem!);
        Assert.Equal(centre.X, card.X, 1);

        // Snapping to the card that is already selected raises no event, as the final list shows.
        carousel.SnapTo(2);
        ui.Frame(i =>
        {
            i.SetPointer(centre);
            i.AddWheel(-1f);
        });
        ui.Frames(60);
        // One wheel step down moves on by one card and is reported like a drag.
        Assert.Equal([2, 3], reported);
    }

    [Fact]
    public void Joystick_reports_axes_follows_the_holding_finger_and_resets()
    {
        using var ui = new UiFixture();
        var stick = ui.Add<Image>("Stick", new Vector2(200, 200), new Vector2(200, 200)).GameObject.AddComponent<VirtualJoystick>();
        var knob = Engine.UI.CreateObject("Knob", stick.Transform).Rect();
        stick.Knob = knob;
        stick.DeadZone = 0.1f;
        var log = new List<string>();
        stick.PointerDown.AddListener(s => log.Add($"down held={s.IsHeld}"));
        stick.PointerMove.AddListener(s => log.Add($"move {s.Horizontal:0.##},{s.Vertical:0.##}"));
        stick.PointerUp.AddListener(s => log.Add($"up held={s.IsHeld}"));

        ui.Frame(i => i.InjectPointerDown(new Vector2(250, 200)));
        // The stick is 200 wide around x = 200, so its radius is 100 and a press 50 to the right
        // gives 0.5 at once, without waiting for a move.
        Assert.Equal(new Vector2(0.5f, 0), stick.Direction);
        ui.Frame(i => i.SetPointer(new Vector2(200, 500))); // far above: clamped to length 1
        Assert.Equal(new Vector2(0, 1), stick.Direction);
        // The knob stops at the radius of 100 although the finger is 300 away.
        Assert.Equal(new Vector2(0, 100), knob.AnchoredPosition);
        ui.Frame(i => i.SetPointer(new Vector2(205, 200))); // inside the dead zone
        // An offset of 5 is 0.05 of the radius, below the dead zone of 0.1, so the direction is
        // reported as exactly zero.
        Assert.Equal(Vector2.Zero, stick.Direction);

        // A second finger presses and lifts: both raise their events; the stick stays with the first finger.
        ui.Frame(i =>
        {
            i.SetPointer(new Vector2(150, 200));
            i.InjectPointerDown(new Vector2(150, 200), pointerId: 1);
            i.InjectPointerUp(new Vector2(150, 200), pointerId: 1);
        });
        Assert.True(stick.IsHeld);

        ui.Frame(i => i.InjectPointerUp(new Vector2(150, 200)));
        Assert.False(stick.IsHeld);
        Assert.Equal(Vector2.Zero, stick.Direction);
        Assert.Equal(Vector2.Zero, knob.AnchoredPosition);
        // The first press is reported before the stick counts as held, and the lift before it is
        // let go, so listeners see the state from before the change. In the frame with two
        // fingers, the second finger's press and lift come before the first finger's move. Neither
        // the initial press nor the final reset raises a move.
        Assert.Equal(["down held=False", "move 0,1", "move 0,0", "down held=True", "up held=True", "move -0.5,0", "up held=True"], log);

        stick.SetDirection(new Vector2(3, 4));
        // Disabling the component clears the direction set just before, and while disabled it
        // takes no new press.
        stick.Enabled = false;
        Assert.Equal(Vector2.Zero, stick.Direction);
        ui.Frame(i => i.InjectPointerDown(new Vector2(250, 200)));
        Assert.False(stick.IsHeld);
    }

    [Fact]
    public void Slider_and_drop_down_set_their_values_from_the_pointer()
    {
        using var ui = new UiFixture();
        var slider = ui.Add<Image>("Slider", new Vector2(300, 100), new Vector2(200, 20)).GameObject.AddComponent<Slider>();
        var fill = Engine.UI.CreateObject("Fill", slider.Transform).Rect();
        // With no size of its own the fill covers just the area between its anchors, so moving
        // AnchorMax is enough to show the value.
        fill.SizeDelta = Vector2.Zero;
        slider.FillRect = fill;
        slider.MaxValue = 10;
        slider.WholeNumbers = true;
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);
        ui.Frame(i => i.InjectPointerDown(new Vector2(260, 100)));
        ui.Frame(i => i.SetPointer(new Vector2(1000, 100)));
        ui.Frame(i => i.InjectPointerUp(new Vector2(1000, 100)));
        // The track runs from x = 200 to 400, so 260 is 0.3 of the way and gives 3 already on the
        // press. The pointer at 1000 is held to the maximum of 10, and the release repeats
        // nothing.
        Assert.Equal([3f, 10f], values);
        Assert.Equal(new Vector2(1, 1), fill.AnchorMax);
        // Assigning NaN does not stick; the value reads 0 afterwards.
        slider.Value = float.NaN;
        Assert.Equal(0f, slider.Value);

        var dropdown = ui.Add<Image>("Dropdown", new Vector2(600, 600), new Vector2(200, 40)).GameObject.AddComponent<Dropdown>();
        var caption = Engine.UI.CreateObject("Label", dropdown.Transform).AddComponent<Label>();
        dropdown.CaptionText = caption;
        var template = Engine.UI.CreateObject("Template", dropdown.Transform).Rect();
        // Anchored to the bottom edge of the drop-down with a pivot at its own top, the list hangs
        // below the button.
        template.AnchorMin = template.AnchorMax = new Vector2(0.5f, 0);
        template.Pivot = new Vector2(0.5f, 1);
        template.SizeDelta = new Vector2(200, 120);
        template.GameObject.AddComponent<VerticalLayoutGroup>().ChildForceExpandHeight = false;
        var item = Engine.UI.CreateObject("Item", template);
        item.Rect().SizeDelta = new Vector2(200, 40);
        dropdown.ItemTemplate = item.AddComponent<Image>().GameObject.AddComponent<Toggle>();
        dropdown.ItemText = Engine.UI.CreateObject("ItemLabel", item.Transform).AddComponent<Label>();
        // The template stays inactive and serves as the pattern for the list that opens on a
        // click.
        template.GameObject.SetActive(false);
        dropdown.AddOptions(["Red", "Green", "Blue"]);
        // The first option shows in the caption as soon as options exist, before anything is
        // chosen.
        Assert.Equal("Red", caption.Text);
        var chosen = new List<int>();
        dropdown.OnValueChanged.AddListener(chosen.Add);

        dropdown.Template = template;
        ui.Click(dropdown);
        Assert.True(dropdown.IsExpanded);
        ui.Frame();
        // Opened items are named by index and option text, which lets the test find one by name.
        var blue = GameObject.Find("Item 2: Blue")!;
        ui.Click(blue.GetComponent<Toggle>()!);
        Assert.False(dropdown.IsExpanded);
        Assert.Equal([2], chosen);
        Assert.Equal("Blue", caption.Text);

        ui.Click(dropdown);
        ui.Click(new Vector2(50, 50)); // the blocker closes the list without choosing
        Assert.False(dropdown.IsExpanded);
        // Closing without a choice raises no event, so the list still holds only the earlier
        // selection.
        Assert.Equal([2], chosen);
    }
}
