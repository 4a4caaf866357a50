using System.Globalization;
using System.Numerics;

namespace Tazzeri.Engine.Driver;

/// <summary>Where a script run stands.</summary>
public enum ScriptStatus
{
    /// <summary>Steps are left.</summary>
    Running,

    /// <summary>Every step completed.</summary>
    Finished,

    /// <summary>A step failed or could not complete in time; see <see cref="ScriptRunner.Failure"/>.</summary>
    Failed,

    /// <summary>A <c>quit</c> step ended the run; see <see cref="ScriptRunner.ExitCode"/>.</summary>
    Quit,
}

/// <summary>
/// Plays a parsed script against one world, a few steps per frame. The host calls <see cref="BeforeStep"/> once a
/// frame on the world's thread, after the frame's input has begun and before <see cref="World.Step"/>, so a click
/// it injects is seen by that step. Waits count frames and real (unscaled) seconds of the world's clock, so a
/// headless run with a fixed step behaves the same on every machine. A step that waits for something (a screen,
/// an object, a text, a widget to click) fails when it has not happened within <see cref="StepTimeoutSeconds"/>.
/// </summary>
public sealed class ScriptRunner
{
    private readonly World _world;
    private readonly IReadOnlyList<ScriptStep> _steps;
    private readonly IScriptTarget _target;
    private int _index;
    private int _phase;
    private int _stepStartFrame;
    private float _stepStartTime;
    private Vector2 _point;
    private string _lastSeen = "";
    private readonly HashSet<string> _loggedTexts = new(StringComparer.Ordinal);
    private readonly int _lastLogWait = -1;
    private Action<LogLevel, string>? _logSink;

    /// <summary>Makes a runner; nothing happens until the first <see cref="BeforeStep"/>.</summary>
    public ScriptRunner(World world, IReadOnlyList<ScriptStep> steps, IScriptTarget target, float stepTimeoutSeconds = 10f)
    {
        if (!(stepTimeoutSeconds > 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(stepTimeoutSeconds));
        }

        _world = world;
        _steps = steps;
        _target = target;
        StepTimeoutSeconds = stepTimeoutSeconds;
        Status = steps.Count == 0 ? ScriptStatus.Finished : ScriptStatus.Running;
        _stepStartFrame = -1;
        // Only the texts the script waits for are remembered, so a long run keeps no log of its own.
        var awaited = steps.Where(s => s.Kind == ScriptStepKind.WaitLog).Select(s => s.Text).Distinct(StringComparer.Ordinal).ToArray();
        if (awaited.Length > 0)
        {
            for (var i = steps.Count - 1; _lastLogWait < 0; i--)
            {
                _lastLogWait = steps[i].Kind == ScriptStepKind.WaitLog ? i : -1;
            }

            _logSink = (_, line) =>
            {
                foreach (var text in awaited)
                {
                    if (line.Contains(text, StringComparison.Ordinal))
                    {
                        _loggedTexts.Add(text);
                    }
                }
            };
            world.Log.AddSink(_logSink);
        }
    }

    /// <summary>Seconds of real game time a waiting step may take before the run fails.</summary>
    public float StepTimeoutSeconds { get; }

    /// <summary>Where the run stands.</summary>
    public ScriptStatus Status { get; private set; }

    /// <summary>The code of a <c>quit</c> step (0 once finished, 4 once failed).</summary>
    public int ExitCode { get; private set; }

    /// <summary>What failed, naming the step and its line; null unless <see cref="Status"/> is Failed.</summary>
    public string? Failure { get; private set; }

    /// <summary>The step being played, or null when the run is over.</summary>
    public ScriptStep? CurrentStep => Status == ScriptStatus.Running ? _steps[_index] : null;

    /// <summary>Plays steps until one has to wait for a later frame or the run ends.</summary>
    public void BeforeStep()
    {
        using var scope = _world.Bind();
        while (Status == ScriptStatus.Running)
        {
            var step = _steps[_index];
            if (_stepStartFrame < 0)
            {
                _stepStartFrame = _world.Time.FrameCount;
                _stepStartTime = _world.Time.UnscaledTime;
                _phase = 0;
                _lastSeen = "";
            }

            bool done;
            try
            {
                done = Play(step);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Fail(step, e.Message);
                return;
            }

            if (Status != ScriptStatus.Running)
            {
                return;
            }

            if (!done)
            {
                if (IsWaitingForSomething(step) && _world.Time.UnscaledTime - _stepStartTime >= TimeoutOf(step))
                {
                    Fail(step, TimeoutReason(step));
                }

                return;
            }

            if (_index == _lastLogWait && _logSink is not null)
            {
                // No step waits for a line any more: stop listening, so lines nobody reads are not even built.
                _world.Log.RemoveSink(_logSink);
                _logSink = null;
            }

            _index++;
            _stepStartFrame = -1;
            if (_index >= _steps.Count)
            {
                Status = ScriptStatus.Finished;
            }
        }
    }

    /// <summary>Fails the step being played because the whole run has run out of time; no effect once the run is over.</summary>
    public void FailRunTimeout(double seconds)
    {
        if (Status == ScriptStatus.Running)
        {
            Fail(_steps[_index], $"the run time-out of {seconds.ToString(CultureInfo.InvariantCulture)} s was reached while it waited ({TimeoutReason(_steps[_index])})");
        }
    }

