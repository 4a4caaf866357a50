/*
 * Exercises the screen manager: making screens from templates, showing and closing them by name,
 * and the order of its open list. The constructor registers four templates in the world's catalog
 * and then calls Init, which builds one hidden screen from each, so registration has to come
 * first. RecordingScreen notes the callbacks it receives, and the tests compare those notes with
 * OpenList and IsOpened.
 */
using Tazzeri.Engine;
using Tazzeri.Game.Core;

namespace Tazzeri.Game.Tests.Core;

public sealed class UIManagerTests : IDisposable
{
    private readonly World _world = new();
    private readonly World.BindingScope _scope;
    private readonly List<string> _log = [];
    private readonly UIManager _ui;

    public UIManagerTests()
    {
        _scope = _world.Bind();
        _world.Log.AddSink((_, line) => _log.Add(line));
        var catalog = ResourceCatalog.Of(_world);
        // The factory names its object "x", yet the screen is later found as "Alpha": the
        // registered name replaces the object's own.
        UIManager.RegisterTemplate(catalog, "Alpha", () => UI.CreateObject("x").AddComponent<RecordingScreen>().GameObject);
        UIManager.RegisterTemplate(catalog, "Beta", () => UI.CreateObject("y").AddComponent<RecordingScreen>().GameObject);
        UIManager.RegisterTemplate(catalog, "Gamma", () => UI.CreateObject("z").AddComponent<DataScreen>().GameObject);
        // Delta sits on a canvas of its own, which the test of 3D screens needs in order to read
        // the render mode and camera.
        UIManager.RegisterTemplate(catalog, "Delta", () =>
        {
            var canvas = UI.CreateCanvas("w");
            canvas.GameObject.AddComponent<RecordingScreen>().is3DUI = true;
            return canvas.GameObject;
        });
        _ui = new GameObject("Managers").AddComponent<UIManager>();
        _ui.Init();
    }

    public void Dispose() => _scope.Dispose();

    private RecordingScreen Screen(string name) => (RecordingScreen)_ui.GetScreen(name)!;

    [Fact]
    public void Every_template_is_made_named_initialised_once_and_hidden()
    {
        // The screens come out in alphabetical order, although Delta was registered after Gamma.
        Assert.Equal(["Alpha", "Beta", "Delta", "Gamma"], _ui.Registered.Select(s => s.GameObject.Name));
        Assert.All(_ui.Registered, s => Assert.False(s.Opened));
        Assert.Equal(["init"], Screen("Alpha").Calls);
        Assert.Same(_ui.m_UIRoot, Screen("Alpha").Transform.Parent);
    }

    [Fact]
    public void A_3d_screen_is_drawn_by_the_main_camera_when_shown()
    {
        // The camera is created after Init has run, so the manager must pick it up by the time the
        // screen is shown.
        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        _ui.ShowUI("Delta", []);
        var canvas = _ui.GetScreen("Delta")!.GetComponent<Canvas>()!;
        Assert.Equal(CanvasRenderMode.ScreenSpaceCamera, canvas.RenderMode);
        Assert.Same(camera, canvas.WorldCamera);
    }

    [Fact]
    public void Showing_an_unknown_name_logs_once_and_returns_null()
    {
        _ui.ShowUI("Alpha", []);
        // Showing Alpha may have written to the log, and the check below expects exactly one line.
        _log.Clear();
        Assert.Null(_ui.ShowUI("Missing", []));
        Assert.Equal(["UI not in UIMap :Missing"], _log);
        Assert.Equal(["Alpha"], _ui.OpenList.Select(s => s.GameObject.Name));
        Assert.False(_ui.IsOpened("Missing"));
        // No assertion follows: the test passes as long as closing an unknown name does not throw.
        _ui.CloseUI("Missing");
    }

    [Fact]
    public void Showing_an_open_screen_keeps_its_arguments_and_moves_it_to_the_end()
    {
        var first = new object[] { 1 };
        _ui.ShowUI("Alpha", first);
        // Null arguments reach OnShow as an empty array, so a screen need not test for null.
        _ui.ShowUI("Beta", null);
        // Alpha is already open, so OnShow is not called again and the new argument 2 is dropped.
        // The position in the list is all that changes.
        _ui.ShowUI("Alpha", [2]);
        var alpha = Screen("Alpha");
        Assert.Equal(["init", "show"], alpha.Calls);
        Assert.Same(first, alpha.LastArgs);
        Assert.Empty(Screen("Beta").LastArgs!);
        Assert.Equal(["Beta", "Alpha"], _ui.OpenList.Select(s => s.GameObject.Name));
    }

