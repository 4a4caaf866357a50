namespace Tazzeri.Engine.Raylib;

/// <summary>How the window opens. Immutable.</summary>
public sealed record WindowSettings
{
    /// <summary>The window's title.</summary>
    public string Title { get; init; } = "Tazzeri";

    /// <summary>Width of the drawing area in pixels at start (the reference resolution of canvases by default).</summary>
    public int Width { get; init; } = 1280;

    /// <summary>Height of the drawing area in pixels at start.</summary>
    public int Height { get; init; } = 720;

    /// <summary>Frames per second the loop is held to (also with vertical sync asked for).</summary>
    public int TargetFps { get; init; } = 60;

    /// <summary>Try to open the audio device; without one, sounds are silent.</summary>
    public bool Audio { get; init; } = true;
}
