/*
 * Guards the promise that UI work in a running game makes no garbage. The tests build a scene, go
 * through the measured work or its setup beforehand, then compare the current thread's allocated
 * byte count before and after and expect a difference of exactly zero. Whatever sits between the
 * two readings counts, including the test's own code, so strings, capturing lambdas and new lists
 * must stay out of it. Checks on the draw list, the text or the button state then show that the UI
 * still did its job.
 */
using System.Numerics;

namespace Tazzeri.Engine.Tests.UI;

public sealed class SteadyFrameTests
{
    [Fact]
    public void A_busy_screen_draws_frame_after_frame_without_allocating_or_relayouting()
    {
        using var ui = new UiFixture();
        var screen = Engine.UI.CreateObject("Screen", ui.Root);
        screen.Rect().StretchToParent();
        screen.AddComponent<CanvasGroup>().Alpha = 0.8f;
        var view = ui.Add<Image>("View", new Vector2(640, 360), new Vector2(400, 300), screen.Transform).GameObject.AddComponent<ScrollRect>();
        view.GameObject.AddComponent<Mask>();
        var content = Engine.UI.CreateObject("Content", view.Transform).Rect();
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = Vector2.One;
        content.Pivot = new Vector2(0.5f, 1);
        content.GameObject.AddComponent<VerticalLayoutGroup>().ChildControlWidth = true;
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        view.Content = content;
        var layouts = new List<LayoutGroup>();
        // Thirty rows of 40 make 1200 in a view of 300, so the mask and the scrolling have real
        // work. Filled images, buttons and labels with markup bring in several drawing paths at
        // once.
        for (var i = 0; i < 30; i++)
        {
            var row = Engine.UI.CreateObject($"Row{i}", content);
            row.Rect().SizeDelta = new Vector2(10, 40);
            row.AddComponent<Image>().Type = ImageType.Filled;
            row.GetComponent<Image>()!.FillAmount = 0.5f;
            row.AddComponent<Button>();
            var label = Engine.UI.CreateObject("Label", row.Transform).AddComponent<Label>();
            label.Rect().StretchToParent();
            label.Text = $"<b>Row</b> <color=#FFCC00>{i}</color>";
        }

        // A label fading by tween keeps its layout: colour is applied when drawing.
        var title = ui.Add<Label>("Title", new Vector2(640, 700), new Vector2(400, 30));
        title.Text = "Fading <color=red>title</color>";
        // The measured and warm-up loops step about 6.7 seconds in total, longer than one fade of
        // 5, so the tween must loop to stay active throughout.
        title.TweenFade(0f, 5f).SetLoops(-1, LoopType.Yoyo);
        var stick = ui.Add<Image>("Stick", new Vector2(100, 100), new Vector2(150, 150)).GameObject.AddComponent<VirtualJoystick>();
        ui.Frames(5);
        // Makes sure there is plenty being drawn, as a zero from an empty screen would prove
        // nothing.
        Assert.True(ui.Ui.DrawList.Count > 60);
        var group = content.GetComponent<VerticalLayoutGroup>()!;

        // Warm up once more with the same input so one-off growth (buffers, caches) is behind us.
        for (var i = 0; i < 200; i++)
        {
            // The input steps are written out because a lambda that captures the loop variable
            // would allocate and spoil the count. The same loop body is used for warming up and
            // for measuring, so both take the same paths.
            ui.Input.BeginFrame();
            ui.Input.SetPointer(new Vector2(100 + (i % 7), 100));
            ui.World.Step(1f / 60f);
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 200; i++)
        {
            ui.Input.BeginFrame();
            // The pointer moves between x 100 and 106, inside the joystick's area, so pointer
            // handling runs with changing input.
            ui.Input.SetPointer(new Vector2(100 + (i % 7), 100));
            ui.World.Step(1f / 60f);
        }

        // The difference is stored before the assertion, which may allocate for itself.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.False(group.Queued);
        Assert.NotNull(stick);
    }

