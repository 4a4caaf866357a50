namespace Tazzeri.Engine.Driver;

/// <summary>
/// The frame loop of the executable, the same with a window and headless: begin the frame's input, play the
/// script, step the world, draw; then stop on a closed window, a finished or failed script, the game's quit
/// request (<see cref="AppServices.Quit"/>), the frame limit or the time-out. Runs on the thread that owns the world.
/// </summary>
public sealed class GameLoop
{
    private readonly World _world;
    private readonly IFrameHost _host;
    private readonly RunLimits _limits;
    private readonly ScriptRunner? _script;
    private bool _screenshotTaken;

    /// <summary>Makes the loop; <paramref name="script"/> may be null.</summary>
    public GameLoop(World world, IFrameHost host, RunLimits limits, ScriptRunner? script = null)
    {
        _world = world;
        _host = host;
        _limits = limits;
        _script = script;
    }

    /// <summary>Why the run stopped when it is not a normal end: a failed script step or the time-out.</summary>
    public string? StopMessage { get; private set; }

    /// <summary>Runs frames until something stops the run and returns the exit code.</summary>
    public int Run()
    {
        var code = RunFrames();
        if (_limits.ScreenshotFile is { } file && !_screenshotTaken)
        {
            // The stop came between frames: draw the last state once more to capture it.
            _host.EndFrame(_world, file);
        }

        return code;
    }

    private int RunFrames()
    {
        while (true)
        {
            if (_host.CloseRequested)
            {
                // Closing the window is quitting: the game hears of it and preferences are saved.
                using (_world.Bind())
                {
                    AppServices.Of(_world).Quit();
                }

                return ExitCodes.Ok;
            }

            var dt = _host.BeginFrame(_world);
            var scriptEnded = false;
            if (_script is not null)
            {
                _script.BeforeStep();
                if (_script.Status == ScriptStatus.Failed)
                {
                    StopMessage = _script.Failure;
                    return _script.ExitCode;
                }

                // The last steps' input still gets its frame.
                scriptEnded = _script.Status != ScriptStatus.Running;
            }

            _world.Step(dt);
            var frame = _world.Time.FrameCount;
            var stopHere = frame >= _limits.MaxFrames;
            string? shot = null;
            if (_limits.ScreenshotFile is { } file && !_screenshotTaken &&
                (_limits.ScreenshotFrame == frame || (_limits.ScreenshotFrame is null && stopHere)))
            {
                shot = file;
                _screenshotTaken = true;
            }

            _host.EndFrame(_world, shot);
            if (scriptEnded)
            {
                return _script!.ExitCode;
            }

            if (_world.GetService<AppServices>() is { QuitRequested: true })
            {
                return ExitCodes.Ok;
            }

            if (stopHere)
            {
                if (_script is { Status: ScriptStatus.Running })
                {
                    _world.Log.Write(LogLevel.Warning, $"stopped after {frame} frames before the script ended (at {_script.CurrentStep})");
                }

                return ExitCodes.Ok;
            }

            if (_world.Time.UnscaledTime >= _limits.TimeoutSeconds)
            {
                if (_script is { Status: ScriptStatus.Running })
                {
                    _script.FailRunTimeout(_limits.TimeoutSeconds.Value);
                    StopMessage = _script.Failure;
                    return ExitCodes.ScriptFailed;
                }

                StopMessage = $"time-out: the run reached {_limits.TimeoutSeconds.Value} s of game time";
                return ExitCodes.Timeout;
            }
        }
    }
}
