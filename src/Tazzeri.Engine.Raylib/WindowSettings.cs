namespace Tazzeri.Engine.Raylib;

/// <summary>How the window opens and paces its frames. Immutable.</summary>
public sealed record WindowSettings
{
    /// <summary>The background rate unless one is set: enough to see the game move, at a small part of the full rate's cost.</summary>
    public const int DefaultBackgroundFps = 10;

    public string Title { get; init; } = "Tazzeri";

    /// <summary>Width of the drawing area in pixels at start (the reference resolution of canvases by default).</summary>
    public int Width { get; init; } = 1280;

    /// <summary>Height of the drawing area in pixels at start.</summary>
    public int Height { get; init; } = 720;

    /// <summary>Frames per second the loop is held to while the window has the focus (with vertical sync asked for); 0 runs unpaced.</summary>
    public int TargetFps { get; init; } = 60;

    /// <summary>
    /// Frames per second while the window is unfocused or minimised: nobody is looking, so stepping and drawing
    /// slow down to this (never above <see cref="TargetFps"/>); 0 keeps the full rate.
    /// </summary>
    public int BackgroundFps { get; init; } = DefaultBackgroundFps;

    /// <summary>Diagnostic: treat the window as unfocused throughout (where focus never changes, as under Xvfb).</summary>
    public bool AssumeUnfocused { get; init; }

    /// <summary>Try to open the audio device; without one, sounds are silent.</summary>
    public bool Audio { get; init; } = true;
}