    [Fact]
    public void A_label_set_from_characters_shows_them_and_makes_its_string_only_when_read_or_drawn()
    {
        using var ui = new UiFixture();
        var health = ui.Add<Label>("Health", new Vector2(640, 360), new Vector2(200, 30));
        health.Text = "100/100";
        ui.Frames(2);
        // Kept to compare with the count after the draw list is switched back on at the end.
        var drawn = ui.Ui.DrawList.Count;
        Span<char> buffer = stackalloc char[16];

        // Headless: no draw list, so a label changing every frame makes no string.
        ui.Ui.BuildsDrawList = false;
        // Three changes outside the measurement let the label do its first-time work for text set
        // from characters.
        for (var i = 0; i < 3; i++)
        {
            health.SetText(buffer[..Format(buffer, 90 - i)]);
            ui.Frames(1);
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 50; i++)
        {
            // Format writes into the stack buffer and returns the length, and the slice passes on
            // just those characters. Values run from 50 to 79 and start again.
            health.SetText(buffer[..Format(buffer, 50 + (i % 30))]);
            ui.World.Step(1f / 60f);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The last pass has i = 49, so the value is 50 + 49 % 30 = 69. Reading Text here is what
        // makes the string.
        Assert.Equal("69/100", health.Text);
        // Two reads must return the same object, so reading an unchanged label again costs
        // nothing.
        Assert.Same(health.Text, health.Text);

        // The same characters change nothing; a string set after characters replaces them; drawing shows the last.
        health.SetText("69/100");
        Assert.Equal("69/100", health.Text);
        health.SetText("12/100");
        health.Text = "13/100";
        Assert.Equal("13/100", health.Text);
        health.SetText("14/100");
        ui.Ui.BuildsDrawList = true;
        ui.Frames(1);
        // One frame with drawing on must bring back the same number of draw entries as before the
        // headless part.
        Assert.Equal(drawn, ui.Ui.DrawList.Count);
        Assert.Equal("14/100", health.Text);

        // Writes straight into the caller's span without an intermediate string. TryWrite returns
        // false when the text does not fit, so the assertion stops the test before a partial text
        // is used; "90/100" needs 6 of the 16 places.
        static int Format(Span<char> into, int value)
        {
            Assert.True(into.TryWrite(System.Globalization.CultureInfo.InvariantCulture, $"{value}/100", out var written));
            return written;
        }
    }

    [Fact]
    public void A_label_with_room_reserved_shows_its_first_number_without_allocating_and_keeps_it_when_reserving_more()
    {
        using var ui = new UiFixture();
        var crit = ui.Add<Label>("Crit", new Vector2(640, 360), new Vector2(200, 30));
        crit.Text = "Crit";
        // Reserved before the measurement, as "Crit 1250" has 9 characters against the 4 of the
        // current text. Unlike the test above, there is no earlier SetText to warm up with: the
        // very first one is measured.
        crit.ReserveText(24);
        ui.Ui.BuildsDrawList = false;
        ui.Frames(1);

        var before = GC.GetAllocatedBytesForCurrentThread();
        crit.SetText("Crit 1250");
        ui.Frames(1);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // The text was last set from characters and has not been read as a string yet, so
        // enlarging the room must carry those characters over.
        crit.ReserveText(40);
        Assert.Equal("Crit 1250", crit.Text);
    }

    [Fact]
    public void A_group_of_controls_switched_off_and_on_in_play_tints_them_without_allocating()
    {
        using var ui = new UiFixture();
        var stick = Engine.UI.CreateObject("Stick", ui.Root);
        var group = stick.AddComponent<CanvasGroup>();
        var buttons = new Button[3];
        for (var i = 0; i < buttons.Length; i++)
        {
            buttons[i] = ui.Add<Image>($"Button{i}", new Vector2(100 + (i * 60), 100), new Vector2(50, 50), stick.Transform).GameObject.AddComponent<Button>();
        }

        ui.Frames(2);
        // One full round before measuring takes care of first-time allocations and leaves the
        // group interactable and enabled, the state in which each measured round starts and ends.
        group.Interactable = false;
        group.Enabled = false;
        group.Enabled = true;
        group.Interactable = true;
        var before = GC.GetAllocatedBytesForCurrentThread();
        // No frame runs inside the loop, so the count covers what the setters do at once for the
        // three buttons.
        for (var i = 0; i < 10; i++)
        {
            group.Interactable = false;
            group.Enabled = false;
            group.Enabled = true;
            group.Interactable = true;
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        group.Interactable = false;
        // Shows that the group really reaches the buttons, so the zero above does not come from
        // switches that affect nothing.
        Assert.All(buttons, b => Assert.False(b.IsInteractable()));
    }
}
