namespace Tazzeri.Engine.Driver;

/// <summary>
/// What runs a world's frames: a window that polls input and draws, or a headless host that does neither.
/// <see cref="GameLoop"/> calls it on the world's thread, once per frame, in this order: <see cref="BeginFrame"/>,
/// the script driver, <c>World.Step</c>, <see cref="EndFrame"/>.
/// </summary>
public interface IFrameHost
{
    /// <summary>True once the player has asked to close the window.</summary>
    bool CloseRequested { get; }

    /// <summary>Starts the frame's input (polled from the window or left empty) and returns the real seconds of the frame.</summary>
    float BeginFrame(World world);

    /// <summary>Draws and presents the frame; writes a PNG of it to <paramref name="screenshotFile"/> first when one is given.</summary>
    void EndFrame(World world, string? screenshotFile);

    /// <summary>Asks for a PNG of the next drawn frame at a scale of the window's size; false when nothing is drawn.</summary>
    bool RequestScreenshot(string file, float scale = 1f);
}
