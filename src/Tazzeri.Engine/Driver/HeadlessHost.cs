namespace Tazzeri.Engine.Driver;

/// <summary>
/// Runs frames without a window: a fixed frame time, no input but what a script injects, nothing drawn.
/// Frames follow each other as fast as the machine goes. Since nothing reads it, the widgets' draw list is not
/// built (<see cref="UiSystem.BuildsDrawList"/>); layouts and widget positions are.
/// </summary>
public sealed class HeadlessHost : IFrameHost
{
    /// <summary>Makes a host with a fixed frame time (1/60 s by default).</summary>
    public HeadlessHost(float frameSeconds = 1f / 60f)
    {
        if (!(frameSeconds > 0f) || !float.IsFinite(frameSeconds))
        {
            throw new ArgumentOutOfRangeException(nameof(frameSeconds));
        }

        FrameSeconds = frameSeconds;
    }

    /// <summary>The fixed frame time in seconds.</summary>
    public float FrameSeconds { get; }

    /// <inheritdoc/>
    public bool CloseRequested => false;

    /// <inheritdoc/>
    public float BeginFrame(World world)
    {
        InputState.For(world).BeginFrame();
        UiSystem.For(world).BuildsDrawList = false;
        return FrameSeconds;
    }

    /// <inheritdoc/>
    public void EndFrame(World world, string? screenshotFile)
    {
        if (screenshotFile is not null)
        {
            world.Log.Write(LogLevel.Warning, $"headless run: no window, so no screenshot '{screenshotFile}'");
        }
    }

    /// <inheritdoc/>
    public bool RequestScreenshot(string file, float scale = 1f) => false;
}
