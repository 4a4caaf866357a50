/*
 * Plays scripts from text to exit code and checks what they did to the world. The constructor
 * builds a small canvas with a button, a status label and an inactive object, and most tests then
 * call Run, which parses the script, wraps it in a ScriptRunner and lets a GameLoop drive it to
 * its end. The results are read from the returned code and message and from the world itself,
 * whose clock and frame count carry on if a test runs more than one script. The small systems and
 * the screen probe at the end let tests see input and fake open screens.
 */
using System.Numerics;
using Tazzeri.Engine.Driver;

namespace Tazzeri.Engine.Tests.Driver;

/// <summary>Scripts played against a headless world through the same loop the executable runs.</summary>
public sealed class ScriptRunnerTests : IDisposable
{
    private readonly TestWorld _world = new();
    /// <summary>
    /// Shared by reference with the Screens probe, so a name added during a test counts as an open
    /// screen from then on.
    /// </summary>
    private readonly List<string> _screens = [];
    private readonly Label _status;
    private readonly Button _button;
    /// <summary>
    /// Counts presses of the button through its listener, which tells a real click from a script
    /// step that merely passed.
    /// </summary>
    private int _clicks;

    public ScriptRunnerTests()
    {
        // Answers the screen steps from the list, so the tests need no real screens.
        World.SetService<IScreenProbe>(new Screens(_screens));
        var canvas = Tazzeri.Engine.UI.CreateCanvas("Canvas");
        var lobby = Tazzeri.Engine.UI.CreateObject("Lobby", canvas.Transform);
        lobby.Rect().StretchToParent();
        var image = Tazzeri.Engine.UI.Create<Image>("Play Button", lobby.Transform);
        image.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(200f, -100f), new Vector2(160f, 60f));
        _button = image.GameObject.AddComponent<Button>();
        // The listener reads _status when the button is pressed, not when it is added, so
        // assigning the label on the next line is early enough. The tags in the text let a test
        // match it both with and without markup.
        _button.OnClick.AddListener(() => _status!.Text = $"clicked <b>{++_clicks}</b>");
        _status = Tazzeri.Engine.UI.Create<Label>("Status", lobby.Transform);
        _status.Text = "idle";
        // Exists but is inactive, which gives the failure tests an object that is found and still
        // not accepted.
        var hidden = Tazzeri.Engine.UI.CreateObject("Later", lobby.Transform);
        hidden.SetActive(false);
    }

    private World World => _world.World;

    public void Dispose() => _world.Dispose();

    [Fact]
    public void A_click_by_path_presses_the_button_and_the_script_sees_its_effect()
    {
        // The first wait text spells out the <b> tags and the second leaves them out; both have to
        // match the label. Waiting for the count after each click also proves that the press took
        // effect before the script went on.
        var (code, message, _) = Run("""
            wait object "Canvas/Lobby/Play Button"
            click "Canvas/Lobby/Play Button"
            wait text Canvas/Lobby/Status clicked <b>1</b>
            click "Canvas/Lobby/Play Button"
            wait text Canvas/Lobby/Status clicked 2
            quit 7
            """);

        Assert.Null(message);
        Assert.Equal(7, code);
        Assert.Equal(2, _clicks);
    }

    [Fact]
    public void Type_focuses_the_field_by_clicking_it_and_types_into_it()
    {
        var box = Tazzeri.Engine.UI.Create<Image>("Name", World.Scenes.FindByPath("Canvas/Lobby")!.Transform);
        box.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-200f, 0f), new Vector2(300f, 40f));
        var field = box.GameObject.AddComponent<InputField>();
        field.TextComponent = Tazzeri.Engine.UI.Create<Label>("Text", box.Transform);

        // Backspace takes the last letter off "Ada Lovelace". The closing wait names the field's
        // own path, not that of the label inside it.
        var (code, message, _) = Run("type Canvas/Lobby/Name Ada Lovelace\nkey Backspace\nwait text Canvas/Lobby/Name Ada Lovelac");

        // Passing the message along makes a failed script show its own reason in the test output.
        Assert.True(code == ExitCodes.Ok, message);
        Assert.Equal("Ada Lovelac", field.Text);
    }

    [Fact]
    public void Typing_into_one_field_after_another_puts_each_text_in_its_own_field()
    {
        InputField Field(string name, float y)
        {
            var box = Tazzeri.Engine.UI.Create<Image>(name, World.Scenes.FindByPath("Canvas/Lobby")!.Transform);
            box.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-200f, y), new Vector2(300f, 40f));
            var f = box.GameObject.AddComponent<InputField>();
            f.TextComponent = Tazzeri.Engine.UI.Create<Label>("Text", box.Transform);
            return f;
        }

        // The boxes are 40 high and 100 apart, so they do not overlap and a click on one cannot
        // land on the other.
        var first = Field("First", 100f);
        var second = Field("Second", 0f);

        var (code, message, _) = Run("type Canvas/Lobby/First ada\ntype Canvas/Lobby/Second bob");

        Assert.True(code == ExitCodes.Ok, message);
        Assert.Equal(("ada", "bob"), (first.Text, second.Text));
    }

    [Fact]
    public void Waits_count_frames_and_seconds_of_the_fixed_step()
    {
        var (code, _, loop) = Run("wait frames 10\nwait seconds 0.5");

        Assert.Equal(ExitCodes.Ok, code);
        // 10 frames, then 30 frames of 1/60 s, then the frame in which the script ends.
        Assert.Equal(41, World.Time.FrameCount);
        Assert.Null(loop.StopMessage);
    }

    [Fact]
    public void Screens_are_asked_through_the_probe()
    {
        _screens.Add("Lobby");
        var (ok, _, _) = Run("wait screen Lobby\nexpect screen Lobby");
        var (failed, message, _) = Run("expect screen Shop");

        Assert.Equal(ExitCodes.Ok, ok);
        Assert.Equal(ExitCodes.ScriptFailed, failed);
        // An expect step reports the state it found and names no waiting time, unlike the failure
        // of a wait screen step.
        Assert.Equal("script line 1 'expect screen Shop' failed: the screen 'Shop' is not open", message);
    }

    [Theory]
    [InlineData("wait object Canvas/Lobby/Later", "no active object appeared at 'Canvas/Lobby/Later' within 2 s; the object at 'Canvas/Lobby/Later' is not active")]
    [InlineData("click Canvas/Lobby/Missing", "could not click 'Canvas/Lobby/Missing' within 2 s; there is no object at 'Canvas/Lobby/Missing'")]
    [InlineData("wait text Canvas/Lobby/Status done", "'Canvas/Lobby/Status' did not show 'done' within 2 s; it shows 'idle'")]
    [InlineData("wait screen Shop", "the screen 'Shop' did not open within 2 s")]
    [InlineData("wait log never written", "no log line with 'never written' within 2 s")]
    public void A_step_that_cannot_complete_fails_naming_its_line(string step, string reason)
    {
        var (code, message, _) = Run($"wait frames 1\n{step}\nquit 0", stepTimeout: 2f);

        Assert.Equal(ExitCodes.ScriptFailed, code);
        Assert.Equal($"script line 2 '{step}' failed: {reason}", message);
        // One frame of waiting and then the 2 s step time-out put the end slightly above 2 s; the
        // upper bound leaves a few frames of slack.
        Assert.InRange(World.Time.UnscaledTime, 2f, 2.1f);
    }

    [Fact]
    public void A_wait_with_its_own_time_out_outlasts_the_runner_default()
    {
        // The runner's default is 2 s, so ending at 3 s shows that the step's own limit replaces
        // it.
        var (code, message, _) = Run("wait screen Shop within 3\nquit 0", stepTimeout: 2f);

        Assert.Equal(ExitCodes.ScriptFailed, code);
        Assert.Equal("script line 1 'wait screen Shop within 3' failed: the screen 'Shop' did not open within 3 s", message);
        Assert.InRange(World.Time.UnscaledTime, 3f, 3.1f);
    }

    [Fact]
    public void Wait_log_passes_on_a_line_written_before_or_during_the_step()
    {
        _button.OnClick.AddListener(() => World.Log.Write(LogLevel.Info, "match: Play started at room time 4.000"));
        // The early line is written after the runner is built but before the loop starts, so it is
        // found only if listening begins in the runner's constructor. The click then writes its
        // line before the last wait becomes the current step, which covers a line that came during
        // an earlier step.
        var (code, message, _) = Run("wait log early bird\nclick \"Canvas/Lobby/Play Button\"\nwait log Play started at\nquit 5",
            beforeRun: () => World.Log.Write(LogLevel.Warning, "early bird"));

        Assert.Null(message);
        Assert.Equal(5, code);
    }

    [Fact]
    public void The_runner_stops_listening_to_the_log_once_no_later_step_waits_for_a_line()
    {
        var world = new World();
        var host = new HeadlessHost();
        // The runner is driven by hand here, BeforeStep and then a world step, so that the
        // listening flag can be checked between frames.
        var runner = new ScriptRunner(world, ScriptParser.Parse("wait log ready\nwait log set\nwait frames 3"), new WorldScriptTarget(world, host));
        Assert.True(world.Log.IsListening);
        runner.BeforeStep();
        world.Log.Write(LogLevel.Info, "ready now");
        world.Step(0.02f);
        runner.BeforeStep();
        // The first wait is met, but "wait log set" is still ahead, so the runner has to keep
        // listening.
        Assert.True(world.Log.IsListening);

        world.Log.Write(LogLevel.Info, "set, go");
        world.Step(0.02f);
        runner.BeforeStep();
        Assert.False(world.Log.IsListening);
        // Only the frame wait is left, so listening has ended while the script itself still runs.
        Assert.Equal(ScriptStatus.Running, runner.Status);
    }

    [Fact]
    public void The_run_time_out_fails_a_waiting_step_and_otherwise_gives_code_3()
    {
        // The run limit of 1 s comes before the helper's step time-out of 10 s, and the waiting
        // step takes the blame in the message.
        var (scripted, message, _) = Run("wait object Canvas/Lobby/Later", timeout: 1);
        Assert.Equal(ExitCodes.ScriptFailed, scripted);
        Assert.StartsWith("script line 1 'wait object Canvas/Lobby/Later' failed: the run time-out of 1 s was reached", message);

        // Without a runner there is no step to fail, so the same kind of limit ends the loop with
        // the time-out code.
        var loop = new GameLoop(World, new HeadlessHost(), new RunLimits { TimeoutSeconds = 0.5 });
        Assert.Equal(ExitCodes.Timeout, loop.Run());
        Assert.Contains("time-out", loop.StopMessage);
    }

    [Fact]
    public void Keys_and_text_reach_the_input_of_the_step_that_follows()
    {
        var seen = new List<string>();
        World.GetOrAddService(_ => new KeyWatcher(seen));

        Run("key Back\nkey 5");

        // Back arrives as Escape with BackPressed set, and both keys go down and up once without a
        // separate up step.
        Assert.Equal(["down Escape back", "up Escape", "down Digit5", "up Digit5"], seen);
    }

    [Fact]
    public void A_key_held_down_stays_held_until_its_up_step()
    {
        var held = new List<int>();
        World.GetOrAddService(_ => new HoldWatcher(held));

        Run("key 5 down\nwait frames 3\nkey 5 up\nwait frames 2");

        // The range allows for the frames in which the key goes down and up around the three that
        // are waited.
        Assert.InRange(held.Count, 3, 5);
        Assert.False(InputState.For(World).GetKey(Key.Digit5));
    }

    /// <summary>
    /// Notes the frame number whenever the key is held, so the length of the list is the number of
    /// frames it was down.
    /// </summary>
    private sealed class HoldWatcher(List<int> held) : IWorldSystem
    {
        public void Frame(World world)
        {
            if (InputState.For(world).GetKey(Key.Digit5))
            {
                held.Add(world.Time.FrameCount);
            }
        }
    }

    [Fact]
    public void The_games_quit_request_ends_the_run_after_that_frame()
    {
        _button.OnClick.AddListener(() => AppServices.Of(World).Quit());

        var (code, _, _) = Run("click \"Canvas/Lobby/Play Button\"\nwait frames 100");

        Assert.Equal(ExitCodes.Ok, code);
        // The script still had 100 frames to wait, so a count this low shows that the quit request
        // cut it short.
        Assert.InRange(World.Time.FrameCount, 2, 3);
    }

    [Fact]
    public void A_headless_script_run_reports_bad_lines_and_results()
    {
        // A parse error comes back as a result with the failure code instead of as an exception.
        Assert.Equal(new ScriptResult(ExitCodes.ScriptFailed, "script line 2: missing PATH"), HeadlessScript.Run(World, "wait frames 1\nclick"));
        Assert.Equal(new ScriptResult(9, null), HeadlessScript.Run(World, "click \"Canvas/Lobby/Play Button\"\nquit 9"));
        Assert.Equal(1, _clicks);
    }

    [Fact]
    public void Frames_limit_stops_the_run_with_code_0()
    {
        var loop = new GameLoop(World, new HeadlessHost(), new RunLimits { MaxFrames = 25 });

        Assert.Equal(ExitCodes.Ok, loop.Run());
        Assert.Equal(25, World.Time.FrameCount);
    }

    /// <summary>
    /// Builds the runner before calling beforeRun, so log lines written there already find it
    /// listening. A bad script throws from Parse before a frame is run. The default step time-out
    /// of 10 s is 600 frames of 1/60 s, far below the cap of 10,000 frames, so a single stuck step
    /// fails by its own time-out first.
    /// </summary>
    private (int Code, string? Message, GameLoop Loop) Run(string script, float stepTimeout = 10f, double? timeout = null, Action? beforeRun = null)
    {
        var host = new HeadlessHost();
        var runner = new ScriptRunner(World, ScriptParser.Parse(script), new WorldScriptTarget(World, host), stepTimeout);
        beforeRun?.Invoke();
        var loop = new GameLoop(World, host, new RunLimits { TimeoutSeconds = timeout, MaxFrames = 10_000 }, runner);
        var code = loop.Run();
        return (code, loop.StopMessage, loop);
    }

    private sealed class Screens(List<string> open) : IScreenProbe
    {
        public bool IsScreenOpen(string name) => open.Contains(name);
    }

    private sealed class KeyWatcher(List<string> seen) : IWorldSystem
    {
        public void Frame(World world)
        {
            var input = InputState.For(world);
            // Escape is looked at before Digit5, and down before up, so events that fall in the
            // same frame are listed in that order.
            foreach (var key in (Key[])[Key.Escape, Key.Digit5])
            {
                if (input.GetKeyDown(key))
                {
                    seen.Add($"down {key}{(input.BackPressed ? " back" : "")}");
                }

                if (input.GetKeyUp(key))
                {
                    seen.Add($"up {key}");
                }
            }
        }
    }
}
