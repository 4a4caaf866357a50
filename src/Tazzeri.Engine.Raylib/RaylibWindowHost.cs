using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Tazzeri.Engine.Driver;
using RL = Raylib_cs.Raylib;
using RlImage = Raylib_cs.Image;

namespace Tazzeri.Engine.Raylib;

/// <summary>
/// The native window: opens it (resizable, 1280×720 by default), feeds the mouse and keyboard into the world's
/// input each frame, hands the world real frame time (held to 60 fps, or to the background rate while unfocused or
/// minimised), draws every camera and then every canvas, and writes screenshots. Also gives the world the shipped
/// font's metrics and the audio device when one opens. Everything runs on the thread that opened the window, which
/// must be the world's thread.
/// </summary>
public sealed class RaylibWindowHost : IFrameHost, IDisposable
{
    private readonly World _world;
    private readonly WindowSettings _settings;
    private readonly RaylibInput _input = new();
    private readonly FontSet? _fonts;
    private readonly TextureCache _textures;
    private readonly SceneRenderer _scene;
    private readonly CanvasRenderer _canvas;
    private readonly List<(string File, float Scale)> _screenshots = [];
    private readonly Stopwatch _runClock = Stopwatch.StartNew();
    private readonly FrameStatistics _statistics = new();
    private long _frameStart;
    private int _targetFps;
    private int _frames;
    private bool _inFrame;
    private bool _disposed;

    private RaylibWindowHost(World world, WindowSettings settings)
    {
        _world = world;
        _settings = settings;
        // Tall accented capitals make the font loader warn; they are drawn fine.
        RL.SetTraceLogLevel(TraceLogLevel.Error);
        _fonts = FontSet.Load(out var fontError);
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        if (_fonts is null)
        {
            world.Log.Write(LogLevel.Warning, $"window: {fontError}; text is not drawn");
        }
        else
        {
            world.SetService<IFontMetrics>(_fonts);
            RL.SetShapesTexture(_fonts.Atlas, _fonts.WhiteTexel);
        }

        _textures = new TextureCache(_fonts);
        _scene = new SceneRenderer(_textures);
        _canvas = new CanvasRenderer(_textures, _fonts);
        InputState.For(world).ClipboardProvider = RaylibInput.ReadClipboard;
        var app = AppServices.Of(world);
        app.IsHeadless = false;
        app.CanCaptureScreenshots = true;
        Audio = RaylibAudio.Open(world, settings.Audio);
    }

    /// <summary>The audio device, or null when none opened (sounds are then silent).</summary>
    internal RaylibAudio? Audio { get; }

    /// <inheritdoc/>
    public bool CloseRequested => RL.WindowShouldClose();

    /// <summary>
    /// Opens the window for a world, or returns null with a message for the user when there is no display or the
    /// window cannot be made. Call on the world's thread.
    /// </summary>
    public static RaylibWindowHost? TryOpen(World world, WindowSettings settings, out string error)
    {
        if (DisplayProbe.Problem(out var displayHold) is { } problem)
        {
            error = problem;
            return null;
        }

        using var hold = displayHold;
        try
        {
            RL.SetTraceLogLevel(TraceLogLevel.Warning);
            RL.SetConfigFlags(settings.TargetFps > 0 ? ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint : ConfigFlags.ResizableWindow);
            RL.InitWindow(settings.Width, settings.Height, settings.Title);
            if (!RL.IsWindowReady())
            {
                error = "could not open a window on this display (is an X server with OpenGL 3.3 running?).";
                return null;
            }
        }
        catch (DllNotFoundException e)
        {
            error = $"the native drawing library could not be loaded: {e.Message}";
            return null;
        }

        RL.SetExitKey(KeyboardKey.Null);
        RL.SetWindowMinSize(320, 180);
        // The host paces frames itself (EndFrame: swap, wait, poll), so the swap can be timed apart from the wait.
        RL.SetTargetFPS(0);

        try
        {
            error = "";
            return new RaylibWindowHost(world, settings);
        }
        catch (InvalidOperationException e)
        {
            RL.CloseWindow();
            error = $"the window opened but cannot draw: {e.Message}";
            return null;
        }
    }

    /// <inheritdoc/>
    public float BeginFrame(World world)
    {
        var now = Stopwatch.GetTimestamp();
        var seconds = _frames == 0 ? 1f / Math.Max(_settings.TargetFps, 1) : (float)Stopwatch.GetElapsedTime(_frameStart, now).TotalSeconds;
        _frameStart = now;
        _inFrame = true;
        var width = RL.GetRenderWidth();
        var height = RL.GetRenderHeight();
        _input.Feed(InputState.For(world), Math.Max(width, 1), Math.Max(height, 1));
        RenderRegistry.Of(world).SetScreenSize(width, height);
        var focused = RL.IsWindowFocused() && !_settings.AssumeUnfocused;
        AppServices.Of(world).SetFocus(focused);
        Pace(world, FramePacing.TargetFps(_settings, focused, RL.IsWindowMinimized()));
        Audio?.Update();
        return seconds;
    }

