/*
 * Runs the small UI widgets (radio buttons, loading tips, toggles, reward bar) in a World and
 * checks their selection, visibility and text. xUnit constructs the class anew for each test case,
 * so no world, binding or log carries over from one to the next. The constructor binds the world
 * before a test creates its first object, and Dispose releases that binding afterwards. Tests
 * build widgets under a canvas, then trigger start-up either by a Step of the world or by
 * switching an object active, and only then assert.
 */
using Tazzeri.Engine;
using Tazzeri.Game.Core;
using Tazzeri.Game.Screens;

namespace Tazzeri.Game.Tests.Screens;

public sealed class WidgetTests : IDisposable
{
    private readonly World _world = new();
    private readonly World.BindingScope _scope;
    private readonly List<string> _log = [];

    public WidgetTests()
    {
        // The UI factory calls take no world argument, so the binding has to be in place before a
        // test uses them.
        _scope = _world.Bind();
        _world.Log.AddSink((_, line) => _log.Add(line));
    }

    public void Dispose() => _scope.Dispose();

    private Canvas Root() => Tazzeri.Engine.UI.CreateCanvas("Root");

    /// <summary>
    /// Sets the fields before any Step, so they already hold when the button starts. The mark is a
    /// child object whose own active state shows the selection.
    /// </summary>
    private RadioButton Radio(Transform parent, string value, bool selected)
    {
        var go = Tazzeri.Engine.UI.Create<Image>(value, parent).GameObject;
        go.AddComponent<Button>();
        var mark = Tazzeri.Engine.UI.CreateObject("mark", go.Transform);
        var radio = go.AddComponent<RadioButton>();
        radio.value = value;
        radio.mSelected = selected;
        radio.imgSelected = mark;
        return radio;
    }

    [Fact]
    public void Radio_buttons_stay_exclusive_clicks_never_deselect_and_always_fire()
    {
        var group = Tazzeri.Engine.UI.CreateObject("Group", Root().Transform);
        // Two buttons begin selected on purpose, so that starting has a conflict to settle; "spam"
        // wins over "cheat".
        var a = Radio(group.Transform, "spam", selected: true);
        var b = Radio(group.Transform, "cheat", selected: true);
        var c = Radio(group.Transform, "rude", selected: false);
        var radios = group.AddComponent<RadioGroup>();
        _world.Step(0.02f);

        // The first selected button to start deselects the others selected at that moment.
        Assert.Equal([a, b, c], radios.RadioList);
        Assert.Equal("spam", radios.selectedValue);
        Assert.Equal([true, false, false], radios.RadioList.Select(r => r.IsSelected));
        Assert.Equal([true, false, false], radios.RadioList.Select(r => r.imgSelected!.ActiveSelf));

        var fired = 0;
        // Button a is already selected, so this click changes no selection, yet the listener must
        // still run and take the count from 0 to 1.
        a.OnClickEvent.AddListener(() => fired++);
        a.GetComponent<Button>()!.Click();
        Assert.True(a.IsSelected);
        Assert.Equal(1, fired);

        c.OnClick();
        Assert.Equal("rude", radios.selectedValue);
        Assert.False(a.IsSelected);
        Assert.False(a.imgSelected!.ActiveSelf);

        // Flips only the button itself: c loses its selection while the group keeps "rude", so the
        // two may disagree after this call.
        c.ToogleUI();
        Assert.False(c.IsSelected);
        Assert.Equal("rude", radios.selectedValue);
    }

    [Fact]
    public void A_radio_button_outside_a_group_only_shows_its_mark()
    {
        var lone = Radio(Root().Transform, "x", selected: false);
        _world.Step(0.02f);
        // With no group the reference stays null, and OnClick has to work without one.
        Assert.Null(lone.radioGroup);
        Assert.False(lone.imgSelected!.ActiveSelf);
        lone.OnClick();
        Assert.True(lone.imgSelected.ActiveSelf);
    }