    [Fact]
    public void Close_all_keeps_the_list_and_a_later_show_reopens_once_at_the_end()
    {
        _ui.ShowUI("Alpha", []);
        _ui.ShowUI("Beta", []);
        _ui.CloseAllUI();
        Assert.Contains("Close All UI", _log);
        Assert.False(_ui.IsOpened("Alpha"));
        // Closing all screens leaves their entries in OpenList, so an entry there does not mean
        // the screen is open. IsOpened answers that.
        Assert.Equal(2, _ui.OpenList.Count);

        _ui.ShowUI("Alpha", []);
        Assert.Equal(["init", "show", "close", "show"], Screen("Alpha").Calls);
        Assert.Equal(["Beta", "Alpha"], _ui.OpenList.Select(s => s.GameObject.Name));
    }

    [Fact]
    public void Closing_a_closed_screen_takes_it_off_the_list_without_on_close()
    {
        _ui.ShowUI("Alpha", []);
        _ui.CloseAllUI();
        // Alpha was closed by CloseAllUI but is still listed. This call removes the entry and must
        // not trigger a second "close".
        _ui.CloseUI("Alpha");
        Assert.Empty(_ui.OpenList);
        Assert.Equal(["init", "show", "close"], Screen("Alpha").Calls);
    }

    [Fact]
    public void A_screen_under_an_inactive_parent_is_not_opened()
    {
        _ui.ShowUI("Alpha", []);
        // Alpha itself is not closed here. Switching off the root above it is enough to make
        // IsOpened answer false.
        _ui.m_UIRoot!.GameObject.SetActive(false);
        Assert.False(_ui.IsOpened("Alpha"));
    }

    [Fact]
    public void Generic_get_finds_by_class_and_safe_init_reaches_data_screens()
    {
        Assert.NotNull(_ui.GetScreen<DataScreen>());
        Assert.Null(_ui.GetScreen<UnusedScreen>());
        _ui.SafeInitAll();
        Assert.Equal(1, _ui.GetScreen<DataScreen>()!.SafeInits);
    }

    [Fact]
    public void First_activation_stretches_over_the_parent_after_on_show_and_updates_run_while_open()
    {
        var alpha = Screen("Alpha");
        // An odd size is set first so that the stretch can be seen: it survives ShowUI and is gone
        // after the first step. Anchors reaching one with a zero SizeDelta make the rect follow
        // its parent's size.
        alpha.Rect().SizeDelta = new System.Numerics.Vector2(10, 10);
        _ui.ShowUI("Alpha", []);
        Assert.Equal(new System.Numerics.Vector2(10, 10), alpha.Rect().SizeDelta);
        _world.Step(0.02f);
        Assert.Equal(System.Numerics.Vector2.One, alpha.Rect().AnchorMax);
        Assert.Equal(System.Numerics.Vector2.Zero, alpha.Rect().SizeDelta);
        Assert.Equal(1, alpha.Updates);
        _ui.CloseUI("Alpha");
        _world.Step(0.02f);
        Assert.Equal(1, alpha.Updates);
    }

    private class RecordingScreen : UIBase
    {
        public List<string> Calls { get; } = [];

        public object[]? LastArgs { get; private set; }

        public int Updates { get; private set; }

        public override void OnInit() => Calls.Add("init");

        public override void OnShow(object[] Objects)
        {
            Calls.Add("show");
            // The array is kept as handed over, not copied, which lets a test check by reference
            // which call's arguments arrived.
            LastArgs = Objects;
        }

        public override void OnClose() => Calls.Add("close");

        public override void OnUpdate() => Updates++;
    }

    /// <summary>
    /// Adds the IDataUI callback that SafeInitAll is expected to reach, and counts its calls.
    /// </summary>
    private sealed class DataScreen : RecordingScreen, IDataUI
    {
        public int SafeInits { get; private set; }

        public void SafeInit() => SafeInits++;
    }

    /// <summary>
    /// Has no registered template, so looking it up by class must give null.
    /// </summary>
    private sealed class UnusedScreen : UIBase
    {
    }
}