    private bool Play(ScriptStep step)
    {
        switch (step.Kind)
        {
            case ScriptStepKind.WaitFrames:
                return _world.Time.FrameCount - _stepStartFrame >= step.Number;
            case ScriptStepKind.WaitSeconds:
                return _world.Time.UnscaledTime - _stepStartTime >= step.Number - 1e-6;
            case ScriptStepKind.WaitScreen:
                return IsScreenOpen(step.Name);
            case ScriptStepKind.WaitObject:
                return ActiveObject(step.Name) is not null;
            case ScriptStepKind.WaitText:
                return HasText(step);
            case ScriptStepKind.WaitLog:
                return _loggedTexts.Contains(step.Text);
            case ScriptStepKind.Click:
                return Click(step.Name);
            case ScriptStepKind.Type:
                if (_phase < 2)
                {
                    Click(step.Name);
                    return false;
                }

                if (_phase == 2)
                {
                    // The field takes the text during this frame; the next step waits, so a click on another
                    // field cannot move the focus before the text has landed.
                    _target.TypeText(step.Text);
                    _phase = 3;
                    return false;
                }

                return true;
            case ScriptStepKind.Key when step.Text.Length > 0:
                _target.Key(step.Name, down: step.Text == "down");
                return true;
            case ScriptStepKind.Key:
                if (_phase == 0)
                {
                    _target.Key(step.Name, down: true);
                    _phase = 1;
                    return false;
                }

                _target.Key(step.Name, down: false);
                return true;
            case ScriptStepKind.Screenshot:
                if (_phase == 0)
                {
                    if (!_target.RequestScreenshot(step.Name))
                    {
                        _world.Log.Write(LogLevel.Warning, $"script line {step.Line}: no window, so no screenshot '{step.Name}'");
                        return true;
                    }

                    _phase = 1;
                    return false;
                }

                // The request is fulfilled when the frame after it is drawn.
                return true;
            case ScriptStepKind.ExpectScreen:
                if (!IsScreenOpen(step.Name))
                {
                    Fail(step, $"the screen '{step.Name}' is not open");
                }

                return true;
            case ScriptStepKind.Quit:
                ExitCode = (int)step.Number;
                Status = ScriptStatus.Quit;
                return true;
            default:
                throw new InvalidOperationException($"unknown step kind {step.Kind}");
        }
    }

    /// <summary>Phase 0: wait for the widget and press at its centre; phase 1: release there. True once released.</summary>
    private bool Click(string path)
    {
        if (_phase == 0)
        {
            var widget = ActiveObject(path);
            if (widget is null)
            {
                return false;
            }

            if (!_target.TryGetScreenCentre(widget, out _point))
            {
                _lastSeen = "it is not a widget on a canvas";
                return false;
            }

            _target.PointerDown(_point);
            _phase = 1;
            return false;
        }

        if (_phase == 1)
        {
            _target.PointerUp(_point);
            _phase = 2;
            return true;
        }

        return true;
    }

    private bool HasText(ScriptStep step)
    {
        var obj = ActiveObject(step.Name);
        if (obj is null)
        {
            return false;
        }

        if (!_target.TryGetText(obj, out var text))
        {
            _lastSeen = "it has no text";
            return false;
        }

        _lastSeen = $"it shows '{text}'";
        // The text as written (tags and all) or as seen on screen.
        return string.Equals(text, step.Text, StringComparison.Ordinal) ||
            (text.Contains('<', StringComparison.Ordinal) && string.Equals(RichText.StripTags(text), step.Text, StringComparison.Ordinal));
    }

    private bool IsScreenOpen(string name)
    {
        var probe = _world.GetService<IScreenProbe>();
        if (probe is null)
        {
            _lastSeen = "no screen probe is registered";
            return false;
        }

        return probe.IsScreenOpen(name);
    }

    private GameObject? ActiveObject(string path)
    {
        var obj = _world.Scenes.FindByPath(path);
        if (obj is null)
        {
            _lastSeen = $"there is no object at '{path}'";
            return null;
        }

        if (obj.IsDestroyed || !obj.ActiveInHierarchy)
        {
            _lastSeen = $"the object at '{path}' is not active";
            return null;
        }

        return obj;
    }

    private static bool IsWaitingForSomething(ScriptStep step) =>
        step.Kind is ScriptStepKind.WaitScreen or ScriptStepKind.WaitObject or ScriptStepKind.WaitText
            or ScriptStepKind.WaitLog or ScriptStepKind.Click or ScriptStepKind.Type;

    // A wait for a screen or an object may name its own time-out; the others take the runner's.
    private double TimeoutOf(ScriptStep step) =>
        step.Kind is ScriptStepKind.WaitScreen or ScriptStepKind.WaitObject && step.Number > 0 ? step.Number : StepTimeoutSeconds;

    private string TimeoutReason(ScriptStep step)
    {
        var seconds = TimeoutOf(step).ToString(CultureInfo.InvariantCulture);
        var what = step.Kind switch
        {
            ScriptStepKind.WaitScreen => $"the screen '{step.Name}' did not open",
            ScriptStepKind.WaitObject => $"no active object appeared at '{step.Name}'",
            ScriptStepKind.WaitText => $"'{step.Name}' did not show '{step.Text}'",
            ScriptStepKind.WaitLog => $"no log line with '{step.Text}'",
            ScriptStepKind.Click or ScriptStepKind.Type => $"could not click '{step.Name}'",
            _ => "it did not complete",
        };
        return _lastSeen.Length > 0 ? $"{what} within {seconds} s; {_lastSeen}" : $"{what} within {seconds} s";
    }

    private void Fail(ScriptStep step, string reason)
    {
        Status = ScriptStatus.Failed;
        ExitCode = ExitCodes.ScriptFailed;
        Failure = $"script line {step.Line} '{step.Source}' failed: {reason}";
    }
}