    /// <inheritdoc/>
    public void EndFrame(World world, string? screenshotFile)
    {
        if (screenshotFile is not null)
        {
            _screenshots.Add((screenshotFile, 1f));
        }

        var drawStart = Stopwatch.GetTimestamp();
        var registry = RenderRegistry.Of(world);
        _scene.PrepareTextures(registry);
        _canvas.PrepareTextures(world);
        _textures.Sweep();
        var width = RL.GetRenderWidth();
        var height = RL.GetRenderHeight();
        RL.BeginDrawing();
        _scene.Draw(registry, width, height);
        _canvas.Draw(world, width, height);
        Rlgl.DrawRenderBatchActive();
        var drawEnd = Stopwatch.GetTimestamp();
        WriteScreenshots(world);
        var shotEnd = Stopwatch.GetTimestamp();
        RL.SwapScreenBuffer();
        var swapEnd = Stopwatch.GetTimestamp();

        if (!_inFrame)
        {
            // A last picture drawn after the loop stopped: no frame to count or pace.
            return;
        }

        _inFrame = false;
        // The frame's work runs from the start of its input to the end of its swap; screenshots are left out.
        var frameSeconds = Stopwatch.GetElapsedTime(_frameStart, drawEnd) + Stopwatch.GetElapsedTime(shotEnd, swapEnd);
        if (_frames == 0)
        {
            var sinceLaunch = DateTime.UtcNow - Process.GetCurrentProcess().StartTime.ToUniversalTime();
            world.Log.Write(LogLevel.Info, string.Create(CultureInfo.InvariantCulture,
                $"window: first frame drawn {sinceLaunch.TotalMilliseconds:F0} ms after launch"));
            _runClock.Restart();
            _statistics.Start(GC.GetAllocatedBytesForCurrentThread());
        }
        else
        {
            _statistics.Add(frameSeconds.TotalMilliseconds, Stopwatch.GetElapsedTime(drawStart, drawEnd).TotalMilliseconds,
                GC.GetAllocatedBytesForCurrentThread());
        }

        _frames++;
        // Swap, wait, then poll: the input the next frame reads is as fresh as it can be.
        var wait = FramePacing.WaitSeconds(_targetFps, frameSeconds.TotalSeconds);
        if (wait > 0)
        {
            RL.WaitTime(wait);
        }

        RL.PollInputEvents();
    }

    private void Pace(World world, int fps)
    {
        if (fps == _targetFps)
        {
            return;
        }

        // Said at every change, and at the start when the window opens in the background.
        if (_frames > 0 || fps != _settings.TargetFps)
        {
            world.Log.Write(LogLevel.Info, fps == _settings.TargetFps
                ? "window: focused again, back to the full frame rate"
                : string.Create(CultureInfo.InvariantCulture, $"window: unfocused or minimised, {fps} frames per second"));
        }

        _targetFps = fps;
    }

    /// <inheritdoc/>
    public bool RequestScreenshot(string file, float scale = 1f)
    {
        if (!(scale > 0f) || !float.IsFinite(scale))
        {
            throw new ArgumentOutOfRangeException(nameof(scale), "A screenshot's scale must be above 0.");
        }

        _screenshots.Add((file, scale));
        return true;
    }

    private void WriteScreenshots(World world)
    {
        var app = AppServices.Of(world);
        while (app.TryTakeScreenshotRequest(out var request))
        {
            _screenshots.Add((request.Path, request.Scale));
        }

        if (_screenshots.Count == 0)
        {
            return;
        }

        var image = RL.LoadImageFromScreen();
        try
        {
            foreach (var (file, scale) in _screenshots)
            {
                ScreenshotWriter.Write(world, image, file, scale);
            }
        }
        finally
        {
            RL.UnloadImage(image);
            _screenshots.Clear();
        }
    }

    /// <summary>Closes the window and logs the frame statistics.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        if (_statistics.Summary(_runClock.Elapsed.TotalSeconds, GC.GetAllocatedBytesForCurrentThread()) is { } summary)
        {
            _world.Log.Write(LogLevel.Info, "window: " + summary);
        }

        Audio?.Dispose();
        _canvas.Dispose();
        _scene.Dispose();
        _textures.Dispose();
        if (_fonts is not null)
        {
            RL.SetShapesTexture(new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
                new Raylib_cs.Rectangle(0, 0, 1, 1));
            _fonts.Dispose();
        }
        RL.CloseWindow();
    }
}