    /// <summary>
    /// In the second row, splitting at \n gives "One\r", two empty pieces and "Two"; the empty ones
    /// go, but the \r stays part of its tip.
    /// </summary>
    [Theory]
    [InlineData("Hide in bushes\nBreak boxes\n", new[] { "Hide in bushes", "Break boxes" })]
    [InlineData("One\r\n\n\nTwo", new[] { "One\r", "Two" })]
    public void Tips_are_the_non_empty_lines_and_one_shows_each_time_the_label_appears(string file, string[] tips)
    {
        var label = Tazzeri.Engine.UI.Create<Label>("Tip", Root().Transform);
        // The label is hidden while the component gets its file, because the tips are read when
        // the label appears. No Step is needed after that.
        label.GameObject.SetActive(false);
        var tip = label.GameObject.AddComponent<TipsLoading>();
        tip.TipFile = new TextAsset("tips", file);
        label.GameObject.SetActive(true);
        Assert.Equal(tips, tip.tips);
        Assert.Contains(label.Text, tips.Select(t => "Tip : " + t));
    }

    [Fact]
    public void Tips_rotate_while_shown_when_asked_and_stop_when_hidden()
    {
        var label = Tazzeri.Engine.UI.Create<Label>("Tip", Root().Transform);
        label.GameObject.SetActive(false);
        var tip = label.GameObject.AddComponent<TipsLoading>();
        tip.TipFile = new TextAsset("tips", "a\nb\nc\nd");
        tip.m_RotateSeconds = 1f;
        // The seed keeps the picks the same from run to run. It must be set before the label
        // appears, since the first tip is picked then.
        _world.SetService(new Random(3));
        label.GameObject.SetActive(true);
        var seen = new HashSet<string> { label.Text };
        // 500 steps of 0.02 s make 10 s, enough for about ten changes at one per second.
        for (var i = 0; i < 10 * 50; i++)
        {
            _world.Step(0.02f);
            seen.Add(label.Text);
        }

        Assert.True(seen.Count > 1);
        label.GameObject.SetActive(false);
        // Hiding must also cancel the pending NextTip call, not just stop the label from showing.
        Assert.False(tip.IsScheduled("NextTip"));
    }

    [Fact]
    public void An_empty_tip_file_leaves_the_label_as_it_is()
    {
        var label = Tazzeri.Engine.UI.Create<Label>("Tip", Root().Transform);
        label.Text = "Loading";
        label.GameObject.SetActive(false);
        label.GameObject.AddComponent<TipsLoading>().TipFile = new TextAsset("tips", "");
        label.GameObject.SetActive(true);
        Assert.Equal("Loading", label.Text);
    }

    [Fact]
    public void Toggle_button_hides_itself_at_start_and_menus_start_hidden_and_flip()
    {
        var root = Root().Transform;
        var toggler = Tazzeri.Engine.UI.CreateObject("Toggler", root).AddComponent<ToggleButton>();
        var target = Tazzeri.Engine.UI.CreateObject("Target", root);
        var menuHolder = Tazzeri.Engine.UI.CreateObject("MenuHolder", root).AddComponent<MenuUIScript>();
        menuHolder.Menu = Tazzeri.Engine.UI.CreateObject("Menu", root);
        // Set to true so that the start has something to reset; the flag and the menu must both be
        // off after the step.
        menuHolder.Actived = true;
        _world.Step(0.02f);

        Assert.False(toggler.GameObject.ActiveSelf);
        // The toggler is inactive itself by now, but a direct call still flips the target from
        // shown to hidden and back.
        toggler.Toggle(target);
        Assert.False(target.ActiveSelf);
        toggler.Toggle(target);
        Assert.True(target.ActiveSelf);

        Assert.False(menuHolder.Actived);
        Assert.False(menuHolder.Menu.ActiveSelf);
        menuHolder.SetActiveMenu();
        Assert.True(menuHolder.Menu.ActiveSelf);
        // The flag stays false while the menu is shown, so Menu.ActiveSelf is what tells whether
        // it is visible.
        Assert.False(menuHolder.Actived);
    }

    [Fact]
    public void Reward_progress_fills_captions_and_hides()
    {
        var bar = Tazzeri.Engine.UI.CreateObject("Bar", Root().Transform).AddComponent<RewardProgress>();
        bar.img = Tazzeri.Engine.UI.Create<Image>("img", bar.Transform);
        bar.txt = Tazzeri.Engine.UI.Create<Label>("txt", bar.Transform);
        // Hidden first, so that Show has to make the bar active again.
        bar.Hide();
        bar.Show(0.35f, "7/20");
        Assert.True(bar.GameObject.ActiveSelf);
        Assert.Equal(0.35f, bar.img.FillAmount, 3);
        Assert.Equal("7/20", bar.txt.Text);
    }
}
